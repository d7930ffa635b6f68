/*
 * Drives the real request client of a whole headless client over a fake hub, so each test plays
 * the server itself. A test usually calls Open to connect, issues a request through Rpc, then
 * hands in a sealed reply with Answer. It then checks callbacks, toasts, log lines, the current
 * scene and the stored preferences. Sent decrypts what the client passed to the hub. xUnit builds
 * a new instance for each test case, so no connection, profile or pending callback carries over
 * from one to the next.
 */
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Shell;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Net;

/// <summary>The request client over a fake hub, with recorded server answers for requests the backend does not serve yet.</summary>
public sealed class RpcControllerTests : IDisposable
{
    /// <summary>
    /// With its defaults a Start opens at once on the calling thread, so a test never waits for a
    /// network; the first test turns ServerUp off to hold the link down.
    /// </summary>
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;

    public RpcControllerTests()
    {
        // The address only has to be non-blank: the transport factory hands out the fake, so the
        // hub connection never dials it.
        _client = new NetClient("127.0.0.1:1", _hub);
        // Later assertions rest on these values: 10 coins is the "unchanged" balance, the guid
        // must turn up in requests and stay out of the log, and 4321 is the old PIN.
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", Guid = "sign-in-guid-1", Pin = "4321", Coins = 10, MobNo = "9845000001" });
    }

    public void Dispose() => _client.Dispose();

    private RpcController Rpc => _client.Rpc;

    /// <summary>
    /// The fake opens inside Connect, and the zero-length frame then runs what was posted to the
    /// loop without moving the virtual clock. Tests that read Sent or await a reply call this
    /// first, because requests made while the link is down are queued instead of sent.
    /// </summary>
    private void Open()
    {
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
    }

    /// <summary>
    /// Seals the reply with the client's own payload key, since the client decrypts whatever it
    /// receives, and raises it as the hub would. The frame that follows runs the posted handling,
    /// so callbacks have fired by the time this returns. No request has to come first: a server
    /// push takes the same path.
    /// </summary>
    private void Answer(string method, bool status, object? data, string? message = null)
    {
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, method, status, message, data)));
        _client.Loop.Update(0);
    }

    /// <summary>
    /// Reads the fake's queue without emptying it, so every call returns all requests since the
    /// client was built, oldest first. Other hub methods are filtered out.
    /// </summary>
    private List<BaseDataModel> Sent() => _hub.Invoked
        .Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Select(i => _client.Payload.Open<BaseDataModel>(i.Argument))
        .ToList();

    [Fact]
    public void Two_profile_requests_while_down_queue_once_and_the_next_request_after_reconnection_flushes_it_once()
    {
        // Each Start now fails back to Closed, so the requests have to wait in the queue.
        _hub.ServerUp = false;
        Rpc.GetUserData("first", null);
        // Same request name with another user id: the duplicate is dropped by name, and the
        // "first" found in the flushed map below shows that the earlier one is kept.
        Rpc.GetUserData("second", null);
        _client.Loop.Update(0);
        Assert.Single(Rpc.RpcRequestsList);
        Assert.Contains(_client.Lines, l => l.Contains("Request already exists...getprofile", StringComparison.Ordinal));

        _hub.ServerUp = true;
        // The reconnect timer runs on the virtual clock, so up to 1.2 s (72 frames of 1/60 s) is
        // stepped, ending early once connected.
        _client.Step(1.2, () => _client.Server.ConnectionState == HubConnectionState.Connected);
        Assert.Equal(HubConnectionState.Connected, _client.Server.ConnectionState);
        // Reconnecting alone does not flush the queue; the next request does, and the queued one
        // goes out ahead of it.
        Assert.Empty(Sent());

        Rpc.GetStateList(null);
        var sent = Sent();
        Assert.Equal([RPC.GET_PROFILE, RPC.GET_STATE_LIST], sent.Select(s => s.Method));
        Assert.Equal(RequestType.RPC, sent[0].Type);
        sent[0].TryGetMap(out var map);
        Assert.Equal(("first", "sign-in-guid-1"), (map!["UserId"], map["Guid"]));
        Assert.Empty(Rpc.RpcRequestsList);
    }

    [Fact]
    public void Answers_are_matched_by_name_in_any_letter_case_and_an_empty_name_is_an_error()
    {
        Open();
        OtpResModel? otp = null;
        Rpc.GetOtp(new OtpReqModel { MobNo = "9845000001", OTPType = "Login" }, r => otp = r);
        Assert.True(_client.Dialogs.LoaderDialog.IsShown);

        // A reply without a name can't be matched, so it is logged and the OTP callback stays
        // pending for the properly named reply that follows.
        Answer("", true, new OtpResModel { MobileNo = "x" });
        Assert.Null(otp);
        Assert.Contains(_client.Lines, l => l.Contains(RpcController.ResponseError, StringComparison.Ordinal));

        Answer("GetOtp", true, new OtpResModel { MobileNo = "9845000001" });
        Assert.Equal("9845000001", otp?.MobileNo);
        Assert.False(_client.Dialogs.LoaderDialog.IsShown);
    }

    [Fact]
    public void A_failed_answer_shows_the_server_message_and_calls_nothing_by_default()
    {
        Open();
        var called = false;
        // By default only a successful reply reaches the callback. A failure closes the loader and
        // shows the server's message as a toast.
        Rpc.GetWithdrawHistory(_ => called = true);
        Assert.True(_client.Dialogs.DataLoaderDialog.IsShown);
        Answer(RPC.WITHDRAWAL_LIST, false, null, "Try later");
        Assert.False(called);
        Assert.Equal("Try later", _client.App.CurrentToast);
        Assert.False(_client.Dialogs.DataLoaderDialog.IsShown);
    }

    [Fact]
    public void A_login_is_logged_with_an_empty_pin_while_the_request_carries_it()
    {
        Open();
        Rpc.LoginUser(new LoginReqModel { MobNo = "9845000001", Pin = "7788" }, null, null);
        var sent = Sent().Single();
        Assert.Equal("7788", sent.GetData<LoginReqModel>()!.Pin);
        // The request was built without a device id, so this value was filled in by the client
        // while sending.
        Assert.Equal("test-device-0001", sent.GetData<LoginReqModel>()!.DeviceId);
        // The PIN must be blanked only in the logged text. Blanking the request itself would break
        // the sign-in, which is why the sent copy is checked as well.
        Assert.DoesNotContain(_client.Lines, l => l.Contains("7788", StringComparison.Ordinal));
        Assert.Contains(_client.Lines, l => l.Contains("LudoRpc.LOGIN_USER:::[loginuser]", StringComparison.Ordinal) && l.Contains("\"Pin\":\"\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_login_calls_the_failure_callback_after_the_toast()
    {
        Open();
        var failed = 0;
        // The success callback fails the test outright, so a refused login can't pass by calling
        // both.
        Rpc.LoginUser(new LoginReqModel { MobNo = "9845000001", Pin = "1" }, _ => Assert.Fail("signed in"), () => failed++);
        Answer(RPC.LOGIN_USER, false, null, "Wrong PIN");
        Assert.Equal((1, "Wrong PIN"), (failed, _client.App.CurrentToast));
    }

    /// <summary>
    /// The game type comes from the room name alone: both names starting with ONLINE_ give ONLINE,
    /// whatever follows, and the plain code gives PRIVATE.
    /// </summary>
    [Theory]
    [InlineData("ABC123", GameType.PRIVATE)]
    [InlineData("ONLINE_CLASSIC_4_1000", GameType.ONLINE)]
    [InlineData("ONLINE_CL_1", GameType.ONLINE)]
    public void A_running_game_opens_the_game_scene_with_a_table_to_rejoin(string roomName, GameType expected)
    {
        Open();
        // Nothing was requested here; the reply alone is enough to move the client into the game.
        Answer(RPC.CURRENT_GAME, true, new CurrentGameDataModel { RoomName = roomName, LobbyId = "L", RoomId = "R", MaxPlayer = 2, Bet = 50, IsSearchingEnable = true });
        _client.Loop.Update(0);
        Assert.Equal(Constant.SCENE_GAME, _client.Scene);
        var table = _client.Prefs.GetTableInfo()!;
        Assert.Equal((expected, true, 2, 50.0, "L", "R"), (table.gameType, table.IsJoinRoom, table.MaxPlayer, table.BetAmount, table.LobbyId, table.RoomId));
        // These do not come from the reply. RoomName in particular stays null although the reply
        // carried one: it serves to choose the game type, and the room is identified by RoomId.
        Assert.Equal((GameMode.CLASSIC, PinColor.red, (string?)null, (string?)null, "LudoPlugin", 120), (table.gameMode, table.pinColor, table.RoomName, table.LobbyName, table.Plugin, table.PlayerTTL));
    }

    [Fact]
    public void No_running_game_and_a_silent_failure_leave_the_scene_alone()
    {
        Open();
        // Three ways to have no game to rejoin: no record, a record whose RoomId is empty although
        // the other fields are filled, and a failure. The failure's message is empty, so no toast
        // appears either.
        Answer(RPC.CURRENT_GAME, true, null, "");
        Answer(RPC.CURRENT_GAME, true, new CurrentGameDataModel { RoomName = "x", LobbyId = "L", RoomId = "" });
        Answer(RPC.CURRENT_GAME, false, null, "");
        _client.Loop.Update(0);
        Assert.Equal(NetClient.HostScene, _client.Scene);
        Assert.Null(_client.App.CurrentToast);
    }

    [Fact]
    public void A_profile_answer_for_an_inactive_account_signs_the_user_out_even_with_status_true()
    {
        Open();
        var called = false;
        Rpc.GetUserData("u1", _ => called = true);
        // IsActive = false outweighs the true status: the profile is cleared, the login scene
        // loads, and the message is shown although the reply counts as a success.
        Answer(RPC.GET_PROFILE, true, new UserProfileModel { UserId = "u1", IsActive = false, IsFun = true }, "Account blocked");
        _client.Loop.Update(0);
        Assert.False(called);
        Assert.Null(_client.Prefs.GetUserProfile());
        Assert.Equal((Constant.SCENE_LOGIN, "Account blocked"), (_client.Scene, _client.App.CurrentToast));
        Assert.True(_client.App.IsGameTypeUserSpecific);
    }

    [Fact]
    public void An_active_profile_is_stored_as_registered_and_announced()
    {
        Open();
        UserProfileModel? seen = null, called = null;
        Rpc.EventUserProfileUpdated += p => seen = p;
        Rpc.GetUserData("u1", p => called = p);
        Answer(RPC.GET_PROFILE, true, new UserProfileModel { UserId = "u1", IsActive = true, Coins = 99 });
        // The reply leaves userType unset; Registered is put there by the client when it stores
        // the profile.
        Assert.Equal((UserType.Registered, 99.0), (_client.Prefs.GetUserProfile()!.userType, _client.Prefs.GetUserProfile()!.Coins));
        Assert.Same(seen, called);
    }

    /// <summary>
    /// Each row holds the state after sign-out, the request name and a late reply for u1. The first
    /// text is compared literally in the test, so both places must change together.
    /// </summary>
    public static TheoryData<string, string, object> LateProfileAnswers => new()
    {
        { "signed out", RPC.GET_PROFILE, new UserProfileModel { UserId = "u1", IsActive = true, Coins = 99 } },
        { "signed in as u2", RPC.GET_PROFILE, new UserProfileModel { UserId = "u1", IsActive = true, Coins = 99 } },
        { "signed out", RPC.EDIT_PROFILE, new EditProfileResModel { UserId = "u1", UName = "old name" } },
        { "signed in as u2", RPC.EDIT_PROFILE, new EditProfileResModel { UserId = "u1", UName = "old name" } },
        { "signed out", RPC.PIN_CHANGE, new ChangePinResModel { UserId = "u1", Pin = "1111", MobNo = "9845000001" } },
        { "signed out", RPC.GET_KYC_DATA, new KycModel { UserId = "u1", KycStatus = "approved" } },
        { "signed in as u2", RPC.GET_KYC_DATA, new KycModel { UserId = "u1", KycStatus = "approved" } },
    };

    [Theory]
    [MemberData(nameof(LateProfileAnswers))]
    public void A_profile_answer_arriving_after_the_sign_out_brings_no_profile_back(string after, string method, object data)
    {
        Open();
        _client.Prefs.ResetUserProfile();
        var other = new UserProfileModel { UserId = "u2", UName = "someone else", Coins = 5 };
        if (after == "signed in as u2") _client.Prefs.SetUserProfile(other);

        Answer(method, true, data);
        // Reads the protected store directly and compares the serialized text, so even a rewrite
        // that changed one field of u2's profile would show. After a plain sign-out the entry must
        // be absent.
        Assert.Equal(after == "signed out" ? null : HubJson.Serialize(other), _client.Secrets.Get(PreferenceManager.PK_USER_PROFILE));
        // Matters for the PIN change row, whose reply carries a mobile number and PIN that could
        // otherwise be saved as a credential.
        Assert.Null(_client.Prefs.GetLoginCred());
    }

    [Fact]
    public void A_pushed_balance_updates_the_coins_only_when_someone_listens()
    {
        Open();
        // Nobody has subscribed yet, so the 55 is discarded and the seeded 10 stays.
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 55 });
        Assert.Equal(10, _client.Prefs.GetUserProfile()!.Coins);

        var pushed = new List<double>();
        Rpc.EventUpdateCoinAfterPurchase += c => pushed.Add(c);
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 56 });
        Assert.Equal([56.0], pushed);
        Assert.Equal(56, _client.Prefs.GetUserProfile()!.Coins);

        // A requested balance goes to its callback, not to the push listeners.
        UserCoinBalanceResModel? asked = null;
        Rpc.GetUserCoinBalance(b => asked = b);
        // isCalled is true while a requested balance is outstanding and is cleared by its reply;
        // the push count staying at 1 shows that the 57 was not announced as well.
        Assert.True(Rpc.isCalled);
        Answer(RPC.GET_USER_COIN_BALANCE, true, new UserCoinBalanceResModel { Coins = 57 });
        Assert.Equal((57.0, false, 1), (asked!.Coins, Rpc.isCalled, pushed.Count));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gift_withdrawal_shows_the_server_message_whether_it_succeeded_or_not(bool status)
    {
        Open();
        UserCoinBalanceResModel? claimed = null;
        Rpc.EventDelegateClaimGiftRes += b => claimed = b;
        // Unlike most requests, this one shows the server's message on success too. Only a success
        // raises the claim event and replaces the balance, giving 3 coins instead of 10.
        Rpc.WithdrawGift(RpcMaps.WithdrawGift("u1", "g1"));
        Answer(RPC.WITHDRAWAL_REQUEST, status, status ? new UserCoinBalanceResModel { Coins = 3 } : null, status ? "Gift requested" : "Not enough coins");
        Assert.Equal(status ? "Gift requested" : "Not enough coins", _client.App.CurrentToast);
        Assert.Equal(status, claimed is not null);
        Assert.Equal(status ? 3 : 10, _client.Prefs.GetUserProfile()!.Coins);
    }

    [Fact]
    public void A_withdrawal_or_gift_claim_sent_again_before_an_answer_keeps_its_request_id_and_an_answer_ends_it()
    {
        Open();
        // Gives null when the data is no map or holds no id, which then fails the pattern check
        // below.
        string? Id(BaseDataModel sent) => sent.TryGetMap(out var map) ? map.GetValueOrDefault(RpcMaps.RequestId) : null;
        void Withdraw(string amount) => Rpc.WithdrawAmount(new WithdrawAmountReqModel { UserId = "u1", Type = "UPI", Amount = amount, Upi = "" });

        Withdraw("200");
        Withdraw("200");          // the answer was lost: the same request again
        Withdraw("300");          // another amount is another request
        Answer(RPC.WITHDRAW_AMOUNT, false, null, "Insufficient Withdrawable Balance!");
        Withdraw("300");          // after an answer, a new try
        Rpc.WithdrawGift(RpcMaps.WithdrawGift("u1", "g1"));
        Rpc.WithdrawGift(RpcMaps.WithdrawGift("u1", "g1"));
        // Either outcome ends an id: the withdrawal above was refused, while this gift claim
        // succeeded.
        Answer(RPC.WITHDRAWAL_REQUEST, true, new UserCoinBalanceResModel { Coins = 3 }, "Gift requested");
        Rpc.WithdrawGift(RpcMaps.WithdrawGift("u1", "g1"));

        var ids = Sent().Select(Id).ToList();
        Assert.Equal(7, ids.Count);
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{32}$", id));
        // Positions follow the sending order: 0 and 1 are the repeated 200, 2 and 3 the 300 before
        // and after its reply, 4 and 5 the repeated gift, 6 the gift after its reply.
        Assert.Equal((ids[0], ids[4]), (ids[1], ids[5]));
        // 200, 300, 300 after its answer, the gift, the gift after its answer: five requests.
        Assert.Equal(5, new[] { ids[0], ids[2], ids[3], ids[4], ids[6] }.Distinct().Count());
    }

    [Fact]
    public void An_approved_kyc_marks_the_stored_profile_and_an_empty_answer_gives_an_empty_record()
    {
        Open();
        var records = new List<KycModel>();
        Rpc.GetKycData(k => records.Add(k));
        // A success without data becomes an empty record instead of null, so the callback can read
        // KycStatus, and the profile stays unmarked.
        Answer(RPC.GET_KYC_DATA, true, null);
        Assert.False(_client.Prefs.GetUserProfile()!.IsKYC);
        // The one GetKycData call receives this second reply as well, so its callback outlives the
        // first. The record names no user and is still applied to the signed-in profile, whereas
        // one naming a different user is not.
        Answer(RPC.GET_KYC_DATA, true, new KycModel { KycStatus = "Approved" });
        Assert.True(_client.Prefs.GetUserProfile()!.IsKYC);
        Assert.Equal([null, "Approved"], records.Select(r => r.KycStatus));
    }

    [Fact]
    public void Pushed_lists_and_the_contact_record_are_stored_and_their_failures_change_nothing()
    {
        Open();
        Answer(RPC.BANNER_LIST, true, new[] { new BannerDataModel { Id = "b1", Img = "i" } });
        // A failed push must neither overwrite the stored list nor show its message, as the final
        // null toast confirms.
        Answer(RPC.BANNER_LIST, false, null, "ignored");
        Answer(RPC.GET_CONTACT_US_DATA, true, new ContactModel { BaseUrl = "http://h/", Email = "e" });
        Answer(RPC.GET_CONTACT_US_DATA, false, null, "ignored");
        // Even without a callback the reply is stored in the preferences.
        Rpc.GetGiftList(null);
        Answer(RPC.GIFT_LIST, true, new[] { new GiftModel { Id = "g1", Name = "Bag" } });

        Assert.Equal("b1", _client.Prefs.GetBannerData().Single().Id);
        Assert.Equal("http://h/", _client.Prefs.GetContactUsData().BaseUrl);
        Assert.Equal("Bag", _client.Prefs.GetGiftList()!.Single().Name);
        Assert.Null(_client.App.CurrentToast);
    }

    [Fact]
    public void Locking_the_profile_by_an_edit_shows_the_banners_again_and_copies_the_answer_into_the_profile()
    {
        Open();
        // Banners are stored beforehand because no banner reply arrives in this test: the event
        // has to be raised from the stored list when the edit turns the profile lock on.
        _client.Prefs.SetBannerData(HubJson.Serialize(new[] { new BannerDataModel { Id = "b1" } }));
        List<BannerDataModel>? banners = null;
        void OnBanners(List<BannerDataModel> b) => banners = b;
        _client.Rpc.OnBannerResponse += OnBanners;
        try
        {
            EditProfileResModel? edited = null;
            Rpc.EventDelegateEditProfile += e => edited = e;
            Rpc.EditProfile(new EditProfileReqModel { UserId = "u1", UName = "neo" });
            Answer(RPC.EDIT_PROFILE, true, new EditProfileResModel { UName = "neo", Name = "N", StateId = "7", IsProfileLock = true });
            var profile = _client.Prefs.GetUserProfile()!;
            Assert.Equal(("neo", "N", "7", true), (profile.UName, profile.Name, profile.StateId, profile.IsProfileLock));
            Assert.Equal("b1", banners?.Single().Id);
            Assert.NotNull(edited);
        }
        finally
        {
            _client.Rpc.OnBannerResponse -= OnBanners;
        }
    }

    [Fact]
    public void A_pin_change_updates_the_stored_pin_and_the_saved_mobile_credential()
    {
        Open();
        // A saved credential must exist first, so that the reply has one to bring up to date along
        // with the profile's PIN.
        _client.Prefs.SaveLoginCred(new LoginReqModel { MobNo = "9845000001", Pin = "4321" });
        ChangePinResModel? changed = null;
        Rpc.ChangePassword(new ChangePinReqModel { UserId = "u1", CurrentPin = "4321", NewPin = "9999" }, r => changed = r);
        // Checked once after sending and again after the reply, because both messages carry a PIN
        // and each is logged separately.
        Assert.DoesNotContain(_client.Lines, l => l.Contains("9999", StringComparison.Ordinal) || l.Contains("4321", StringComparison.Ordinal));
        Answer(RPC.PIN_CHANGE, true, new ChangePinResModel { Pin = "9999", MobNo = "9845000001", UserId = "u1" });
        Assert.NotNull(changed);
        Assert.Equal("9999", _client.Prefs.GetUserProfile()!.Pin);
        Assert.Equal(("9845000001", "9999"), (_client.Prefs.GetLoginCred()!.MobNo, _client.Prefs.GetLoginCred()!.Pin));
        Assert.DoesNotContain(_client.Lines, l => l.Contains("9999", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_upi_link_gives_the_callback_an_empty_record_then_the_toast()
    {
        Open();
        UPITransInfo? info = null;
        // This request departs from the default: on failure the callback still runs, with a record
        // whose Url is null, so callers must test Url and not the record.
        Rpc.GetUPITransectionID(RpcMaps.UpiTransInfo("u1", "p1"), r => info = r);
        Answer(RPC.GET_UPI_TRANS_INFO, false, null, "No link");
        Assert.NotNull(info);
        Assert.Null(info!.Url);
        Assert.Equal("No link", _client.App.CurrentToast);
    }

    [Fact]
    public void An_answer_that_does_not_fit_its_record_stops_there_and_the_next_one_is_handled()
    {
        Open();
        var lists = new List<int>();
        Rpc.GetStateList(l => lists.Add(l.Count));
        // A single object where a list is expected: the mismatch is logged and the callback is
        // skipped but stays pending, so the valid list after it yields the only count, 1.
        Answer(RPC.GET_STATE_LIST, true, new { Id = 5 });
        Answer(RPC.GET_STATE_LIST, true, new[] { new StateModel { Id = "1" } });
        Assert.Equal([1], lists);
        Assert.Contains(_client.Lines, l => l.StartsWith("Please check the error::", StringComparison.Ordinal));
    }

    [Fact]
    public void Verification_answers_reach_their_callback_with_the_flag_and_no_toast()
    {
        Open();
        // Both requests hand status and message to the callback for either outcome, so the failed
        // one raises no toast; showing the message is left to the caller.
        var results = new List<(bool, string?)>();
        Rpc.MobileVerification(REQUEST_TYPE.VERIFY_MOBILE, (s, m) => results.Add((s, m)), "9845000001", "1234");
        Rpc.ValidateReferral("REF1", (s, m) => results.Add((s, m)));
        Answer(RPC.MOBILE_VERIFICATION, false, null, "Wrong code");
        Answer(RPC.VALIDATE_REFERRAL, true, null, "Valid");
        Assert.Equal([(false, "Wrong code"), (true, "Valid")], results);
        Assert.Null(_client.App.CurrentToast);
        Assert.DoesNotContain(_client.Lines, l => l.Contains("1234", StringComparison.Ordinal) || l.Contains("sign-in-guid-1", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_request_name_of_the_catalogue_is_handled()
    {
        var handled = RpcController.HandledNames.ToHashSet();
        // Compared as sets in both directions: a catalogue name without a handler fails, and so
        // does a handler whose name is missing from the catalogue.
        Assert.Equal(RPC.Names.ToHashSet(), handled);
    }
}
