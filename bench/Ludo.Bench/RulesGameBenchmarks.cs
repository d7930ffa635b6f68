using BenchmarkDotNet.Attributes;
using Ludo.Rules;

namespace Ludo.Bench;

/// <summary>
/// Whole computer-only 4-player games through the rules' match state (the dice generator, BeginTurn, Roll, the
/// computer's choice and Move, with every guard). The baseline is the same loop with an "always the first
/// candidate" chooser, so the ratio shows what the computer opponent costs; games per second = 1 / mean.
/// </summary>
[MemoryDiagnoser]
public class RulesGameBenchmarks
{
    /// <summary>Games per benchmark invocation; each game uses its own seed.</summary>
    public const int GamesPerOp = 100;

    private readonly GameSimulator _computer = new(GameSimulator.DefaultSeats(4), MoveChooser.Computer);
    private readonly GameSimulator _firstCandidate = new(GameSimulator.DefaultSeats(4), MoveChooser.FirstCandidate);
    private ulong _seed;

    [Benchmark(Baseline = true, OperationsPerInvoke = GamesPerOp)]
    public int FirstCandidateGame() => PlayGames(_firstCandidate);

    [Benchmark(OperationsPerInvoke = GamesPerOp)]
    public int ComputerGame() => PlayGames(_computer);

    private int PlayGames(GameSimulator sim)
    {
        var rolls = 0;
        for (var i = 0; i < GamesPerOp; i++)
        {
            sim.Play(_seed++);
            rolls += sim.Rolls;
        }
        return rolls;
    }
}
