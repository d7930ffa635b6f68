/*
 * Brings a client into the lobby and checks what it sends, opens and shows when particular answers
 * arrive. The constructor sets the lobby's screen openers to callbacks that log a word in _opened
 * and keep the continuation they are given, so a test can act as the player who verifies or
 * accepts the bonus. Tests call Enter first, which loads the scene and clears the gift list's
 * loader, and then use Answer and Tap. _opened and the list from Sent both grow through a test, so
 * order and totals can be compared.
 */
using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Client.Services;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

/// <summary>
/// The lobby's reactions to answers the reference backend does not give yet (an unverified number, a running
/// welcome bonus, pushed coins and tokens), over a fake hub with recorded answers.
/// </summary>
public sealed class LobbyAnswerTests : IDisposable
{
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;
    private readonly List<string> _opened = new();
    /// <summary>
    /// Null until the lobby asks for verification. Tests call it with ?., which does nothing when
    /// no such request was made.
    /// </summary>
    private Action? _verified;
    private Action? _wantsBonus;

    public LobbyAnswerTests()
    {
        _client = new NetClient("127.0.0.1:1", _hub);
        // The starting balance of 10 differs from the 75 answered later, so a test can tell that
        // the stored profile was updated.
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", Guid = "g1", UName = "Asha", Coins = 10, MobNo = "9845000001", StateId = "5", userType = UserType.Registered });
        var screens = _client.Shell.LobbyScreens;
        screens.MobileVerification = done => { _opened.Add("verify"); _verified = done; };
        screens.WelcomeBonus = wants => { _opened.Add("bonus"); _wantsBonus = wants; };
        screens.Shop = () => _opened.Add("shop");
        screens.Kyc = () => _opened.Add("kyc");
        screens.Withdraw = () => _opened.Add("withdraw");
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
    }

    public void Dispose() => _client.Dispose();

    private LobbyController Enter(bool bonusLive, bool fun = false)
    {
        // The settings and the fun flag are in place before the scene loads, as they decide what
        // the lobby does on entry. The flag is spelled out because a C# bool would print as True,
        // which is not valid JSON.
        _client.Prefs.SetContactUsData("{\"IsActive\":true,\"IsBonusLive\":" + (bonusLive ? "true" : "false") + "}");
        _client.App.IsGameTypeFunGlobal = fun;
        _client.Loop.Scenes.Load(Constant.SCENE_LOBBY);
        _client.Loop.Update(0);
        // The gift list's data loader waits for its answer.
        Assert.Contains(RPC.GIFT_LIST, Sent());
        Answer(RPC.GIFT_LIST, true, new List<GiftModel>());
        Assert.False(_client.Dialogs.DataLoaderDialog.IsShown);
        return _client.Loop.Services.Get<LobbyController>()!;
    }

    private void Answer(string method, bool status, object? data, string? message = null)
    {
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, method, status, message, data)));
        _client.Loop.Update(0);
    }

    /// <summary>
    /// Method names only, in sending order, with earlier requests included.
    /// </summary>
    private List<string?> Sent() => _hub.Invoked
        .Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Select(i => _client.Payload.Open<BaseDataModel>(i.Argument).Method)
        .ToList();

    private void Tap(string name)
    {
        _client.Loop.Input.Tap(_client.Loop.Canvas.FindShown(name)!);
        _client.Loop.Update(0);
    }

    /// <summary>
    /// An unverified player is sent straight to verification, unless a bonus is live: then the
    /// bonus is offered first and accepting it leads to verification. Fun mode skips both, even
    /// with a live bonus and an unverified number.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "")]
    [InlineData(false, false, false, "verify")]
    [InlineData(false, true, false, "bonus verify")]
    [InlineData(false, true, true, "")]
    public void The_entry_balance_asks_an_unverified_number_to_verify_and_a_live_bonus_to_be_claimed(bool verified, bool bonusLive, bool fun, string expected)
    {
        Enter(bonusLive, fun);
        Assert.Contains(RPC.GET_USER_COIN_BALANCE, Sent());
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { UserId = "u1", Coins = 75, IsMobileVerified = verified });
        // Plays the player who accepts the bonus. In the rows without an offer there is nothing to
        // call.
        _wantsBonus?.Invoke();
        Assert.Equal(expected, string.Join(' ', _opened));
        Assert.Equal(75, _client.Prefs.GetUserProfile()!.Coins);

        _verified?.Invoke();
        // Only the bonus path claims it once the number is verified.
        Assert.Equal(expected == "bonus verify" ? 1 : 0, Sent().Count(m => m == RPC.CLAIM_WELCOME_BONUS));
    }

    /// <summary>
    /// The rows are a normal entry, fun mode and the review account. Each profile has the same
    /// e-mail, but only the third row stores it under PLAY_STORE_GMAIL, and that match is what
    /// stops the request.
    /// </summary>
    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void The_notice_is_asked_for_on_the_frame_after_entry_except_in_fun_mode_and_for_the_review_account(bool fun, bool review, int notices)
    {
        if (review) _client.Settings.SetString(PreferenceManager.PLAY_STORE_GMAIL, "review@example.test");
        var profile = _client.Prefs.GetUserProfile()!;
        profile.Email = "review@example.test";
        _client.Prefs.SetUserProfile(profile);
        Enter(bonusLive: false, fun: fun);
        // Enter runs only zero-length updates, and the notice is asked for one frame later, so the
        // test steps one more frame before counting.
        _client.Loop.Update(1.0 / 60);
        Assert.Equal(notices, Sent().Count(m => m == RPC.GET_NOTICE));
        Assert.Equal(1, Sent().Count(m => m == RPC.GIFT_LIST));

        // A message of blanks alone must open neither dialog, whether or not the notice was asked
        // for.
        Answer(RPC.GET_NOTICE, true, new NoticeModel { Msg = "  " });
        Assert.False(_client.Dialogs.InfoDialog.IsShown);
        Assert.False(_client.Shell.Content.Notice.IsShown);
    }

    /// <summary>
    /// KYC decides the last step: without it both buttons lead to the kyc screen instead of the
    /// shop or the withdrawal. An unverified number only puts verification in front, and the
    /// button's own action follows once that is done.
    /// </summary>
    [Theory]
    [InlineData("BtnAddCoin", true, false, "shop")]
    [InlineData("BtnAddCoin", false, false, "kyc")]
    [InlineData("BtnAddCoin", true, true, "verify shop")]
    [InlineData("BtnWithdrawAmount", true, false, "withdraw")]
    [InlineData("BtnWithdrawAmount", false, true, "verify kyc")]
    public void Money_buttons_ask_the_balance_then_verify_then_open_the_shop_withdrawal_or_kyc(string button, bool kyc, bool unverified, string expected)
    {
        var profile = _client.Prefs.GetUserProfile()!;
        profile.IsKYC = kyc;
        _client.Prefs.SetUserProfile(profile);
        Enter(bonusLive: false);
        // Settles the balance request made on entry with a verified number, so that entry opens
        // nothing. Otherwise its verification prompt would mix with the one expected from the
        // button.
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 10, IsMobileVerified = true });
        _opened.Clear();

        Tap(button);
        // One request from entry and one from the button, which does not rely on the balance
        // already held.
        Assert.Equal(2, Sent().Count(m => m == RPC.GET_USER_COIN_BALANCE));
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 10, IsMobileVerified = !unverified });
        _verified?.Invoke();
        Assert.Equal(expected, string.Join(' ', _opened));
    }

    [Fact]
    public void Pushed_coins_and_counts_show_at_once_and_stop_showing_after_leaving()
    {
        var lobby = Enter(bonusLive: false);
        // The request made on entry takes this answer, which leaves no caller waiting for the next
        // one.
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 10, IsMobileVerified = true });
        Assert.Equal("10", lobby.TxtCoins.Text);

        // A balance with no caller waiting is a push (a purchase, a prize).
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 12500, IsMobileVerified = true });
        Assert.Equal("12500", lobby.TxtCoins.Text);
        Answer(RPC.GET_ONLINE_PLAYERS, true, new OnlinePlayers { Classic = "17", OneGoti = "4" });
        Assert.Equal(("Players: 17", "Players: 4"), (lobby.TxtClassicOnlinePlayers.Text, lobby.TxtOneGotiOnlinePlayers.Text));

        // The lobby is left, but the test keeps its reference. Its label must still read 17 after
        // the push of 99, which shows that it no longer listens.
        _client.Loop.Scenes.Load(NetClient.HostScene);
        _client.Loop.Update(0);
        Answer(RPC.GET_ONLINE_PLAYERS, true, new OnlinePlayers { Classic = "99", OneGoti = "99" });
        Assert.Equal("Players: 17", lobby.TxtClassicOnlinePlayers.Text);
    }

    /// <summary>
    /// Lets a test raise the platform's push events by hand.
    /// </summary>
    private sealed class Push : IPushMessaging
    {
        public event Action<string>? TokenReceived;
        public event Action<string>? MessageReceived;

        public void Token(string token) => TokenReceived?.Invoke(token);

        public void Message(string text) => MessageReceived?.Invoke(text);
    }

    [Fact]
    public void A_push_token_is_stored_and_sent_and_an_empty_one_only_stored()
    {
        var push = new Push();
        // Registered before the lobby loads, so it is in place on entry.
        _client.Loop.Services.Set<IPushMessaging>(push);
        Enter(bonusLive: false);
        push.Token("tok-123");
        Assert.Equal("tok-123", _client.Prefs.GetFcmToken());
        Assert.Equal(1, Sent().Count(m => m == RPC.UPDATE_FCM_TOKEN));
        // The empty token replaces tok-123 in the preferences but causes no request. The total of
        // one below also shows that an incoming message does not send the token again.
        push.Token("");
        push.Message("hello");
        Assert.Equal("", _client.Prefs.GetFcmToken());
        Assert.Equal(1, Sent().Count(m => m == RPC.UPDATE_FCM_TOKEN));
    }
}
