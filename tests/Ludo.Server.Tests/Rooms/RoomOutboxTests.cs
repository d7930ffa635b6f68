/*
 * Exercises the outbox that runs work posted by a room plug-in and hands each result to a
 * callback. Every test seats a player in a room driven by the nested plug-in, raises events whose
 * codes make it post work, waits for the outbox to go idle and then checks what was recorded. The
 * plug-in shares two thread-safe collections with the test instance: numbered gates that hold work
 * back until a test opens them, and notes that record what ran and in which order. A gate has to
 * be opened before the idle wait, because work held on it keeps the outbox busy.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Rooms;
using Ludo.Server.Storage;
using Ludo.Server.Tests.Accounts;
using Ludo.Server.Tests.Support;
using Ludo.Server.Wallet;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Rooms;

/// <summary>Room plug-ins hand slow work to the outbox and get its outcome back under the room's lock.</summary>
public sealed class RoomOutboxTests : IDisposable
{
    private const string Lobby = "ONLINE_CLASSIC_2_10";
    private const string Plugin = "Settling";
    private readonly AccountHarness _accounts;
    /// <summary>
    /// Written from posted work as well as from callbacks, so it must be thread-safe; its first-in
    /// order is what lets a test compare the order of callbacks.
    /// </summary>
    private readonly ConcurrentQueue<string> _notes = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<long>> _gates = new();

    /// <summary>
    /// Passing this instance to the plug-in is what joins the two sides. The field initializers
    /// have run by then, so notes and gates exist before a plug-in can use them.
    /// </summary>
    public RoomOutboxTests() =>
        _accounts = new AccountHarness(services: s => s.AddRoomPlugin(Plugin, (sp, _) => new SettlingPlugin(this, sp.GetRequiredService<WalletService>())));

    public void Dispose() => _accounts.Dispose();

    private ServerHarness Server => _accounts.Server;

    private RoomOutbox Outbox => Server.Services.GetRequiredService<RoomOutbox>();

    /// <summary>
    /// Whichever side asks first, test or work, creates the gate and the other gets the same one,
    /// so opening it early loses nothing. Asynchronous continuations keep the waiting work from
    /// running inside the test's own SetResult call.
    /// </summary>
    private TaskCompletionSource<long> Gate(int n) => _gates.GetOrAdd(n, _ => new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>
    /// A fresh GUID in the room name keeps seats apart. The RoomInfo comes from the join reply and
    /// is what later events and the leave call need to address the room.
    /// </summary>
    private async Task<(TestConnection Who, RoomInfo Room)> SeatAsync(string userId, int emptyRoomTtl = 360)
    {
        var who = Server.Connect(userId);
        await who.CreateAndJoinAsync(Lobby, "t-" + Guid.NewGuid().ToString("N"), ServerHarness.Options2(emptyTtl: emptyRoomTtl), plugin: Plugin);
        return (who, who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined));
    }

    private static JsonElement Data(object value) => JsonSerializer.SerializeToElement(value);

    [Fact]
    public async Task Work_runs_while_the_room_keeps_playing_and_results_come_back_under_the_lock_in_posting_order()
    {
        var (who, room) = await SeatAsync("u1");

        // Event 1 posts slow work (held until released), event 2 posts quick work; event 3 is play meanwhile.
        await who.EventAsync(room, "1", Data(new { N = 1 }));
        await who.EventAsync(room, "1", Data(new { N = 2 }));
        // Work 2 may finish now, but work 1 was posted earlier and is still held, so the callback
        // for 2 has to wait. That is why no note starting with "done" may exist a few lines below.
        Gate(2).SetResult(20);
        await who.EventAsync(room, "3", null);
        Assert.Contains("played while work 1 was out", _notes);
        Assert.DoesNotContain(_notes, n => n.StartsWith("done", StringComparison.Ordinal));

        Gate(1).SetResult(10);
        await Outbox.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));

        // Work 2 was released first, yet 1 must be reported first: posting order decides, not
        // finishing order.
        Assert.Equal(["done 1 = 10 under the lock", "done 2 = 20 under the lock"], _notes.Where(n => n.StartsWith("done", StringComparison.Ordinal)));
        // The callbacks speak to the players like any plug-in code.
        Assert.Equal(["10", "20"], who.Received<BaseDataModel>(NetworkConstent.Client.EventResponse).Where(e => e.Method == "4").Select(e => e.Data!.Value.GetRawText()));
    }

    [Fact]
    public async Task Failed_work_comes_back_as_a_failure_and_work_outliving_its_room_still_finishes_without_a_callback()
    {
        // The room goes as soon as it is empty.
        var (who, room) = await SeatAsync("u2", emptyRoomTtl: 0);

        await who.EventAsync(room, "1", Data(new { N = 5 }));
        // The exception is rethrown where the work awaits its gate, leaves the work, and should
        // arrive in the callback as a result with Succeeded false and this message.
        Gate(5).SetException(new TimeoutException("database busy"));
        await Outbox.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("failed 5: database busy", _notes);

        await who.EventAsync(room, "1", Data(new { N = 6 }));
        await who.LeaveAsync(room);
        // The room must be gone before gate 6 opens; otherwise its callback could still run and
        // the last assertion would prove nothing.
        Assert.Empty(Server.Directory.Rooms());
        Gate(6).SetResult(60);
        await Outbox.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));

        // This note comes from the work's own finally block, so it appears even though no callback
        // follows.
        Assert.Contains("work 6 finished", _notes);
        Assert.DoesNotContain(_notes, n => n.StartsWith("done 6", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_settlement_posted_twice_with_its_hand_as_the_key_pays_the_winner_once()
    {
        long winner;
        // The account is committed before any settlement is posted, since that work runs apart
        // from this unit and needs the winner to exist.
        await using (var unit = await Server.Services.GetRequiredService<IDatabase>().BeginAsync())
        {
            winner = (await Server.Services.GetRequiredService<IAccountStore>().CreateAsync(unit, "9800000001", true, "w", "", null, 0m)).Id;
            await unit.CommitAsync();
        }
        var (who, room) = await SeatAsync("u3");

        // Both events lead to the same wallet key, as the plug-in builds it from the room id and a
        // fixed hand number.
        await who.EventAsync(room, "7", Data(new { Winner = winner }));
        await who.EventAsync(room, "7", Data(new { Winner = winner }));
        await Outbox.WhenIdleAsync().WaitAsync(TimeSpan.FromSeconds(10));

        // The repeat reports the balance left by the first, 1800; a second payment would have
        // shown 3600.
        Assert.Equal(["settled Applied 1800", "settled AlreadyApplied 1800"], _notes.Where(n => n.StartsWith("settled", StringComparison.Ordinal)));
        Assert.Equal(1800, (await Server.Services.GetRequiredService<WalletService>().BalanceAsync(winner)).Winning);
    }

    /// <summary>Code 1 posts work that waits for its gate and answers code 4 with the value; code 3 is play; code 7
    /// settles the room's first hand through the wallet.</summary>
    private sealed class SettlingPlugin(RoomOutboxTests test, WalletService wallet) : IRoomPlugin
    {
        /// <summary>
        /// Numbers of work whose callback has not run yet. OnEvent and the callbacks touch this
        /// plain set, the posted work does not, so it relies on both running under the room's lock.
        /// </summary>
        private readonly HashSet<int> _out = [];

        public void OnEvent(IRoomContext room, IRoomPlayer sender, int code, BaseDataModel envelope)
        {
            // The cast reaches the concrete room's lock, which the callback queries to prove that
            // its own thread holds it.
            var context = (Room)room;
            switch (code)
            {
                case 1:
                    var n = envelope.Data!.Value.GetProperty("N").GetInt32();
                    _out.Add(n);
                    room.Post($"work {n}", async _ =>
                    {
                        try
                        {
                            return await test.Gate(n).Task;
                        }
                        finally
                        {
                            // In the finally block, so the note is written whether the gate yields
                            // a value or an exception.
                            test._notes.Enqueue($"work {n} finished");
                        }
                    }, result =>
                    {
                        _out.Remove(n);
                        test._notes.Enqueue(result.Succeeded
                            ? $"done {n} = {result.Value}{(context.Gate.IsHeldByCurrentThread ? " under the lock" : "")}"
                            : $"failed {n}: {result.Error!.Message}");
                        if (result.Succeeded)
                        {
                            room.SendEvent(null, "4", result.Value);
                        }
                    });
                    break;
                case 3:
                    // With 1 and 2 both out, Min gives 1, which makes the expected note
                    // predictable although a set has no order.
                    test._notes.Enqueue(_out.Count > 0 ? $"played while work {_out.Min()} was out" : "played");
                    break;
                case 7:
                    var winner = envelope.Data!.Value.GetProperty("Winner").GetInt64();
                    // The room id in the key keeps hand 1 of one room distinct from hand 1 of
                    // another.
                    room.Post("settle hand 1", ct => wallet.ApplyAsync("settlement", room.RoomId + ":hand:1",
                        [new WalletEntry(winner, CoinBucket.Winning, 1800)], ct),
                        result => test._notes.Enqueue($"settled {result.Value!.Outcome} {result.Value.Balances[winner].Winning}"));
                    break;
            }
        }
    }
}
