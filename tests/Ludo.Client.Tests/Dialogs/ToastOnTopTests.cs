/*
 * Checks that toasts end up above dialogs, at the table and in the lobby, by rendering the canvas
 * into a recorder and comparing draw positions. InGame taps its way from the lobby to a table
 * against the computer, and AssertToastOver then compares the toast text's draw with the dialog's
 * last one. The share tests plug in a fake share sheet whose callback raises the toast, so that
 * callback must be set before BtnShare is tapped. Other tests cover the toast's look, its removal
 * with the game scene, and two apps showing toasts in parallel.
 */
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Rendering;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Dialogs;

/// <summary>Toasts are painted after (over) every dialog on screen.</summary>
public class ToastOnTopTests
{
    /// <summary>Keeps the node of every draw call in painting order.</summary>
    private sealed class PaintOrder : IRenderer
    {
        /// <summary>
        /// The index in this list is the painting order, so a higher index is drawn later and lies
        /// on top. Clips are ignored, which means a draw is listed even where a clip would hide it.
        /// </summary>
        public readonly List<Node> Nodes = new();
        public void DrawImage(in ImageDraw image) => Nodes.Add(image.Node);
        public void DrawText(in TextDraw text) => Nodes.Add(text.Node);
        public void PushClip(RectF canvasRect) { }
        public void PopClip() { }
    }

    /// <summary>The desktop share: text to the clipboard, then the host shows a toast.</summary>
    private sealed class ClipboardShare : IShareSheet
    {
        /// <summary>
        /// Set after the app exists, because the handler needs that app to show its toast; while
        /// null, Share does nothing.
        /// </summary>
        public Action<string>? Shared;
        public void Share(string? filePath, string? subject, string? text) => Shared?.Invoke("Copied to clipboard");
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        // Starts at the node itself, so a draw made by the dialog's root counts as part of the
        // dialog.
        for (var p = n; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static void AssertToastOver(TestApp t, string toastText, string dialogName)
    {
        var dialog = t.Loop.Shown(dialogName);
        Assert.True(dialog is not null, dialogName + " is not shown");
        var paint = new PaintOrder();
        t.Loop.Canvas.Render(paint);
        // Compares the dialog's last draw with the toast's text: if the dialog paints draws 10 to
        // 24, a toast at 30 passes and one at 20 fails.
        int lastDialog = paint.Nodes.FindLastIndex(n => IsUnder(n, dialog!));
        int toast = paint.Nodes.FindIndex(n => n.Name == "TxtToast" && n.GetComponent<Ludo.Engine.Controls.Label>()!.Text == toastText);
        // FindLastIndex gives -1 when nothing matches, and any toast index would beat that, so a
        // dialog that paints nothing has to fail here first.
        Assert.True(lastDialog >= 0, dialogName + " paints nothing");
        Assert.True(toast >= 0, "the toast paints nothing");
        Assert.True(toast > lastDialog, $"the toast (draw {toast}) is under {dialogName} (last draw {lastDialog})");
    }

    /// <summary>
    /// Returns once the menu button shows, since the scene can be open before the table accepts the
    /// menu tap. The caller owns the app and must dispose it.
    /// </summary>
    private static TestApp InGame(ClipboardShare? share = null)
    {
        var t = new TestApp(configure: share is null ? null : (p, _) => p.ShareSheet = share);
        t.Tap("BtnOfflineGames");
        t.Settle();
        t.Tap("BtnPlayVsComputerGame");
        t.Settle();
        t.Tap("BtnStart");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_GAME, 2));
        Assert.True(t.Loop.RunUntil(() => t.IsShown("BtnMenu"), 10), "the menu button never showed");
        return t;
    }

    [Fact]
    public void Share_toast_shows_over_the_in_game_settings()
    {
        var share = new ClipboardShare();
        using var t = InGame(share);
        share.Shared = m => t.App.GameServices.ShowToast(m);
        t.Tap("BtnMenu");
        t.Settle();
        t.Tap("BtnSettings");
        t.Settle();
        t.Tap("BtnShare");
        t.Loop.Frames(2);
        AssertToastOver(t, "Copied to clipboard", "GameSettingsDialog");
    }

    /// <summary>
    /// Runs once from the lobby's settings and once from the in-game settings, which are separate
    /// dialogs with different names.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_share_toast_is_opaque_unlike_the_dialog_and_covers_none_of_its_controls(bool inGame)
    {
        var share = new ClipboardShare();
        using var t = inGame ? InGame(share) : new TestApp(configure: (p, _) => p.ShareSheet = share);
        share.Shared = m => t.App.GameServices.ShowToast(m);
        if (inGame)
        {
            t.Tap("BtnMenu");
            t.Settle();
        }
        t.Tap("BtnSettings");
        t.Settle();
        t.Tap("BtnShare");
        t.Loop.Frames(30);
        var dialog = t.Loop.Shown(inGame ? "GameSettingsDialog" : "SettingsDialog")!;
        var toast = t.Loop.Canvas.FindDescendant("Toast");
        Assert.NotNull(toast);
        var panel = toast!.FindChild("Panel")!.GetComponent<Ludo.Engine.Controls.Image>()!;
        // Both values are needed: the panel's own alpha could be 1 while a faded parent still lets
        // the dialog show through.
        Assert.Equal(1f, panel.Color.A);
        Assert.Equal(1f, toast.WorldOpacity);
        var card = dialog.FindDescendant("Panel")!.FindChild("Body")!.GetComponent<Ludo.Engine.Controls.Image>()!;
        Assert.NotEqual(card.Color, panel.Color);
        var box = toast.FindChild("Panel")!.WorldBounds;
        foreach (var name in new[] { "BtnShare", "ToggleMusic", "ToggleSound", "ToggleBackgroundSound", "ToggleVibration", "ToggleChat", "ToggleGameChat", "BtnClose" })
        {
            var control = dialog.FindDescendant(name);
            // The list serves both dialogs, so names that one of them lacks or hides are skipped.
            if (control is null || !control.ActiveInHierarchy) continue;
            var r = control.WorldBounds;
            // The strict comparisons let edges touch: a control starting at X 100 does not overlap
            // a box that spans 0 to 100.
            var overlaps = r.X < box.X + box.Width && r.X + r.Width > box.X && r.Y < box.Y + box.Height && r.Y + r.Height > box.Y;
            Assert.False(overlaps, $"the toast {box} covers {name} {r}");
        }
    }

    /// <summary>
    /// The toast comes first and the menu second, so painting simply in order of opening would put
    /// the menu on top and fail.
    /// </summary>
    [Fact]
    public void Table_toast_shows_over_the_menu_opened_after_it()
    {
        using var t = InGame();
        t.App.GameServices.ShowToast("Hello table");
        t.Tap("BtnMenu");
        t.Settle();
        AssertToastOver(t, "Hello table", "GameMenu");
    }

    /// <summary>
    /// Crosses two owners: the dialog belongs to the application, while the toast is raised through
    /// the game's services.
    /// </summary>
    [Fact]
    public void Table_toast_shows_over_an_application_dialog()
    {
        using var t = InGame();
        t.App.Dialogs.ShowConfirmationDialog("Title", "Message", "Yes", "No", null, null);
        t.Settle();
        t.App.GameServices.ShowToast("Hello table");
        t.Loop.Frames(2);
        AssertToastOver(t, "Hello table", "ConfirmationDialog");
    }

    /// <summary>
    /// Leaving by the menu must remove the toast holder as well as any toast placed directly on the
    /// canvas, or an old table message would stay over the lobby.
    /// </summary>
    [Fact]
    public void Table_toasts_go_with_the_game_scene()
    {
        using var t = InGame();
        t.App.GameServices.ShowToast("Hello table");
        t.Tap("BtnMenu");
        t.Settle();
        t.Tap("BtnExit");
        t.Tap("BtnConfirm");
        Assert.True(t.Loop.RunUntil(() => t.Scene == Constant.SCENE_LOBBY, 2));
        Assert.Null(t.Loop.Canvas.FindDescendant("GameToasts"));
        Assert.DoesNotContain(t.Loop.Canvas.Children, c => c.Name == "Toast");
    }

    [Fact]
    public void Application_toast_shows_over_a_confirmation_opened_after_it()
    {
        using var t = new TestApp();
        t.App.App.ShowToast("Hello app");
        t.App.Dialogs.ShowConfirmationDialog("Title", "Message", "Yes", "No", null, null);
        t.Settle();
        AssertToastOver(t, "Hello app", "ConfirmationDialog");
    }

    /// <summary>
    /// Each app is used by one loop index only, so state shared between apps could surface as an
    /// exception or as a count under 300.
    /// </summary>
    [Fact]
    public void Clients_on_two_threads_place_their_toasts_at_the_same_time()
    {
        using var a = new TestApp();
        using var b = new TestApp();
        var shown = new[] { 0, 0 };
        Parallel.For(0, 2, k =>
        {
            var t = k == 0 ? a : b;
            for (var i = 0; i < 300; i++)
            {
                var text = "toast " + k + " " + i;
                t.App.App.ShowToast(text);
                // Reads the toast back at once, without running a frame. Each index writes its own
                // slot of the array, so no lock is needed.
                if (t.App.App.CurrentToast == text) shown[k]++;
            }
        });
        Assert.Equal([300, 300], shown);
    }
}
