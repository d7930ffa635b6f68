/*
 * Checks the game's pictures by rasterizing them to small bitmaps and measuring pixels, with no
 * stored reference images. Most tests look names up in one static book; those that need fresh
 * loads or a failing painter build their own. Expected colours come from BoardColor and positions
 * from BoardLayout, so the painted board is held to the geometry the pawns use. The helpers at the
 * end reduce a bitmap to a hash or a pixel to a yes or no about its colour.
 */
using Ludo.Client.Game;
using Ludo.Client.Shell;
using Ludo.Desktop.Art;
using Ludo.Rules;
using SkiaSharp;

namespace Ludo.Desktop.Tests;

public class ArtTests
{
    static readonly ArtBook Book = ArtCatalog.Build();

    /// <summary>
    /// Distinct is needed because a name on two lists would otherwise become two identical theory
    /// cases.
    /// </summary>
    public static IEnumerable<object[]> ListedNames() =>
        ShellSprites.All.Concat(GameSpriteNames.All).Concat(Ludo.Client.Lobby.ContentSprites.All).Concat(Ludo.Client.Wallet.WalletSprites.All).Distinct().Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(ListedNames))]
    public void Every_listed_sprite_has_its_own_picture_that_is_not_blank(string name)
    {
        Assert.True(Book.Has(name), $"no art for \"{name}\"");
        var piece = Book.Get(name);
        // The fallback tile is visible too and could pass the pixel checks below, so it is ruled
        // out first.
        Assert.False(piece.IsFallback);
        // The width is fixed at 96 and the height follows the piece's proportions, but never drops
        // under 8: a 100 by 50 piece gives 48, a 100 by 5 piece gives 8.
        using var bmp = ArtBook.Rasterize(piece, 96, (int)Math.Max(8, 96 * piece.Height / piece.Width));
        var stats = PixelStats.Of(bmp);
        Assert.True(stats.Coverage > 0.02, $"{name} is almost transparent ({stats.Coverage:P1})");
        Assert.True(stats.DistinctColors >= 6, $"{name} has only {stats.DistinctColors} colours");
    }

    [Fact]
    public void Pictures_made_on_many_threads_at_once_equal_the_ones_made_one_by_one()
    {
        // a new scene's pictures are made on all cores before its first frame: every painter must draw the same
        // picture whatever else is being drawn beside it (on a fresh book, so shared loads happen concurrently)
        var book = ArtCatalog.Build();
        var names = book.Names.ToArray();
        // Each iteration writes only its own slot, so the parallel loop needs no lock.
        var together = new byte[names.Length][];
        Parallel.For(0, names.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            using var bmp = ArtBook.Rasterize(book.Get(names[i]), 48, 48);
            together[i] = bmp.Bytes;
        });
        // The second pass draws on one thread at the same size and serves as the reference; the
        // comparison is byte for byte, so a single differing channel fails.
        for (var i = 0; i < names.Length; i++)
        {
            using var bmp = ArtBook.Rasterize(book.Get(names[i]), 48, 48);
            Assert.True(bmp.Bytes.AsSpan().SequenceEqual(together[i]), $"{names[i]} differs when made beside others");
        }
    }

    [Fact]
    public void Unknown_name_gets_a_visible_fallback_tile_marked_as_such()
    {
        var piece = Book.Get("No/such_sprite");
        Assert.True(piece.IsFallback);
        using var bmp = ArtBook.Rasterize(piece, 64, 64);
        Assert.True(PixelStats.Of(bmp).Coverage > 0.5);
    }

    [Fact]
    public void A_painter_that_throws_falls_back_instead_of_crashing()
    {
        var book = new ArtBook();
        // The exception must be caught inside Rasterize, otherwise it would end the test before
        // the coverage check.
        book.Add("broken", 10, 10, (_, _, _) => throw new InvalidOperationException("boom"));
        using var bmp = ArtBook.Rasterize(book.Get("broken"), 32, 32);
        Assert.True(PixelStats.Of(bmp).Coverage > 0.5);
    }

    [Fact]
    public void The_six_dice_faces_and_the_four_pawns_all_differ()
    {
        var faces = Enumerable.Range(1, 6).Select(v => Hash($"GamePlay/Dice/{v}")).ToList();
        Assert.Equal(6, faces.Distinct().Count());
        var pawns = new[] { "red", "green", "yellow", "blue" }.Select(c => Hash("GamePlay/pawn_" + c)).ToList();
        Assert.Equal(4, pawns.Distinct().Count());
    }

    [Fact]
    public void The_die_before_its_first_roll_shows_a_face_not_a_blank_square()
    {
        using var idle = ArtBook.Rasterize(Book.Get("GamePlay/Dice/0"), 100, 100);
        using var six = ArtBook.Rasterize(Book.Get("GamePlay/Dice/6"), 100, 100);
        // where the six has its pips, the waiting face shows them too (faint), darker than the face around them
        var pips = 0;
        for (var y = 0; y < 100; y++)
            for (var x = 0; x < 100; x++)
            {
                var s = six.GetPixel(x, y);
                // A pixel counts as a pip of the six when it is nearly opaque and its three
                // channels sum to 200 or less.
                if (s.Alpha < 200 || s.Red + s.Green + s.Blue > 200) continue; // not a six's pip
                var i = idle.GetPixel(x, y);
                var face = idle.GetPixel(50, 12);
                // The waiting pixel must be more than 30 darker in channel sum than the face
                // sample near the top: with a face sum of 720, 689 counts and 690 does not.
                if (i.Red + i.Green + i.Blue + 30 < face.Red + face.Green + face.Blue) pips++;
            }
        Assert.True(pips > 150, $"only {pips} pip pixels on the waiting die");
    }

    [Fact]
    public void Pawn_pictures_carry_their_display_colour()
    {
        // The order matters: each index is also passed to BoardColor.RgbOf, so the names must
        // follow its colour numbering.
        string[] names = ["red", "green", "yellow", "blue"];
        for (var i = 0; i < 4; i++)
        {
            using var bmp = ArtBook.Rasterize(Book.Get("GamePlay/pawn_" + names[i]), 60, 80);
            var (r, g, b) = BoardColor.RgbOf(i);
            // the body near the middle is the plain colour, lit or shaded but the same hue
            var px = bmp.GetPixel(30, 55);
            Assert.True(SameHue(px, new SKColor(r, g, b)), $"{names[i]} pawn shows {px}");
        }
    }

    /// <summary>The board picture is painted from the rules' topology: check colours at the squares pawns use.</summary>
    [Fact]
    public void Board_picture_matches_the_rules_topology()
    {
        const int size = 750; // 50 px per square
        using var bmp = ArtBook.Rasterize(Book.Get("GamePlay/board"), size, size);
        const float unit = size / 15f;
        // Reads 0.3 of a square below the centre: square (7,7) is read at x 375, y 390, still
        // inside its lower edge at 400.
        SKColor At(int col, int row) => bmp.GetPixel((int)((col + 0.5f) * unit), (int)((row + 0.5f) * unit + unit * 0.3f));
        for (var corner = 0; corner < 4; corner++)
        {
            // A corner number is not a colour number; PictureColor translates it before the colour
            // is looked up.
            var (r, g, b) = BoardColor.RgbOf(BoardPlan.PictureColor(corner));
            var colour = new SKColor(r, g, b);
            // home column squares 51..55 are the corner's colour
            for (var i = 51; i <= 55; i++)
            {
                var cell = BoardLayout.GetCell(corner, i);
                Assert.True(SameHue(At(cell.Column, cell.Row), colour), $"corner {corner} path {i} at ({cell.Column},{cell.Row}) is {At(cell.Column, cell.Row)}");
            }
            // ordinary track squares stay white
            var plain = BoardLayout.GetCell(corner, 3);
            Assert.True(IsWhitish(At(plain.Column, plain.Row)), $"track square ({plain.Column},{plain.Row}) is {At(plain.Column, plain.Row)}");
            // each yard slot sits on a disc of the corner's colour
            for (var p = 0; p < 4; p++)
            {
                var w = BoardLayout.GetYardSlot(corner, p);
                // Slots are given around the board's centre with y pointing up, while pixels start
                // at the top left with y down. A slot 3 squares left and 3 up lands at (4.5 * 50,
                // 4.5 * 50) = (225, 225), and the colour is read 10 pixels below that.
                var x = (int)((w.X / BoardLayout.CellSize + 7.5f) * unit);
                var y = (int)((7.5f - w.Y / BoardLayout.CellSize) * unit);
                Assert.True(SameHue(bmp.GetPixel(x, y + 10), colour), $"corner {corner} slot {p} is {bmp.GetPixel(x, y + 10)}");
            }
        }
    }

    [Fact]
    public void Contact_sheet_of_every_picture_is_written_for_review()
    {
        var names = Book.Names.Where(n => !n.StartsWith("Default/", StringComparison.Ordinal)).ToList();
        using var sheet = ArtSheet.Render(Book, names, 128, 10);
        var dir = TestPaths.Artifacts("art");
        ArtSheet.Save(sheet, Path.Combine(dir, "sheet.png"));
        // Only the file size is checked, which catches an empty or near-empty sheet; the look of
        // the pictures is left to whoever opens it.
        Assert.True(new FileInfo(Path.Combine(dir, "sheet.png")).Length > 10_000);
    }

    static string Hash(string name)
    {
        // All hashes use the same 64 by 64 size, so two are equal only when the pixels are.
        using var bmp = ArtBook.Rasterize(Book.Get(name), 64, 64);
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bmp.Bytes));
    }

    static bool IsWhitish(SKColor c) => c.Red > 215 && c.Green > 215 && c.Blue > 215;

    /// <summary>
    /// Lightness is ignored, so shaded and lit parts of one colour match. Only the first argument's
    /// saturation is tested, so pass the sampled pixel first: a grey has hue 0 and would otherwise
    /// pass for red.
    /// </summary>
    static bool SameHue(SKColor a, SKColor b)
    {
        a.ToHsl(out var ha, out var sa, out _);
        b.ToHsl(out var hb, out _, out _);
        var d = Math.Abs(ha - hb);
        // Hue is a circle: 355 and 5 differ by 350 when subtracted, but by 10 the short way round.
        d = Math.Min(d, 360 - d);
        return sa > 25 && d < 20;
    }
}
