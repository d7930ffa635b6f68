using System.Text.Json;
using System.Text.Json.Serialization;
using Ludo.Protocol;
using Ludo.Rules;

namespace Ludo.Server.Tables;

/// <summary>What happened in a hand, in order: enough to play it again through a fresh match state.</summary>
public enum HandStepKind
{
    Roll = 0,
    Move = 1,
    Forfeit = 2,
}

/// <summary>One step: a roll (value, roll index, even/odd choice, made by the server), a move (pawn) or a forfeit.</summary>
public readonly record struct HandStep(
    [property: JsonPropertyName("k")] HandStepKind Kind,
    [property: JsonPropertyName("s")] int Seat,
    [property: JsonPropertyName("v")] int Value,
    [property: JsonPropertyName("i")] int RollIndex,
    [property: JsonPropertyName("c")] NumberChoice Choice,
    [property: JsonPropertyName("a")] bool Auto);

/// <summary>The recorded steps of a hand and their replay.</summary>
public static class HandLog
{
    private static readonly JsonSerializerOptions Json = new() { Converters = { new JsonStringEnumConverter() } };

    public static string Serialize(IReadOnlyList<HandStep> steps) => JsonSerializer.Serialize(steps, Json);

    public static List<HandStep> Parse(string json) => JsonSerializer.Deserialize<List<HandStep>>(json, Json) ?? [];

    /// <summary>Plays the steps through a new match of <paramref name="seats"/>; throws at the first step the rules refuse.</summary>
    public static MatchState Replay(ReadOnlySpan<int> seats, GameMode mode, int maxPlayer, IReadOnlyList<HandStep> steps)
    {
        var match = new MatchState(seats, MatchMode.FromGameMode((int)mode), maxPlayer);
        foreach (var step in steps)
        {
            switch (step.Kind)
            {
                case HandStepKind.Roll:
                    if (match.Phase == MatchPhase.BetweenTurns && match.BeginTurn().Seat != step.Seat)
                    {
                        throw new InvalidOperationException($"Roll {step.RollIndex}: not seat {step.Seat}'s turn.");
                    }
                    if (match.Roll(step.Seat, step.Value).IsRefused)
                    {
                        throw new InvalidOperationException($"Roll {step.RollIndex} refused.");
                    }
                    break;
                case HandStepKind.Move:
                    if (match.Move(step.Seat, step.Value).IsRefused)
                    {
                        throw new InvalidOperationException($"Move of seat {step.Seat} pawn {step.Value} refused.");
                    }
                    break;
                case HandStepKind.Forfeit:
                    if (match.Forfeit(step.Seat) != MatchRefusal.None)
                    {
                        throw new InvalidOperationException($"Forfeit of seat {step.Seat} refused.");
                    }
                    break;
            }
        }
        return match;
    }
}
