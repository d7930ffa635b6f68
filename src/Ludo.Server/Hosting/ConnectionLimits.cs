using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;

namespace Ludo.Server.Hosting;

/// <summary>Connection limits and timeouts of the listener. Every socket takes a file handle; past the process's
/// limit accepting fails, so the connection limit stays a margin under it.</summary>
public sealed class ConnectionSettings
{
    /// <summary>Connections at once; 0 takes the process's open-file limit less <see cref="ReservedFileHandles"/>.
    /// A larger value is lowered to that.</summary>
    public int MaxConnections { get; set; }

    /// <summary>File handles kept, beyond those open at start, for the database's connections, logs, the outbox
    /// and the runtime. When a process really runs out of handles even the runtime may abort, so this cannot go
    /// below 64.</summary>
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
        MaxConnections < 0 || SocketSendBufferBytes < 0 || ReservedFileHandles < 64 || MaxConnectionsPerAddress < 0 || MaxRequestBodyBytes < 64 * 1024
        || !(RequestHeadersTimeoutSeconds > 0) || !(KeepAliveTimeoutSeconds > 0) || !(HandshakeTimeoutSeconds > 0)
            ? "Connections: MaxConnections, MaxConnectionsPerAddress and SocketSendBufferBytes must not be negative, ReservedFileHandles at least 64, " +
              "MaxRequestBodyBytes at least 65536, the timeouts above 0."
            : null;
}

/// <summary>What the listener was set up with, for the start-up report.</summary>
public sealed record ConnectionPlan(long? FileLimit, int MaxConnections, int MaxConnectionsPerAddress)
{
    /// <summary>The limits from the settings, the process's open-file limit and the handles already open (both
    /// read once, at start).</summary>
    public static ConnectionPlan From(ConnectionSettings settings, long? fileLimit, int openHandles = 0)
    {
        var ceiling = fileLimit is { } limit ? (int)Math.Clamp(limit - openHandles - settings.ReservedFileHandles, 16, int.MaxValue) : 100_000;
        var max = settings.MaxConnections > 0 ? Math.Min(settings.MaxConnections, ceiling) : ceiling;
        var perAddress = settings.MaxConnectionsPerAddress > 0 ? Math.Min(settings.MaxConnectionsPerAddress, max) : Math.Max(1, max / 2);
        return new ConnectionPlan(fileLimit, max, perAddress);
    }

    /// <summary>File handles this process has open now (0 where it cannot be read).</summary>
    public static int OpenHandles() => HandleCount.Open();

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
        var handleCeiling = plan.FileLimit is { } fileLimit ? fileLimit - settings.ReservedFileHandles : long.MaxValue;
        var perAddress = new PerAddressLimit(plan.MaxConnectionsPerAddress, settings.SocketSendBufferBytes, handleCeiling,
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

    /// <summary>Accepting pauses while the process's open handles are within half the reserve of its limit:
    /// connections then wait in the kernel's queue, which costs no handle, instead of being accepted into a process
    /// that has none left (where even the runtime may abort).</summary>
    public static void GuardAccepts(IServiceCollection services, ConnectionSettings settings, ConnectionPlan plan)
    {
        if (plan.FileLimit is not { } limit)
        {
            return;
        }
        var ceiling = limit - settings.ReservedFileHandles / 2;
        services.AddSingleton<IConnectionListenerFactory>(sp => new GuardedListenerFactory(
            ActivatorUtilities.CreateInstance<SocketTransportFactory>(sp), ceiling,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Ludo.Server.Connections")));
    }

    private sealed class GuardedListenerFactory(IConnectionListenerFactory inner, long ceiling, ILogger log) : IConnectionListenerFactory
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new GuardedListener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), ceiling, log);
    }

    private sealed class GuardedListener(IConnectionListener inner, long ceiling, ILogger log) : IConnectionListener
    {
        private readonly HandleSampler _handles = new();
        private long _sampled;
        private long _acceptedSince;

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            var paused = false;
            while (Estimate() >= ceiling && !cancellationToken.IsCancellationRequested)
            {
                if (!paused)
                {
                    paused = true;
                    log.LogWarning("Connections:::about {Handles} file handles open, limit {Ceiling}: accepting waits", Estimate(), ceiling);
                }
                try
                {
                    await Task.Delay(20, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
            while (true)
            {
                ConnectionContext? connection;
                try
                {
                    connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    // Out of handles after all: wait for some to be given back instead of ending the accept loop.
                    await Task.Delay(100, cancellationToken).ConfigureAwait(false);
                    continue;
                }
                if (connection is not null)
                {
                    Interlocked.Increment(ref _acceptedSince);
                }
                return connection;
            }
        }

        /// <summary>The handles open at the last count plus every socket accepted since: a burst of connections
        /// cannot run past the ceiling between counts. A count walks the process's handle table, so it is taken
        /// every second far from the ceiling and every 20 ms near it, and never more often than its cost allows
        /// (<see cref="HandleSampler"/>). Only the accept loop calls this.</summary>
        private long Estimate()
        {
            var estimate = _sampled + Interlocked.Read(ref _acceptedSince);
            var (handles, fresh) = _handles.Sample(TimeSpan.FromMilliseconds(estimate >= ceiling * 3 / 4 ? 20 : 1000));
            if (!fresh)
                return estimate;
            _sampled = handles;
            Interlocked.Exchange(ref _acceptedSince, 0);
            return handles;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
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
    /// <summary>Counts the connections of each remote address and of the process; one past the address's limit, or
    /// one that would leave fewer than the reserved file handles (other handles, such as the database's, are
    /// sampled four times a second), is closed at once.</summary>
    private sealed class PerAddressLimit(int limit, int sendBuffer, long handleCeiling, Func<ILogger?> logger)
    {
        private readonly ConcurrentDictionary<IPAddress, int> _open = new();
        private long _lastWarning;
        private readonly HandleSampler _handles = new();
        private int _live;
        private long _otherHandles;

        public ConnectionDelegate Middleware(ConnectionDelegate next) => async context =>
        {
            if (sendBuffer > 0 && context.Features.Get<IConnectionSocketFeature>()?.Socket is { } socket)
            {
                socket.SendBufferSize = sendBuffer;
            }
            var live = Interlocked.Increment(ref _live);
            var address = (context.RemoteEndPoint as IPEndPoint)?.Address;
            var count = address is null ? 0 : _open.AddOrUpdate(address, 1, static (_, n) => n + 1);
            try
            {
                if (count > limit)
                {
                    Warn("{Address} holds {Count} connections; limit {Limit}, closing new ones", address, count - 1, limit);
                    return;
                }
                if (handleCeiling != long.MaxValue && OtherHandles(live) + live > handleCeiling)
                {
                    Warn("{Address}: the open-file limit is near ({Count} connections); closing new ones", address, live - 1, handleCeiling);
                    return;
                }
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _live);
                if (address is not null && _open.AddOrUpdate(address, 0, static (_, n) => n - 1) <= 0)
                {
                    _open.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
                }
            }
        };

        /// <summary>Handles that are not these connections' sockets, as last sampled.</summary>
        private long OtherHandles(int live)
        {
            var (handles, fresh) = _handles.Sample(TimeSpan.FromMilliseconds(250));
            if (fresh)
            {
                Interlocked.Exchange(ref _otherHandles, Math.Max(0, handles - live));
            }
            return Interlocked.Read(ref _otherHandles);
        }

        private void Warn(string message, IPAddress? address, int count, long limit)
        {
            var now = Environment.TickCount64 / 1000;
            if (Interlocked.Exchange(ref _lastWarning, now) != now)
            {
                logger()?.LogWarning("Connections:::" + message, address, count, limit);
            }
        }
    }
}
