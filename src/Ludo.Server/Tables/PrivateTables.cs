using System.Collections.Concurrent;
using System.Security.Cryptography;
using Ludo.Protocol;

namespace Ludo.Server.Tables;

/// <summary>A private table asked for with "createpvttable", before and while its room exists.</summary>
public sealed record PrivateTable(string Code, string CreatorId, double Bet, int Players, DateTimeOffset CreatedAt);

/// <summary>Private table codes and what each was asked for. The requests ask asynchronously; the room asks for its own
/// code on its own thread and tells when it opened and closed the table.</summary>
public interface IPrivateTables
{
    /// <summary>A new code, unique among the live ones.</summary>
    Task<PrivateTable> CreateAsync(string creatorId, double bet, int players, CancellationToken cancellationToken = default);

    /// <summary>The live table of a code, or null.</summary>
    Task<PrivateTable?> FindAsync(string? code, CancellationToken cancellationToken = default);

    /// <summary>As <see cref="FindAsync"/>, for the room (which cannot wait asynchronously).</summary>
    bool TryGet(string? code, out PrivateTable table);

    /// <summary>A room now holds the table: it stays known until <see cref="Close"/>.</summary>
    void Opened(string code);

    void Close(string code);
}

/// <summary>
/// Private table codes of one node: six random digits, unique among the live ones. A code the creator never opened a room
/// for is forgotten after <see cref="LudoOptions.PrivateWaitSeconds"/>; its room forgets it when it closes.
/// </summary>
public sealed class PrivateTables(TimeProvider time, Microsoft.Extensions.Options.IOptions<LudoOptions> options) : IPrivateTables
{
    public const int CodeLength = 6;

    private readonly ConcurrentDictionary<string, PrivateTable> _tables = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _opened = new(StringComparer.Ordinal);

    public PrivateTable Create(string creatorId, double bet, int players)
    {
        Sweep();
        while (true)
        {
            var code = RandomNumberGenerator.GetInt32(100_000, 1_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var table = new PrivateTable(code, creatorId, bet, players, time.GetUtcNow());
            if (_tables.TryAdd(code, table))
            {
                return table;
            }
        }
    }

    public Task<PrivateTable> CreateAsync(string creatorId, double bet, int players, CancellationToken cancellationToken = default) =>
        Task.FromResult(Create(creatorId, bet, players));

    public Task<PrivateTable?> FindAsync(string? code, CancellationToken cancellationToken = default) =>
        Task.FromResult(TryGet(code, out var table) ? table : null);

    public bool TryGet(string? code, out PrivateTable table)
    {
        table = null!;
        return !string.IsNullOrEmpty(code) && _tables.TryGetValue(code.Trim(), out table!);
    }

    public void Opened(string code) => _opened[code] = 0;

    public void Close(string code)
    {
        _opened.TryRemove(code, out _);
        _tables.TryRemove(code, out _);
    }

    private void Sweep()
    {
        var before = time.GetUtcNow() - TimeSpan.FromSeconds(options.Value.PrivateWaitSeconds);
        foreach (var (code, table) in _tables)
        {
            if (table.CreatedAt < before && !_opened.ContainsKey(code))
            {
                _tables.TryRemove(code, out _);
            }
        }
    }

    /// <summary>The lobby every private room is made in.</summary>
    public const string Lobby = nameof(GameType.PRIVATE);
}
