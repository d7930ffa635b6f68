using Ludo.Client.Net;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>
/// Where this client's backend is: the hub's host and port, the payload key shared with it, the start-up
/// backend address, and the test seams for the hub and HTTP clients. An empty server address leaves the
/// client offline only (every connect reports that no server address is known).
/// </summary>
public sealed record ClientConnection
{
    /// <summary>Host and optional port of the game server (no scheme).</summary>
    public string? ServerAddress { get; init; }

    /// <summary>The 32-character payload key; none means nothing can be sent or read.</summary>
    public string? PayloadKey { get; init; }

    /// <summary>Base address of the start-up authorisation and the device report.</summary>
    public string? BackendAddress { get; init; }

    /// <summary>The public-address lookup (GET, bare text answer); none means no lookup.</summary>
    public string? IpLookupUrl { get; init; }

    /// <summary>Makes the hub client for an address; the official client when null.</summary>
    public Func<string, IHubTransport>? TransportFactory { get; init; }

    /// <summary>The HTTP client of the plain calls; a shared one when null.</summary>
    public HttpClient? Http { get; init; }

    internal HubPayload? Payload() => string.IsNullOrEmpty(PayloadKey) ? null : new HubPayload(new Encrypt(PayloadKey));
}
