using System.Diagnostics;
using System.Globalization;
using Ludo.Protocol;
using Ludo.Server.Sms;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Hosting;

/// <summary>How the game starts or finds the backend on this machine.</summary>
public sealed class EmbeddedBackendOptions
{
    public const string ServerFolderName = "server";

    /// <summary>The game window's data folder. A backend started here keeps its database, payload key, SMS outbox
    /// and logs in its "server" subfolder.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where the per-user discovery file lives; default <see cref="BackendDiscovery.DefaultDirectory"/>.</summary>
    public string? DiscoveryDirectory { get; init; }

    /// <summary>Server settings (appsettings.json, LUDO_ environment); default: read from the program's folder.
    /// Address, data folder and key are always the embedded backend's own.</summary>
    public IConfiguration? Configuration { get; init; }

    /// <summary>Changes to the settings after they are read (tests, the game's own choices).</summary>
    public Action<LudoServerOptions>? Configure { get; init; }

    /// <summary>Service replacements for a backend started here (tests).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }

    /// <summary>Also write the backend's log to the console (it always goes to the "logs" folder of its data).</summary>
    public bool ConsoleLog { get; init; }

    /// <summary>How long to wait for another window that is starting a backend at the same moment.</summary>
    public TimeSpan LockTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a found backend has to answer before its entry counts as stale.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(2);

    public string ServerDirectory => Path.Combine(Path.GetFullPath(DataDirectory), ServerFolderName);
}

/// <summary>
/// The reference backend for a game on this machine: the first window starts it in its own process on a free
/// loopback port and announces it in a per-user discovery file; later windows (with their own data folders) find
/// it there and use it, so two people can play each other on one machine. Dispose when the window closes: the
/// starting window stops the backend, a finding window only lets go of it.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable, IDisposable
{
    private readonly RunningServer? _server;
    private readonly SmsNotifications? _notifications;
    private readonly OutboxWatcher? _watcher;
    private readonly string _discoveryDirectory;
    private readonly Lock _gate = new();
    private Action<SmsMessage>? _textSent;
    private int _disposed;

    private EmbeddedBackend(string address, string key, string outboxFile, string discoveryDirectory, int processId, bool developmentSignIn, RunningServer? server)
    {
        Address = address;
        DevelopmentSignIn = developmentSignIn;
        Key = key;
        OutboxFile = outboxFile;
        ProcessId = processId;
        _discoveryDirectory = discoveryDirectory;
        _server = server;
        if (server is not null)
        {
            _notifications = server.Services.GetRequiredService<SmsNotifications>();
            _notifications.Sent += Raise;
        }
        else
        {
            _watcher = new OutboxWatcher(outboxFile, Raise);
        }
    }

    /// <summary>Base address without a trailing slash, e.g. "http://127.0.0.1:43121".</summary>
    public string Address { get; }

    /// <summary>The address as the game's server setting takes it: "127.0.0.1:43121".</summary>
    public string HostPort => new Uri(Address).Authority;

    /// <summary>The 32-character payload key of this backend.</summary>
    public string Key { get; }

    /// <summary>The public-IP lookup address this backend answers (plain text: the caller's address).</summary>
    public string IpLookupUrl => Address + HttpEndpoints.IpEcho;

    /// <summary>True when this process started the backend; false when it found one another window runs.</summary>
    public bool IsOwner => _server is not null;

    /// <summary>The backend serves the development identity provider: point the game's Google sign-in at
    /// <see cref="DevelopmentSignInAuthorizationEndpoint"/> and <see cref="DevelopmentSignInTokenEndpoint"/> with the
    /// client id <see cref="Identity.DevelopmentIdentityProvider.ClientId"/>.</summary>
    public bool DevelopmentSignIn { get; }

    public string DevelopmentSignInAuthorizationEndpoint => Address + Identity.DevelopmentIdentityProvider.AuthorizePath;

    public string DevelopmentSignInTokenEndpoint => Address + Identity.DevelopmentIdentityProvider.TokenPath;

    /// <summary>The process running the backend.</summary>
    public int ProcessId { get; }

    /// <summary>The developer outbox the backend writes its texts to.</summary>
    public string OutboxFile { get; }

    /// <summary>The server's services when this process runs it, else null.</summary>
    public IServiceProvider? Services => _server?.Services;

    /// <summary>
    /// Every text the backend sends from now on, to any number (filter by the number you signed in with or are
    /// signing in with). Raised on a background thread: post to your own loop. In the window that started the
    /// backend it comes straight from the sender; in other windows from the backend's outbox file, within a
    /// fraction of a second.
    /// </summary>
    public event Action<SmsMessage>? TextSent
    {
        add
        {
            lock (_gate)
            {
                _textSent += value;
            }
            _watcher?.Start();
        }
        remove
        {
            lock (_gate)
            {
                _textSent -= value;
            }
        }
    }

    /// <summary>
    /// Finds the backend a window of this user already runs, or starts one here. An entry whose process is gone,
    /// whose process id now belongs to another program, or whose address does not answer is stale: it is
    /// ignored and replaced. Two windows starting at the same moment end up on one backend.
    /// </summary>
    public static async Task<EmbeddedBackend> StartOrFindAsync(EmbeddedBackendOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var discovery = Path.GetFullPath(options.DiscoveryDirectory ?? BackendDiscovery.DefaultDirectory());
        using var held = await BackendDiscovery.LockAsync(discovery, options.LockTimeout, cancellation).ConfigureAwait(false);
        if (BackendDiscovery.Read(discovery) is { } entry && BackendDiscovery.ProcessAlive(entry)
            && PayloadKeyFile.TryRead(entry.KeyFile, out var foundKey)
            && await AnswersAsync(entry.Address, options.ProbeTimeout, cancellation).ConfigureAwait(false))
        {
            return new EmbeddedBackend(entry.Address, foundKey, entry.OutboxFile, discovery, entry.ProcessId, entry.DevelopmentSignIn, null);
        }

        var serverDirectory = options.ServerDirectory;
        PrivateFile.CreateFolder(Path.GetFullPath(options.DataDirectory));
        PrivateFile.CreateFolder(serverDirectory);
        var keyFile = PayloadKeyFile.PathIn(serverDirectory);
        var key = PayloadKeyFile.ReadOrCreate(keyFile);
        var configuration = options.Configuration ?? LudoServer.ReadConfiguration([]);
        var serverOptions = LudoServer.ReadOptions(configuration);
        serverOptions.GoogleSignIn.DevelopmentProvider ??= true;
        options.Configure?.Invoke(serverOptions);
        serverOptions.Urls = "http://127.0.0.1:0";
        serverOptions.Data = serverDirectory;
        serverOptions.Key = key;
        void Services(IServiceCollection services)
        {
            if (!options.ConsoleLog)
            {
                // The game's terminal is the game's: the backend keeps its lines in its own log file.
                foreach (var console in services.Where(d => d.ServiceType == typeof(Microsoft.Extensions.Logging.ILoggerProvider)
                    && d.ImplementationType == typeof(Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider)).ToList())
                {
                    services.Remove(console);
                }
            }
            options.ConfigureServices?.Invoke(services);
        }
        var server = await LudoServer.StartAsync(serverOptions, Services, configuration, cancellation).ConfigureAwait(false);
        try
        {
            using var self = Process.GetCurrentProcess();
            BackendDiscovery.Write(discovery, new BackendEntry(server.Address, Environment.ProcessId, BackendDiscovery.StartedAt(self),
                keyFile, serverOptions.OutboxPath, serverDirectory, serverOptions.GoogleSignIn.DevelopmentProvider == true));
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new EmbeddedBackend(server.Address, key, serverOptions.OutboxPath, discovery, Environment.ProcessId,
            serverOptions.GoogleSignIn.DevelopmentProvider == true, server);
    }

    private static async Task<bool> AnswersAsync(string address, TimeSpan timeout, CancellationToken cancellation)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsLoopback)
        {
            // Only a backend on this machine is ever announced; anything else in the file is not ours.
            return false;
        }
        // A connection is enough: the process is already known to be the one that wrote the entry. (A full HTTP
        // request costs a cold window a quarter of a second of start-up.)
        using var client = new System.Net.Sockets.TcpClient(uri.HostNameType == UriHostNameType.IPv6
            ? System.Net.Sockets.AddressFamily.InterNetworkV6 : System.Net.Sockets.AddressFamily.InterNetwork);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        limit.CancelAfter(timeout);
        try
        {
            await client.ConnectAsync(uri.Host, uri.Port, limit.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException || (e is OperationCanceledException && !cancellation.IsCancellationRequested))
        {
            return false;
        }
    }

    private void Raise(SmsMessage message)
    {
        Action<SmsMessage>? handlers;
        lock (_gate)
        {
            handlers = _textSent;
        }
        handlers?.Invoke(message);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        if (_watcher is not null)
        {
            await _watcher.DisposeAsync().ConfigureAwait(false);
        }
        if (_server is not null)
        {
            _notifications!.Sent -= Raise;
            BackendDiscovery.Withdraw(_discoveryDirectory, Address);
            await _server.DisposeAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(IsOwner ? "started" : "found")} backend at {Address} (process {ProcessId})");
}
