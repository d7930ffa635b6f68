/*
 * Walks through the client's screens and collects each visible label drawn under 11 px at the
 * default window, then checks the layout of the rules page. ShownText walks the node tree and
 * turns font sizes into on-screen em pixels with a ratio read once from the font file.
 * AssertReadable adds what is too small to one list per test instance, so a run reports the small
 * labels of all its screens together in the final assertion. The order of taps and backs matters,
 * because every screen is reached from the state the previous step left.
 */
using System.Numerics;
using Ludo.Client.Game.Dialogs;
using Ludo.Client.Lobby;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Dialogs;

/// <summary>Text a player can read at the default window (450 × 800, the canvas drawn at 0.625), and the rules page.</summary>
public class ReadableTextTests
{
    /// <summary>
    /// Window width over canvas width, 0.625: with no node scaling, a label needs FontSize times
    /// EmPerPixel of at least 17.6 to reach 11 px.
    /// </summary>
    private const float DefaultScale = 450f / 720f;
    private const float MinPixels = 11f;

    /// <summary>
    /// A label's size is the font's pixel height (ascent to descent, as the desktop's text renderer sizes fonts); the
    /// size a reader means by "11 px text" is the em. The game's font is tall: read the ratio from its file.
    /// </summary>
    private static readonly float EmPerPixel = ReadEmPerPixel();

    /// <summary>
    /// Computes units-per-em divided by (ascent minus descent). With 1000 units per em, ascent 1100
    /// and descent -500, the result would be 1000 / 1600 = 0.625.
    /// </summary>
    private static float ReadEmPerPixel()
    {
        // Climbs from the test's output folder until a parent holds assets/fonts; GetDirectoryName
        // gives null above the root, which ends the loop and fails the assertion below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "assets", "fonts"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        // the game's own font (the others are fallbacks for scripts and emoji it lacks)
        var font = Path.Combine(dir!, "assets", "fonts", "Baloo2_400Regular.ttf");
        var d = File.ReadAllBytes(font);
        // TrueType numbers are big-endian, so the high byte comes first whatever the machine's own
        // byte order.
        int U16(int o) => (d[o] << 8) | d[o + 1];
        // The cast to short restores the sign; hhea's descent is normally negative, and read
        // unsigned it would wreck the ratio.
        int S16(int o) => (short)U16(o);
        int Table(string tag)
        {
            // The table count is at byte 4 and the 16-byte directory records begin at byte 12; a
            // record holds its tag first and the table's file offset 8 bytes in, hence 20 + 16 *
            // i.
            for (var i = 0; i < U16(4); i++)
                if (System.Text.Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag)
                    return (d[20 + 16 * i] << 24) | (d[21 + 16 * i] << 16) | (d[22 + 16 * i] << 8) | d[23 + 16 * i];
            throw new InvalidDataException(tag);
        }
        var unitsPerEm = U16(Table("head") + 18);
        var hhea = Table("hhea");
        // Offsets 4 and 6 in hhea are ascent and descent. Subtracting a negative descent adds its
        // depth, giving the full pixel height that label sizes refer to.
        return unitsPerEm / (float)(S16(hhea + 4) - S16(hhea + 6));
    }

    private static IEnumerable<(string Name, string Text, float Pixels)> ShownText(TestApp t)
    {
        var found = new List<(string Name, string Text, float Pixels)>();
        Walk(t.Loop.Canvas, found);
        return found;
    }

    private static void Walk(Node n, List<(string Name, string Text, float Pixels)> into)
    {
        // Returning here drops the whole subtree, so labels below an inactive or practically
        // transparent node are not measured.
        if (!n.Active || n.WorldOpacity <= 0.01f) return;
        if (n.GetComponent<Label>() is { Enabled: true } l && !string.IsNullOrWhiteSpace(l.Text))
        {
            var m = n.WorldMatrix;
            // The square root of the determinant is the mean scale of the two axes and ignores
            // rotation and mirroring: scales 2 and 0.5 give 1, a uniform 0.8 gives 0.8.
            var scale = MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
            into.Add((n.Name, l.Text!, l.FontSize * scale * DefaultScale * EmPerPixel));
        }
        foreach (var c in n.Children) Walk(c, into);
    }

    /// <summary>
    /// Filled by AssertReadable and checked only at the end of the test; xUnit builds a new
    /// instance per test, so entries do not leak between tests.
    /// </summary>
    private readonly List<string> _small = new();

    private void AssertReadable(TestApp t, string screen)
    {
        // The 0.01 margin absorbs float rounding: 10.995 px passes, 10.98 px is recorded. Labels
        // that share a name and size, such as repeated rows, are reported once per screen.
        foreach (var s in ShownText(t).Where(x => x.Pixels < MinPixels - 0.01f).DistinctBy(x => (x.Name, x.Pixels)))
            _small.Add($"{screen}: {s.Name} \"{s.Text}\" {s.Pixels:0.0} px");
    }

    [Fact]
    public void No_text_on_any_screen_is_under_11_px_at_the_default_window()
    {
        using (var splash = new TestApp(startInLobby: false))
        {
            splash.Loop.Frames(3);
            AssertReadable(splash, "splash");
        }
        using (var signIn = new TestApp(startInLobby: false))
        {
            signIn.Loop.Scenes.Load(Ludo.Client.Shell.Constant.SCENE_LOGIN);
            signIn.Settle();
            // Hides the confirmation dialog first, so that the sign-in screen is measured without
            // it.
            signIn.App.Dialogs.HideConfirmationDialog();
            AssertReadable(signIn, "sign in");
            var login = signIn.Loop.Canvas.FindShown("LoginDialog")!.GetComponent<Ludo.Client.Account.LoginDialogController>()!;
            login.GetOtp("9876543210");
            signIn.App.SmsBanner.OnTextSent("9876543210", "1234 is your one-time password.");
            signIn.Settle();
            AssertReadable(signIn, "otp and banner");
            login.OtpDialog.HideDialog();
            signIn.App.MobileVerification.InitDialog(null);
            signIn.Settle();
            AssertReadable(signIn, "mobile verification");
        }
        using var t = new TestApp();
        t.Settle();
        AssertReadable(t, "lobby");
        t.Tap("BtnSettings");
        t.Settle();
        AssertReadable(t, "settings");
        t.Tap("BtnGameRules");
        t.Settle();
        AssertReadable(t, "rules");
        // Three backs lead from the rules page to the exit confirmation, and a fourth leaves it so
        // that the lobby's buttons can be tapped again.
        t.Back();
        t.Settle();
        t.Back();
        t.Settle();
        t.Back();
        t.Settle();
        AssertReadable(t, "exit confirmation");
        t.Back();
        t.Settle();
        t.Tap("BtnOfflineGames");
        t.Settle();
        AssertReadable(t, "offline games");
        t.Tap("BtnPlayOfflineGame");
        t.Settle();
        t.Tap("ToggleFourPlayers");
        AssertReadable(t, "pass and play");
        t.Back();
        t.Settle();
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayVsComputerGame");
        t.Settle();
        AssertReadable(t, "vs computer");
        t.Tap("ToggleFourPlayers");
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.IsShown("BtnMenu"), 12));
        t.Advance(1);
        AssertReadable(t, "table");
        t.Tap("BtnMenu");
        t.Settle();
        AssertReadable(t, "menu");
        // Opens the result directly with the seated players, ranked 1, 2, 3… in list order, so no
        // game has to be played to its end.
        var players = t.App.GameServices.GetPlayersGameData()!;
        t.App.GameDialogs!.Win.InitDialog(players.Select((p, i) => new LWinningDataModel
        {
            UserId = p.UserId, Name = p.Name, Rank = i + 1, Pos = p.Pos, PicUrl = p.PicUrl,
        }).ToList(), () => { }, true);
        t.Advance(1.5);
        AssertReadable(t, "result");
        Assert.True(_small.Count == 0, string.Join("\n", _small.Distinct()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rules_page_has_headings_over_its_text_and_fills_the_panel_without_overlaps(bool classic)
    {
        using var t = new TestApp();
        t.Tap("BtnSettings");
        t.Settle();
        t.Tap("BtnGameRules");
        t.Settle();
        if (!classic)
        {
            t.Tap("ToggleOneGoti");
            t.Settle();
        }
        var rules = t.Loop.Canvas.FindShown("GameRuleDialog")!.GetComponent<Ludo.Client.Game.Dialogs.GameRuleDialogController>()!;
        var lines = rules.PageLines.ToList();
        var source = classic ? RulesText.Classic : RulesText.OneGoti;
        Assert.Equal(source, rules.TxtRules.Text);
        Assert.True(lines.Count(l => l.Heading) >= 3, "the page should have headings");
        Assert.True(lines[0].Heading);
        // every heading is followed by its text, lines stack top to bottom without overlapping
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Heading) Assert.False(i + 1 < lines.Count && lines[i + 1].Heading, "a heading without text");
            // Touching lines are allowed: after a line with top 40 and height 20, the next may
            // start at 60 but not at 59.
            if (i > 0) Assert.True(lines[i].Top >= lines[i - 1].Top + lines[i - 1].Height, $"line {i} overlaps the one above");
        }
        // the page fills the panel: it ends in the last fifth of the text area (or scrolls)
        var view = rules.Scroll.ViewportHeight;
        var bottom = lines[^1].Top + lines[^1].Height;
        // For a view 500 high, the last line must end at 400 or lower down the page.
        Assert.True(bottom >= view * 0.8f, $"the page ends at {bottom:0} of {view:0}");
        // Content may exceed the view by up to one unit, as rounding slack; beyond that the scroll
        // must have somewhere to go.
        Assert.True(rules.Scroll.ContentHeight <= view + 1 || rules.Scroll.MaxOffset > 0);
    }
}
