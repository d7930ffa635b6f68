using Ludo.Protocol;
using Ludo.Server.Sessions;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hub;

/// <summary>Sign-ins kept from before a restart are read at start, off the path of "ConnectUser": thousands of
/// devices announcing themselves to a fresh node must not all wait on one database read.</summary>
public sealed class KeptSignInTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly SlowStore _store = new();
    private readonly ServerHarness _server;
    private readonly SessionKeys _keys;

    public KeptSignInTests()
    {
        _server = new ServerHarness(services: s => s.AddSingleton<ISessionStore>(_store));
        _keys = _server.Services.GetRequiredService<SessionKeys>();
    }

    public void Dispose() => _server.Dispose();

    private StoredSignIn Kept(string user, string device) =>
        new(user, _keys.HashDevice(device), _keys.Seal("guid-" + user, user), _server.Time.GetUtcNow().AddDays(-1));

    private async Task<string> AnnounceAsync(string user, string device)
    {
        var connection = _server.Connect();
        await connection.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = user, DeviceId = device }).WaitAsync(Wait);
        return connection.Methods.Single();
    }

    [Fact]
    public async Task Announcements_during_the_read_are_answered_at_once_and_the_kept_sign_ins_resume_after_it()
    {
        _store.All = [Kept("u1", "phone"), Kept("u2", "phone"), Kept("u3", "phone")];
        var reading = ((SessionService)_server.Sessions).LoadKeptAsync(CancellationToken.None);
        Assert.False(reading.IsCompleted);

        // The read is held: an announcement meanwhile neither waits for it nor reads on its own.
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await AnnounceAsync("u1", "phone"));
        // Signed in, and signed in then out, while the read was under way: their older kept sign-ins stay replaced.
        _server.Connect("u2", "tablet");
        _server.Connect("u3", "tablet");
        _server.Sessions.EndSignIn("u3");
        _store.Release();
        await reading.WaitAsync(Wait);

        Assert.Equal(1, _store.Reads);
        Assert.Equal(NetworkConstent.Client.OnConnectUser, await AnnounceAsync("u1", "phone"));
        Assert.Equal("guid-u1", _server.Sessions.FindSignIn("u1")?.Guid);
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await AnnounceAsync("u2", "phone"));
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await AnnounceAsync("u3", "phone"));
    }

    [Fact]
    public async Task A_read_that_fails_leaves_devices_to_sign_in_again()
    {
        _store.Fail = true;
        _store.Release();
        await ((SessionService)_server.Sessions).LoadKeptAsync(CancellationToken.None).WaitAsync(Wait);
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await AnnounceAsync("u1", "phone"));
        // A fresh sign-in, whose connection then drops, is announced again as usual.
        await _server.Connect("u1", "phone").DropAsync();
        Assert.Equal(NetworkConstent.Client.OnConnectUser, await AnnounceAsync("u1", "phone"));
    }

    /// <summary>A database whose read of the kept sign-ins takes as long as the test wants.</summary>
    private sealed class SlowStore : ISessionStore
    {
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public IReadOnlyList<StoredSignIn> All { get; set; } = [];
        public bool Fail { get; set; }
        public int Reads;

        public void Release() => _released.TrySetResult();

        public async Task<IReadOnlyList<StoredSignIn>> LoadAllAsync(CancellationToken cancellation = default)
        {
            Interlocked.Increment(ref Reads);
            await _released.Task.WaitAsync(cancellation);
            return Fail ? throw new TimeoutException("Timeout during connection attempt") : All;
        }

        public void Save(StoredSignIn signIn)
        {
        }

        public void Delete(string userId)
        {
        }

        public Task FlushAsync(CancellationToken cancellation = default) => Task.CompletedTask;
    }
}
