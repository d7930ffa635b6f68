namespace Ludo.Desktop.Tests;

/// <summary>The game table's sprite names (filled from its sprite list once that lands).</summary>
static class GameSpriteNames
{
    public static readonly string[] All =
    [
        "GamePlay/board", "GamePlay/pawn_red", "GamePlay/pawn_green", "GamePlay/pawn_yellow", "GamePlay/pawn_blue",
        "GamePlay/hand_icon_left", "GamePlay/hand_icon_right", "GamePlay/Rank/1", "GamePlay/Rank/2", "GamePlay/Rank/3",
        "Emoji/like_emoji", "Emoji/kiss_emoji", "Emoji/angry_emoji", "Emoji/claping_emoji", "Emoji/cry_emoji",
        "Emoji/music_emoji", "Emoji/smile_emoji", "Emoji/oops_emoji", "Emoji/smoking_emoji", "Emoji/tea_emoji",
        "default/User/comp_1", "default/User/comp_2", "default/User/comp_3", "user-profile",
    ];
}
