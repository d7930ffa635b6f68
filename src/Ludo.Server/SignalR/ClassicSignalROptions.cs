namespace Ludo.Server.SignalR;

using Microsoft.Extensions.Options;

/// <summary>Settings of the classic hub transport. Durations are in seconds, sizes in bytes or messages, as their
/// names say.</summary>
public sealed class ClassicSignalROptions
{
    /// <summary>Base path of the endpoint. It is also served with a doubled leading slash ("//signalr"), which is
    /// what the game's client produces.</summary>
    public string Path { get; set; } = "/signalr";

    /// <summary>Hub names the endpoint knows; matched case-insensitively, reported in this spelling.</summary>
    public List<string> Hubs { get; set; } = ["Event"];

    /// <summary>Longest silence on a WebSocket: a socket with nothing else to send gets a keep-alive frame within
    /// this time. Null turns keep-alives off.</summary>
    public double? KeepAliveSeconds { get; set; } = 10;

    /// <summary>How long a connection may go without a live transport before it is considered gone.</summary>
    public double DisconnectTimeoutSeconds { get; set; } = 30;

    /// <summary>How long a long poll is held open when there is nothing to send.</summary>
    public double LongPollTimeoutSeconds { get; set; } = 110;

    /// <summary>Told to clients: how long a transport may take to receive its init message.</summary>
    public double TransportConnectTimeoutSeconds { get; set; } = 5;

    /// <summary>Grace added to the disconnect timeout for streaming transports, as the classic server does.</summary>
    public double DisconnectThresholdSeconds { get; set; } = 5;

    /// <summary>Largest client message (WebSocket message or decoded /send data) accepted.</summary>
    public int MaxIncomingMessageBytes { get; set; } = 64 * 1024;

    /// <summary>Server-to-client messages kept per connection for replay after a transport reconnect.</summary>
    public int MessageBufferSize { get; set; } = 1000;

    /// <summary>Bytes those messages may take per connection. Sent messages go first when it is reached; a client
    /// whose unsent messages have to go is behind.</summary>
    public int MaxBufferBytesPerConnection { get; set; } = 256 * 1024;

    /// <summary>Bytes the buffers of all connections may take together; past it each keeps its fair share.</summary>
    public long MaxBufferedBytesTotal { get; set; } = 256L * 1024 * 1024;

    /// <summary>A connection that stays behind (unsent messages dropped) this long is ended: a client that does not
    /// read must not hold memory, sockets and a place in rooms.</summary>
    public double SlowReaderSeconds { get; set; } = 10;

    internal TimeSpan? KeepAlive => KeepAliveSeconds is { } s ? TimeSpan.FromSeconds(s) : null;
    internal TimeSpan DisconnectTimeout => TimeSpan.FromSeconds(DisconnectTimeoutSeconds);
    internal TimeSpan LongPollTimeout => TimeSpan.FromSeconds(LongPollTimeoutSeconds);
    internal TimeSpan DisconnectThreshold => TimeSpan.FromSeconds(DisconnectThresholdSeconds);
    internal TimeSpan SlowReader => TimeSpan.FromSeconds(SlowReaderSeconds);

    /// <summary>Heartbeat period, half the keep-alive interval as in the classic server.</summary>
    internal TimeSpan HeartbeatInterval =>
        KeepAlive is { } k ? k / 2 : TimeSpan.FromSeconds(Math.Min(5, DisconnectTimeoutSeconds / 6));

    /// <summary>How long delivered messages are kept: a client may only notice a dead socket after its keep-alive
    /// timeout and then has the disconnect timeout to come back.</summary>
    internal TimeSpan ReplayWindow => DisconnectTimeout + (KeepAlive is { } k ? 2 * k : TimeSpan.Zero) + DisconnectThreshold;
}

internal sealed class ClassicSignalROptionsValidator : IValidateOptions<ClassicSignalROptions>
{
    public ValidateOptionsResult Validate(string? name, ClassicSignalROptions o)
    {
        var errors = new List<string>();
        if (string.IsNullOrWhiteSpace(o.Path) || !o.Path.StartsWith('/') || o.Path.StartsWith("//", StringComparison.Ordinal)
            || o.Path.EndsWith('/'))
            errors.Add($"Path must look like \"/signalr\" (got \"{o.Path}\").");
        if (o.Hubs.Count == 0 || o.Hubs.Any(string.IsNullOrWhiteSpace))
            errors.Add("Hubs must list at least one non-empty hub name.");
        else if (o.Hubs.Distinct(StringComparer.OrdinalIgnoreCase).Count() != o.Hubs.Count)
            errors.Add("Hubs must not repeat a name (names are case-insensitive).");
        if (!(o.DisconnectTimeoutSeconds > 0))
            errors.Add("DisconnectTimeoutSeconds must be greater than 0.");
        if (o.KeepAliveSeconds is { } k && !(k > 0 && k <= o.DisconnectTimeoutSeconds / 3))
            errors.Add("KeepAliveSeconds must be null or greater than 0 and at most DisconnectTimeoutSeconds / 3.");
        if (!(o.LongPollTimeoutSeconds > 0))
            errors.Add("LongPollTimeoutSeconds must be greater than 0.");
        if (!(o.TransportConnectTimeoutSeconds > 0))
            errors.Add("TransportConnectTimeoutSeconds must be greater than 0.");
        if (!(o.DisconnectThresholdSeconds >= 0))
            errors.Add("DisconnectThresholdSeconds must not be negative.");
        if (o.MaxIncomingMessageBytes < 256)
            errors.Add("MaxIncomingMessageBytes must be at least 256.");
        if (o.MessageBufferSize < 1)
            errors.Add("MessageBufferSize must be at least 1.");
        if (o.MaxBufferBytesPerConnection < 1024 || o.MaxBufferedBytesTotal < o.MaxBufferBytesPerConnection)
            errors.Add("MaxBufferBytesPerConnection must be at least 1024 and MaxBufferedBytesTotal at least MaxBufferBytesPerConnection.");
        if (!(o.SlowReaderSeconds > 0))
            errors.Add("SlowReaderSeconds must be greater than 0.");
        return errors.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(errors);
    }
}
