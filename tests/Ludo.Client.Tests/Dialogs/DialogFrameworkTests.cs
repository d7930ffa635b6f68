/*
 * Checks toasts, the loader, the info and confirmation dialogs and the open and close animations
 * in a TestApp, whose clock moves only as the test drives it. Times can thus be checked just
 * before and just after a limit. Settle lets an opening animation finish before a tap, and the
 * list of played sounds is cleared before the tap whose sound is checked. The second class reopens
 * dialogs while they are still closing, where a left-over close could hide or alter the new
 * content.
 */
using System.Numerics;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Nodes;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Dialogs;

public class DialogFrameworkTests
{
    [Fact]
    public void A_new_toast_replaces_the_one_on_screen_at_once()
    {
        using var t = new TestApp();
        var app = t.App.App;
        app.ShowToast("first", isAutoHide: false);
        t.Advance(1);
        app.ShowToast("second");
        var live = Assert.Single(app.Toasts.Live);
        Assert.Equal("second", live.Message);
        // Looks at the node tree as well as the Live list: the parent may hold one child named
        // "Toast", so the replaced node must be gone too.
        Assert.Single(t.Loop.Canvas.FindShown("Toast")!.Parent!.Children, c => c.Name == "Toast");
    }

    [Fact]
    public void Toast_bounces_in_and_auto_hides_after_three_seconds_and_a_fade()
    {
        // The times add up from the moment of showing: full size at 0.4 s, still present but
        // fading at 3.4 s, destroyed by 3.8 s.
        using var t = new TestApp();
        var app = t.App.App;
        var toast = app.Toasts.Show("hello", isAutoHide: true);
        Assert.Equal(0.6f, toast.Node.Scale.X, 3);
        t.Advance(0.4);
        Assert.Equal(1f, toast.Node.Scale.X, 3);
        t.Advance(3.0);
        Assert.Equal("hello", app.CurrentToast); // fading, still there
        t.Advance(0.4);
        Assert.Null(app.CurrentToast);
        Assert.True(toast.Node.IsDestroyed);
    }

    [Fact]
    public void Toast_without_auto_hide_stays_until_replaced()
    {
        using var t = new TestApp();
        t.App.App.ShowToast("stays", isAutoHide: false);
        t.Advance(20);
        Assert.Equal("stays", t.App.App.CurrentToast);
    }

    [Fact]
    public void Loader_animates_dots_only_with_a_message()
    {
        using var t = new TestApp();
        var loader = t.App.Dialogs.LoaderDialog;

        t.App.Dialogs.ShowLoader("");
        Assert.True(loader.IsShown);
        // An empty message still shows the loader, but without the dots.
        Assert.False(loader.TxtLoadingDot.Node.ActiveInHierarchy);
        Assert.False(loader.ImgAppLogo.Node.ActiveInHierarchy); // not the splash scene

        t.App.Dialogs.ShowLoader("Connecting");
        t.Loop.Frames(1);
        var seen = new List<string> { loader.TxtLoadingDot.Text };
        // Samples 0.3 s apart, one step of the dots each; after three dots the text starts again
        // at one, hence the fourth entry ".".
        for (int i = 0; i < 3; i++)
        {
            t.Advance(0.3);
            seen.Add(loader.TxtLoadingDot.Text);
        }
        Assert.Equal(new[] { ".", "..", "...", "." }, seen);
        Assert.Equal("Connecting", loader.TxtLoading.Text);

        t.App.Dialogs.HideLoader();
        Assert.False(loader.IsShown);
        t.App.Dialogs.HideDataLoader(); // hiding a hidden one is harmless
        t.App.Dialogs.ShowDataLoader();
        Assert.True(t.App.Dialogs.DataLoaderDialog.IsShown);
    }

    [Theory]
    [InlineData(true, "Icons/warning")]
    [InlineData(false, null)]
    public void Info_dialog_shows_button_and_icon_as_asked_and_calls_back_once(bool showButton, string? icon)
    {
        using var t = new TestApp();
        var dialogs = t.App.Dialogs;
        int clicks = 0;
        dialogs.ShowInfoDialog("Maintenance", "Back soon", "OK", () => clicks++, icon, showButton);
        var info = dialogs.InfoDialog;
        Assert.True(info.IsShown);
        Assert.Equal(("Maintenance", "Back soon", "OK"), (info.TxtTitle.Text, info.TxtMessage.Text, info.TxtAction.Text));
        Assert.Equal(showButton, info.BtnAction.Node.ActiveInHierarchy);
        Assert.Equal(icon is not null, info.ImgIcon.Node.ActiveInHierarchy);
        // The row without a button ends here, as there is nothing to tap.
        if (!showButton) return;

        t.Settle();
        t.Audio.PlayedEffects.Clear();
        t.Tap("BtnAction");
        // The callback has run right after the tap, before the time the dialog is given to close.
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "ButtonClick" }, t.Audio.PlayedEffects);
        t.Advance(0.4);
        Assert.False(info.IsShown);
    }

    /// <summary>
    /// The close button dismisses the dialog without calling either callback, so a caller cannot
    /// take "no callback" to mean that the dialog is still open.
    /// </summary>
    [Theory]
    [InlineData("BtnConfirm", 1, 0)]
    [InlineData("BtnCancel", 0, 1)]
    [InlineData("BtnClose", 0, 0)]
    public void Confirmation_dialog_buttons(string button, int confirms, int cancels)
    {
        using var t = new TestApp();
        int c = 0, x = 0;
        t.App.Dialogs.ShowConfirmationDialog("Alert", "Sure?", "Yes", "No", () => c++, () => x++);
        t.Settle();
        t.Audio.PlayedEffects.Clear();
        t.Tap(button);
        Assert.Equal((confirms, cancels), (c, x));
        Assert.False(t.App.Dialogs.ConfirmationDialog.IsShown);
        Assert.Equal(new[] { "ButtonClick" }, t.Audio.PlayedEffects);
    }

    [Theory]
    [InlineData(AnimationStyle.Pop, 0f, 0.5f)]
    [InlineData(AnimationStyle.RightSlide, 720f, 1f)]
    [InlineData(AnimationStyle.LeftSlide, -720f, 1f)]
    public void Open_animations_start_where_they_should_and_end_in_place(AnimationStyle style, float startX, float startScale)
    {
        using var t = new TestApp();
        // The panel is placed at x 300 and y 40 to show what the animation keeps: it ends at x 0
        // whatever x it had, while y stays 40.
        var panel = Ui.Node(t.App.Overlay, "TestPanel", new Vector2(300, 40), new Vector2(100, 100));
        bool opened = false;
        AnimationController.OpenAnimate(panel, style, () => opened = true);
        // The open callback runs at once, before any time has passed, unlike the close callback,
        // which waits for the motion.
        Assert.True(opened);
        Assert.Equal((startX, startScale), (panel.Position.X, panel.Scale.X));
        t.Advance(0.2);
        // Halfway, a pop must have grown beyond 0.5, and a slide must be nearer to the centre than
        // 720 on either side.
        Assert.True(style == AnimationStyle.Pop ? panel.Scale.X > startScale : MathF.Abs(panel.Position.X) < MathF.Abs(startX));
        t.Advance(0.2);
        Assert.Equal((0f, 1f, 40f), (panel.Position.X, panel.Scale.X, panel.Position.Y));
    }

    [Theory]
    [InlineData(AnimationStyle.Pop, 0.5f, 0f)]
    [InlineData(AnimationStyle.LeftSlide, 1f, -720f)]
    [InlineData(AnimationStyle.RightSlide, 1f, 720f)]
    public void Close_animations_call_back_when_the_motion_ends(AnimationStyle style, float endScale, float endX)
    {
        using var t = new TestApp();
        var panel = Ui.Node(t.App.Overlay, "TestPanel", Vector2.Zero, new Vector2(100, 100));
        int closed = 0;
        AnimationController.CloseAnimate(panel, style, () => closed++);
        t.Advance(0.3);
        // The motion lasts longer than 0.3 s and is over by 0.4 s; the callback must come once, in
        // between.
        Assert.Equal(0, closed);
        t.Advance(0.1);
        Assert.Equal(1, closed);
        Assert.Equal(endScale, panel.Scale.X, 3);
        Assert.Equal(endX, panel.Position.X, 1);
        // Only the pop is checked for fading; the slides are judged by where they end.
        if (style == AnimationStyle.Pop) Assert.True(panel.Opacity < 0.6f);
    }

    [Fact]
    public void Close_with_an_unknown_style_does_nothing()
    {
        using var t = new TestApp();
        var panel = Ui.Node(t.App.Overlay, "TestPanel", Vector2.Zero, new Vector2(100, 100));
        int closed = 0;
        // A value outside the tested styles: the callback is not run, so whatever the caller put
        // in it does not happen.
        AnimationController.CloseAnimate(panel, (AnimationStyle)7, () => closed++);
        t.Advance(1);
        Assert.Equal(0, closed);
    }
}

public class DialogReopenTests
{
    [Fact]
    public void Info_dialog_reopened_from_its_own_button_stays_open()
    {
        using var t = new TestApp();
        var dialogs = t.App.Dialogs;
        int shown = 0;
        // Passes itself as the button's action, so the tap reopens the dialog from inside its own
        // click. The counter makes the texts "Try 1" and then "Try 2".
        void Open() => dialogs.ShowInfoDialog("Maintenance", "Try " + ++shown, "OK", Open, null, true);
        Open();
        t.Settle();
        t.Tap("BtnAction");
        t.Advance(1);
        Assert.True(dialogs.InfoDialog.IsShown);
        Assert.Equal("Try 2", dialogs.InfoDialog.TxtMessage.Text);
        // A close animation still running would have left the panel shrunk, as the pop ends at
        // half size.
        Assert.Equal(1f, dialogs.InfoDialog.MainPanel.Scale.X, 3);
    }

    [Fact]
    public void Pass_and_play_reopened_during_its_close_shows_empty_names()
    {
        using var t = new TestApp();
        var lobby = t.Lobby!;
        lobby.PassAndPlayPanel.InitDialog();
        t.Settle();
        t.Type("InputFieldRedPlayerName", "Asha");
        t.Tap("BtnBack");
        lobby.PassAndPlayPanel.InitDialog(); // before the close animation ends
        t.Advance(1);
        Assert.True(lobby.PassAndPlayPanel.IsShown);
        // Reopening has to clear "Asha" even though the first close had not finished.
        Assert.Equal("", lobby.PassAndPlayPanel.InputFieldRedPlayerName.Text);
    }
}
