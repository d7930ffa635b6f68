using Ludo.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Wallet;

/// <summary>
/// The one way coins move: <see cref="ApplyAsync(WalletOperation, CancellationToken)"/> puts an operation's
/// entries in the ledger in one write transaction, once per (kind, reference), or not at all. Balances are what the
/// ledger sums to. Request handlers and room plug-ins (through their outbox, never under a room lock) call this.
/// </summary>
public sealed class WalletService(IDatabase database, IWalletStore store, ILogger<WalletService> log)
{
    /// <summary>Applies the operation in a write unit of its own and commits when it applied.</summary>
    public async Task<WalletResult> ApplyAsync(WalletOperation operation, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(operation);
        await using var unit = await database.BeginAsync(cancellation).ConfigureAwait(false);
        var result = await store.ApplyAsync(unit, operation).ConfigureAwait(false);
        if (result.Outcome == WalletOutcome.Applied)
        {
            await unit.CommitAsync().ConfigureAwait(false);
        }
        log.Log(result.Succeeded ? LogLevel.Information : LogLevel.Warning, "WalletService:::{Kind}::{Reference}::{Outcome}::{Count} entries",
            operation.Kind, operation.Reference, result.Outcome, operation.Entries.Count);
        return result;
    }

    public Task<WalletResult> ApplyAsync(string kind, string reference, IReadOnlyList<WalletEntry> entries, CancellationToken cancellation = default) =>
        ApplyAsync(new WalletOperation(kind, reference, entries), cancellation);

    public async Task<WalletBalance> BalanceAsync(long userId, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        return await store.BalanceAsync(unit, userId).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<WalletEntryRecord>> EntriesAsync(long userId, int limit = 50, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        return await store.EntriesAsync(unit, userId, limit).ConfigureAwait(false);
    }

    /// <summary>True when the cached balance equals the sum of the account's entries (one snapshot).</summary>
    public async Task<bool> VerifyAsync(long userId, CancellationToken cancellation = default)
    {
        await using var unit = await database.BeginReadAsync(cancellation).ConfigureAwait(false);
        var cached = await store.BalanceAsync(unit, userId).ConfigureAwait(false);
        var summed = await store.SumOfEntriesAsync(unit, userId).ConfigureAwait(false);
        if (cached != summed)
        {
            log.LogError("WalletService:::{UserId}:::cached balance {Cached} differs from the ledger's {Summed}", userId, cached, summed);
        }
        return cached == summed;
    }
}

public static class WalletServices
{
    /// <summary>The wallet service, its SQLite store and schema. Needs the accounts' schema (entries name users).</summary>
    public static IServiceCollection AddLudoWallet(this IServiceCollection services)
    {
        if (services.Any(d => d.ServiceType == typeof(WalletService)))
        {
            return services;
        }
        services.AddMigration(WalletMigrations.Ledger);
        // The ledger lives where the database does.
        services.TryAddSingleton<IWalletStore>(sp => sp.GetRequiredService<IDatabase>() is Storage.Postgres.PostgresDatabase
            ? new PostgresWalletStore(sp.GetRequiredService<TimeProvider>())
            : new SqliteWalletStore(sp.GetRequiredService<TimeProvider>()));
        services.TryAddSingleton<WalletService>();
        return services;
    }
}
