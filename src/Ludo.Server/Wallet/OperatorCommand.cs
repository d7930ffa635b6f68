/*
 * Runs one review command from the command line and reports the outcome through text and an exit
 * code. RunAsync sorts the arguments into a remark, server settings and positional words, and
 * checks their shape before it opens anything. It then builds the server's services on the same
 * data, brings the schema up to date and lets the Cashier list or decide, so the rules for a
 * decision stay in the Cashier. Exit code 0 means done, 1 that the cashier or the id check
 * refused, and 2 wrong usage or unusable settings.
 */
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Wallet;

/// <summary>
/// The reviewer's command line, standing in for the outside services that verify KYC and payout accounts and pay
/// out withdrawals: <c>approve|reject kyc|payout|withdrawal|payment ID [--remark TEXT]</c> and <c>list pending</c>,
/// run against the data folder of a server (running or not; SQLite lets the two share it).
/// </summary>
public static class OperatorCommand
{
    public const string Usage = """
        Usage: Ludo.Server approve|reject kyc|payout|withdrawal|payment ID [--remark TEXT] [--data DIR]
               Ludo.Server list pending [--data DIR]
          kyc ID is the player's user id; payout ID a payout account's id; withdrawal ID a withdrawal or gift claim;
          payment ID a UPI payment's id (approve credits its coins once).
        """;

    /// <summary>
    /// Call this before RunAsync, which reads args[0] without a length check and treats a deciding
    /// verb other than "approve" as a rejection.
    /// </summary>
    public static bool IsCommand(string[] args) =>
        args.Length > 0 && args[0].ToLowerInvariant() is "approve" or "reject" or "list";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, Action<IServiceCollection>? configureServices = null)
    {
        var verb = args[0].ToLowerInvariant();
        var positional = new List<string>();
        var settings = new List<string>();
        string remark = "";
        for (var i = 1; i < args.Length; i++)
        {
            // The next argument is taken as the remark whatever it looks like, even if it starts
            // with "--". When nothing follows, the test fails and the word is handled as an
            // ordinary setting below.
            if (args[i].Equals("--remark", StringComparison.OrdinalIgnoreCase) && i + 1 < args.Length)
            {
                remark = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                settings.Add(args[i]);
                // An option takes the next word as its value unless it already contains "=" or the
                // next word is an option itself. Both "--data DIR" and "--data=DIR" therefore
                // work, but a bare switch placed before the kind would swallow it.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && !args[i].Contains('=', StringComparison.Ordinal))
                {
                    settings.Add(args[++i]);
                }
            }
            else
            {
                positional.Add(args[i]);
            }
        }
        var listing = verb == "list" && positional is ["pending"];
        var deciding = verb != "list" && positional is [var k, _] && k.ToLowerInvariant() is "kyc" or "payout" or "withdrawal" or "payment";
        // Wrong shapes end here, before storage is touched. A remark of 500 characters passes; a
        // longer one is refused instead of being cut.
        if (!listing && !deciding || remark.Length > 500)
        {
            await error.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        var configuration = LudoServer.ReadConfiguration(settings.ToArray());
        var options = LudoServer.ReadOptions(configuration);
        // Reviews never touch the hub, so they run without the payload key.
        if (string.IsNullOrEmpty(options.Key))
        {
            options.Key = new string('0', Encrypt.KeyLength);
        }
        try
        {
            await using var app = LudoServer.Build(options, configureServices, configuration);
            // Has to come before the cashier is used, as the data folder may be new or hold an
            // older schema without the cashier's tables.
            LudoServer.MigrateStorage(app.Services, options);
            var cashier = app.Services.GetRequiredService<Cashier>();
            if (listing)
            {
                var pending = await cashier.PendingAsync().ConfigureAwait(false);
                foreach (var p in pending)
                {
                    await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{p.Kind,-10} {p.Id,-38} user {p.UserId,-8} {p.What}  ({p.Since})")).ConfigureAwait(false);
                }
                await output.WriteLineAsync(pending.Count == 0 ? "Nothing is pending." : $"{pending.Count} pending.").ConfigureAwait(false);
                return 0;
            }
            var approve = verb == "approve";
            var (kind, id) = (positional[0].ToLowerInvariant(), positional[1]);
            CashierResult result;
            if (kind == "payment")
            {
                var outcome = await cashier.CompletePaymentAsync(id, approve).ConfigureAwait(false);
                // Only a change made by this call counts as success. Approving the same payment
                // twice credits it once: the second run reports "already paid" and exits with 1.
                result = outcome.State switch
                {
                    PaymentState.Paid => new CashierResult(true, "paid: " + CoinAmount.Text(outcome.Payment!.CoinsMinor) + " coins credited"),
                    PaymentState.Cancelled => new CashierResult(true, "cancelled"),
                    PaymentState.AlreadyPaid => CashierResult.Fail("already paid; nothing credited"),
                    PaymentState.AlreadyCancelled => CashierResult.Fail("already cancelled"),
                    _ => CashierResult.Fail("no such payment"),
                };
            }
            else if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            {
                result = CashierResult.Fail("the id must be a number");
            }
            else
            {
                // The last arm can only be a withdrawal, because the usage check let no other kind
                // through; a kind added there needs its own arm here. The words passed for a
                // withdrawal are the status values its table accepts.
                result = kind switch
                {
                    "kyc" => await cashier.DecideKycAsync(number, approve, remark).ConfigureAwait(false),
                    "payout" => await cashier.DecidePayoutAsync(number, approve, remark).ConfigureAwait(false),
                    _ => await cashier.DecideWithdrawalAsync(number, approve ? "approved" : "rejected", remark).ConfigureAwait(false),
                };
            }
            // Refusals go to the error stream, so a script can tell them from results without
            // reading the exit code.
            await (result.Ok ? output : error).WriteLineAsync($"{kind} {id}: {result.Message}").ConfigureAwait(false);
            return result.Ok ? 0 : 1;
        }
        catch (ServerConfigurationException e)
        {
            await error.WriteLineAsync(e.Message).ConfigureAwait(false);
            return 2;
        }
    }
}
