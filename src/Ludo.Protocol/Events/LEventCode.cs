using System.Globalization;

namespace Ludo.Protocol;

/// <summary>In-game event codes, carried as decimal text in the envelope's <c>Method</c>.</summary>
public enum LEventCode
{
    GAME_INIT = 1,
    TABLE_INFO = 2,
    SEAT_POSITION = 3,
    FLASH_MESSAGE = 4,
    SET_PLAYER_DATA = 5,
    GAME_START = 6,
    GAME_START_RESPONSE = 106,
    SET_PLAYER_TURN = 7,
    ON_DICE_ROLL = 8,
    ON_DICE_ROLL_RESPONSE = 108,
    ON_PAWN_CLICK = 9,
    ON_PAWN_CLICK_RESPONSE = 109,
    GAME_LEAVE_REQUEST = 10,
    GAME_LEAVE_RESPONSE = 110,
    STANDUP_REQUEST = 11,
    STANDUP_RESPONSE = 111,
    TURN_SKIP = 12,
    SET_WINNER = 13,
    PAWN_SELECTION_TIMER = 14,
    SET_PRIVATE_GAME_INFO = 15,
    ON_APPLICATION_FOCUS = 16,
    ON_APPLICATION_FOCUS_RESPONSE = 116,
    PURCHASES_EVEN_ODD = 17,
    PURCHASES_EVEN_ODD_RESPONSE = 117,
    SET_EVEN_ODD = 18,
    UPDATE_EVEN_ODD_COUNT = 118,
    SET_READY_BUTTON_IS_ENABLE = 19,
    SET_PLAYER_READY_STATUS = 20,
    PLAYER_READY_STATUS_RESPONSE = 120,
    GAME_HAND_ID = 22,
    SYNC_GAME_DATA = 23,
    SET_AUTO_DICE_ROLL = 25,
}

public static class LEventCodes
{
    /// <summary>The envelope <c>Method</c> text of a code ("1", "106", ...).</summary>
    public static string ToMethod(this LEventCode code) => ((int)code).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads an envelope <c>Method</c> as a decimal integer. Any integer is accepted (undefined codes are
    /// the receiver's to ignore); signs, blanks and other texts are not.
    /// </summary>
    public static bool TryParseMethod(string? method, out int code)
    {
        code = 0;
        if (string.IsNullOrEmpty(method) || method.Length > 9)
        {
            return false;
        }
        foreach (var c in method)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        code = int.Parse(method, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>True for codes the server sends and the client handles; requests and undefined codes are false.</summary>
    public static bool IsServerToClient(int code) => code switch
    {
        (int)LEventCode.TABLE_INFO or (int)LEventCode.SEAT_POSITION or (int)LEventCode.FLASH_MESSAGE
            or (int)LEventCode.SET_PLAYER_DATA or (int)LEventCode.GAME_START_RESPONSE
            or (int)LEventCode.SET_PLAYER_TURN or (int)LEventCode.ON_DICE_ROLL_RESPONSE
            or (int)LEventCode.ON_PAWN_CLICK_RESPONSE or (int)LEventCode.GAME_LEAVE_RESPONSE
            or (int)LEventCode.STANDUP_RESPONSE or (int)LEventCode.TURN_SKIP or (int)LEventCode.SET_WINNER
            or (int)LEventCode.PAWN_SELECTION_TIMER or (int)LEventCode.SET_PRIVATE_GAME_INFO
            or (int)LEventCode.ON_APPLICATION_FOCUS_RESPONSE or (int)LEventCode.PURCHASES_EVEN_ODD_RESPONSE
            or (int)LEventCode.UPDATE_EVEN_ODD_COUNT or (int)LEventCode.SET_READY_BUTTON_IS_ENABLE
            or (int)LEventCode.PLAYER_READY_STATUS_RESPONSE or (int)LEventCode.GAME_HAND_ID
            or (int)LEventCode.SYNC_GAME_DATA => true,
        _ => false,
    };

    /// <summary>True for the requests a client sends (STANDUP_REQUEST is defined but never sent).</summary>
    public static bool IsClientToServer(int code) => code switch
    {
        (int)LEventCode.GAME_INIT or (int)LEventCode.GAME_START or (int)LEventCode.ON_DICE_ROLL
            or (int)LEventCode.ON_PAWN_CLICK or (int)LEventCode.GAME_LEAVE_REQUEST
            or (int)LEventCode.ON_APPLICATION_FOCUS or (int)LEventCode.PURCHASES_EVEN_ODD
            or (int)LEventCode.SET_EVEN_ODD or (int)LEventCode.SET_PLAYER_READY_STATUS
            or (int)LEventCode.SET_AUTO_DICE_ROLL => true,
        _ => false,
    };

    /// <summary>The code's name for logs, or the number itself when it has none.</summary>
    public static string GetEventName(int code) =>
        Enum.IsDefined(typeof(LEventCode), code)
            ? ((LEventCode)code).ToString()
            : code.ToString(CultureInfo.InvariantCulture);
}
