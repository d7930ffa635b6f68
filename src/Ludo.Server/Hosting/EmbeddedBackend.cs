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

    /// <summary>How often a window using another window's backend checks that it still runs.</summary>
    public TimeSpan OwnerCheckInterval { get; init; } = TimeSpan.FromSeconds(1);

    public string ServerDirectory => Path.Combine(Path.GetFullPath(DataDirectory), ServerFolderName);
}

/// <summary>
/// The reference backend for a game on this machine: the first window starts it in its own process on a free
/// loopback port and announces it in a per-user discovery file; later windows (with their own data folders) find
/// it there and use it, so two people can play each other on one machine. When the window running the backend
/// closes, a window still using it starts it again over the same data folder, key and port, so its connection
/// comes back by itself. Dispose when the window closes: a window running the backend stops it.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable, IDisposable
{
    private readonly EmbeddedBackendOptions _options;
    private readonly string _discoveryDirectory;
    private readonly Lock _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private RunningServer? _server;
    private SmsNotifications? _notifications;
    private OutboxWatcher? _watcher;
    private BackendEntry _entry;
    private Task? _ownerWatch;
    private Action<SmsMessage>? _textSent;
    private bool _listening;
    private int _disposed;

    private EmbeddedBackend(EmbeddedBackendOptions options, string discoveryDirectory, BackendEntry entry, string key, RunningServer? server)
    {
        _options = options;
        _discoveryDirectory = discoveryDirectory;
        _entry = entry;
        Key = key;
        if (server is not null)
        {
            Own(server);
        }
        else
        {
            Follow(entry);
            _ownerWatch = Task.Run(WatchOwnerAsync);
        }
    }

    /// <summary>Base address without a trailing slash, e.g. "http://127.0.0.1:43121".</summary>
    public string Address => _entry.Address;

    /// <summary>The address as the game's server setting takes it: "127.0.0.1:43121".</summary>
    public string HostPort => new Uri(Address).Authority;

    /// <summary>The 32-character payload key of this backend.</summary>
    public string Key { get; }

    /// <summary>The public-IP lookup address this backend answers (plain text: the caller's address).</summary>
    public string IpLookupUrl => Address + HttpEndpoints.IpEcho;

    /// <summary>True while this process runs the backend; false while it uses one another window runs.</summary>
    public bool IsOwner => _server is not null;

    /// <summary>The backend serves the development identity provider: point the game's Google sign-in at
    /// <see cref="DevelopmentSignInAuthorizationEndpoint"/> and <see cref="DevelopmentSignInTokenEndpoint"/> with the
    /// client id <see cref="Identity.DevelopmentIdentityProvider.ClientId"/>.</summary>
    public bool DevelopmentSignIn => _entry.DevelopmentSignIn;

    public string DevelopmentSignInAuthorizationEndpoint => Address + Identity.DevelopmentIdentityProvider.AuthorizePath;

    public string DevelopmentSignInTokenEndpoint => Address + Identity.DevelopmentIdentityProvider.TokenPath;

    /// <summary>The process running the backend.</summary>
    public int ProcessId => _entry.ProcessId;

    /// <summary>The developer outbox the backend writes its texts to.</summary>
    public string OutboxFile => _entry.OutboxFile;

    /// <summary>The server's services while this process runs it, else null.</summary>
    public IServiceProvider? Services => _server?.Services;

    /// <summary>Raised (on a background thread) when this window had to start the backend again on another port
    /// than before, with the new <see cref="Address"/>; point the game's connection there. Rare: the old port is
    /// tried first.</summary>
    public event Action<string>? AddressChanged;

    /// <summary>Raised (on a background thread) when this window took over running the backend after the window
    /// that ran it closed or died.</summary>
    public event Action? TookOver;

    /// <summary>
    /// Every text the backend sends from now on, to any number (filter by the number you signed in with or are
    /// signing in with). Raised on a background thread: post to your own loop. In the window that runs the
    /// backend it comes straight from the sender; in other windows from the backend's outbox file, within a
    /// fraction of a second.
    /// </summary>
    public event Action<SmsMessage>? TextSent
    {
        add
        {
            OutboxWatcher? watcher;
            lock (_gate)
            {
                _textSent += value;
                _listening = true;
                watcher = _watcher;
            }
            watcher?.Start();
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
        if (await FindLiveAsync(discovery, options, cancellation).ConfigureAwait(false) is { } found)
        {
            return new EmbeddedBackend(options, discovery, found.Entry, found.Key, null);
        }
        var serverDirectory = options.ServerDirectory;
        PrivateFile.CreateFolder(Path.GetFullPath(options.DataDirectory));
        PrivateFile.CreateFolder(serverDirectory);
        var key = PayloadKeyFile.ReadOrCreate(PayloadKeyFile.PathIn(serverDirectory));
        var (server, entry) = await StartServerAsync(options, discovery, serverDirectory, key, "http://127.0.0.1:0", cancellation).ConfigureAwait(false);
        return new EmbeddedBackend(options, discovery, entry, key, server);
    }

    private static async Task<(BackendEntry Entry, string Key)?> FindLiveAsync(string discovery, EmbeddedBackendOptions options, CancellationToken cancellation) =>
        BackendDiscovery.Read(discovery) is { } entry && BackendDiscovery.ProcessAlive(entry)
            && PayloadKeyFile.TryRead(entry.KeyFile, out var key)
            && await AnswersAsync(entry.Address, options.ProbeTimeout, cancellation).ConfigureAwait(false)
            ? (entry, key)
            : null;

    /// <summary>Starts the server over <paramref name="serverDirectory"/> and announces it. Call under the lock.</summary>
    private static async Task<(RunningServer, BackendEntry)> StartServerAsync(EmbeddedBackendOptions options, string discovery, string serverDirectory,
        string key, string urls, CancellationToken cancellation)
    {
        var configuration = options.Configuration ?? LudoServer.ReadConfiguration([]);
        var serverOptions = LudoServer.ReadOptions(configuration);
        serverOptions.GoogleSignIn.DevelopmentProvider ??= true;
        options.Configure?.Invoke(serverOptions);
        serverOptions.Urls = urls;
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
            var entry = new BackendEntry(server.Address, Environment.ProcessId, BackendDiscovery.StartedAt(self), PayloadKeyFile.PathIn(serverDirectory),
                serverOptions.OutboxPath, serverDirectory, serverOptions.GoogleSignIn.DevelopmentProvider == true);
            BackendDiscovery.Write(discovery, entry);
            return (server, entry);
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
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

    private void Own(RunningServer server)
    {
        var notifications = server.Services.GetRequiredService<SmsNotifications>();
        notifications.Sent += Raise;
        lock (_gate)
        {
            _server = server;
            _notifications = notifications;
        }
    }

    private void Follow(BackendEntry entry)
    {
        var watcher = new OutboxWatcher(entry.OutboxFile, Raise);
        bool listening;
        lock (_gate)
        {
            _watcher = watcher;
            listening = _listening;
        }
        if (listening)
        {
            watcher.Start();
        }
    }

    /// <summary>While this window uses another window's backend: when that backend is gone (its entry withdrawn or
    /// its process dead), use the one another window started meanwhile, or start it here over the same folder,
    /// key and port.</summary>
    private async Task WatchOwnerAsync()
    {
        using var timer = new PeriodicTimer(_options.OwnerCheckInterval);
        try
        {
            while (!IsOwner && await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                if (BackendDiscovery.Read(_discoveryDirectory) is { } current && current == _entry && BackendDiscovery.ProcessAlive(current))
                {
                    continue;
                }
                try
                {
                    await TakeOverAsync(_stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or ServerConfigurationException or UnauthorizedAccessException
                    or InvalidOperationException && !_stop.IsCancellationRequested)
                {
                    // Not this time (the folder is busy, the disk full); the next tick tries again.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task TakeOverAsync(CancellationToken cancellation)
    {
        using var held = await BackendDiscovery.LockAsync(_discoveryDirectory, _options.LockTimeout, cancellation).ConfigureAwait(false);
        var before = _entry;
        if (await FindLiveAsync(_discoveryDirectory, _options, cancellation).ConfigureAwait(false) is { } found)
        {
            if (found.Key != Key)
            {
                return; // another backend altogether (its own data and key): not one this window can join unseen
            }
            await SwitchWatcherAsync(found.Entry).ConfigureAwait(false);
            _entry = found.Entry;
        }
        else
        {
            RunningServer server;
            BackendEntry entry;
            try
            {
                (server, entry) = await StartServerAsync(_options, _discoveryDirectory, before.DataDirectory, Key, before.Address, cancellation).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // The old port is taken by something else: any free one will do, and the game is told.
                (server, entry) = await StartServerAsync(_options, _discoveryDirectory, before.DataDirectory, Key, "http://127.0.0.1:0", cancellation).ConfigureAwait(false);
            }
            await SwitchWatcherAsync(null).ConfigureAwait(false);
            _entry = entry;
            Own(server);
            TookOver?.Invoke();
        }
        if (_entry.Address != before.Address)
        {
            AddressChanged?.Invoke(_entry.Address);
        }
    }

    private async Task SwitchWatcherAsync(BackendEntry? next)
    {
        OutboxWatcher? old;
        lock (_gate)
        {
            old = _watcher;
            _watcher = null;
        }
        if (old is not null)
        {
            await old.DisposeAsync().ConfigureAwait(false);
        }
        if (next is not null)
        {
            Follow(next);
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
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_ownerWatch is not null)
        {
            await _ownerWatch.ConfigureAwait(false);
        }
        await SwitchWatcherAsync(null).ConfigureAwait(false);
        RunningServer? server;
        lock (_gate)
        {
            server = _server;
            _server = null;
        }
        if (server is not null)
        {
            _notifications!.Sent -= Raise;
            // Under the lock, so a window taking over waits until the port and the database are free.
            IDisposable? held = null;
            try
            {
                held = await BackendDiscovery.LockAsync(_discoveryDirectory, _options.LockTimeout, CancellationToken.None).ConfigureAwait(false);
            }
            catch (IOException)
            {
                // Someone holds it far too long; stopping must not wait on them.
            }
            try
            {
                await server.DisposeAsync().ConfigureAwait(false);
                BackendDiscovery.Withdraw(_discoveryDirectory, Address);
            }
            finally
            {
                held?.Dispose();
            }
        }
        _stop.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{(IsOwner ? "running" : "using")} backend at {Address} (process {ProcessId})");
}
