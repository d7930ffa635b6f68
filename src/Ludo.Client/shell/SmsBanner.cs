using System.Numerics;
using System.Text.RegularExpressions;
using Ludo.Client.Account;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Shell;

/// <summary>
/// The incoming-message banner of a backend on this machine: a text it sends to the number being signed in
/// (or the signed-in one) slides in at the top, labelled as coming from the local server, as a phone shows an
/// arriving text. Clicking it puts the code of the message into the open OTP field, as phones fill codes from
/// messages. Only the host of an embedded backend feeds it; a remote backend's texts go to a real phone.
/// </summary>
public sealed partial class SmsBanner : Component
{
    public const string From = "Message from the local server";
    public const float ShowSeconds = 12f;
    private const string HideTimer = "HideSmsBanner";

    public Label TxtFrom { get; private set; } = null!;
    public Label TxtMessage { get; private set; } = null!;
    public Button BtnSmsBanner { get; private set; } = null!;

    /// <summary>The code of the message on screen, or null.</summary>
    public string? Code { get; private set; }

    public static SmsBanner Create(Node overlay)
    {
        var n = Ui.Fill(overlay, "SmsBanner");
        var c = n.AddComponent<SmsBanner>();
        // The shadow is the banner's sibling drawn before it: a child would be drawn over the banner's face.
        var shadow = Ui.Rect(n, "Shadow", Vector2.Zero, new Vector2(684, 154), new Color(0, 0, 0, 0.45f), 30);
        shadow.RaycastTarget = false;
        shadow.Node.Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, 20), new Vector2(684, 154));
        var panel = Ui.Node(n, "BtnSmsBanner", Vector2.Zero, new Vector2(680, 150));
        panel.Place(Ui.TopCenter, Ui.TopCenter, new Vector2(0, 16), new Vector2(680, 150));
        var face = panel.AddComponent<Image>();
        face.Color = Color.FromHex("#F4F1FB");
        face.CornerRadius = 28;
        Ui.Rect(panel, "Icon", new Vector2(-272, -22), new Vector2(80, 64), Ui.Green, 16).RaycastTarget = false;
        Ui.Label(panel, "IconText", "SMS", new Vector2(-272, -22), new Vector2(76, 40), 30, Color.White, bold: true);
        c.TxtFrom = Ui.Label(panel, "TxtFrom", From, new Vector2(50, -42), new Vector2(540, 40), 30, Color.FromHex("#5B3CC4"), bold: true, align: TextAlign.Left);
        c.TxtMessage = Ui.Label(panel, "TxtMessage", "", new Vector2(50, 20), new Vector2(540, 84), 30, Color.FromHex("#2B1B5E"), align: TextAlign.Left);
        c.TxtMessage.Wrap = true;
        c.BtnSmsBanner = panel.AddComponent<Button>();
        Ui.OnClick(c.BtnSmsBanner, c.OnClicked);
        // Above the dialogs and the toast, as a phone's notification is above the app.
        n.SortKey = Dialogs.ToastLayer.OnTopSortKey + 1;
        n.SetActive(false);
        return c;
    }

    public bool IsShown => Node.ActiveInHierarchy;

    /// <summary>The text the embedded backend sent to <paramref name="mobile"/>; shown only for the number this
    /// client is signing in with or is signed in as.</summary>
    public void OnTextSent(string mobile, string text)
    {
        if (!IsForThisPlayer(mobile)) return;
        TxtMessage.Text = text;
        Code = CodeOf(text);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        // The whole banner fades in, its shadow with it.
        Loop.Tweens.Kill(Node);
        Node.Opacity = 0;
        Loop.Tweens.To(0f, 1f, 0.25f, o => Node.Opacity = o).SetTarget(Node);
        CancelInvoke(HideTimer);
        Invoke(HideTimer, ShowSeconds, Hide);
    }

    public void Hide()
    {
        CancelInvoke(HideTimer);
        Code = null;
        Node.SetActive(false);
    }

    private void OnClicked()
    {
        if (Code is { } code && Loop.Services.Get<IOtpEntry>() is { } entry) entry.FillOtp(code);
        Hide();
    }

    private bool IsForThisPlayer(string mobile)
    {
        var to = Digits(mobile);
        if (to.Length == 0) return false;
        var entry = Loop.Services.Get<IOtpEntry>();
        var signingIn = entry is OtpLoginVerificationDialogController { IsShown: true } dialog ? dialog.Mobile : null;
        // the number being verified is the one typed into the verification dialog
        var verifying = entry is MobileVerificationDialogController { IsShown: true } verify ? verify.InputFieldMobileNo.Text : null;
        var signedIn = Loop.Services.Get<PreferenceManager>()?.GetUserProfile()?.MobNo;
        return SameNumber(to, signingIn) || SameNumber(to, verifying) || SameNumber(to, signedIn);
    }

    // The backend may keep a number with its country code: the last ten digits name the phone.
    private static bool SameNumber(string to, string? other)
    {
        var d = Digits(other);
        if (d.Length == 0) return false;
        var n = Math.Min(10, Math.Min(d.Length, to.Length));
        return to[^n..] == d[^n..];
    }

    private static string Digits(string? text) => text is null ? "" : new string(text.Where(char.IsAsciiDigit).ToArray());

    /// <summary>The first group of 4 to 8 digits standing alone in the text (the code), or null.</summary>
    public static string? CodeOf(string text) => CodePattern().Match(text) is { Success: true } m ? m.Value : null;

    [GeneratedRegex(@"(?<!\d)\d{4,8}(?!\d)")]
    private static partial Regex CodePattern();
}
