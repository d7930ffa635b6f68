using Ludo.Desktop.Rendering.Text;

namespace Ludo.Desktop.Tests;

/// <summary>
/// The shaper without a window: which font or emoji picture each part of a name gets, where right-to-left runs
/// go, and that every character of the text is covered by some glyph (nothing silently dropped).
/// </summary>
public sealed class TextShaperTests : IDisposable
{
    private readonly TextShaper _shaper = TextShaper.FromAssets();

    public void Dispose() => _shaper.Dispose();

    private string FontOf(ShapedGlyph g) => g.Face < 0 ? "emoji" : Path.GetFileNameWithoutExtension(_shaper.Face(g.Face).Path);

    [Theory]
    [InlineData("❤️", true)]                 // the presentation selector is not in Twemoji's file name
    [InlineData("👍🏽", true)]                // a skin tone is its own picture
    [InlineData("👨‍👩‍👧", true)]               // joined sequences keep their joiners
    [InlineData("❤️‍🔥", true)]                // and their selectors
    [InlineData("1️⃣", true)]                 // keycaps
    [InlineData("🇮🇳", true)]                 // flags
    [InlineData("a", false)]
    public void Emoji_sequences_find_their_pictures(string cluster, bool found) =>
        Assert.Equal(found, _shaper.Emoji.Find(cluster) >= 0);

    [Theory]
    [InlineData("Émilie", "Baloo2_400Regular")]
    [InlineData("हिन्दी", "Baloo2_400Regular")]
    [InlineData("Ελένη", "NotoSans_400Regular")]
    [InlineData("Дмитрий", "NotoSans_400Regular")]
    [InlineData("محمد", "NotoSansArabic_400Regular")]
    [InlineData("李小龍", "DroidSansFallbackFull")]
    [InlineData("🎲", "emoji")]
    public void Each_script_gets_a_font_that_has_its_letters(string text, string font)
    {
        var glyphs = _shaper.Shape(text, 0, 24, false, out var width);
        Assert.True(width > 0);
        Assert.All(glyphs, g => Assert.Equal(font, FontOf(g)));
        // no .notdef boxes: every glyph is a real one
        Assert.All(glyphs, g => Assert.True(g.Face < 0 || g.Glyph != 0, $"{text}: a missing glyph"));
    }

    [Fact]
    public void A_mixed_name_keeps_every_character_and_lays_arabic_right_to_left()
    {
        const string text = "😀🎲👍🏽 Émilie 李小龍 محمد";
        var glyphs = _shaper.Shape(text, 0, 24, false, out _);
        // every character belongs to a cluster that was drawn
        var covered = new bool[text.Length];
        var starts = glyphs.Select(g => g.Cluster).Distinct().OrderBy(c => c).ToList();
        for (var i = 0; i < starts.Count; i++)
        {
            var end = i + 1 < starts.Count ? starts[i + 1] : text.Length;
            for (var c = starts[i]; c < end; c++) covered[c] = true;
        }
        Assert.All(covered, Assert.True);
        Assert.Equal(["emoji", "emoji", "emoji"], glyphs.Take(3).Select(FontOf));
        // pen positions only grow from left to right
        Assert.True(glyphs.Zip(glyphs.Skip(1)).All(p => p.Second.X >= p.First.X - 0.01f));
        // the Arabic word comes last on the line, its first letter (cluster) rightmost
        var arabic = glyphs.Where(g => FontOf(g) == "NotoSansArabic_400Regular").ToList();
        Assert.NotEmpty(arabic);
        Assert.Equal(arabic.Max(g => g.Cluster), arabic.First().Cluster);
        Assert.Equal(arabic.Min(g => g.Cluster), arabic.Last().Cluster);
    }

    [Fact]
    public void An_arabic_name_with_digits_reads_right_to_left_with_the_number_left_to_right()
    {
        const string text = "علي 42";
        var glyphs = _shaper.Shape(text, 0, 24, false, out _);
        var four = glyphs.First(g => g.Cluster == text.IndexOf('4'));
        var two = glyphs.First(g => g.Cluster == text.IndexOf('2'));
        var ain = glyphs.First(g => g.Cluster == 0);
        Assert.True(four.X < two.X, "42 keeps its order");
        Assert.True(two.X < ain.X, "the number stands left of the Arabic word it follows");
    }
}
