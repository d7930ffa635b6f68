using System.Globalization;
using System.Text;
using Ludo.Protocol;

namespace Ludo.Client.Game;

/// <summary>
/// The rolls of one online hand as this device saw them, checked against the seed the table reveals with the
/// result: the seed must hash to the commitment published at the hand's start and give every seen roll.
/// </summary>
public sealed class DiceRollLog
{
    public const string VerifiedText = "Dice verified";
    public const string NoProofText = "Dice not verifiable";

    private readonly SortedDictionary<int, Entry> _rolls = new();

    public readonly record struct Entry(int Index, int Value, NumberChoice Choice, string? UserId);

    public string? HandId { get; private set; }
    public string? Commitment { get; private set; }
    public string? Seed { get; private set; }

    /// <summary>The verdict once the result came ("Dice verified", or the first roll that does not match).</summary>
    public string? Verdict { get; private set; }

    /// <summary>True when every seen roll matched a seed that matched the commitment.</summary>
    public bool IsVerified { get; private set; }

    public int Count => _rolls.Count;

    public IEnumerable<Entry> Rolls => _rolls.Values;

    public void BeginHand(string? handId, string? commitment)
    {
        if (handId == HandId && commitment == Commitment) return;
        HandId = handId;
        Commitment = commitment;
        Seed = null;
        Verdict = null;
        IsVerified = false;
        _rolls.Clear();
    }

    /// <summary>A dealt value seen on the table; a later sight of the same roll (a re-dealt choice) replaces it.</summary>
    public void Record(int index, int value, string? numberType, string? userId)
    {
        if (index < 0 || value is < 1 or > 6) return;
        _rolls[index] = new Entry(index, value, DiceProof.ChoiceOf(numberType), userId);
    }

    /// <summary>Checks every seen roll against the revealed seed; the verdict is kept for the result dialog.</summary>
    public string Verify(string? seedHex, string? commitment)
    {
        Seed = seedHex;
        commitment ??= Commitment;
        IsVerified = false;
        if (string.IsNullOrEmpty(seedHex) || string.IsNullOrEmpty(commitment))
            return Verdict = NoProofText;
        if (Commitment != null && !string.Equals(Commitment, commitment, StringComparison.OrdinalIgnoreCase))
            return Verdict = "The dice commitment changed during the hand";
        if (!DiceProof.Matches(seedHex, commitment))
            return Verdict = "The revealed seed does not match the commitment";
        var seed = Convert.FromHexString(seedHex);
        foreach (var roll in _rolls.Values)
        {
            var expected = DiceProof.Derive(seed, roll.Index, roll.Choice);
            if (expected != roll.Value)
                return Verdict = string.Format(CultureInfo.InvariantCulture, "Roll {0} does not match: shown {1}, seed gives {2}",
                    roll.Index, roll.Value, expected);
        }
        IsVerified = true;
        return Verdict = VerifiedText;
    }

    /// <summary>The log as text: hand, commitment, seed, verdict, then one roll a line.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.Append("Hand: ").Append(HandId).Append('\n');
        text.Append("Commitment (SHA-256 of the seed): ").Append(Commitment).Append('\n');
        text.Append("Seed: ").Append(Seed).Append('\n');
        text.Append("Verdict: ").Append(Verdict).Append('\n');
        text.Append("Roll i = HMAC-SHA-256(seed, \"i:CHOICE\")\n");
        text.Append("index\tvalue\tchoice\tplayer\n");
        foreach (var r in _rolls.Values)
            text.Append(r.Index.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(r.Value.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(r.Choice.ToString()).Append('\t').Append(r.UserId).Append('\n');
        return text.ToString();
    }

    /// <summary>Writes the log under <paramref name="folder"/>; the file name keeps only safe characters of the hand id.</summary>
    public string Save(string folder)
    {
        Directory.CreateDirectory(folder);
        var id = new string((HandId ?? "hand").Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').Take(64).ToArray());
        if (id.Length == 0) id = "hand";
        var path = Path.Combine(folder, "dice-" + id + ".txt");
        File.WriteAllText(path, Format());
        return path;
    }
}
