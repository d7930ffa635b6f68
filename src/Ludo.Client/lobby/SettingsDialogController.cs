using System.Numerics;
using Ludo.Client.Account;
using Ludo.Client.Game.Dialogs;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Engine.Controls;
using Ludo.Engine.Math;
using Ludo.Engine.Nodes;
using Ludo.Engine.Rendering;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>
/// The lobby's settings: the four switches, the language, the legal and contact links, change of PIN, sharing, the game rules
/// from the server and sign-out. Handlers are attached while the dialog is shown and removed when it is hidden,
/// so opening it twice never doubles an action.
/// </summary>
public sealed class SettingsDialogController : Component
{
    public const string Title = "Settings";

    private readonly List<(Button Button, Action Handler)> _clicks = new();
    private readonly List<(Toggle Toggle, Action<bool> Handler)> _switches = new();
    private GameRuleDialogController _rules = null!;
    private LocalizationManager? _language;

    public static SettingsDialogController? Instance { get; private set; }

    /// <summary>Rule texts of the two online modes; the built-in texts until the server's arrive.</summary>
    public string classicRules = RulesText.Classic;
    public string onegotiRules = RulesText.OneGoti;

    public Node Panel { get; private set; } = null!;
    public Toggle ToggleSound { get; private set; } = null!;
    public Toggle ToggleBackgroundSound { get; private set; } = null!;
    public Toggle ToggleVibration { get; private set; } = null!;
    public Toggle ToggleGameChat { get; private set; } = null!;
    public Button BtnOff { get; private set; } = null!;
    public Button BtnClose { get; private set; } = null!;
    public Button BtnChangePassword { get; private set; } = null!;
    public Button BtnPrivacyPolicy { get; private set; } = null!;
    public Button BtnTermsAndServices { get; private set; } = null!;
    public Button BtnContactUs { get; private set; } = null!;
    public Button BtnLogout { get; private set; } = null!;
    public Button BtnShare { get; private set; } = null!;
    public Button BtnGameRules { get; private set; } = null!;

    /// <summary>The language row shared with the table's settings panel.</summary>
    public LanguageChoice Language { get; private set; } = null!;

    /// <summary>How many sign-outs this dialog started (one per press of <c>BtnLogout</c>).</summary>
    public int SignOuts { get; private set; }

    public bool IsShown => Node.ActiveInHierarchy;

    public static SettingsDialogController Create(Node parent, GameRuleDialogController rules)
    {
        var n = Ui.Fill(parent, "SettingsDialog");
        var dim = Ui.Dim(n);
        var c = n.AddComponent<SettingsDialogController>();
        c._rules = rules;
        BackKey.Mark(n, c.HideDialog);
        var card = Ui.Card(n, "Panel", new Vector2(640, 1120), Title, out _);
        c.Panel = card;
        c.BtnClose = Ui.IconButton(card, "BtnClose", ShellSprites.IconClose, new Vector2(282, -512), 72, null);
        c.BtnOff = dim.Node.AddComponent<Button>();
        dim.Node.Name = "BtnOff";

        Ui.Rect(card, "SwitchArea", new Vector2(0, -270), new Vector2(580, 390), Ui.PanelInner, 22).RaycastTarget = false;
        c.ToggleSound = SwitchRow(card, "ToggleSound", "Sound", ShellSprites.IconSound, -410);
        c.ToggleBackgroundSound = SwitchRow(card, "ToggleBackgroundSound", "Music", ShellSprites.IconMusic, -317);
        c.ToggleVibration = SwitchRow(card, "ToggleVibration", "Vibration", ShellSprites.IconVibration, -224);
        c.ToggleGameChat = SwitchRow(card, "ToggleGameChat", "Chat", ShellSprites.IconChat, -131);

        Ui.Rect(card, "LanguageArea", new Vector2(0, -10), new Vector2(580, 100), Ui.PanelInner, 22).RaycastTarget = false;
        c.Language = LanguageChoice.Create(card, new Vector2(0, -10), 540);
        c.BtnChangePassword = CaptionButton.Create(card, "BtnChangePassword", "Change PIN", ShellSprites.IconKey, new Vector2(-146, 95), Ui.BlueButton, Ui.BlueDark);
        c.BtnGameRules = CaptionButton.Create(card, "BtnGameRules", "Game Rules", ShellSprites.IconRules, new Vector2(146, 95), Ui.BlueButton, Ui.BlueDark);
        c.BtnPrivacyPolicy = CaptionButton.Create(card, "BtnPrivacyPolicy", "Privacy", ShellSprites.IconPrivacy, new Vector2(-146, 195), Ui.TitleBar, Ui.PanelInner);
        c.BtnTermsAndServices = CaptionButton.Create(card, "BtnTermsAndServices", "Terms", ShellSprites.IconTerms, new Vector2(146, 195), Ui.TitleBar, Ui.PanelInner);
        c.BtnContactUs = CaptionButton.Create(card, "BtnContactUs", "Contact Us", ShellSprites.IconContact, new Vector2(-146, 295), Ui.TitleBar, Ui.PanelInner);
        c.BtnShare = CaptionButton.Create(card, "BtnShare", "Share", ShellSprites.IconShare, new Vector2(146, 295), Ui.OrangeButton, Ui.OrangeDark);
        c.BtnLogout = CaptionButton.Create(card, "BtnLogout", "Sign Out", ShellSprites.IconLogout, new Vector2(0, 420), Ui.RedButton, Ui.RedDark, width: 360);
        Ui.Label(card, "TxtAppVersion", "", new Vector2(0, 503), new Vector2(560, 40), 30, Ui.TextDim);
        n.SetActive(false);
        Instance = c;
        return c;
    }

    private static Toggle SwitchRow(Node card, string name, string caption, string icon, float y)
    {
        Ui.Sprite(card, name + "Icon", icon, new Vector2(-240, y), new Vector2(48, 48));
        return Ui.Switch(card, name, caption, new Vector2(30, y), 460);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Asks for the rule texts and slides in from the left.</summary>
    public void InitDialog()
    {
        RequestRules();
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Show();
        AnimationController.OpenAnimate(Panel, AnimationStyle.LeftSlide);
    }

    /// <summary>Slides out; the handlers go once it is hidden.</summary>
    public void HideDialog() => AnimationController.CloseAnimate(Panel, AnimationStyle.LeftSlide, () =>
    {
        Detach();
        Node.SetActive(false);
    });

    private void RequestRules()
    {
        var app = Loop.AppManager();
        // Offline (a local game, or a build without a server) the built-in texts serve; asking would open a connection.
        if (app is null || app.IsOfflineMode || Loop.ServerManager() is not { ServerAddress.Length: > 0 }) return;
        Loop.Rpc()?.GetGameRules(OnRules);
    }

    /// <summary>A mode missing from the answer keeps the text it had.</summary>
    public void OnRules(List<GameRulesModel> rules)
    {
        if (rules.Find(r => r.GameMode == nameof(GameMode.CLASSIC)) is { GameRules: { } classic }) classicRules = classic;
        if (rules.Find(r => r.GameMode == nameof(GameMode.QUICK)) is { GameRules: { } quick }) onegotiRules = quick;
    }

    private void Show()
    {
        var prefs = Loop.Preferences();
        ToggleSound.SetIsOnWithoutNotify(prefs.GetAudioStatus());
        ToggleBackgroundSound.SetIsOnWithoutNotify(prefs.GetBackgroundAudioStatus());
        ToggleVibration.SetIsOnWithoutNotify(prefs.GetVibrationStatus());
        ToggleGameChat.SetIsOnWithoutNotify(prefs.GetChatStatus());
        Language.Sync();
        ShowVersion(0);

        Detach();
        if (Loop.Localization() is { } lm)
        {
            lm.LanguageChanged += ShowVersion;
            _language = lm;
        }
        Click(BtnOff, HideDialog);
        Click(BtnClose, HideDialog);
        Switch(ToggleSound, on => prefs.SetAudioStatus(PreferenceManager.ToStatus(on)));
        Switch(ToggleBackgroundSound, OnMusic);
        Switch(ToggleVibration, on => prefs.SetVibrationStatus(PreferenceManager.ToStatus(on)));
        Switch(ToggleGameChat, on => prefs.SetChatStatus(PreferenceManager.ToStatus(on)));
        Click(BtnPrivacyPolicy, () => Loop.AppManager()?.OpenLink(prefs.GetContactUsData().PrivacyPolicyUrl));
        Click(BtnTermsAndServices, () => Loop.AppManager()?.OpenLink(prefs.GetContactUsData().TermsUrl));
        Click(BtnContactUs, () => Loop.AppManager()?.OpenLink(prefs.GetContactUsData().Messenger));
        Click(BtnChangePassword, () =>
        {
            if (Loop.Services.Get<LobbyScreens>()?.ChangePassword is { } open) open(false);
            else Log.Error("SettingsDialog:::no change-PIN dialog in this application");
        });
        Click(BtnShare, () => Loop.Services.Get<ShareFlow>()?.Share());
        Click(BtnGameRules, () => _rules.InitDialog(classicRules, onegotiRules));
        Click(BtnLogout, SignOut);
    }

    // Composed in code, so written again when the language changes.
    private void ShowVersion(int languageId)
    {
        var version = Node.FindDescendant("TxtAppVersion")?.GetComponent<Label>();
        if (version is not null) version.Text = this.Text("Version") + " " + Loop.Platform.Device.AppVersion;
    }

    private void OnMusic(bool on)
    {
        Loop.Preferences().SetBackgroundAudioStatus(PreferenceManager.ToStatus(on));
        // The game scene has stopped the music itself; only the setting changes there.
        if (Loop.AppManager()?.ActiveSceneName == Constant.SCENE_GAME) return;
        if (on) Loop.Audio()?.PlayBackgroundSound();
        else Loop.Audio()?.StopBackgroundSound();
    }

    /// <summary>Forgets the saved sign-in and the profile, signs out of Google, then opens the sign-in scene.</summary>
    private void SignOut()
    {
        SignOuts++;
        Detach();
        var loop = Loop;
        loop.Preferences().ResetUserProfile();
        // The answer may come on another thread; the scene change belongs on the loop.
        var google = loop.Services.Get<GoogleLogin>() ?? GoogleLogin.getInstance();
        google.logout(_ => loop.Post(() => loop.AppManager()?.LoadScene(Constant.SCENE_LOGIN)));
    }

    private void Click(Button button, Action action)
    {
        Action handler = () =>
        {
            button.PlayClick();
            action();
        };
        button.Click += handler;
        _clicks.Add((button, handler));
    }

    private void Switch(Toggle toggle, Action<bool> store)
    {
        Action<bool> handler = on =>
        {
            // The click obeys the sound switch as stored before this change.
            toggle.PlayClick();
            store(on);
        };
        toggle.ValueChanged += handler;
        _switches.Add((toggle, handler));
    }

    private void Detach()
    {
        if (_language is not null) _language.LanguageChanged -= ShowVersion;
        _language = null;
        foreach (var (button, handler) in _clicks) button.Click -= handler;
        foreach (var (toggle, handler) in _switches) toggle.ValueChanged -= handler;
        _clicks.Clear();
        _switches.Clear();
    }
}
