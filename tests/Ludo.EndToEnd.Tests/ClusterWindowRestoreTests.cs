using System.Diagnostics;
using System.Globalization;
using Ludo.Desktop.Tests;
using Ludo.Protocol;
using Ludo.Rules;
using Ludo.Server.Tests.Support;
using Ludo.Server.Tests.Tables;
using Xunit.Abstractions;

namespace Ludo.EndToEnd.Tests;

/// <summary>A cluster of node processes, nginx and a window: heavy, so it runs by itself.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterWindowCollection
{
    public const string Name = "Cluster window";
}

/// <summary>Skipped, with the reason, where PostgreSQL or nginx is missing (.ci/run installs both).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if ((PostgresCluster.Missing ?? INeedsNginx.Missing) is { } missing)
        {
            Skip = missing;
        }
    }
}

/// <summary>
/// A real window pointed at the cluster's front, as a player's game is, plays an online table for two against a
/// headless player on the official hub client. The window's node, which holds its connection and the room, is killed
/// with SIGKILL mid-game: the window reconnects through the front, rejoins and must show the board the server
/// stored, and the game goes on to the window's result.
/// </summary>
[Collection(ClusterWindowCollection.Name)]
public sealed class ClusterWindowRestoreTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>What the outage may have left over the table: its loader, a message dialog, the drop's toast.</summary>
    private static readonly string[] StaleDialogs = ["LoaderDialog", "DataLoaderDialog", "InfoDialog", "ConfirmationDialog", "ExitGameDialog", "GameMenu", "Toast"];
    private readonly string _dir = TestPaths.Artifacts("window_restore");
    private ClusterProcess? _cluster;
    private TablePlayer? _other;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_other is not null)
        {
            await _other.DisposeAsync();
        }
        _cluster?.Dispose();
    }

    /// <summary>
    /// Turns at a pace the window follows. A turn nobody plays waits 20 s and never puts a player out: that is the
    /// pause in which the node dies and the window comes back, with nothing moving on the board meanwhile.
    /// </summary>
    private static Dictionary<string, string> Pacing() => new()
    {
        ["LUDO_Ludo__StartDelaySeconds"] = "0.5",
        ["LUDO_Ludo__FirstTurnDelaySeconds"] = "1",
        ["LUDO_Ludo__RollDelaySeconds"] = "0.4",
        ["LUDO_Ludo__StepSeconds"] = "0.15",
        ["LUDO_Ludo__CutSeconds"] = "0.3",
        ["LUDO_Ludo__TableActionTimeSeconds"] = "20",
        ["LUDO_Ludo__TimerGraceSeconds"] = "0.5",
        ["LUDO_Ludo__MaxTurnSkip"] = "0",
        ["LUDO_Ludo__FillWaitSeconds"] = "120",
    };

    private string Script(string mobile) => $"""
        waitfor InputFieldMobileNo 60
        click InputFieldMobileNo
        type {mobile}
        click BtnLogin
        waitfor InputFieldOtp 30
        wait 0.5
        click InputFieldOtp
        typefile {_dir}/otp.txt 30
        key Enter
        waitfor BtnPlayOnlineGame 60
        {WindowRun.CompleteProfile}
        click BtnPlayOnlineGame
        waitfor ItemBet_0 30
        click ToggleClassic
        wait 1
        click ItemBet_0
        waitfor ToggleAutoRoll 120
        wait 2
        click ToggleAutoRoll
        untilfile {_dir}/freeze 120
        key D1
        wait 0.4
        end
        # the last move's walk may still be under way on a loaded machine
        wait 3
        shot {_dir}/before.png
        waitfor LoaderDialog 60
        shot {_dir}/reconnecting.png
        waitgone LoaderDialog 90
        shot {_dir}/back.png
        wait 1
        shot {_dir}/restored.png
        waitfile {_dir}/play 60
        until TxtDiceProof 120
        key D1
        wait 0.4
        end
        wait 1
        shot {_dir}/result.png
        quit
        """;

    [ClusterFact]
    public async Task A_window_whose_node_is_killed_mid_game_reconnects_and_shows_the_stored_board_and_plays_on()
    {
        foreach (var f in Directory.GetFiles(_dir))
        {
            File.Delete(f);
        }
        var data = Path.Combine(_dir, "data");
        var runtime = Path.Combine(_dir, "run");
        foreach (var d in new[] { data, runtime })
        {
            if (Directory.Exists(d))
            {
                Directory.Delete(d, true);
            }
        }
        var settings = Pacing();
        if (Environment.GetEnvironmentVariable("LUDO_KEEP_CLUSTER") == "1")
        {
            settings["KEEP"] = "1";
        }
        _cluster = new ClusterProcess(2, settings);
        var started = _cluster.Start();
        Assert.True(started.Code == 0, started.Output);
        var cluster = _cluster;

        var mobile = "98461" + Random.Shared.Next(10_000, 100_000).ToString(CultureInfo.InvariantCulture);
        var scriptPath = Path.Combine(_dir, "script.txt");
        File.WriteAllText(scriptPath, Script(mobile));
        var window = Task.Run(() => WindowRun.Online(data, runtime, TimeSpan.FromMinutes(4),
            "--server", cluster.Front.Replace("http://", "", StringComparison.Ordinal), "--key", ServerHarness.Key,
            "--script", scriptPath, "--controls", "--log"));
        try
        {
            // A backend elsewhere texts a real phone: the test reads the code from the node that sent it and hands it
            // to the window's script.
            var code = await PollAsync(() => CodeFor(cluster, mobile), TimeSpan.FromSeconds(60), window, "no code was sent to the window's number");
            WriteAtomically(Path.Combine(_dir, "otp.txt"), code);

            // The window's join makes the room, on the node of its connection.
            var (roomNode, roomId) = await PollAsync<RoomAt>(() => CreatedRoom(cluster), TimeSpan.FromSeconds(90), window, "the window made no room");
            var otherNode = roomNode == 1 ? 2 : 1;
            _other = await TablePlayer.SignInAsync(cluster.Node(otherNode), cluster.LastCode, "98462" + Random.Shared.Next(10_000, 100_000).ToString(CultureInfo.InvariantCulture));
            var other = _other;
            await other.JoinOnlineAsync(GameMode.CLASSIC, 2, 0);
            Assert.True(await other.WaitAsync(() => other.Room is not null), "no room for the headless player: " + other.JoinFailure);
            Assert.Equal(roomId, other.Room!.RoomId);
            Assert.True(await other.WaitAsync(() => other.Moves >= 8, TimeSpan.FromSeconds(90)), "the game did not get under way: " + other.Tail());
            var windowUser = other.Read(() => other.Players.Single(p => p.UserId != other.UserId));
            var windowSeat = windowUser.Pos;

            // Hold the headless player's next turn: nothing moves until it rolls, or the 20 s run out.
            other.AutoPlay = false;
            Assert.True(await other.WaitAsync(() => other.HoldsTurn, TimeSpan.FromSeconds(60)), "the headless player's turn did not come: " + other.Tail());
            var live = other.Read(other.Board);
            var syncsBefore = other.Read(() => other.Events.Count(e => e.Code == (int)LEventCode.SYNC_GAME_DATA));
            WriteAtomically(Path.Combine(_dir, "freeze"), "");
            await PollAsync(() => File.Exists(Path.Combine(_dir, "before.png.controls.tsv")) ? "" : null, TimeSpan.FromSeconds(30), window, "no shot before the kill");

            var killedAt = DateTime.UtcNow;
            cluster.KillNode(roomNode);
            await PollAsync(() => File.Exists(Path.Combine(_dir, "restored.png.controls.tsv")) ? "" : null, TimeSpan.FromSeconds(90), window, "the window did not come back");
            // The first frame without the loader: the table is back.
            var shown = File.GetLastWriteTimeUtc(Path.Combine(_dir, "back.png")) - killedAt;
            output.WriteLine($"board shown again {shown.TotalSeconds:0.0} s after the kill (window's node {roomNode}, room {roomId})");

            // What the continued room sent from its stored turn: the board and the turn, to the player who never dropped.
            Assert.True(await other.WaitAsync(() => other.Events.Count(e => e.Code == (int)LEventCode.SYNC_GAME_DATA) > syncsBefore, TimeSpan.FromSeconds(30)),
                "the continued room sent no board: " + other.Tail());
            var stored = other.Read(() => Board(other.LastSync!));
            Assert.Equal(live, stored);
            // and the stored turn: the held seat's again (the copy takes it only from the turn the room sends).
            Assert.True(await other.WaitAsync(() => other.HoldsTurn), "the continued room did not give the turn back to the held seat: " + other.Tail());
            Assert.Contains(Enumerable.Range(1, 2).Where(n => n != roomNode).SelectMany(cluster.Log), l => l.Contains(roomId + ":::activated from stored state", StringComparison.Ordinal));

            // The window shows it: every pawn of both seats where the server has it, the held seat's die standing out,
            // and nothing left over from the outage.
            foreach (var shot in new[] { "before.png", "restored.png" })
            {
                var controls = ShownControl.Read(Path.Combine(_dir, shot));
                AssertShowsBoard(controls, stored, windowSeat, shot);
                Assert.Equal(SeatMap.CornerOf(other.MyPos, windowSeat), TurnCorner(controls));
                Assert.DoesNotContain(controls, c => StaleDialogs.Contains(c.Name));
            }
            Assert.Contains(ShownControl.Read(Path.Combine(_dir, "reconnecting.png")), c => c.Name == "LoaderDialog");

            // Play on: the held turn is rolled, the window plays its own turns again, then the headless player leaves
            // and the window's result comes up.
            // Rolls, not moves: with its pawns in the yard the window may have nothing to move for several turns.
            var rollsBefore = other.Read(() => WindowRolls(other, windowUser.UserId!));
            var skipsBefore = other.Read(() => WindowSkips(other, windowUser.UserId!));
            await other.PlayHeldTurnAsync();
            WriteAtomically(Path.Combine(_dir, "play"), "");
            Assert.True(await other.WaitAsync(() => WindowRolls(other, windowUser.UserId!) >= rollsBefore + 2, TimeSpan.FromSeconds(60)),
                "the window's seat did not play after the restore: " + other.Tail());
            // and none of its turns ran out: the window itself takes them, not the server's timer.
            Assert.Equal(skipsBefore, other.Read(() => WindowSkips(other, windowUser.UserId!)));
            await other.EventAsync(LEventCode.GAME_LEAVE_REQUEST, EventMaps.UserOnly(other.UserId));
            var run = await window.WaitAsync(TimeSpan.FromMinutes(2));
            File.WriteAllText(Path.Combine(_dir, "window.log"), run.Stdout + run.Stderr);
            Assert.True(run.ExitCode == 0, "window: " + run.Stderr);
            var result = ShownControl.Read(Path.Combine(_dir, "result.png")).Select(c => c.Name).ToHashSet();
            Assert.Contains("TxtDiceProof", result);
            Assert.Contains("BannerYouWin", result);
        }
        finally
        {
            if (!window.IsCompleted)
            {
                // The window's own timeout ends it; its output is wanted for the failure either way.
                try
                {
                    var run = await window.WaitAsync(TimeSpan.FromMinutes(4));
                    File.WriteAllText(Path.Combine(_dir, "window.log"), run.Stdout + run.Stderr);
                }
                catch (Exception e) when (e is TimeoutException)
                {
                }
            }
        }
    }

    /// <summary>Rolls of the window's seat that the headless player saw.</summary>
    private static int WindowRolls(TablePlayer other, string windowUser) => Seen(other, LEventCode.ON_DICE_ROLL_RESPONSE, windowUser);

    /// <summary>Turns of the window's seat that ran out.</summary>
    private static int WindowSkips(TablePlayer other, string windowUser) => Seen(other, LEventCode.TURN_SKIP, windowUser);

    private static int Seen(TablePlayer other, LEventCode code, string user) =>
        other.Events.Count(e => e.Code == (int)code && e.Json.Contains("\"" + user + "\"", StringComparison.Ordinal));

    /// <summary>Positions by seat and pawn from a board sync; -1 where a seat is empty or a pawn in its yard.</summary>
    private static int[,] Board(List<SyncGameDataModel> sync)
    {
        var board = new int[4, 4];
        for (var s = 0; s < 4; s++)
        {
            for (var p = 0; p < 4; p++)
            {
                board[s, p] = -1;
            }
        }
        foreach (var seat in sync)
        {
            foreach (var pawn in seat.PawnData ?? [])
            {
                board[seat.Pos, pawn.Index] = pawn.Position;
            }
        }
        return board;
    }

    /// <summary>Every pawn of the seated players stands on the cell of its position (a pawn of a stack may sit a
    /// little aside, never a cell away), and a pawn in its yard on none of the track.</summary>
    private static void AssertShowsBoard(List<ShownControl> controls, int[,] board, int viewerSeat, string shot)
    {
        var cells = controls.Where(c => c.Name.StartsWith("Cell_", StringComparison.Ordinal))
            .ToDictionary(c => int.Parse(c.Name[5..], CultureInfo.InvariantCulture), Centre);
        Assert.True(cells.Count == BoardLayout.CellCount, shot + ": " + cells.Count + " cells listed");
        var pitch = Distance(cells[BoardLayout.GetCell(0, 0).Id], cells[BoardLayout.GetCell(0, 1).Id]);
        var problems = new List<string>();
        foreach (var seat in new[] { 0, 1, 2, 3 }.Where(s => Enumerable.Range(0, 4).Any(p => board[s, p] >= 0) || s == viewerSeat))
        {
            var corner = SeatMap.CornerOf(seat, viewerSeat);
            for (var p = 0; p < 4; p++)
            {
                var pawn = controls.FirstOrDefault(c => c.Name == $"Pawn_{corner}_{p}");
                if (pawn is null)
                {
                    problems.Add($"seat {seat} pawn {p}: not shown");
                    continue;
                }
                var at = Centre(pawn);
                var nearest = cells.MinBy(c => Distance(c.Value, at));
                if (board[seat, p] < 0)
                {
                    if (Distance(nearest.Value, at) < pitch * 0.5f)
                    {
                        problems.Add($"seat {seat} pawn {p}: in its yard for the server, on cell {nearest.Key} in the window");
                    }
                    continue;
                }
                var want = BoardLayout.GetCell(corner, board[seat, p]).Id;
                if (Distance(cells[want], at) > pitch * 0.5f)
                {
                    problems.Add($"seat {seat} pawn {p}: at {board[seat, p]} (cell {want}) for the server, nearest cell {nearest.Key} in the window");
                }
            }
        }
        Assert.True(problems.Count == 0, shot + ": " + string.Join("; ", problems));
    }

    /// <summary>The corner whose die stands out (the turn's), the others sit back smaller.</summary>
    private static int TurnCorner(List<ShownControl> controls)
    {
        var dice = controls.Where(c => c.Name.StartsWith("DicePanel_", StringComparison.Ordinal)).ToList();
        var largest = dice.MaxBy(c => c.Width)!;
        Assert.True(dice.Count(c => c.Width > largest.Width * 0.95f) == 1, "no single die stands out: " + string.Join(", ", dice.Select(d => d.Name + " " + d.Width)));
        var seat = int.Parse(largest.Name["DicePanel_".Length..], CultureInfo.InvariantCulture);
        return seat;
    }

    private static (float X, float Y) Centre(ShownControl c) => (c.X + c.Width / 2, c.Y + c.Height / 2);

    private static float Distance((float X, float Y) a, (float X, float Y) b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static string? CodeFor(ClusterProcess cluster, string mobile)
    {
        try
        {
            return cluster.LastCode(mobile);
        }
        catch (InvalidOperationException)
        {
            // Nothing sent to that number yet.
            return null;
        }
    }

    private sealed record RoomAt(int Node, string RoomId);

    private static RoomAt? CreatedRoom(ClusterProcess cluster)
    {
        for (var n = 1; n <= cluster.Nodes; n++)
        {
            var line = cluster.Log(n).FirstOrDefault(l => l.Contains("RoomGrain:::", StringComparison.Ordinal) && l.Contains(":::created::", StringComparison.Ordinal));
            if (line is not null)
            {
                var parts = line[line.IndexOf("RoomGrain:::", StringComparison.Ordinal)..].Split(":::");
                return new RoomAt(n, parts[2]);
            }
        }
        return null;
    }

    private static async Task<T> PollAsync<T>(Func<T?> read, TimeSpan within, Task<WindowRun.Result> window, string failure)
        where T : class
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (read() is { } value)
            {
                return value;
            }
            if (window.IsCompleted)
            {
                var run = await window;
                Assert.Fail(failure + "; the window ended with " + run.ExitCode + ": " + run.Stderr);
            }
            await Task.Delay(100);
        }
        Assert.Fail(failure);
        return default!;
    }

    private static void WriteAtomically(string path, string text)
    {
        File.WriteAllText(path + ".tmp", text);
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
