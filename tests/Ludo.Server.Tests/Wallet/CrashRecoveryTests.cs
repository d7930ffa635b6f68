/*
 * Starts the server as a child process on one data folder, loads it with payments and withdrawals,
 * kills it at a random moment, and does so for twelve rounds before checking the database.
 * PrepareAsync must run first, because it creates the schema, the player and the winnings that the
 * child processes then use. Each round calls StartAsync and SignInAsync, and its workers note in
 * shared concurrent collections what they tried and what the server acknowledged. Those notes
 * outlive the rounds: unanswered withdrawals are sent again in a later round, and the final
 * assertions compare the notes with the ledger rows.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Wallet;

/// <summary>The crash test's collection: nothing else runs beside it.</summary>
[CollectionDefinition(nameof(CrashRecoveryTests), DisableParallelization = true)]
public sealed class CrashRecoveryCollection;

/// <summary>
/// The standalone server killed with SIGKILL in the middle of payment callbacks and withdrawals, again and again:
/// after each restart every acknowledged operation is in the ledger exactly once, nothing is in it twice, and the
/// cached balances equal the entries.
/// It runs alone: it keeps a child server and a dozen clients busy, which would skew the timing of others.
/// </summary>
[Collection(nameof(CrashRecoveryTests))]
public sealed partial class CrashRecoveryTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private const string Mobile = "9844400001";
    private const string Pin = "482916";
    /// <summary>
    /// One million coins at 100 minor units each. A withdrawal takes 10 to 99 coins, so the
    /// winnings outlast the test and a refusal for lack of coins does not thin out the load.
    /// </summary>
    private const long StartWinningsMinor = 1_000_000 * 100L;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ludo-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Uses the key the child gets through LUDO_KEY; with different keys neither side could open
    /// the other's messages.
    /// </summary>
    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));

    /// <summary>
    /// The catch also covers a folder that was never created, because DirectoryNotFoundException is
    /// an IOException, so cleanup does not hide the test's own result.
    /// </summary>
    public void Dispose()
    {
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Group 1 is the payment id in the checkout form, "pay_" followed by lowercase hex digits; the
    /// worker posts it back to complete that payment.
    /// </summary>
    [GeneratedRegex("name=\"payment\" value=\"(pay_[0-9a-f]+)\"")]
    private static partial Regex PaymentId();

    /// <summary>
    /// Shared by the preparation and the final check, so both open the same folder the child
    /// servers write to.
    /// </summary>
    private LudoServerOptions Options() => new() { Key = ServerHarness.Key, Data = _data, Urls = "http://127.0.0.1:0" };

    /// <summary>One player with a PIN, approved KYC and UPI account, and winnings to withdraw.</summary>
    private async Task<long> PrepareAsync()
    {
        // Built but not started, so services are used directly without a listening port. It is
        // disposed on return, before the first child process opens the same folder.
        await using var app = LudoServer.Build(Options(), s => s.AddLudoAccounts(o => o.HashIterations = AccountOptions.MinHashIterations));
        app.Services.GetRequiredService<Database>().Migrate();
        var db = app.Services.GetRequiredService<IDatabase>();
        var cashier = app.Services.GetRequiredService<Cashier>();
        long id;
        await using (var unit = await db.BeginAsync())
        {
            var hash = app.Services.GetRequiredService<SecretHasher>().Hash(Pin);
            id = (await app.Services.GetRequiredService<IAccountStore>().CreateAsync(unit, Mobile, true, "Crash", "", hash, 0)).Id;
            // Committed before the cashier and wallet calls below, which refer to this player by
            // id.
            await unit.CommitAsync();
        }
        Assert.True((await cashier.SubmitKycAsync(id, "Crash Test", "ABCDE1234F")).Ok);
        Assert.True((await cashier.DecideKycAsync(id, true, "")).Ok);
        Assert.True((await cashier.SubmitUpiAsync(id, "crash@bank", "Crash")).Ok);
        // Single holds only because the KYC request has been decided already, which leaves the UPI
        // account as the one pending item.
        Assert.True((await cashier.DecidePayoutAsync(long.Parse((await cashier.PendingAsync()).Single().Id), true, "")).Ok);
        Assert.True((await app.Services.GetRequiredService<WalletService>().ApplyAsync("settlement", "seed", [new WalletEntry(id, CoinBucket.Winning, StartWinningsMinor)])).Succeeded);
        return id;
    }

    private sealed class Child : IAsyncDisposable
    {
        public required Process Process { get; init; }
        public required string Address { get; init; }

        public void Kill()
        {
            // SIGKILL: no shutdown code runs.
            try { Process.Kill(); } catch (InvalidOperationException) { }
            // Waits for the process to be gone before the next round starts another server on the
            // same data folder.
            Process.WaitForExit(30_000);
        }

        public ValueTask DisposeAsync()
        {
            // In a normal round the child is dead by now; this second call matters when an
            // assertion or a failed sign-in leaves the round early.
            Kill();
            Process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    private async Task<Child> StartAsync()
    {
        // A killed server cannot remove its discovery file, so the old one goes first and the wait
        // below cannot pick up a dead address. File.Delete accepts a missing file but not a
        // missing folder, so PrepareAsync must have run.
        File.Delete(Path.Combine(_data, ServerDiscovery.FileName));
        var dll = Path.Combine(AppContext.BaseDirectory, "Ludo.Server.dll");
        // Port 0 lets the system choose a free port, which is read back through the discovery
        // file. The minimum of 1 coin lets the 10 to 99 coin withdrawals through.
        var start = new ProcessStartInfo("dotnet", [dll, "--data", _data, "--urls", "http://127.0.0.1:0", "--Wallet:MinWithdraw", "1", "--Wallet:WithdrawChargeUpi", "2"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            Environment = { ["LUDO_KEY"] = ServerHarness.Key },
        };
        var process = Process.Start(start)!;
        // Both streams are redirected, so they must be read even though the text is dropped; a
        // full pipe would block the child in the middle of a write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Polls every 50 ms until the server has published its address, and fails early if the
        // process exits or 60 seconds pass.
        while (ServerDiscovery.FindRunning(_data) is not { } address)
        {
            Assert.False(process.HasExited, "the server stopped at start");
            Assert.True(DateTime.UtcNow < deadline, "the server did not start");
            await Task.Delay(50);
        }
        return new Child { Process = process, Address = ServerDiscovery.FindRunning(_data)! };
    }

    /// <summary>A signed-in game connection whose answers come in by request name.</summary>
    private async Task<(HubConnection Hub, Func<string, object?, Task<BaseDataModel>> Request)> SignInAsync(string address)
    {
        var hub = new HubConnection(address + "/signalr", useDefaultUrl: false);
        var proxy = hub.CreateHubProxy(NetworkConstent.HubName);
        var answers = new ConcurrentDictionary<string, Channel<BaseDataModel>>(StringComparer.OrdinalIgnoreCase);
        // One unbounded channel per method name, created by whichever side comes first, so an
        // answer that arrives before its reader waits in the queue instead of being lost.
        Channel<BaseDataModel> Of(string m) => answers.GetOrAdd(m, _ => Channel.CreateUnbounded<BaseDataModel>());
        proxy.On<string>(NetworkConstent.Client.EventResponse, text =>
        {
            var a = _payload.Open<BaseDataModel>(text);
            Of(a.Method ?? "").Writer.TryWrite(a);
        });
        await hub.Start().WaitAsync(TimeSpan.FromSeconds(20));
        async Task<BaseDataModel> Request(string method, object? data)
        {
            // Sending and reading have a 20 second limit each. After a kill no answer comes, and
            // without the limits a worker could wait forever and hold up the round.
            await proxy.Invoke(NetworkConstent.OnRequestEvent, _payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data))).WaitAsync(TimeSpan.FromSeconds(20));
            return await Of(method).Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20));
        }
        var login = await Request(RPC.LOGIN_USER, new LoginReqModel { MobNo = Mobile, Pin = Pin, DeviceId = "crash-device" });
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        // Workers fill in only type, amount and request id; the user id and Guid come from this
        // round's login, so a withdrawal retried in a later round carries the new session's
        // values.
        return (hub, (m, d) => Request(m, d is WithdrawAmountReqModel w
            ? new WithdrawAmountReqModel { UserId = profile.UserId, Guid = profile.Guid, Type = w.Type, Amount = w.Amount, RequestId = w.RequestId } : d));
    }

    [Fact]
    public async Task Killing_the_server_during_payments_and_withdrawals_loses_and_doubles_nothing()
    {
        var userId = await PrepareAsync();
        // The fixed seed repeats the amounts and delays from run to run, though not where exactly
        // a kill lands.
        var random = new Random(20261224);
        var acceptedPayments = new ConcurrentDictionary<string, bool>();
        var triedPayments = new ConcurrentDictionary<string, bool>();
        var acceptedWithdrawals = new ConcurrentBag<long>();
        // Withdrawals by request id: the acknowledged ones, and those whose answer the kill took, sent again after
        // the restart under the same id as a client retries them.
        var acknowledgedIds = new ConcurrentDictionary<string, long>();
        var unanswered = new ConcurrentQueue<(string Id, string Amount)>();
        var retried = 0;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };

        for (var round = 0; round < 12; round++)
        {
            await using var child = await StartAsync();
            var (hub, request) = await SignInAsync(child.Address);
            // Declared after the child, so it is disposed before it.
            using var _ = hub;
            var work = new List<Task>();
            var killed = false;
            // Requests keep coming until the kill, so it lands in the middle of some of them.
            for (var i = 0; i < 4; i++)
            {
                work.Add(Task.Run(async () =>
                {
                    while (!Volatile.Read(ref killed))
                    {
                        // A new payment for each pass. HttpClient follows redirects by default, so
                        // the text is that of the page finally reached.
                        var page = await http.GetStringAsync(child.Address + "/pay/P100?userid=" + userId);
                        var id = PaymentId().Match(page).Groups[1].Value;
                        // Noted before the post, because a kill may fall between the commit and
                        // the response. Such a payment is credited but not acknowledged, and the
                        // check on tried payments must still know it.
                        triedPayments[id] = true;
                        using var paid = await http.PostAsync(child.Address + "/pay/complete", new FormUrlEncodedContent([new("payment", id), new("result", "paid")]));
                        if (paid.StatusCode == HttpStatusCode.OK && (await paid.Content.ReadAsStringAsync()).Contains("Payment received"))
                            acceptedPayments[id] = true;
                        // The gateway calls back again: nothing more may be credited.
                        using var again = await http.PostAsync(child.Address + "/pay/complete", new FormUrlEncodedContent([new("payment", id), new("result", "paid")]));
                    }
                }));
                // Drawn here and not inside the task, because Random is not safe to use from
                // several threads. Next(90) gives 0 to 89, so the amount is 10 to 99 coins.
                var amount = (10 + random.Next(90)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                work.Add(Task.Run(async () =>
                {
                    while (!Volatile.Read(ref killed))
                    {
                        var requestId = Guid.NewGuid().ToString("N");
                        BaseDataModel answer;
                        try
                        {
                            answer = await request(RPC.WITHDRAW_AMOUNT, new WithdrawAmountReqModel { Type = "UPI", Amount = amount, RequestId = requestId });
                        }
                        catch (Exception e) when (e is TimeoutException or InvalidOperationException or AggregateException or HttpRequestException)
                        {
                            // The client cannot tell whether the withdrawal was committed before
                            // the kill, so id and amount are both kept for an identical retry. The
                            // rethrow ends this worker.
                            unanswered.Enqueue((requestId, amount));
                            throw;
                        }
                        if (answer.Status)
                        {
                            acceptedWithdrawals.Add((long)answer.GetData<WithdrawAmountResModel>()!.Coins);
                            // Stored in minor units to match the withdrawals table: an amount of
                            // "57" becomes 5700.
                            acknowledgedIds[requestId] = long.Parse(amount, System.Globalization.CultureInfo.InvariantCulture) * 100;
                        }
                    }
                }));
            }
            // Taken out of the queue before the retry task starts, so that task works on a fixed
            // list while this round's failures go into the queue for a later round.
            var lost = new List<(string Id, string Amount)>();
            while (unanswered.TryDequeue(out var item)) lost.Add(item);
            work.Add(Task.Run(async () =>
            {
                for (var k = 0; k < lost.Count; k++)
                {
                    var (requestId, amount) = lost[k];
                    try
                    {
                        var again = await request(RPC.WITHDRAW_AMOUNT, new WithdrawAmountReqModel { Type = "UPI", Amount = amount, RequestId = requestId });
                        Interlocked.Increment(ref retried);
                        if (again.Status) acknowledgedIds[requestId] = long.Parse(amount, System.Globalization.CultureInfo.InvariantCulture) * 100;
                    }
                    catch (Exception e) when (e is TimeoutException or InvalidOperationException or AggregateException)
                    {
                        // Requeues from k on, including the request that just failed, since its
                        // outcome is unknown again. With five items and a failure at k = 2, the
                        // last three go back.
                        foreach (var rest in lost.Skip(k)) unanswered.Enqueue(rest);
                        throw;
                    }
                }
            }));
            // Earlier acknowledged payments are called back once more after the restart.
            foreach (var id in acceptedPayments.Keys.Take(3).ToList())
                work.Add(http.PostAsync(child.Address + "/pay/complete", new FormUrlEncodedContent([new("payment", id), new("result", "paid")])));
            await Task.Delay(random.Next(150, 900));
            // Set before the kill, so that workers between requests stop by themselves and only
            // requests in flight fail.
            Volatile.Write(ref killed, true);
            child.Kill();
            foreach (var t in work)
            {
                // Failures that a dying server causes are expected here; another type of exception
                // fails the test. Awaiting every task also completes this round's notes before the
                // next round or the final checks read them.
                try { await t; } catch (Exception e) when (e is HttpRequestException or TaskCanceledException or TimeoutException or InvalidOperationException or AggregateException) { }
            }
        }

        // Checked on the data the server left, as a fresh start would find it.
        // only where pooled files stay locked: clearing every pool races the connections of tests running beside this one
        if (OperatingSystem.IsWindows()) SqliteConnection.ClearAllPools();
        await using var app = LudoServer.Build(Options());
        app.Services.GetRequiredService<Database>().Migrate();
        var wallet = app.Services.GetRequiredService<WalletService>();
        var db = app.Services.GetRequiredService<IDatabase>();
        Assert.True(await wallet.VerifyAsync(userId));
        await using var read = await db.BeginReadAsync();
        // Reads two columns as text and integer, so numeric withdrawal ids and text references
        // compare as equal strings.
        async Task<List<(string A, long B)>> Rows(string sql)
        {
            var list = new List<(string, long)>();
            await using var c = read.Command(sql);
            await using var r = await c.ExecuteReaderAsync();
            while (await r.ReadAsync()) list.Add((Convert.ToString(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)!, r.GetInt64(1)));
            return list;
        }
        var credited = await Rows("SELECT o.reference, e.amount_minor FROM wallet_entries e JOIN wallet_operations o ON o.id = e.operation_id WHERE o.kind = 'deposit';");
        var paidRows = await Rows("SELECT id, coins_minor FROM payments WHERE status = 'paid';");
        Assert.Equal(credited.Select(c => c.A).Distinct().Count(), credited.Count);                       // no payment twice
        Assert.Equal(paidRows.Select(p => p.A).Order(), credited.Select(c => c.A).Order());                // paid <=> credited
        Assert.All(acceptedPayments.Keys, id => Assert.Contains(id, credited.Select(c => c.A)));           // nothing acknowledged lost
        Assert.All(credited, c => Assert.True(triedPayments.ContainsKey(c.A)));
        var debits = await Rows("SELECT o.reference, -e.amount_minor FROM wallet_entries e JOIN wallet_operations o ON o.id = e.operation_id WHERE o.kind = 'withdrawal';");
        var requests = await Rows("SELECT id, amount_minor FROM withdrawals;");
        // Debit entries are negative and were negated in the query, so id and amount must match
        // pair by pair.
        Assert.Equal(requests.Order(), debits.Order());                                                     // each request with its one debit
        // There may be more rows than acknowledgements, because a withdrawal can be committed and
        // its answer lost in the kill.
        Assert.True(requests.Count >= acceptedWithdrawals.Count);
        // Every id acknowledged, first time or on its retry, is one request of its amount; none is there twice.
        var byId = await Rows("SELECT request_id, amount_minor FROM withdrawals WHERE request_id IS NOT NULL;");
        Assert.Equal(byId.Count, byId.Select(r => r.A).Distinct().Count());
        Assert.All(acknowledgedIds, a => Assert.Contains((a.Key, a.Value), byId));
        var balance = await wallet.BalanceAsync(userId);
        // Starting from 100,000,000 minor units, withdrawals of 57 and 20 coins would leave
        // 99,992,300.
        Assert.Equal(StartWinningsMinor - requests.Sum(r => r.B), balance.Winning);
        // Sums coins_minor, the coins a payment is worth, which need not equal the money paid.
        Assert.Equal(paidRows.Sum(p => p.B), balance.Deposit);
        output.WriteLine($"payments tried {triedPayments.Count}, acknowledged {acceptedPayments.Count}, credited {credited.Count}; withdrawals acknowledged {acceptedWithdrawals.Count}, kept {requests.Count}, retried after a kill {retried}");
        // Guards against an empty pass: if nothing was acknowledged before the kills, the checks
        // above would hold without proving anything.
        Assert.True(acceptedPayments.Count > 0 && acceptedWithdrawals.Count > 0, $"too little got through: {acceptedPayments.Count} payments, {acceptedWithdrawals.Count} withdrawals");
    }
}
