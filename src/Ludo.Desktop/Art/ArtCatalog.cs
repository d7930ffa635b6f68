/*
 * Build fills a new ArtBook with the game's pictures: board, pieces, dice, avatars and emoji
 * first, then the groups added by the four partial methods. Nothing is drawn at this stage; each
 * entry stores a painter that runs when the picture is needed. Painters therefore capture values
 * that must stay fixed after their loop has ended.
 */
using System.Globalization;
using SkiaSharp;

namespace Ludo.Desktop.Art;

/// <summary>Registers the picture of every sprite name the game and the shell use.</summary>
public static partial class ArtCatalog
{
    /// <summary>
    /// Matched by position with Paint.Seat in Build, so reordering one without the other would give
    /// a pawn name the wrong colour.
    /// </summary>
    static readonly string[] ColorNames = ["red", "green", "yellow", "blue"];

    /// <summary>Twemoji code points of the ten chat emoji, by the game's emoji names.</summary>
    public static readonly (string Name, string Code)[] ChatEmoji =
    [
        ("like", "1f44d"), ("kiss", "1f618"), ("angry", "1f620"), ("claping", "1f44f"), ("cry", "1f622"),
        ("music", "1f3b5"), ("smile", "1f60a"), ("oops", "1f62c"), ("smoking", "1f6ac"), ("tea", "2615"),
    ];

    public static ArtBook Build(BoardPlan? board = null)
    {
        var book = new ArtBook();
        var plan = board ?? BoardPlan.FromRules();
        book.Add("GamePlay/board", 720, 720, (c, w, h) => BoardArt.Board(c, w, h, plan));
        for (var i = 0; i < 4; i++)
        {
            // Read into a local before the lambda is made. The painter runs after the loop, when
            // the shared counter i is already 4, so using i inside it would not give this pawn's
            // colour.
            var color = Paint.Seat[i];
            book.Add("GamePlay/pawn_" + ColorNames[i], 60, 80, (c, w, h) => PieceArt.Pawn(c, w, h, color));
        }
        for (var v = 0; v <= 6; v++)
        {
            // Without this copy all seven faces would be drawn with v at its final value, 7.
            var value = v;
            book.Add($"GamePlay/Dice/{v}", 100, 100, (c, w, h) => PieceArt.DiceFace(c, w, h, value));
        }
        for (var f = 0; f < 6; f++)
        {
            var frame = f;
            book.Add($"GamePlay/DiceRoll/{f}", 100, 100, (c, w, h) => PieceArt.DiceRollFrame(c, w, h, frame));
        }
        for (var r = 1; r <= 4; r++)
        {
            var rank = r;
            book.Add("GamePlay/Rank/" + r.ToString(CultureInfo.InvariantCulture), 100, 100, (c, w, h) => HudArt.RankBadge(c, w, h, rank));
        }
        book.Add("GamePlay/hand_icon_left", 90, 90, (c, w, h) => Hand(c, w, h, "1f448"));
        book.Add("GamePlay/hand_icon_right", 90, 90, (c, w, h) => Hand(c, w, h, "1f449"));
        book.Add("GamePlay/crown", 100, 80, HudArt.Crown);
        book.Add("GamePlay/seat_panel", 220, 110, HudArt.SeatPanel);
        book.Add("GamePlay/trail_dot", 16, 16, HudArt.Dot);
        book.Add("GamePlay/turn_glow", 124, 124, HudArt.Glow);
        foreach (var word in new[] { "GO" })
        {
            var text = word;
            book.Add("GamePlay/Countdown/" + word, 200, 200, (c, w, h) => TextArt.Word(c, w, h, text));
        }
                        
        // built-in avatars under both spellings the screens use
        foreach (var folder in new[] { "default/User/", "Default/User/" })
        {
            for (var n = 0; n <= 20; n++)
            {
                var k = n;
                // Avatar number 0 is the picture of "user-profile" below, so the numbered avatar 0
                // borrows face 11, and 1 to 20 draw their own.
                book.Add(folder + n.ToString(CultureInfo.InvariantCulture), 100, 100, (c, w, h) => AvatarArt.Avatar(c, w, h, k == 0 ? 11 : k));
            }
            for (var n = 1; n <= 3; n++)
            {
                var k = n;
                book.Add(folder + "comp_" + n.ToString(CultureInfo.InvariantCulture), 100, 100, (c, w, h) => RobotArt.Robot(c, w, h, k));
            }
            book.Add(folder + "user-profile", 100, 100, (c, w, h) => AvatarArt.Avatar(c, w, h, 0));
        }
        book.Add("user-profile", 100, 100, (c, w, h) => AvatarArt.Avatar(c, w, h, 0));
        // the matchmaking roll's avatar folder: eleven faces it shows in turn
        for (var n = 0; n <= 10; n++)
        {
            // Shifted by one so that names 0 to 10 show faces 1 to 11 and leave out the profile
            // picture, number 0.
            var k = n + 1;
            book.Add("Default/User/default_Images/" + n.ToString(CultureInfo.InvariantCulture), 100, 100, (c, w, h) => AvatarArt.Avatar(c, w, h, k));
        }

        foreach (var (name, code) in ChatEmoji)
        {
            var cp = code;
            book.Add("Emoji/" + name + "_emoji", 72, 72, (c, w, h) => UiArt.Emoji(c, w, h, cp));
        }

        book.Add("UI/background", 720, 1280, UiArt.Background);
        book.Add("UI/coin", 64, 64, HudArt.Coin);
        // A partial method of this kind may have no body, and its call then vanishes without an
        // error; the names it should add would fall back to ArtBook's neutral tile.
        AddShell(book);
        AddContent(book);
        AddGame(book);
        AddWallet(book);
        return book;
    }

    static void Hand(SKCanvas c, float w, float h, string code)
    {
        // a soft shadow under the twemoji hand keeps it readable on the bright board
        using var layer = new SKPaint { ImageFilter = SKImageFilter.CreateDropShadow(0, Math.Min(w, h) * 0.03f, Math.Min(w, h) * 0.03f, Math.Min(w, h) * 0.03f, new SKColor(0, 0, 0, 120)) };
        // The emoji is drawn into a separate layer, and the shadow is applied to the finished
        // layer at Restore, so it follows the whole outline. At 90 by 90 the offset and blur are
        // each 2.7 pixels.
        c.SaveLayer(layer);
        UiArt.Emoji(c, w, h, code);
        c.Restore();
    }

    /// <summary>Names from the shell's sprite list (filled in as the screens grow).</summary>
    static partial void AddShell(ArtBook book);

    /// <summary>Names from the game table's sprite list.</summary>
    static partial void AddGame(ArtBook book);

    /// <summary>Names from the money screens' sprite list.</summary>
    static partial void AddWallet(ArtBook book);
}
