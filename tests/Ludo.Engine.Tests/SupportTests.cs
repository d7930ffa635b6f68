/*
 * Checks the supporting pieces of the engine: colours, rich text, logging, the resource registry,
 * typed settings and label measurement. Most tests call one function and compare its result, and
 * those that need a node tree create their own TestLoop. The logging test differs in that it
 * changes static state shared with other tests, so it puts settings back in a finally block.
 */
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Engine.Math;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Testing;

namespace Ludo.Engine.Tests;

public class SupportTests
{
    /// <summary>
    /// The leading # is optional, case does not matter, and alpha comes last, defaulting to FF. In
    /// the short form each digit is doubled, so f0a reads as FF, 00, AA.
    /// </summary>
    [Theory]
    [InlineData("#BC1419", 0xBC, 0x14, 0x19, 0xFF)]
    [InlineData("BC1419", 0xBC, 0x14, 0x19, 0xFF)]
    [InlineData("#bc141980", 0xBC, 0x14, 0x19, 0x80)]
    [InlineData("#f0a", 0xFF, 0x00, 0xAA, 0xFF)]
    public void Hex_colours_parse(string hex, int r, int g, int b, int a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("red")]
    public void Bad_hex_colours_are_refused_with_the_text_in_the_message(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        var ex = Assert.Throws<FormatException>(() => Color.FromHex(hex));
        Assert.Contains(hex, ex.Message);
    }

    [Fact]
    public void Colour_lerp_clamps_and_alpha_can_be_replaced()
    {
        var a = Color.Black;
        var b = Color.White;
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), Color.Lerp(a, b, 0.25f));
        // A factor of 3 is treated as 1, so the result is the end colour and not a value beyond
        // it.
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(0.5f, Color.Red.WithAlpha(0.5f).A);
        Assert.Equal(1f, Color.Red.WithAlpha(0.5f).R);
    }

    /// <summary>
    /// Spans are counted for colour tags alone, so bold and size tags vanish without adding one.
    /// Nested colours give two spans, an unclosed colour still gives one, and unknown tags or a
    /// lone &lt; stay in the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 0)]
    [InlineData("<color=#ff0000>Red</color> and <b>bold</b>", "Red and bold", 1)]
    [InlineData("<color=yellow>a<color=#00ff00>b</color>c</color>", "abc", 2)]
    [InlineData("<color=#ff0000>open", "open", 1)]
    [InlineData("1 < 2 and <unknown> tag", "1 < 2 and <unknown> tag", 0)]
    [InlineData("<size=40>Big</size>", "Big", 0)]
    public void Rich_text_tags_are_removed_and_colours_kept_as_spans(string text, string shown, int spans)
    {
        var list = new List<ColorSpan>();
        Assert.Equal(shown, RichText.Parse(text, list));
        Assert.Equal(spans, list.Count);
    }

    [Fact]
    public void Log_is_off_at_start_and_a_broken_sink_never_throws()
    {
        var sink = new MemoryLogSink();
        // The sink and the switch are static, so their values are saved before the test replaces
        // them.
        var oldSink = Log.Sink;
        var wasOn = Log.Enabled;
        try
        {
            Log.Sink = sink;
            Log.Enabled = false;
            Log.Info("hidden");
            Log.Enabled = true;
            Log.MinLevel = LogLevel.Info;
            Log.Debug("too low");
            Log.Warning("shown");
            // Other tests may log errors meanwhile, so look for these lines only.
            Assert.Contains((LogLevel.Warning, "shown"), sink.Lines);
            Assert.DoesNotContain(sink.Lines, l => l.Message is "hidden" or "too low");
            Log.Sink = new ThrowingSink();
            // The sink throws IOException on this write, and the test passes as long as nothing
            // reaches the caller.
            Log.Error("no crash");
        }
        finally
        {
            Log.Sink = oldSink;
            Log.Enabled = wasOn;
            Log.MinLevel = LogLevel.Debug;
        }
    }

    [Fact]
    public void Resource_names_exist_without_pixels_and_native_size_uses_them_when_known()
    {
        var t = new TestLoop();
        var res = t.Loop.Resources;
        res.Register("GamePlay/pawn_red");
        res.Register("default/User/1", new Vector2(128, 128));
        Assert.True(res.Exists("GamePlay/pawn_red"));
        Assert.False(res.Exists("default/User/99"));
        Assert.False(res.Exists(null));
        var img = Image.Create(t.Root, "Avatar", "default/User/1", new Vector2(10, 10));
        Assert.True(img.SetNativeSize());
        Assert.Equal(new Vector2(128, 128), img.Node.Size);
        img.Sprite = "GamePlay/pawn_red";
        // This name was registered without a size, so there is nothing to apply and the call
        // reports false.
        Assert.False(img.SetNativeSize());
    }

    [Fact]
    public void Typed_settings_round_trip_in_the_invariant_culture_and_fall_back_on_junk()
    {
        var store = new InMemorySettingsStore();
        store.SetFloat("pk_volume", 0.75f);
        store.SetInt("pk_games", -12);
        store.SetString("pk_bad", "1,5");
        Assert.Equal("0.75", store.GetString("pk_volume"));
        Assert.Equal(0.75f, store.GetFloat("pk_volume"));
        Assert.Equal(-12, store.GetInt("pk_games"));
        // A text with a comma does not parse as an integer, so the caller's fallback of 7 is
        // returned, just as for a missing key.
        Assert.Equal(7, store.GetInt("pk_bad", 7));
        Assert.Equal(3, store.GetInt("missing", 3));
        Assert.Equal("x", Platform.SettingsStoreExtensions.GetString(store, "missing", "x"));
    }

    [Fact]
    public void Label_shrinks_to_fit_down_to_its_minimum()
    {
        var t = new TestLoop();
        var l = Label.Create(t.Root, "TxtName", "abcdefghij", new Vector2(100, 40), 40);
        // Fixed-width measure: 10 chars × 20 px = 200 px in a 100 px box.
        Assert.Equal(40f, l.EffectiveFontSize(100));
        l.MinFontSize = 10;
        // The text is twice as wide as the box, so the size is halved: 40 × 100 / 200 = 20. With
        // no minimum set, as above, it stays at 40.
        Assert.Equal(20f, l.EffectiveFontSize(100), 3);
        l.MinFontSize = 30;
        // Fitting would need 20, but the minimum of 30 wins and the text stays wider than the box.
        Assert.Equal(30f, l.EffectiveFontSize(100), 3);
        // The preferred size uses the full font size of 40, not the shrunken one: 200 px wide and
        // 40 × 1.2 = 48 px high.
        Assert.Equal(new Vector2(200, 48), l.PreferredSize);
    }

    /// <summary>
    /// A word wider than the limit is not split: the 12 letters of "verylongword" keep 120 px on a
    /// line of their own. A line feed breaks the line even when there is room, so the widest line
    /// in the last case is "two three" at 90 px.
    /// </summary>
    [Theory]
    [InlineData("hello world", 200f, 1, 110f)]
    [InlineData("hello world", 60f, 2, 50f)]
    [InlineData("a verylongword b", 40f, 3, 120f)]
    [InlineData("one\ntwo three", 1000f, 2, 90f)]
    public void Wrapped_text_breaks_at_spaces_to_fit(string text, float width, int lines, float widest)
    {
        var t = new TestLoop();
        // Fixed-width measure at size 20: 10 px per character, 24 px per line.
        var l = Label.Create(t.Root, "TxtMsg", text, new Vector2(width, 40), 20);
        var size = l.MeasureWrapped(width);
        Assert.Equal(lines * 24f, size.Y, 3);
        Assert.Equal(widest, size.X, 3);
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
