using System.Collections.Concurrent;
using Ludo.Protocol;
using Ludo.Server.Sessions;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Hub;

/// <summary>Sign-ins kept in the store (from before a restart, or made on another node) resume on "ConnectUser",
/// read off the sessions' lock: thousands of devices announcing themselves to a fresh node must not all wait on one
/// database read.</summary>
public sealed class KeptSignInTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly HeldStore _store = new();
    private readonly ServerHarness _server;
    private readonly SessionKeys _keys;

    public KeptSignInTests()
    {
        _server = new ServerHarness(services: s => s.AddSingleton<ISessionStore>(_store));
        _keys = _server.Services.GetRequiredService<SessionKeys>();
    }

    public void Dispose() => _server.Dispose();

    private void Keep(string user, string device = "phone", int daysAgo = 1) =>
        _store.Rows[user] = new StoredSignIn(user, _keys.HashDevice(device), _keys.Seal("guid-" + user, user), _server.Time.GetUtcNow().AddDays(-daysAgo));

    private (TestConnection Connection, Task Sent) Announce(string user, string device = "phone")
    {
        var connection = _server.Connect();
        return (connection, connection.SendAsync(NetworkConstent.ConnectUser, new Actor { UserId = user, DeviceId = device }));
    }

    private async Task<string> AnnouncedAsync(string user, string device = "phone")
    {
        var (connection, sent) = Announce(user, device);
        await sent.WaitAsync(Wait);
        return connection.Methods.Single();
    }

    [Theory]
    [InlineData("phone", 1, true)]
    [InlineData("tablet", 1, false)] // another device than the kept sign-in's
    [InlineData("phone", 31, false)] // older than a kept sign-in lives
    public async Task A_kept_sign_in_resumes_for_its_own_device_while_it_is_fresh(string device, int daysAgo, bool resumed)
    {
        Keep("u1", "phone", daysAgo);
        _store.Open("u1");
        Assert.Equal(resumed ? NetworkConstent.Client.OnConnectUser : NetworkConstent.Client.OnConnectUserFailed, await AnnouncedAsync("u1", device));
        Assert.Equal(resumed ? "guid-u1" : null, _server.Sessions.FindSignIn("u1")?.Guid);
    }

    [Fact]
    public async Task A_slow_read_holds_up_only_its_own_announcement_and_a_sign_in_made_meanwhile_wins()
    {
        Keep("u1");
        Keep("u2");
        Keep("u3");
        var (first, held) = Announce("u1");
        await _store.Asked("u1").WaitAsync(Wait);
        Assert.False(held.IsCompleted);

        // u1's read is held: another device's announcement is answered meanwhile.
        _store.Open("u2");
        Assert.Equal(NetworkConstent.Client.OnConnectUser, await AnnouncedAsync("u2"));
        // u3 signs in here on a tablet while the phone's kept sign-in is being read: the fresh one stays.
        var (phone, reading) = Announce("u3");
        await _store.Asked("u3").WaitAsync(Wait);
        var tablet = _server.Connect("u3", "tablet");
        _store.Open("u3");
        await reading.WaitAsync(Wait);
        Assert.Equal([NetworkConstent.Client.OnConnectUserFailed], phone.Methods);
        Assert.Equal(tablet.SignIn!.Guid, _server.Sessions.FindSignIn("u3")?.Guid);

        _store.Open("u1");
        await held.WaitAsync(Wait);
        Assert.Equal([NetworkConstent.Client.OnConnectUser], first.Methods);
    }

    [Fact]
    public async Task After_a_sign_out_the_kept_row_is_not_read_before_its_deletion_is_written()
    {
        Keep("u1");
        _store.Open("u1");
        await _server.Connect("u1", "phone").DropAsync();
        _store.HoldFlushes();
        _server.Sessions.EndSignIn("u1");
        var (connection, sent) = Announce("u1");
        Assert.False(sent.IsCompleted);
        _store.ReleaseFlushes();
        await sent.WaitAsync(Wait);
        Assert.Equal([NetworkConstent.Client.OnConnectUserFailed], connection.Methods);
    }

    [Fact]
    public async Task A_read_that_fails_leaves_the_device_to_sign_in_again()
    {
        Keep("u1");
        _store.Fail = true;
        _store.Open("u1");
        Assert.Equal(NetworkConstent.Client.OnConnectUserFailed, await AnnouncedAsync("u1"));
        Assert.Null(_server.Sessions.FindSignIn("u1"));
    }

    /// <summary>A store whose reads wait until the test opens them, one user at a time, and whose writes are
    /// applied when the test lets its flushes complete.</summary>
    private sealed class HeldStore : ISessionStore
    {
        private readonly ConcurrentDictionary<string, TaskCompletionSource> _open = new();
        private readonly ConcurrentDictionary<string, TaskCompletionSource> _asked = new();
        private TaskCompletionSource? _flushes;
        public ConcurrentDictionary<string, StoredSignIn> Rows { get; } = new();
        public bool Fail { get; set; }

        private static TaskCompletionSource New() => new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Open(string user) => _open.GetOrAdd(user, _ => New()).TrySetResult();

        public Task Asked(string user) => _asked.GetOrAdd(user, _ => New()).Task;

        public void HoldFlushes() => _flushes = New();

        public void ReleaseFlushes() => _flushes?.TrySetResult();

        public async Task<StoredSignIn?> FindAsync(string userId, CancellationToken cancellation = default)
        {
            _asked.GetOrAdd(userId, _ => New()).TrySetResult();
            await _open.GetOrAdd(userId, _ => New()).Task.WaitAsync(cancellation);
            return Fail ? throw new TimeoutException("Timeout during connection attempt") : Rows.GetValueOrDefault(userId);
        }

        public void Save(StoredSignIn signIn)
        {
        }

        // Applied at the next flush, as the real store's queue does.
        private readonly ConcurrentQueue<string> _deletes = new();

        public void Delete(string userId) => _deletes.Enqueue(userId);

        public async Task FlushAsync(CancellationToken cancellation = default)
        {
            if (_flushes is { } held)
                await held.Task.WaitAsync(cancellation);
            while (_deletes.TryDequeue(out var user))
                Rows.TryRemove(user, out _);
        }
    }
}
