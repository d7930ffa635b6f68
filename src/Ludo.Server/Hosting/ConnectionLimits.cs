using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Connection limits and timeouts of the listener. Every socket takes a file handle; past the process's
/// limit accepting fails, so the connection limit stays a margin under it.</summary>
public sealed class ConnectionSettings
{
    /// <summary>Connections at once; 0 takes the process's open-file limit less <see cref="ReservedFileHandles"/>.
    /// A larger value is lowered to that.</summary>
    public int MaxConnections { get; set; }

    /// <summary>File handles kept for the database, logs, the outbox and the runtime.</summary>
    public int ReservedFileHandles { get; set; } = 256;

    /// <summary>Connections from one address at once; 0 is half of the connection limit, so one host cannot take
    /// every place.</summary>
    public int MaxConnectionsPerAddress { get; set; }

    /// <summary>Time a connection has to send its request headers.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>How long an idle connection (also one that never sends anything) is kept.</summary>
    public double KeepAliveTimeoutSeconds { get; set; } = 30;

    /// <summary>Time a TLS client has to finish its handshake.</summary>
    public double HandshakeTimeoutSeconds { get; set; } = 5;

    /// <summary>Largest request body (form posts, pictures); the hub's own messages have their own limit.</summary>
    public long MaxRequestBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>The kernel's send buffer of each accepted socket (0: the system's, which may grow to megabytes):
    /// bounds what a client that does not read holds outside the server's own buffers.</summary>
    public int SocketSendBufferBytes { get; set; }

    /// <summary>An open-file limit below this is reported at start.</summary>
    public int LowFileLimitWarning { get; set; } = 4096;

    /// <summary>A certificate file (PFX/PKCS#12, or PEM with <see cref="CertificateKeyPath"/>): with it the server
    /// serves HTTPS on the "https://" addresses of Urls.</summary>
    public string? CertificatePath { get; set; }

    public string? CertificateKeyPath { get; set; }

    /// <summary>Password of a PFX file; better from the environment (LUDO_Connections__CertificatePassword).</summary>
    public string? CertificatePassword { get; set; }

    public string? Problem() =>
        MaxConnections < 0 || SocketSendBufferBytes < 0 || ReservedFileHandles < 16 || MaxConnectionsPerAddress < 0 || MaxRequestBodyBytes < 64 * 1024
        || !(RequestHeadersTimeoutSeconds > 0) || !(KeepAliveTimeoutSeconds > 0) || !(HandshakeTimeoutSeconds > 0)
            ? "Connections: MaxConnections and MaxConnectionsPerAddress must not be negative, ReservedFileHandles at least 16, " +
              "MaxRequestBodyBytes at least 65536, the timeouts above 0."
            : null;
}

/// <summary>What the listener was set up with, for the start-up report.</summary>
public sealed record ConnectionPlan(long? FileLimit, int MaxConnections, int MaxConnectionsPerAddress)
{
    /// <summary>The limits from the settings and the process's open-file limit (read once, at start).</summary>
    public static ConnectionPlan From(ConnectionSettings settings, long? fileLimit)
    {
        var ceiling = fileLimit is { } limit ? (int)Math.Clamp(limit - settings.ReservedFileHandles, 16, int.MaxValue) : 100_000;
        var max = settings.MaxConnections > 0 ? Math.Min(settings.MaxConnections, ceiling) : ceiling;
        var perAddress = settings.MaxConnectionsPerAddress > 0 ? Math.Min(settings.MaxConnectionsPerAddress, max) : Math.Max(1, max / 2);
        return new ConnectionPlan(fileLimit, max, perAddress);
    }

    /// <summary>The soft open-file limit of this process, or null where it cannot be read.</summary>
    public static long? ReadFileLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits"))
            {
                return null;
            }
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                    return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}

/// <summary>Kestrel set up from <see cref="ConnectionSettings"/>.</summary>
public static class ConnectionLimits
{
    public static void Apply(KestrelServerOptions kestrel, ConnectionSettings settings, ConnectionPlan plan)
    {
        var limits = kestrel.Limits;
        limits.MaxConcurrentConnections = plan.MaxConnections;
        // Upgraded connections (WebSockets) count as well: they hold their socket as long.
        limits.MaxConcurrentUpgradedConnections = plan.MaxConnections;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersTimeoutSeconds);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveTimeoutSeconds);
        limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        var perAddress = new PerAddressLimit(plan.MaxConnectionsPerAddress, settings.SocketSendBufferBytes,
            () => (kestrel.ApplicationServices?.GetService(typeof(ILoggerFactory)) as ILoggerFactory)?.CreateLogger("Ludo.Server.Connections"));
        X509Certificate2? certificate = null;
        if (!string.IsNullOrWhiteSpace(settings.CertificatePath))
        {
            certificate = LoadCertificate(settings);
        }
        kestrel.ConfigureEndpointDefaults(listen => listen.Use(perAddress.Middleware));
        if (certificate is not null)
        {
            kestrel.ConfigureHttpsDefaults(https =>
            {
                https.ServerCertificate = certificate;
                https.HandshakeTimeout = TimeSpan.FromSeconds(settings.HandshakeTimeoutSeconds);
            });
        }
    }

    private static X509Certificate2 LoadCertificate(ConnectionSettings settings)
    {
        try
        {
            return string.IsNullOrWhiteSpace(settings.CertificateKeyPath)
                ? X509CertificateLoader.LoadPkcs12FromFile(settings.CertificatePath!, settings.CertificatePassword)
                : X509Certificate2.CreateFromPemFile(settings.CertificatePath!, settings.CertificateKeyPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            throw new ServerConfigurationException($"The certificate \"{settings.CertificatePath}\" cannot be loaded: {DataFolder.OneLine(e.Message)}");
        }
    }

    /// <summary>Counts the connections of each remote address; one past the limit is closed at once.</summary>
    private sealed class PerAddressLimit(int limit, int sendBuffer, Func<ILogger?> logger)
    {
        private readonly ConcurrentDictionary<IPAddress, int> _open = new();
        private long _lastWarning;

        public ConnectionDelegate Middleware(ConnectionDelegate next) => async context =>
        {
            if (sendBuffer > 0 && context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
            {
                socket.SendBufferSize = sendBuffer;
            }
            if (context.RemoteEndPoint is not IPEndPoint { Address: var address })
            {
                await next(context).ConfigureAwait(false);
                return;
            }
            var count = _open.AddOrUpdate(address, 1, static (_, n) => n + 1);
            try
            {
                if (count > limit)
                {
                    var now = Environment.TickCount64 / 1000;
                    if (Interlocked.Exchange(ref _lastWarning, now) != now)
                    {
                        logger()?.LogWarning("Connections:::{Address} holds {Count} connections; limit {Limit}, closing new ones", address, count - 1, limit);
                    }
                    return;
                }
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                if (_open.AddOrUpdate(address, 0, static (_, n) => n - 1) <= 0)
                {
                    _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
                }
            }
        };
    }
}
