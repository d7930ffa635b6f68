using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Ludo.Client.Game;
using Ludo.Client.Lobby;
using Ludo.Client.Services;
using Ludo.Engine.Core;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>
/// A whole 4-player computer-only game through the real table controller (which plays it on the rules' match
/// state), scheduler, coroutines and tweens, headless, stepping the virtual clock at 60 fps. Baselines in the same
/// run: the same number of frames of an empty main loop, and the same kind of game through the match state alone.
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    public const ulong Seed = 7;

    private int _frames;
    private int _liveComponents;
    private readonly GameSimulator _rulesOnly = new(GameSimulator.DefaultSeats(4), MoveChooser.Computer);

    [GlobalSetup]
    public void Setup()
    {
        // Two games first, so the printed figures are of compiled code, as the measured ones are.
        HeadlessTable.Play(Seed + 1);
        HeadlessTable.Play(Seed + 2);
        var run = HeadlessTable.Play(Seed);
        _frames = run.Frames;
        _liveComponents = run.LiveComponents;
        Console.WriteLine($"// table game: {run.Frames} frames, {run.GameSeconds:F0} s of game time, " +
                          $"steady state {run.SteadyBytesPerFrame:F2} B/frame over {run.SteadyFrames} frames " +
                          $"(the result frame {run.ResultFrameBytes} B), " +
                          $"update {run.MicrosecondsPerFrame:F2} us/frame (single stopwatch run), {run.LiveComponents} live components");
    }

    [Benchmark(Baseline = true)]
    public long EmptyLoopSameFrames()
    {
        var loop = new MainLoop();
        for (var i = 0; i < _frames; i++)
            loop.Update(HeadlessTable.Frame);
        return loop.Time.FrameCount;
    }

    /// <summary>The loop's own cost for as many live components as the table has, each doing nothing.</summary>
    [Benchmark]
    public long IdleComponentsSameFrames()
    {
        var loop = new MainLoop();
        var root = loop.Canvas.CreateChild("Idle");
        for (var i = 0; i < _liveComponents; i++)
            root.CreateChild("N").AddComponent<IdleComponent>();
        for (var i = 0; i < _frames; i++)
            loop.Update(HeadlessTable.Frame);
        return loop.Time.FrameCount;
    }

    private sealed class IdleComponent : Ludo.Engine.Nodes.Component
    {
    }

    [Benchmark]
    public int WholeComputerGameOnTable() => HeadlessTable.Play(Seed).Frames;

    [Benchmark]
    public int WholeComputerGameRulesOnly()
    {
        _rulesOnly.Play(Seed);
        return _rulesOnly.Rolls;
    }
}

/// <summary>Runs one all-computer game on the real game scene with silent services.</summary>
public static class HeadlessTable
{
    public const double Frame = 1.0 / 60;

    public readonly record struct Run(int Frames, double GameSeconds, int SteadyFrames, double SteadyBytesPerFrame,
        double MicrosecondsPerFrame, int LiveComponents, long ResultFrameBytes);

    public static Run Play(ulong seed, int maxFrames = 2_000_000)
    {
        var services = new SilentServices();
        var loop = new MainLoop();
        LGameController? table = null;
        loop.Scenes.Register(GameScene.SceneName, root => table = GameScene.Build(root, services, new GameSceneOptions { Seed = seed }));
        loop.Scenes.Load(GameScene.SceneName);
        var frames = 0;
        // Scene build and the start countdown are set-up; the steady state is the play after the first turn.
        while (frames < maxFrames && table?.CurrentTurn == null && !services.Done)
        {
            loop.Update(Frame);
            frames++;
        }
        var steadyStart = frames;
        var live = loop.LiveComponentCount;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var beforeFrame = bytes;
        var clock = Stopwatch.StartNew();
        while (frames < maxFrames && !services.Done)
        {
            beforeFrame = GC.GetAllocatedBytesForCurrentThread();
            loop.Update(Frame);
            frames++;
        }
        clock.Stop();
        var end = GC.GetAllocatedBytesForCurrentThread();
        // The last frame builds the result list and opens the result: the end of the game, not play.
        var steady = frames - steadyStart - 1;
        var steadyBytes = beforeFrame - bytes;
        return new Run(frames, loop.Time.GameTime, steady, steady > 0 ? (double)steadyBytes / steady : 0,
            steady > 0 ? clock.Elapsed.TotalMicroseconds / (steady + 1) : 0, live, end - beforeFrame);
    }

    private sealed class SilentServices : IGameServices
    {
        private readonly TableInfoModel _table = OfflineSeats.VsComputerTable(4, PinColor.red);
        private readonly UserProfileModel _profile = new() { UserId = "bench" };
        public bool Done;

        public UserProfileModel GetUserProfile() => _profile;
        public TableInfoModel GetTableInfo() => _table;

        public List<LPlayerData> GetPlayersGameData()
        {
            var seats = OfflineSeats.VsComputer("bench", 4);
            foreach (var s in seats)
                s.IsBot = true;
            return seats;
        }

        public void Play(AUDIO audio) { }
        public void StopBackgroundMusic() { }
        public void LoadLobby(string? toastMessage = null) => Done = true;
        public void ShowResult(List<LWinningDataModel> list, Action onBackToLobby, bool isLocalGame) => Done = true;
        public void ShowMenu(GameType gameType) { }
        public void ShowToast(string message) { }
        public void HideWaitingMessage() { }
        public void HideLoader() { }
        public void RequestGarbageCollection() { }
    }
}
