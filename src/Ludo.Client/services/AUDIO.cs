namespace Ludo.Client.Services;

/// <summary>Sound effects; each value has one sound source named like the value in upper camel case.</summary>
public enum AUDIO
{
    COLLECT_REWARD = 0,
    BUTTON_CLICK = 1,
    DIALOG_OPEN = 2,
    DICE_ROLL = 3,
    MOVE_PAWN = 4,
    OPEN_PAWN = 5,
    BITE_PAWN = 6,
    SAFE_PLACE = 7,
    PAWN_AT_WIN_BOX = 8,
    WIN_PLAYER = 9,
    WARNING = 10,
    TURN = 11,
    CLOCK_TICK = 12,
    GAME_START_BEEP = 13,
    LETS_PLAY = 14,
    SEARCHING_PLAYER = 15,
    COLLECT_BET = 16,
    BEEP = 17,
    BACKGROUND_MUSIC = 18,
}

public static class AudioSources
{
    private static readonly string[] Names =
    [
        "CollectReward", "ButtonClick", "DialogOpen", "DiceRoll", "MovePawn", "OpenPawn", "BitePawn", "SafePlace",
        "PawnAtWinBox", "WinPlayer", "Warning", "Turn", "ClockTick", "GameStartBeep", "LetsPlay", "SearchingPlayer",
        "CollectBet", "Beep", "BackgroundMusic",
    ];

    /// <summary>The sound source name of a value ("ButtonClick"), or null outside the table.</summary>
    public static string? SourceName(this AUDIO audio)
    {
        int i = (int)audio;
        return i >= 0 && i < Names.Length ? Names[i] : null;
    }
}
