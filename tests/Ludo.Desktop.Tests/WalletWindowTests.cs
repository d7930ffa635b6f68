/*
 * Runs one player's money story once, in a fixture constructor, and then lets the tests inspect
 * what it left behind. Three window runs share one data folder, and between them the constructor
 * acts on the same server database: it approves the KYC and the payout account through the
 * operator command and credits winnings. During the second run a background task pays over HTTP
 * while the constructor thread waits for the window to exit. Each run depends on the state left by
 * the previous one, so the order is fixed. The tests read only exit codes, screenshots with their
 * control listings, and database rows.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Wallet;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The money screens in the real window with its embedded backend, driven by scripts: a KYC submission that the
/// operator's command approves, a UPI account the operator approves, a purchase on the payment page (paid by the
/// test, as the player would in the browser), a withdrawal showing its breakdown, and a gift claimed from the lobby.
/// </summary>
public sealed partial class WalletWindowFixture : IDisposable
{
    /// <summary>
    /// Must be the same number that the sign-in script types, because the constructor finds the new
    /// user's row by it.
    /// </summary>
    public const string Mobile = "9876512345";

    /// <summary>
    /// No code is typed for the OTP: the script clicks the SMS banner, then only presses Enter in
    /// the field. The profile lines are appended because a new player's editor blocks the lobby
    /// until it is saved.
    /// </summary>
    const string SignIn = """
        waitfor BtnLogin 30
        wait 0.5
        click InputFieldMobileNo
        type 9876512345
        click BtnLogin
        waitfor BtnSmsBanner 15
        wait 0.5
        click BtnSmsBanner
        waitgone LoaderDialog 15
        wait 0.3
        click InputFieldOtp
        key Enter
        waitfor TxtCoins 15
        """ + "\n" + WindowRun.CompleteProfile;

    /// <summary>
    /// Continues in the same window where the sign-in lines end. The second click on the name field
    /// takes the focus off the PAN field before submitting.
    /// </summary>
    const string Kyc = """
        click BtnKyc
        waitfor InputFieldPanNo 10
        wait 1
        shot {dir}/kyc_form.png
        click InputFieldFullName
        type Asha Kumari
        click InputFieldPanNo
        type abcde1234f
        click InputFieldFullName
        wait 0.3
        click BtnSubmit
        wait 2
        shot {dir}/kyc_pending.png
        quit
        """;

    /// <summary>
    /// Starts at the lobby without signing in, relying on the data folder of the first run. The
    /// fixed waits between sending the UPI account and closing the browser panel add up to 14 s (2
    /// + 1 + 1.5 + 0.5 + 1 + 8), which leaves room for the payer's poll and its 4 s delay.
    /// Shortening them can close the panel before the payment has landed.
    /// </summary>
    const string PayoutAndPurchase = """
        waitfor TxtCoins 30
        wait 1.5
        click BtnKyc
        wait 2
        shot {dir}/kyc_approved.png
        click BtnClose
        wait 1
        click BtnWithdrawAmount
        waitfor BtnAddUpi 10
        wait 1.5
        click BtnAddUpi
        waitfor InputFieldUpi 5
        click InputFieldUpi
        type asha@okbank
        click BtnProceed
        wait 2
        shot {dir}/upi_pending.png
        click BtnClose
        wait 1
        click BtnAddCoin
        waitfor BtnPurchase 10
        wait 1.5
        shot {dir}/shop.png
        click BtnPurchase
        waitfor BtnBank 5
        wait 0.5
        shot {dir}/payment.png
        click BtnBank
        waitfor TxtUrl 5
        wait 1
        shot {dir}/browser.png
        wait 8
        click BtnClose
        wait 2
        shot {dir}/paid.png
        quit
        """;

    /// <summary>
    /// Needs the credited winnings and the approved UPI account. The withdrawal comes before the
    /// gift, and the balances expected by the ledger test count both.
    /// </summary>
    const string Withdraw = """
        waitfor TxtCoins 30
        wait 1.5
        click BtnWithdrawAmount
        waitfor ToggleUpi 10
        wait 1.5
        click InputFieldAmount
        type 2000
        key Enter
        wait 0.5
        shot {dir}/breakdown.png
        click BtnWithdraw
        wait 2
        shot {dir}/withdrawn.png
        click BtnWithdrawHistory
        waitfor ItemWithdrawHistory 10
        wait 1.5
        shot {dir}/history.png
        click BtnClose
        wait 1
        click BtnGiftList
        waitfor ItemGift 5
        wait 1
        shot {dir}/gifts.png
        click BtnClaim
        wait 2
        shot {dir}/gift_claimed.png
        quit
        """;

    /// <summary>One gift on offer, claimed in the last run.</summary>
    static readonly Dictionary<string, string> Gifts = new()
    {
        ["LUDO_Wallet__Gifts__0__Id"] = "G1",
        ["LUDO_Wallet__Gifts__0__Name"] = "Headphones",
        ["LUDO_Wallet__Gifts__0__Cost"] = "300",
    };

    public WalletWindowFixture()
    {
        Dir = TestPaths.Artifacts("wallet");
        // Leftover shots would let the picture tests pass on an earlier run's output, and leftover
        // data would mean the player is no longer new, so the sign-in script would wait for a
        // profile editor that does not open.
        foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
        Data = Path.Combine(Dir, "data");
        Runtime = Path.Combine(Dir, "run");
        foreach (var d in new[] { Data, Runtime })
            if (Directory.Exists(d)) Directory.Delete(d, true);

        First = Run("first", SignIn + "\n" + Kyc);
        // Unboxing fails here if the first run created no user, so a broken sign-in stops the
        // fixture before any test runs.
        UserId = (long)Scalar("SELECT id FROM users WHERE mobile = $m;", ("$m", Mobile))!;
        KycApproval = Operator("approve", "kyc", UserId.ToString(CultureInfo.InvariantCulture));
        Credit();

        // The purchase: the script waits on the "page opened" panel while the test pays on the page, as the
        // player would in the browser, then closes the panel (which asks for the profile, new coins included).
        var payer = Task.Run(PayWhenAskedAsync);
        // Blocks until the window exits, which is why the payer has to be started beforehand on
        // another thread.
        Second = Run("second", PayoutAndPurchase);
        // A payer still polling 5 s after the window has closed counts as unpaid; an exception
        // inside it is rethrown here and fails the fixture.
        Paid = payer.Wait(TimeSpan.FromSeconds(5)) && payer.Result;
        var payout = Scalar("SELECT id FROM payout_accounts WHERE user_id = $u AND status = 'pending';", ("$u", UserId));
        PayoutApproval = Operator("approve", "payout", Convert.ToString(payout, CultureInfo.InvariantCulture) ?? "none");
        Third = Run("third", Withdraw);
    }

    public string Dir { get; }
    public string Data { get; }
    public string Runtime { get; }
    public long UserId { get; }
    public WindowRun.Result First { get; }
    public WindowRun.Result Second { get; }
    public WindowRun.Result Third { get; }
    public int KycApproval { get; }
    public int PayoutApproval { get; }
    public bool Paid { get; }

    /// <summary>
    /// The operator command, the crediting and the queries all use this folder, so they work on the
    /// database of the window's embedded backend.
    /// </summary>
    string ServerData => Path.Combine(Data, "server");

    public string Shot(string name) => Path.Combine(Dir, name + ".png");

    /// <summary>
    /// Saves the script with its shot paths filled in, then runs the window to its end. A window
    /// that outlives 150 s is killed and raises a TimeoutException. The control listings requested
    /// here are what the picture tests read.
    /// </summary>
    WindowRun.Result Run(string name, string script)
    {
        var path = Path.Combine(Dir, name + ".txt");
        File.WriteAllText(path, script.Replace("{dir}", Dir, StringComparison.Ordinal));
        return WindowRun.Online(Data, Runtime, TimeSpan.FromSeconds(150), Gifts, "--script", path, "--controls");
    }

    /// <summary>
    /// Returns the first column of the first row, or null when no row matches. Read-only mode makes
    /// a missing database an error instead of creating an empty one, and without pooling the file
    /// is released as soon as the query ends.
    /// </summary>
    public object? Scalar(string sql, params (string, object)[] parameters)
    {
        using var db = new SqliteConnection("Data Source=" + Path.Combine(ServerData, "ludo.db") + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in parameters) c.Parameters.AddWithValue(n, v);
        return c.ExecuteScalar();
    }

    /// <summary>
    /// Runs the command inside the test process and returns its exit code; the tests expect 0. What
    /// it prints is discarded.
    /// </summary>
    int Operator(string verb, string kind, string id)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        return OperatorCommand.RunAsync([verb, kind, id, "--data", ServerData], output, error).GetAwaiter().GetResult();
    }

    /// <summary>Winnings from games the player won (the tables are not part of this test).</summary>
    void Credit()
    {
        var options = new LudoServerOptions { Key = new string('0', 32), Data = ServerData };
        using var app = LudoServer.Build(options);
        app.Services.GetRequiredService<Database>().Migrate();
        // Amounts are in hundredths of a coin, so 300,000 is 3,000 coins: enough for the 2,000
        // withdrawal and the rest of the gift.
        var done = app.Services.GetRequiredService<WalletService>()
            .ApplyAsync("settlement", "window-test", [new WalletEntry(UserId, CoinBucket.Winning, 300_000)]).GetAwaiter().GetResult();
        if (!done.Succeeded) throw new InvalidOperationException("winnings not credited: " + done.Outcome);
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
    }

    [GeneratedRegex("name=\"payment\" value=\"(pay_[0-9a-f]+)\"")]
    private static partial Regex PaymentId();

    /// <summary>Once the script has sent the UPI account (it is on its way to the shop), pays the first plan's page.</summary>
    async Task<bool> PayWhenAskedAsync()
    {
        // Shorter than the window's 150 s limit, so the polling gives up before a stuck window is
        // killed.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < deadline)
        {
            await Task.Delay(300);
            // The address is read again on each pass, and stays null until a discovery record can
            // be read from this test's own runtime folder.
            var address = BackendDiscovery.Read(Path.Combine(Runtime, "ludo"))?.Address;
            if (address is null) continue;
            try
            {
                // A row of any status counts, since the account is still pending at this point.
                if (Scalar("SELECT COUNT(*) FROM payout_accounts WHERE user_id = $u;", ("$u", UserId)) is not long n || n == 0) continue;
            }
            catch (SqliteException)
            {
                // The database may not be readable at this moment, so the next pass tries again.
                continue;
            }
            await Task.Delay(4000);
            using var http = new HttpClient();
            // Opens the page itself, so the payment id posted below comes from this response and
            // not from the window.
            var page = await http.GetStringAsync(address + "/pay/P100?userid=" + UserId.ToString(CultureInfo.InvariantCulture));
            var id = PaymentId().Match(page).Groups[1].Value;
            using var paid = await http.PostAsync(address + "/pay/complete", new FormUrlEncodedContent([new("payment", id), new("result", "paid")]));
            // Success is judged by the text of the reply, not by its status code.
            return (await paid.Content.ReadAsStringAsync()).Contains("Payment received", StringComparison.Ordinal);
        }
        return false;
    }

    // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
    }
}

/// <summary>
/// xUnit builds the fixture once for the class, and the tests only read its results, so they can
/// run in any order.
/// </summary>
public class WalletWindowTests(WalletWindowFixture run) : IClassFixture<WalletWindowFixture>
{
    [Fact]
    public void The_scripts_and_the_operator_commands_run_to_the_end()
    {
        Assert.True(run.First.ExitCode == 0, run.First.Stderr);
        Assert.True(run.Second.ExitCode == 0, run.Second.Stderr);
        Assert.True(run.Third.ExitCode == 0, run.Third.Stderr);
        Assert.Equal((0, 0, true), (run.KycApproval, run.PayoutApproval, run.Paid));
    }

    [Theory]
    [InlineData("kyc_form", "InputFieldPanNo")]
    [InlineData("kyc_pending", "ImgKycStatus")]
    [InlineData("kyc_approved", "ImgKycStatus")]
    [InlineData("upi_pending", "BtnAddUpi")]
    [InlineData("shop", "BtnPurchase")]
    [InlineData("payment", "BtnBank")]
    [InlineData("browser", "TxtUrl")]
    [InlineData("breakdown", "TxtWithdrawalAmount")]
    [InlineData("history", "ItemWithdrawHistory")]
    [InlineData("gifts", "BtnClaim")]
    [InlineData("gift_claimed", "TxtToast")]
    public void Each_step_shows_its_controls_in_a_finished_picture(string shot, string control)
    {
        // The listing beside the shot proves that the control was on screen; the colour count then
        // catches a picture that was saved without being properly drawn.
        Assert.Contains(ShownControl.Read(run.Shot(shot)), c => c.Name == control);
        Assert.True(PixelStats.Of(run.Shot(shot)).DistinctColors > 300, $"{shot} looks blank");
    }

    [Fact]
    public void The_ledger_holds_the_purchase_once_and_the_withdrawal_with_its_breakdown()
    {
        Assert.Equal("approved", run.Scalar("SELECT status FROM kyc WHERE user_id = $u;", ("$u", run.UserId)));
        // Two things open the payment page, the window and the test's payer, yet only one payment
        // may end up paid.
        Assert.Equal(1L, run.Scalar("SELECT COUNT(*) FROM payments WHERE user_id = $u AND status = 'paid';", ("$u", run.UserId)));
        // 2% UPI fee on 2000; nothing above the tax-free amount.
        Assert.Equal("200000:4000:0:196000:UPI:pending", run.Scalar(
            "SELECT amount_minor || ':' || fee_minor || ':' || tds_minor || ':' || payout_minor || ':' || txn_type || ':' || status FROM withdrawals WHERE user_id = $u AND txn_type = 'UPI';", ("$u", run.UserId)));
        // The 300-coin gift: the 100 bought coins first, then 200 of the 1000 winnings left.
        Assert.Equal("G1:30000:pending", run.Scalar("SELECT destination || ':' || amount_minor || ':' || status FROM withdrawals WHERE user_id = $u AND txn_type = 'GIFT';", ("$u", run.UserId)));
        // 300,000 credited, less 200,000 withdrawn, less the 20,000 of the gift that the bought
        // coins did not cover, leaves 80,000.
        Assert.Equal(80_000L, run.Scalar("SELECT amount_minor FROM wallet_balances WHERE user_id = $u AND bucket = 'winning';", ("$u", run.UserId)));
        // The purchase put 10,000 here and the gift used it up. The row has to exist with zero, as
        // a missing one would give null and fail.
        Assert.Equal(0L, run.Scalar("SELECT amount_minor FROM wallet_balances WHERE user_id = $u AND bucket = 'deposit';", ("$u", run.UserId)));
    }
}
