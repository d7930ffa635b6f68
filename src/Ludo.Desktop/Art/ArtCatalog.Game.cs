/*
 * Registers the pictures of the game table under "GamePlay/" names. Painters that already fit the
 * delegate are passed directly; the others are wrapped in lambdas that fix their extra arguments,
 * such as a frame number or an on/off flag. The sizes here are natural sizes stored with each
 * piece, and nothing is painted during registration.
 */
using System.Globalization;
using SkiaSharp;

namespace Ludo.Desktop.Art;

public static partial class ArtCatalog
{
    /// <summary>
    /// As a partial void method it may lack a body, and calls to it are then dropped without an
    /// error; the names below would end up on the neutral tile unless Dynamic supplied them.
    /// </summary>
    static partial void AddGame(ArtBook book)
    {
        book.Add("GamePlay/background", 720, 1280, GameArt.TableBackground);
        book.Add("GamePlay/pawn_ring", 64, 64, HudArt.SelectionRing);
        book.Add("GamePlay/pawn_index_badge", 34, 34, GameArt.IndexBadge);
        book.Add("GamePlay/win_burst", 160, 160, GameArt.Burst);
        book.Add("GamePlay/cut_burst", 160, 160, GameArt.CutBurst);
        book.Add("GamePlay/spark", 28, 28, GameArt.Spark);
        book.Add("GamePlay/dice_glow", 190, 190, GameArt.DiceGlow);
        book.Add("GamePlay/count_badge", 40, 40, GameArt.CountBadge);
        book.Add("GamePlay/home_count_plate", 100, 38, GameArt.HomeCountPlate);
        book.Add("GamePlay/moment_plate", 320, 64, GameArt.MomentPlate);
        for (var f = 1; f <= 7; f++)
        {
            // The painter runs after the loop has ended, and a for loop has one variable for all
            // passes. Without this copy all seven frames would be drawn with f at 8.
            var frame = f;
            book.Add("GamePlay/Dice/roll_" + f.ToString(CultureInfo.InvariantCulture), 84, 84, (c, w, h) => PieceArt.DiceRollFrame(c, w, h, frame));
        }
        book.Add("GamePlay/dice_panel", 110, 110, (c, w, h) => GameArt.DarkCard(c, w, h, 0.22f, false, 190));
        book.Add("GamePlay/profile_panel", 230, 120, (c, w, h) => GameArt.DarkCard(c, w, h, 0.2f, true));
        book.Add("GamePlay/avatar_frame", 104, 104, ShellArt.AvatarFrame);
        book.Add("GamePlay/timer_ring", 116, 116, GameArt.WhiteRing);
        book.Add("GamePlay/skip_off", 18, 18, (c, w, h) => GameArt.SkipMark(c, w, h, false));
        book.Add("GamePlay/skip_on", 18, 18, (c, w, h) => GameArt.SkipMark(c, w, h, true));
        book.Add("GamePlay/name_frame", 236, 42, GameArt.NameFrame);
        book.Add("GamePlay/corner_highlight", 276, 276, GameArt.WhiteRoundSquare);
        book.Add("GamePlay/winner_panel", 200, 200, GameArt.WinnerPanel);
        book.Add("GamePlay/exit_marker", 140, 140, (c, w, h) => GameArt.PlateIcon(c, w, h, "door-exit", SKColor.Parse("#CFD8DC")));
        book.Add("GamePlay/yard_slot", 52, 52, GameArt.YardSlot);
        foreach (var d in new[] { "3", "2", "1" })
        {
            // A foreach variable is new on each pass, so here the captured text would be right
            // even without a copy.
            var text = d;
            book.Add("GamePlay/Count/" + d, 220, 260, (c, w, h) => TextArt.Word(c, w, h, text));
        }
        // The painter takes its text as a fourth argument, so the word is written once, in the
        // AddWord call.
        AddWord(book, "GamePlay/word_game", 360, 150, "GAME", (c, w, h, t) => GameArt.Caption(c, w, h, t, SKColor.Parse("#FFD180"), SKColor.Parse("#FF6D00")));
        AddWord(book, "GamePlay/word_start", 360, 150, "START", (c, w, h, t) => GameArt.Caption(c, w, h, t, SKColor.Parse("#CCFF90"), SKColor.Parse("#2E9E28")));
        book.Add("GamePlay/sub_header", 720, 96, GameArt.SubHeader);
        book.Add("GamePlay/local_mode_panel", 420, 70, GameArt.Pill);
        book.Add("GamePlay/btn_menu", 80, 80, (c, w, h) => UiArt.RoundIconButton(c, w, h, "menu-2", ShellArt.Purple));
        book.Add("GamePlay/sync_spinner", 80, 80, (c, w, h) => ShellArt.WhiteIcon(c, w, h, "refresh"));
    }
}
