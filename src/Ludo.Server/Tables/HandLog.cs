using System.Globalization;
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

    /// <summary>
    /// The steps in the short form a stored table keeps: a room writes its whole state at every turn, so the hand's
    /// log is most of what the database writes. "R0.5;M0.2;F1.0": kind, seat, value; a roll's index is the last
    /// roll's plus one (the first is 0), anything else's -1, unless "#n" follows; "~n" a number choice other than
    /// ALL, "!" a step made for the player.
    /// </summary>
    public static string Pack(IReadOnlyList<HandStep> steps)
    {
        var text = new System.Text.StringBuilder(steps.Count * 6);
        var lastRoll = -1;
        foreach (var step in steps)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }
            text.Append(step.Kind switch { HandStepKind.Roll => 'R', HandStepKind.Move => 'M', _ => 'F' })
                .Append(step.Seat.ToString(CultureInfo.InvariantCulture)).Append('.').Append(step.Value.ToString(CultureInfo.InvariantCulture));
            var implied = step.Kind == HandStepKind.Roll ? lastRoll + 1 : -1;
            if (step.RollIndex != implied)
            {
                text.Append('#').Append(step.RollIndex.ToString(CultureInfo.InvariantCulture));
            }
            if (step.Choice != NumberChoice.ALL)
            {
                text.Append('~').Append(((int)step.Choice).ToString(CultureInfo.InvariantCulture));
            }
            if (step.Auto)
            {
                text.Append('!');
            }
            if (step.Kind == HandStepKind.Roll)
            {
                lastRoll = step.RollIndex;
            }
        }
        return text.ToString();
    }

    /// <summary>Steps from <see cref="Pack"/>'s form, or from the JSON of <see cref="Serialize"/> (tables stored
    /// before the short form). Throws <see cref="FormatException"/> on anything else.</summary>
    public static List<HandStep> Unpack(string text)
    {
        if (text.StartsWith('['))
        {
            return Parse(text);
        }
        var steps = new List<HandStep>();
        var lastRoll = -1;
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var kind = part[0] switch
            {
                'R' => HandStepKind.Roll,
                'M' => HandStepKind.Move,
                'F' => HandStepKind.Forfeit,
                _ => throw new FormatException($"Unknown step \"{part}\"."),
            };
            var at = 1;
            var seat = Number(part, ref at);
            if (at >= part.Length || part[at++] != '.')
            {
                throw new FormatException($"Step \"{part}\" has no value.");
            }
            var value = Number(part, ref at);
            var index = kind == HandStepKind.Roll ? lastRoll + 1 : -1;
            var choice = NumberChoice.ALL;
            var auto = false;
            while (at < part.Length)
            {
                switch (part[at++])
                {
                    case '#':
                        index = Number(part, ref at);
                        break;
                    case '~':
                        choice = (NumberChoice)Number(part, ref at);
                        break;
                    case '!':
                        auto = true;
                        break;
                    default:
                        throw new FormatException($"Step \"{part}\" has an unknown mark.");
                }
            }
            steps.Add(new HandStep(kind, seat, value, index, choice, auto));
            if (kind == HandStepKind.Roll)
            {
                lastRoll = index;
            }
        }
        return steps;
    }

    private static int Number(string text, ref int at)
    {
        var start = at;
        if (at < text.Length && text[at] == '-')
        {
            at++;
        }
        while (at < text.Length && char.IsAsciiDigit(text[at]))
        {
            at++;
        }
        return int.TryParse(text.AsSpan(start, at - start), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"Step \"{text}\": no number at {start}.");
    }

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
