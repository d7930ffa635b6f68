using System.Globalization;

namespace Ludo.Protocol;

/// <summary>
/// The text maps a client sends as the payload of its in-game requests. Values are texts: integers in
/// decimal, bools as "True"/"False", enumerations by name.
/// </summary>
public static class EventMaps
{
    public const string UserId = "UserId";
    public const string DiceNumber = "DiceNumber";
    public const string Index = "Index";
    public const string EOCost = "EOCost";
    public const string NumberType = "NumberType";
    public const string IsReady = "IsReady";
    public const string IsDiceAuto = "IsDiceAuto";

    /// <summary>GAME_INIT, GAME_START, GAME_LEAVE_REQUEST and ON_APPLICATION_FOCUS carry only the user.</summary>
    public static OrderedDictionary<string, string?> UserOnly(string? userId) => new() { [UserId] = userId };

    public static OrderedDictionary<string, string?> DiceRoll(string? userId, int diceNumber) => new()
    {
        [UserId] = userId,
        [DiceNumber] = Text(diceNumber),
    };

    public static OrderedDictionary<string, string?> PawnClick(string? userId, int pawnId, int diceNumber) => new()
    {
        [UserId] = userId,
        [Index] = Text(pawnId),
        [DiceNumber] = Text(diceNumber),
    };

    public static OrderedDictionary<string, string?> PurchasesEvenOdd(string? userId, int eoCost) => new()
    {
        [UserId] = userId,
        [EOCost] = Text(eoCost),
    };

    public static OrderedDictionary<string, string?> SetEvenOdd(string? userId, NumberChoice choice) => new()
    {
        [UserId] = userId,
        [NumberType] = choice.ToString(),
    };

    public static OrderedDictionary<string, string?> ReadyStatus(string? userId, bool isReady) => new()
    {
        [UserId] = userId,
        [IsReady] = Text(isReady),
    };

    public static OrderedDictionary<string, string?> AutoDiceRoll(string? userId, bool isDiceAuto) => new()
    {
        [UserId] = userId,
        [IsDiceAuto] = Text(isDiceAuto),
    };

    /// <summary>An integer as the maps carry it.</summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A bool as the maps carry it: "True" or "False".</summary>
    public static string Text(bool value) => value ? bool.TrueString : bool.FalseString;

    /// <summary>Reads a map integer (decimal, optional sign).</summary>
    public static bool TryReadInt(IReadOnlyDictionary<string, string?> map, string key, out int value)
    {
        value = 0;
        return map.TryGetValue(key, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Reads a map bool ("True"/"False" in any letter case).</summary>
    public static bool TryReadBool(IReadOnlyDictionary<string, string?> map, string key, out bool value)
    {
        value = false;
        return map.TryGetValue(key, out var text) && bool.TryParse(text, out value);
    }

    /// <summary>Reads a map enumeration value by its name (any letter case); numbers are refused.</summary>
    public static bool TryReadEnum<T>(IReadOnlyDictionary<string, string?> map, string key, out T value)
        where T : struct, Enum
    {
        value = default;
        return map.TryGetValue(key, out var text)
            && !string.IsNullOrEmpty(text) && char.IsAsciiLetter(text[0])
            && Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
