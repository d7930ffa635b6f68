using System.Globalization;
using Ludo.Client.Net;
using Ludo.Client.Services;
using Ludo.Client.Shell;
using Ludo.Engine.Controls;
using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Lobby;

/// <summary>The lobby's entry sequence, its buttons, its requests and its hold on the hub connection.</summary>
public sealed partial class LobbyController
{
    public const string NotHandheld = "Online game can only be played on handheld device!";
    public const string Rooted = "Online game can't be played on rooted device!";
    public const string NotSandboxed = "Online game can only be played on android device!";
    public const string LocationTitle = "Warning";
    public const string LocationMessage = "Technical error ! Unable to access your location, kindly click on allow location services or from settings > Apps > Permissions > Allow location to our application.";
    public const string NoticeTitle = "Notice";
    public const string NoNotice = "There is no notice right now.";
    public const string NoticeOffline = "Notices come from the game server; you are playing offline.";
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";

    private const string OnlinePoll = "GetOnlinePlayers";
    private const string NoticePoll = "PollNotice";

    /// <summary>How often the shown lobby asks whether the operator changed the notice.</summary>
    public const float NoticePollInterval = 60f;
    public const float OnlinePollFirst = 1f;
    public const float OnlinePollInterval = 15f;

    private readonly List<(Button Button, Action Handler)> _attached = new();
    private ServerManager? _server;
    private RpcController? _rpc;
    private ApplicationManager? _app;
    private IPushMessaging? _push;
    private bool _live;

    private PreferenceManager Prefs => Loop.Preferences();

    private ApplicationDialogManager? Dialogs => Loop.DialogManager();

    /// <summary>The screens of the other parts; an empty set when the application gave none.</summary>
    public LobbyScreens Screens => Loop.Services.Get<LobbyScreens>() ?? _noScreens;

    private readonly LobbyScreens _noScreens = new();

    private bool IsRegistered => Prefs.GetUserProfile() is { userType: UserType.Registered };

    private bool IsFunMode => _app is { } a && (a.IsGameTypeFunGlobal || a.IsGameTypeUserSpecific);

    /// <summary>The store review account: the profile's e-mail is the configured review address.</summary>
    public bool IsReviewAccount
    {
        get
        {
            var review = Prefs.GetPlayStoreGmail();
            var email = Prefs.GetUserProfile()?.Email;
            return !string.IsNullOrWhiteSpace(review) && !string.IsNullOrWhiteSpace(email)
                && string.Equals(email.Trim(), review.Trim(), StringComparison.OrdinalIgnoreCase);
        }
    }

    private bool IsReviewOrFun => IsReviewAccount || IsFunMode;

    /// <summary>A game server is configured (an offline-only client has none).</summary>
    private bool HasServer => _server is { ServerAddress.Length: > 0 };

    /// <summary>Requests may go out: a server is configured and no offline game holds the connection closed.
    /// Asking otherwise would open a connection (and its loader) for a player who is offline on purpose.</summary>
    private bool CanAsk => HasServer && !(_app?.IsOfflineMode ?? false);

    private bool HubConnected => _server?.ConnectionState == HubConnectionState.Connected;

    // ---- entry and leaving ----

    protected override void OnEnable()
    {
        Instance = this;
        Loop.Services.Set(this);
        _live = true;
        _app = Loop.AppManager();
        _server = Loop.ServerManager();
        _rpc = Loop.Rpc();
        _push = Loop.Services.Get<IPushMessaging>();

        Loop.Audio()?.PlayBackgroundSound();
        NoticeNotificationCounter.SetActive(Prefs.GetNoticeCounter());
        // Back online first, so that the entry requests wait for the connection this opens.
        LeaveOfflineMode();
        // A guest has no balance on the server to ask for.
        if (IsRegistered && CanAsk) RequestBalance(OnEntryBalance);
        Subscribe();
        userProfile = Prefs.GetUserProfile();
        FillCounts(_counts);
        InvokeRepeating(OnlinePoll, OnlinePollFirst, OnlinePollInterval, GetOnlinePlayers);
        if (!IsReviewOrFun) InvokeRepeating(NoticePoll, NoticePollInterval, NoticePollInterval, PollNotice);
        InitProfile();
        EnterOnline();
        AttachButtons();
        HideOfflinePanel();
        Dialogs?.HideLoader();
        if (!IsReviewOrFun) CheckBanner();
        ApplyFunMode();
        if (Loop.Localization() is { } lm) lm.LanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        _live = false;
        CancelInvoke(OnlinePoll);
        CancelInvoke(NoticePoll);
        CancelInvoke("GetNoticeData");
        Unsubscribe();
        DetachButtons();
        if (Loop.Localization() is { } lm) lm.LanguageChanged -= OnLanguageChanged;
    }

    // The profile lines are composed in code, so they are written again in the new language.
    private void OnLanguageChanged(int languageId)
    {
        InitProfile();
        FillCounts(_counts);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        LiveOrNodeLoop()?.Services.Remove(this);
    }

    /// <summary>A local game left the application offline: with network, a signed-in player is online again.</summary>
    private void LeaveOfflineMode()
    {
        var app = _app;
        // A guest stays offline: with the backend out of reach the connection's loader would cover the
        // offline games a guest came for, and a guest has no account to bind.
        if (app is null || !app.GetInternetStatus() || !app.IsOfflineMode || !HasServer || !IsRegistered) return;
        app.SetOfflineMode(false);
        OnReconnectUser();
    }

    private void EnterOnline()
    {
        var app = _app;
        if (app is null || !app.GetInternetStatus() || !HubConnected) return;
        if (!IsReviewOrFun) Invoke("GetNoticeData", 0f, GetNoticeData);
        if (!IsRegistered) return;
        _rpc?.GetGiftList(null);
        if (!app.IsOfflineMode) GetUserData();
    }

    private void CheckBanner()
    {
        if (userProfile is not { IsProfileLock: true }) return;
        var banners = Prefs.GetBannerData();
        if (banners.Count > 0) Screens.Banner?.Invoke(banners);
    }

    /// <summary>Fun mode hides the money, notice, social and settings buttons and locks the add-coin button.</summary>
    private void ApplyFunMode()
    {
        var fun = IsFunMode;
        foreach (var name in FunModeHidden) _buttons[name].Node.SetActive(!fun);
        BtnAddCoin.Interactable = !fun;
        if (fun) Screens.HideBanner?.Invoke();
    }

    // ---- profile ----

    /// <summary>Shows the stored profile: picture, name cut to 10, coins; asks an incomplete profile to be completed.</summary>
    public void InitProfile()
    {
        userProfile = Prefs.GetUserProfile();
        var p = userProfile ?? GuestProfile.Create();
        LoadPicture(p.PPic);
        // A guest's made-up name is the app's word for a guest, so it follows the language.
        var name = p.userType == UserType.Guest && p.UName is { } u ? this.Text(u) : p.UName;
        TxtUsername.Text = name.ToShortner(TextHelper.ListNameLength) ?? "";
        ShowCoins();
        var type = Node.FindDescendant("TxtUserType")?.GetComponent<Label>();
        if (type is not null) type.Text = this.Text(p.userType == UserType.Guest ? "Guest player" : "Registered player");
        // A guest has nothing to complete: the guest profile's empty number and state "0" are its defaults.
        if (p.userType == UserType.Registered && (string.IsNullOrEmpty(p.MobNo) || p.StateId == "0"))
            Screens.ProfileCompletion?.Invoke();
    }

    private void ShowCoins()
    {
        var coins = Prefs.GetUserProfile()?.Coins ?? 0;
        TxtCoins.Text = Math.Floor(coins).ToNumberFormat(isConvertToChar: false);
    }

    /// <summary>A short name is a built-in avatar ("1.png" is "default/User/1"); a longer one is an address.</summary>
    private void LoadPicture(string? picture)
    {
        if (!ImgProfilePic.Node.ActiveInHierarchy) return;
        var sprite = ApplicationManager.GetAvatarSprite(picture);
        // A built-in avatar is shown as it is; an address goes to the picture loader, which downloads it.
        if (sprite.StartsWith("default/", StringComparison.Ordinal)) ImgProfilePic.Sprite = sprite;
        else Services.Images.PictureLoader.GetImageFromURL(sprite, ImgProfilePic);
    }

    private void GetUserData()
    {
        var uid = Prefs.GetUserProfile()?.UserId;
        _rpc?.GetUserData(uid, _ =>
        {
            if (_live) InitProfile();
        });
    }

    // ---- requests ----

    private void RequestBalance(Action<UserCoinBalanceResModel> then) => _rpc?.GetUserCoinBalance(answer =>
    {
        if (_live) then(answer);
    });

    /// <summary>Asks for the two online counts (the poll; also the online table panel when it closes).</summary>
    public void GetOnlinePlayers()
    {
        if (CanAsk) _rpc?.GetOnlinePlayers();
    }

    private void FillCounts(OnlinePlayers counts)
    {
        _counts = counts;
        TxtClassicOnlinePlayers.Text = CountText(counts.Classic);
        TxtOneGotiOnlinePlayers.Text = CountText(counts.OneGoti);
    }

    private OnlinePlayers _counts = new() { Classic = "0", OneGoti = "0" };

    /// <summary>"Players: " and the count; the word follows the language.</summary>
    private string CountText(string? count) => this.Text(PlayersPrefix.TrimEnd(' ', ':')) + ": " + count;

    private void GetNoticeData()
    {
        if (CanAsk) _rpc?.GetNoticeData(null, OnNoticeData);
    }

    // Asked only over a live connection: a queued poll would open one for a player offline on purpose.
    private void PollNotice()
    {
        if (HubConnected) GetNoticeData();
    }

    private void OnNoticeData(NoticeModel notice)
    {
        var app = _app;
        var pressed = _noticePressed;
        _noticePressed = false;
        if (!_live || app is null) return;
        if (!app.IsShowNotice)
        {
            // the operator changed the notice since the player last saw it: the bell says so
            if (Prefs.IsNoticeNew(notice.Msg)) NoticeNotificationCounter.SetActive(true);
            return;
        }
        // An operator without a notice answers an empty one: that opens nothing, and the bell says so.
        if (string.IsNullOrWhiteSpace(notice.Msg))
        {
            if (pressed) Toast(NoNotice);
            return;
        }
        ShowNotice(notice.Msg);
    }

    /// <summary>The bell asked for the notice now in view (the entry request opens nothing when it is empty).</summary>
    private bool _noticePressed;

    private void ShowNotice(string message)
    {
        if (_app is { } app) app.IsShowNotice = false;
        Prefs.SetNoticeSeen(message);
        if (Screens.Notice is { } open) open(NoticeTitle, message);
        else Dialogs?.ShowInfoDialog(NoticeTitle, message);
    }

    /// <summary>The verification-and-bonus check run on the entry balance.</summary>
    private void OnEntryBalance(UserCoinBalanceResModel balance)
    {
        if (balance.IsMobileVerified) return;
        var screens = Screens;
        if (!Prefs.GetContactUsData().IsBonusLive)
        {
            OpenVerification(() => { });
            return;
        }
        if (IsReviewOrFun) return;
        if (screens.WelcomeBonus is not { } bonus)
        {
            Log.Info("LobbyController:::no welcome bonus dialog in this build");
            return;
        }
        bonus(() => OpenVerification(() => _rpc?.ClaimWelcomeBonus()));
    }

    private void OpenVerification(Action onSuccess)
    {
        if (Screens.MobileVerification is { } verify)
        {
            verify(onSuccess);
            return;
        }
        Log.Error("LobbyController:::no mobile verification dialog in this application");
    }

    // ---- subscriptions ----

    private void Subscribe()
    {
        if (_rpc is { } rpc)
        {
            rpc.EventWithdrawAmount += ShowCoins;
            rpc.EventUpdateCoinAfterPurchase += OnCoinsPushed;
            rpc.EventDelegateEditProfile += OnProfileEdited;
            rpc.EventDelegateClaimGiftRes += OnGiftClaimed;
            rpc.EventDelegateProfilePicUpdated += LoadPicture;
            rpc.EventUserProfileUpdated += OnProfileStored;
            rpc.EventGetOnlinePlayers += FillCounts;
            rpc.OnBannerResponse += OnBanners;
            rpc.BannersChanged += OnBannersChanged;
        }
        if (_app is { } app) app.OnApplicationForground += OnReconnectUser;
        if (_server is { } server)
        {
            server.InternetStateChange += OnInternetStateChange;
            server.ConnectionStateChanged += OnConnectionStateChanged;
        }
        if (_push is { } push)
        {
            push.TokenReceived += OnPushToken;
            push.MessageReceived += OnPushMessage;
        }
    }

    private void Unsubscribe()
    {
        if (_rpc is { } rpc)
        {
            rpc.EventWithdrawAmount -= ShowCoins;
            rpc.EventUpdateCoinAfterPurchase -= OnCoinsPushed;
            rpc.EventDelegateEditProfile -= OnProfileEdited;
            rpc.EventDelegateClaimGiftRes -= OnGiftClaimed;
            rpc.EventDelegateProfilePicUpdated -= LoadPicture;
            rpc.EventUserProfileUpdated -= OnProfileStored;
            rpc.EventGetOnlinePlayers -= FillCounts;
            rpc.OnBannerResponse -= OnBanners;
            rpc.BannersChanged -= OnBannersChanged;
        }
        if (_app is { } app) app.OnApplicationForground -= OnReconnectUser;
        if (_server is { } server)
        {
            server.InternetStateChange -= OnInternetStateChange;
            server.ConnectionStateChanged -= OnConnectionStateChanged;
        }
        if (_push is { } push)
        {
            push.TokenReceived -= OnPushToken;
            push.MessageReceived -= OnPushMessage;
        }
    }

    private void OnCoinsPushed(double _) => ShowCoins();

    private void OnProfileEdited(EditProfileResModel answer)
    {
        TxtUsername.Text = answer.UName.ToShortner(TextHelper.ListNameLength) ?? "";
        LoadPicture(answer.PPic);
    }

    private void OnGiftClaimed(UserCoinBalanceResModel _) => InitProfile();

    private void OnProfileStored(UserProfileModel _) => InitProfile();

    /// <summary>
    /// The operator changed the banners while the lobby is shown: open pages are replaced (an empty list closes
    /// them), and a player who would see them on entry sees the new ones now.
    /// </summary>
    private void OnBannersChanged(List<BannerDataModel> list)
    {
        if (IsReviewOrFun) return;
        var shown = Loop.Services.Get<ContentDialogs>()?.Banner.IsShown == true;
        if (shown || (Prefs.GetUserProfile() is { IsProfileLock: true } && list.Count > 0)) Screens.Banner?.Invoke(list);
    }

    private void OnBanners(List<BannerDataModel> list)
    {
        if (list.Count > 0) Screens.Banner?.Invoke(list);
    }

    private void OnPushToken(string token)
    {
        Prefs.SetFcmToken(token);
        if (!string.IsNullOrEmpty(token) && IsRegistered) _rpc?.UpdateFcmToken(token);
    }

    private static void OnPushMessage(string message) => Log.Debug("LobbyController:::push message received");

    // ---- the hub connection ----

    /// <summary>
    /// Reopens a closed connection and binds the user to it again (also on the return to the foreground).
    /// Failures are only logged: the next foreground return or network change tries again.
    /// </summary>
    public void OnReconnectUser()
    {
        var server = _server;
        if (server is null || !HasServer || HubConnected) return;
        Dialogs?.ShowLoader("");
        server.Disconnect(() => server.Connect(() =>
        {
            Dialogs?.HideLoader();
            if (!_live || !IsRegistered || (_app?.IsOfflineMode ?? false)) return;
            server.ConnectUser(Prefs.GetUserProfile()?.UserId, () =>
            {
                if (_live) GetUserData();
            }, () => Log.Info("Failed to connect user!"));
        }, _ => Log.Info("Failed to connect server")));
    }

    // The loader and the toast of a lost network are the server manager's, shown wherever the player is.
    private void OnInternetStateChange(InternetState state)
    {
        if (state == InternetState.Connect) OnReconnectUser();
    }

    private void OnConnectionStateChanged(IHubTransport connection, HubConnectionState oldState, HubConnectionState newState)
    {
        if (newState != HubConnectionState.Connected) return;
        if (Log.IsOn(LogLevel.Debug)) Log.Debug(string.Format(CultureInfo.InvariantCulture, "LobbyController:::Connection {0} -> {1}", oldState, newState));
        // A guest is not bound to the connection: there is no account to bind, and the loader would never go.
        if (!IsRegistered)
        {
            Dialogs?.HideLoader();
            return;
        }
        Dialogs?.ShowLoader("");
        _server!.ConnectUser(Prefs.GetUserProfile()?.UserId, () =>
        {
            Dialogs?.HideLoader();
            if (_live && IsRegistered && !(_app?.IsOfflineMode ?? false)) GetUserData();
        }, () =>
        {
            Dialogs?.HideLoader();
            Log.Info("Failed to connect user!");
        });
    }

    // ---- buttons ----

    private void AttachButtons()
    {
        Attach("BtnPlayOnlineGame", () => { if (PassesOnlineChecks()) Open(Screens.OnlineTables, 2, nameof(LobbyScreens.OnlineTables)); });
        Attach("BtnPlayOneGoti", () => { if (PassesOnlineChecks()) Open(Screens.OnlineTables, 4, nameof(LobbyScreens.OnlineTables)); });
        Attach("BtnPlayPrivateGame", () => { if (PassesOnlineChecks()) Open(Screens.PrivateTables, nameof(LobbyScreens.PrivateTables)); });
        Attach("BtnPlayVsComputerGame", () =>
        {
            HideOfflinePanel();
            VsComputerPanel.InitDialog();
        });
        Attach("BtnOfflineGames", ShowOfflinePanel, silent: true);
        Attach("BtnOffOfflineGames", HideOfflinePanel, silent: true);
        Attach("BtnPlayOfflineGame", () =>
        {
            HideOfflinePanel();
            PassAndPlayPanel.InitDialog();
        });
        Attach("BtnProfile", () =>
        {
            if (NoNetwork() || GuestPrompted()) return;
            Open(Screens.Profile, nameof(LobbyScreens.Profile));
        });
        // Silent unless the money features are on: a switched-off button does not even click.
        Attach("BtnAddCoin", OnAddCoin, silent: true);
        Attach("BtnWithdrawAmount", OnWithdraw);
        Attach("BtnWithdrawHistory", () => Open(Screens.WithdrawHistory, nameof(LobbyScreens.WithdrawHistory)));
        Attach("BtnGiftList", () =>
        {
            if (GuestPrompted()) return;
            Open(Screens.Gifts, nameof(LobbyScreens.Gifts));
        });
        Attach("BtnKyc", () => Open(Screens.Kyc, nameof(LobbyScreens.Kyc)), silent: true);
        Attach("BtnNotice", OnNotice);
        Attach("BtnLeaderboard", () => Open(Screens.Leaderboard, nameof(LobbyScreens.Leaderboard)));
        Attach("BtnSettings", SettingsDialog.InitDialog);
        Attach("BtnShare", () =>
        {
            if (NoNetwork()) return;
            Loop.Services.Get<ShareFlow>()?.Share();
        });
        Attach("BtnLike", () =>
        {
            if (NoNetwork()) return;
            _app?.OpenLink(Prefs.GetContactUsData().Facebook);
        });
        Attach("BtnWhatsapp", () => _app?.OpenLink(Prefs.GetContactUsData().WhatsApp), silent: true);
        Attach("BtnYoutube", () => _app?.OpenLink(Prefs.GetContactUsData().YouTube), silent: true);
        Attach("BtnTelegram", () => _app?.OpenLink(Prefs.GetContactUsData().Telegram), silent: true);
        Attach("BtnMessanger", () => _app?.OpenLink(Prefs.GetContactUsData().Messenger), silent: true);
        Attach("BtnInstagram", () => _app?.OpenLink(Prefs.GetContactUsData().Instagram), silent: true);
    }

    private void Attach(string name, Action action, bool silent = false)
    {
        var button = _buttons[name];
        Action handler = () =>
        {
            if (!silent) button.PlayClick();
            action();
        };
        button.Click += handler;
        _attached.Add((button, handler));
    }

    private void DetachButtons()
    {
        foreach (var (button, handler) in _attached) button.Click -= handler;
        _attached.Clear();
    }

    private void Toast(string message) => _app?.ShowToast(message);

    private bool NoNetwork()
    {
        if (_app?.GetInternetStatus() ?? false) return false;
        Toast(Constant.NoInternet);
        return true;
    }

    private bool GuestPrompted()
    {
        if (IsRegistered) return false;
        Dialogs?.ShowConfirmationDialog(GuestTitle, GuestMessage, "Yes", "No",
            () => _app?.LoadScene(Constant.SCENE_LOGIN), null);
        return true;
    }

    /// <summary>The checks in front of the online panels; the first failing one wins.</summary>
    private bool PassesOnlineChecks()
    {
        if (NoNetwork() || GuestPrompted()) return false;
        var device = Loop.Platform.DeviceChecks;
        var refusal = !device.IsHandheld ? NotHandheld : device.IsRooted ? Rooted : !device.IsSandboxed ? NotSandboxed : null;
        if (refusal is null) return true;
        Toast(refusal);
        return false;
    }

    private void Open(Action? screen, string name)
    {
        if (screen is null) Log.Error("LobbyController:::no " + name + " screen in this application");
        else screen();
    }

    private void Open(Action<int>? screen, int players, string name)
    {
        if (screen is null) Log.Error("LobbyController:::no " + name + " screen in this application");
        else screen(players);
    }

    private void OnAddCoin()
    {
        if (!Prefs.GetContactUsData().IsActive) return;
        BtnAddCoin.PlayClick();
        // A guest has no wallet: the balance request would only be refused.
        if (GuestPrompted()) return;
        RequestBalance(balance => AfterVerification(balance, () =>
        {
            if (Prefs.GetUserProfile()?.IsKYC ?? false) Open(Screens.Shop, nameof(LobbyScreens.Shop));
            else Open(Screens.Kyc, nameof(LobbyScreens.Kyc));
        }));
    }

    private void OnWithdraw()
    {
        if (!Loop.Platform.DeviceChecks.HasFineLocationPermission)
        {
            Dialogs?.ShowInfoDialog(LocationTitle, LocationMessage, "ok");
            return;
        }
        if (GuestPrompted()) return;
        RequestBalance(balance => AfterVerification(balance, () =>
        {
            if (Prefs.GetUserProfile()?.IsKYC ?? false) Open(Screens.Withdraw, nameof(LobbyScreens.Withdraw));
            else Open(Screens.Kyc, nameof(LobbyScreens.Kyc));
        }));
    }

    private void AfterVerification(UserCoinBalanceResModel balance, Action next)
    {
        if (balance.IsMobileVerified) next();
        else OpenVerification(next);
    }

    private void OnNotice()
    {
        NoticeNotificationCounter.SetActive(false);
        Prefs.SetNoticeCounter();
        if (NoNetwork()) return;
        if (!CanAsk)
        {
            Toast(NoticeOffline);
            return;
        }
        if (_app is { } app) app.IsShowNotice = true;
        _noticePressed = true;
        GetNoticeData();
    }

    public void ShowOfflinePanel()
    {
        OfflineGamesPanel.SetActive(true);
        OfflineGamesPanel.SetAsLastSibling();
        AnimationController.PopDialog(OfflineGamesPanel.FindChild("Card")!);
    }

    public void HideOfflinePanel() => OfflineGamesPanel.SetActive(false);
}
