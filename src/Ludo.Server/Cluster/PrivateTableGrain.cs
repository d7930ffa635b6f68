using System.Globalization;
using System.Security.Cryptography;
using Ludo.Server.Tables;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Runtime;

namespace Ludo.Server.Cluster;

/// <summary>What "createpvttable" asked for, as the code's grain keeps it.</summary>
[GenerateSerializer, Immutable]
public sealed record PrivateTableRecord(
    [property: Id(0)] string CreatorId,
    [property: Id(1)] double Bet,
    [property: Id(2)] int Players,
    [property: Id(3)] DateTimeOffset CreatedAt);

/// <summary>One private table code, keyed by the code: the grain's one activation in the cluster makes a code
/// unique, and every node resolves it.</summary>
public interface IPrivateTableGrain : IGrainWithStringKey
{
    /// <summary>Takes the code for a new table; null when it is live already (the caller draws another).</summary>
    Task<PrivateTableRecord?> Claim(string creatorId, double bet, int players);

    /// <summary>The live table, or null (never made, closed, or forgotten unopened after the wait).</summary>
    Task<PrivateTableRecord?> Get();

    Task Opened();

    Task Close();
}

[GenerateSerializer]
public sealed class PrivateTableState
{
    [Id(0)] public PrivateTableRecord? Table;
    [Id(1)] public bool Opened;
}

/// <summary>Stored, so that a code outlives the node its grain was on (its room moves on, and so must the code).</summary>
public sealed class PrivateTableGrain(
    [PersistentState("pvt", ClusterHosting.StorageName)] IPersistentState<PrivateTableState> stored,
    IOptions<LudoOptions> options,
    TimeProvider time) : Grain, IPrivateTableGrain
{
    private IGrainTimer? _expiry;

    private TimeSpan Wait => TimeSpan.FromSeconds(options.Value.PrivateWaitSeconds);

    private bool Live => stored.State.Table is { } table && (stored.State.Opened || table.CreatedAt + Wait > time.GetUtcNow());

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (stored.State.Table is not null && !Live)
        {
            await stored.ClearStateAsync();
        }
        Arm();
    }

    public async Task<PrivateTableRecord?> Claim(string creatorId, double bet, int players)
    {
        if (Live)
        {
            return null;
        }
        stored.State = new PrivateTableState { Table = new PrivateTableRecord(creatorId, bet, players, time.GetUtcNow()) };
        await stored.WriteStateAsync();
        Arm();
        return stored.State.Table;
    }

    public async Task<PrivateTableRecord?> Get()
    {
        if (Live)
        {
            return stored.State.Table;
        }
        await ForgetAsync();
        return null;
    }

    public async Task Opened()
    {
        // A close that overtook this call has already cleared the table: nothing to open.
        if (stored.State.Table is null || stored.State.Opened)
        {
            return;
        }
        stored.State.Opened = true;
        await stored.WriteStateAsync();
        Arm();
    }

    public Task Close() => ForgetAsync();

    private async Task ForgetAsync()
    {
        _expiry?.Dispose();
        _expiry = null;
        if (stored.RecordExists || stored.State.Table is not null)
        {
            await stored.ClearStateAsync();
            stored.State = new PrivateTableState();
        }
        DeactivateOnIdle();
    }

    /// <summary>An unopened table's row goes when its wait is over, asked for or not.</summary>
    private void Arm()
    {
        _expiry?.Dispose();
        _expiry = null;
        if (stored.State is { Table: { } table, Opened: false })
        {
            var due = table.CreatedAt + Wait - time.GetUtcNow();
            _expiry = this.RegisterGrainTimer(async _ =>
            {
                if (!Live)
                {
                    await ForgetAsync();
                }
            }, new GrainTimerCreationOptions(due < TimeSpan.Zero ? TimeSpan.Zero : due, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        }
    }
}

/// <summary>Private table codes of cluster mode: each code is a grain, so a code made on one node is unique in the
/// cluster and joined from any node. Its life is a single node's: forgotten after the wait unless a room opened it,
/// forgotten when its room closes.</summary>
internal sealed class ClusterPrivateTables(IGrainFactory grains, ILogger<ClusterPrivateTables> log) : IPrivateTables
{
    public async Task<PrivateTable> CreateAsync(string creatorId, double bet, int players, CancellationToken cancellationToken = default)
    {
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(CultureInfo.InvariantCulture);
            if (await grains.GetGrain<IPrivateTableGrain>(code).Claim(creatorId, bet, players).ConfigureAwait(false) is { } claimed)
            {
                return Table(code, claimed);
            }
        }
    }

    public async Task<PrivateTable?> FindAsync(string? code, CancellationToken cancellationToken = default)
    {
        // Only a code's shape reaches a grain: anything else would make an activation (and a database read) per guess.
        var key = code?.Trim();
        if (key is not { Length: PrivateTables.CodeLength } || !key.All(char.IsAsciiDigit))
        {
            return null;
        }
        return await grains.GetGrain<IPrivateTableGrain>(key).Get().ConfigureAwait(false) is { } table ? Table(key, table) : null;
    }

    /// <summary>The room asks on its own turn, which cannot await: the call runs off the room's scheduler and the
    /// turn waits for it (once when a private room is made, once when a player leaves it before the start).</summary>
    public bool TryGet(string? code, out PrivateTable table)
    {
        table = null!;
        try
        {
            if (Task.Run(() => FindAsync(code)).GetAwaiter().GetResult() is { } found)
            {
                table = found;
                return true;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogWarning(e, "PrivateTables:::code {Code} could not be looked up", code);
        }
        return false;
    }

    public void Opened(string code) => _ = Quietly(code, "open", g => g.Opened());

    public void Close(string code) => _ = Quietly(code, "close", g => g.Close());

    private async Task Quietly(string code, string what, Func<IPrivateTableGrain, Task> call)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await Task.Run(() => call(grains.GetGrain<IPrivateTableGrain>(code))).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is OrleansException or TimeoutException && attempt < 4)
            {
                await Task.Delay(TimeSpan.FromSeconds(0.5 * attempt)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "PrivateTables:::code {Code} could not be marked {What}", code, what);
                return;
            }
        }
    }

    private static PrivateTable Table(string code, PrivateTableRecord table) => new(code, table.CreatorId, table.Bet, table.Players, table.CreatedAt);
}
