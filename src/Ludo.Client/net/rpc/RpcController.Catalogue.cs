/*
 * Pairs each server request with what its answer does. The typed methods store a callback, build
 * the data and call Send; an answer is looked up by request name in Catalogue, whose handler
 * checks the status, reads the data, updates the stored preferences and then tells callbacks or
 * events. Callbacks are single fields not tied to one request, so a second request of the same
 * kind replaces the first one's. Signing in runs on through CompleteSignIn, the server manager and
 * GetCurrentGame to ResumeGame, which can load the game scene.
 */
using System.Collections.Frozen;
using Ludo.Client.Shell;
using Ludo.Engine.Logging;
using Ludo.Protocol;

namespace Ludo.Client.Net;

/// <summary>How one request name's answers are logged, which loader they hide, and what they do.</summary>
public sealed record RpcEntry(string Tag, string AnswerTag, RpcLoader Hides, Action<RpcController, BaseDataModel> Handle);

public sealed partial class RpcController
{
    /// <summary>
    /// Requests sent with such a text are answered by entries that hide the Full loader or Both,
    /// and those sent with dataLoader true by entries that hide Data. Keep the two sides matched,
    /// or a loader can stay up.
    /// </summary>
    public const string LoaderRequestingOtp = "Requesting OTP";
    public const string LoaderRegistering = "Registering User";
    public const string ProfilePicUpdated = "Profile picture updated successfully!";

    // ---- callbacks: the latest request of each kind ----

    public Action<OtpResModel>? OnResponseGetOtp;
    public Action<UserProfileModel>? OnResponseLoginUser;
    /// <summary>
    /// Runs only when the server refuses the login. If the login is accepted but connecting the
    /// user fails afterwards, that is only logged.
    /// </summary>
    public Action? OnLoginFailed;
    public Action<UserProfileModel>? OnResponseRegisterUser;
    /// <summary>
    /// Receives the status and message of refusals too, so the receiver has to check the flag.
    /// OnResponseValidateReferral works the same way.
    /// </summary>
    public Action<bool, string?>? OnResMobileVerification;
    public Action<bool, string?>? OnResponseValidateReferral;
    public Action<RetrievePinResModel>? OnResponseRetrievePin;
    public Action<ChangePinResModel>? OnResponseChangePassword;
    public Action<UserProfileModel>? OnResponseGetUserData;
    public Action<List<StateModel>>? OnResponseGetStateList;
    public Action<UserCoinBalanceResModel>? OnResponseGetUserCoinBalance;
    public Action<OtpResModel>? OnResGetWithdrawOtp;
    public Action<List<WithdrawHistoryModel>>? OnResponseWithdrawlList;
    public Action<WithdrawHistoryModel>? OnResponseCancelWithdraw;
    public Action<KycModel>? OnResponseGetKycData;
    public Action<ShopDataModel>? OnResponseGetShopPlan;
    /// <summary>
    /// Also called when the request is refused, then with an empty UPITransInfo.
    /// </summary>
    public Action<UPITransInfo>? OnResponseUPITransectionInfo;
    public Action<List<OnlineGameBetResModel>>? OnResponseGetOnlineGameBetlist;
    public Action<CreatePvtTblResModel>? OnResponseCreatePvtTable;
    public Action<JoinPvtTblResModel>? OnResponseJoinPvtTable;
    public Action<PvtTblInfoModel>? OnResponseGetPrivateGameInfo;
    public Action<List<GameRulesModel>>? OnResponseGetGameRules;
    public Action<NoticeModel>? OnResponseGetLeaderboardRules;
    public Action<LeaderboardDataModel>? OnResponseGetLeaderboardList;
    /// <summary>
    /// Stored by GetLeaderboardList together with the list callback, but run by an answer with its
    /// own name, LEADER_BOARD_PREVIOUS.
    /// </summary>
    public Action<List<LeaderBoardPrevious>>? OnResponseGetLeaderboardPrevMonthData;
    public Action<LeaderBoardWin>? OnResponseGetLeaderboardWinList;
    public Action<List<GameDetails>>? OnResponseGetGameWinDetails;
    public Action<List<HeadlinesDataModel>>? OnResponseGetHeadlines;
    public Action<NoticeModel>? OnResponseNoticeData;
    public Action<UpdateAppModel>? OnResponseUpdateApp;

    /// <summary>True from a balance request until its answer: tells it from a balance pushed by the server.</summary>
    public bool isCalled;

    // ---- events ----

    public event Action<List<BannerDataModel>>? OnBannerResponse;

    /// <summary>The server sent its banner list (again): the stored list, which may now be empty.</summary>
    public event Action<List<BannerDataModel>>? BannersChanged;
    public event Action<EditProfileResModel>? EventDelegateEditProfile;
    public event Action<UserCoinBalanceResModel>? EventDelegateClaimGiftRes;
    public event Action<string?>? EventDelegateProfilePicUpdated;
    /// <summary>
    /// Raised for a profile answer after the profile is stored and before OnResponseGetUserData
    /// runs.
    /// </summary>
    public event Action<UserProfileModel>? EventUserProfileUpdated;
    /// <summary>
    /// Carries no value and is raised for a claimed welcome bonus as well as a withdrawal, in both
    /// cases after the new coins are stored.
    /// </summary>
    public event Action? EventWithdrawAmount;
    public event Action<OnlinePlayers>? EventGetOnlinePlayers;
    /// <summary>
    /// Gets the coin balance from the withdrawal answer, not the amount withdrawn.
    /// </summary>
    public event Action<double>? EventWithdrawRequestResponse;
    /// <summary>
    /// Raised for a balance answer that arrives while isCalled is false, meaning that this client
    /// did not ask for it.
    /// </summary>
    public event Action<double>? EventUpdateCoinAfterPurchase;

    /// <summary>
    /// Read from the preferences at each use, so it follows sign-in and sign-out. It is null while
    /// no profile is stored.
    /// </summary>
    private string? StoredUserId => Prefs.GetUserProfile()?.UserId;

    private string? StoredGuid => Prefs.GetUserProfile()?.Guid;

    // ---- typed requests ----

    public void GetOtp(OtpReqModel data, Action<OtpResModel>? OnResponseGetOtp)
    {
        // Stored before Send so that the answer finds it. The parameter has the field's name, so
        // without "this." the assignment would only set the parameter to itself.
        this.OnResponseGetOtp = OnResponseGetOtp;
        Send(RPC.GET_OTP, data, LoaderRequestingOtp);
    }

    public void LoginUser(LoginReqModel data, Action<UserProfileModel>? OnResponseLoginUser, Action? OnLoginFailed)
    {
        this.OnResponseLoginUser = OnResponseLoginUser;
        this.OnLoginFailed = OnLoginFailed;
        // Written into the caller's own object, replacing any device id already there.
        data.DeviceId = DeviceId();
        Send(RPC.LOGIN_USER, data);
    }

    public void RegisterUser(RegisterReqModel data, Action<UserProfileModel>? OnResponseRegisterUser)
    {
        this.OnResponseRegisterUser = OnResponseRegisterUser;
        Send(RPC.REGISTER_USER, data, LoaderRegistering);
    }

    public void MobileVerification(REQUEST_TYPE requestType, Action<bool, string?>? OnResMobileVerification, string? mobileNo, string? otp)
    {
        this.OnResMobileVerification = OnResMobileVerification;
        Send(RPC.MOBILE_VERIFICATION, RpcMaps.MobileVerification(StoredUserId, StoredGuid, requestType, mobileNo, otp));
    }

    public void ValidateReferral(string? referralCode, Action<bool, string?>? OnResponseValidateReferral)
    {
        this.OnResponseValidateReferral = OnResponseValidateReferral;
        Send(RPC.VALIDATE_REFERRAL, RpcMaps.ValidateReferral(referralCode));
    }

    public void RetrievePin(RetrievePinReqModel data, Action<RetrievePinResModel>? OnResponseRetrievePin)
    {
        this.OnResponseRetrievePin = OnResponseRetrievePin;
        Send(RPC.RETRIEVE_PIN, data, dataLoader: true);
    }

    public void ChangePassword(ChangePinReqModel data, Action<ChangePinResModel>? OnResponseChangePassword)
    {
        this.OnResponseChangePassword = OnResponseChangePassword;
        Send(RPC.PIN_CHANGE, data, LoaderRequestingOtp);
    }

    public void GetUserData(string? UserId, Action<UserProfileModel>? OnResponseGetUserData)
    {
        this.OnResponseGetUserData = OnResponseGetUserData;
        // Takes the user id from the caller but the guid from the stored profile.
        Send(RPC.GET_PROFILE, RpcMaps.UserAndGuid(UserId, StoredGuid));
    }

    /// <summary>
    /// Takes no callback: a successful answer is announced through EventDelegateEditProfile.
    /// </summary>
    public void EditProfile(EditProfileReqModel data) => Send(RPC.EDIT_PROFILE, data, dataLoader: true);

    public void GetStateList(Action<List<StateModel>>? OnResponseGetStateList)
    {
        this.OnResponseGetStateList = OnResponseGetStateList;
        Send(RPC.GET_STATE_LIST, null);
    }

    public void GetUserCoinBalance(Action<UserCoinBalanceResModel>? OnResponseGetUserCoinBalance)
    {
        this.OnResponseGetUserCoinBalance = OnResponseGetUserCoinBalance;
        // Set before Send, so that the answer is taken as a requested balance and goes to the
        // callback instead of the purchase event.
        isCalled = true;
        Send(RPC.GET_USER_COIN_BALANCE, RpcMaps.UserAndGuid(StoredUserId, StoredGuid));
    }

    /// <summary>
    /// The answer stores the new coins and raises EventWithdrawAmount; there is no callback of its
    /// own.
    /// </summary>
    public void ClaimWelcomeBonus() => Send(RPC.CLAIM_WELCOME_BONUS, RpcMaps.UserAndGuid(StoredUserId, StoredGuid));

    /// <summary>A withdrawal; the same one sent again before any answer (a retry after a lost answer) keeps its
    /// request id, so the server books it once.</summary>
    public void WithdrawAmount(WithdrawAmountReqModel data)
    {
        data.Guid = StoredGuid;
        // The key is the type and the trimmed amount, so "100" and " 100 " of one type count as
        // the same request. An id already set on the data is kept, and the retry key is then not
        // consulted.
        data.RequestId ??= _withdrawRetry.For(data.Type + ":" + data.Amount?.Trim());
        Send(RPC.WITHDRAW_AMOUNT, data, dataLoader: true);
    }

    public void GetWithdrawOtp(Action<OtpResModel>? OnResGetWithdrawOtp)
    {
        this.OnResGetWithdrawOtp = OnResGetWithdrawOtp;
        Send(RPC.GET_WITHDRAW_OTP, RpcMaps.User(StoredUserId), LoaderRequestingOtp);
    }

    public void GetWithdrawHistory(Action<List<WithdrawHistoryModel>>? OnResponseWithdrawlList)
    {
        this.OnResponseWithdrawlList = OnResponseWithdrawlList;
        Send(RPC.WITHDRAWAL_LIST, RpcMaps.User(StoredUserId), dataLoader: true);
    }

    public void CancelWithdraw(WithdrawHistoryModel item, Action<WithdrawHistoryModel>? OnResponseCancelWithdraw)
    {
        this.OnResponseCancelWithdraw = OnResponseCancelWithdraw;
        Send(RPC.WITHDRAW_CANCEL, RpcMaps.WithdrawCancel(StoredUserId, item.Id), dataLoader: true);
    }

    /// <summary>
    /// A missing map is sent as an empty one, not as null.
    /// </summary>
    public void GetGiftList(IDictionary<string, string?>? map) => Send(RPC.GIFT_LIST, map ?? RpcMaps.Empty(), dataLoader: true);

    /// <summary>A gift claim; a claim of the same gift sent again before any answer keeps its request id.</summary>
    public void WithdrawGift(IDictionary<string, string?>? map)
    {
        // The id is written into the caller's map, and a map that already has one keeps it. A null
        // map is sent as it is, without an id; a missing or null gift id counts as the empty key.
        if (map is not null && !map.ContainsKey(RpcMaps.RequestId))
            map[RpcMaps.RequestId] = _giftRetry.For(map.TryGetValue(RpcMaps.GiftId, out var gift) ? gift ?? "" : "");
        Send(RPC.WITHDRAWAL_REQUEST, map, dataLoader: true);
    }

    /// <summary>
    /// Withdrawals and gifts have separate keys, so an answer to one does not end the retry id of
    /// the other.
    /// </summary>
    private readonly RetryKey _withdrawRetry = new();
    private readonly RetryKey _giftRetry = new();

    /// <summary>
    /// The id of one money request across its retries: the same request made again while no answer has come keeps
    /// its id; any answer ends it (a refused request booked nothing, so a later try may be new).
    /// </summary>
    private sealed class RetryKey
    {
        /// <summary>
        /// Both fields are null or both are set, as they are only assigned together.
        /// </summary>
        private string? _content;
        private string? _id;

        /// <summary>
        /// Remembers just the latest content. For("a") twice gives one id; For("b") then replaces
        /// it, and a further For("a") gets a new id, as it also would after Answered.
        /// </summary>
        public string For(string content)
        {
            if (_id is null || _content != content) (_content, _id) = (content, System.Guid.NewGuid().ToString("N"));
            return _id;
        }

        /// <summary>
        /// Has to be called for refusals as well as successes, which is why the handlers do it
        /// before they look at the status.
        /// </summary>
        public void Answered() => (_content, _id) = (null, null);
    }

    public void GetKycData(Action<KycModel>? OnResponseGetKycData)
    {
        this.OnResponseGetKycData = OnResponseGetKycData;
        Send(RPC.GET_KYC_DATA, RpcMaps.User(StoredUserId), dataLoader: true);
    }

    public void GetShopPlan(IDictionary<string, string?>? map, Action<ShopDataModel>? OnResponseGetShopPlan)
    {
        this.OnResponseGetShopPlan = OnResponseGetShopPlan;
        // The map is passed on unchanged, null included.
        Send(RPC.GET_SHOP_PLAN_NEW, map);
    }

    public void GetUPITransectionID(IDictionary<string, string?>? map, Action<UPITransInfo>? OnResponseUPITransectionInfo)
    {
        this.OnResponseUPITransectionInfo = OnResponseUPITransectionInfo;
        Send(RPC.GET_UPI_TRANS_INFO, map);
    }

    public void GetOnlineGameBetlist(OnlineGameBetReqModel data, Action<List<OnlineGameBetResModel>>? OnResponseGetOnlineGameBetlist)
    {
        this.OnResponseGetOnlineGameBetlist = OnResponseGetOnlineGameBetlist;
        Send(RPC.GET_ONLINE_GAME_BETLIST, data, dataLoader: true);
    }

    public void CreatePvtTable(CreatePvtTblReqModel data, Action<CreatePvtTblResModel>? OnResponseCreatePvtTable)
    {
        this.OnResponseCreatePvtTable = OnResponseCreatePvtTable;
        Send(RPC.CREATE_PVT_TABLE, data, dataLoader: true);
    }

    public void JoinPvtTable(JoinPvtTblReqModel data, Action<JoinPvtTblResModel>? OnResponseJoinPvtTable)
    {
        this.OnResponseJoinPvtTable = OnResponseJoinPvtTable;
        Send(RPC.JOIN_PVT_TABLE, data, dataLoader: true);
    }

    public void GetPrivateGameInfo(string? roomCode, Action<PvtTblInfoModel>? OnResponseGetPrivateGameInfo)
    {
        this.OnResponseGetPrivateGameInfo = OnResponseGetPrivateGameInfo;
        // Combines the stored user's id with the room code given by the caller.
        Send(RPC.PRIVATE_TABLE_GET, RpcMaps.PrivateTable(StoredUserId, roomCode));
    }

    /// <summary>
    /// Has no callback. Its answer goes to ResumeGame, so calling this can end in a change to the
    /// game scene.
    /// </summary>
    public void GetCurrentGame(string? UserId) => Send(RPC.CURRENT_GAME, RpcMaps.User(UserId));

    /// <summary>
    /// Sends no data; the answer is announced through EventGetOnlinePlayers.
    /// </summary>
    public void GetOnlinePlayers() => Send(RPC.GET_ONLINE_PLAYERS, null);

    public void GetGameRules(Action<List<GameRulesModel>>? OnResponseGetGameRules)
    {
        this.OnResponseGetGameRules = OnResponseGetGameRules;
        Send(RPC.GAME_RULES, null);
    }

    public void GetLeaderboardRules(Action<NoticeModel>? OnResponseGetLeaderboardRules)
    {
        this.OnResponseGetLeaderboardRules = OnResponseGetLeaderboardRules;
        Send(RPC.LEADER_BOARD_RULES, null);
    }

    public void GetLeaderboardList(IDictionary<string, string?>? map, Action<LeaderboardDataModel>? OnResponseGetLeaderboardList,
        Action<List<LeaderBoardPrevious>>? OnResponseGetLeaderboardPrevMonthData)
    {
        // One request fills two callbacks, because the current list and the previous month's data
        // come as separate answers with different names.
        this.OnResponseGetLeaderboardList = OnResponseGetLeaderboardList;
        this.OnResponseGetLeaderboardPrevMonthData = OnResponseGetLeaderboardPrevMonthData;
        Send(RPC.GET_LEADERBOARD_LIST, map, dataLoader: true);
    }

    public void GetLeaderboardWinList(IDictionary<string, string?>? map, Action<LeaderBoardWin>? OnResponseGetLeaderboardWinList)
    {
        this.OnResponseGetLeaderboardWinList = OnResponseGetLeaderboardWinList;
        Send(RPC.LEADER_BOARD_WIN, map, dataLoader: true);
    }

    public void GetGameWinDetails(GameWinType gameWinType, Action<List<GameDetails>>? OnResponseGetGameWinDetails)
    {
        this.OnResponseGetGameWinDetails = OnResponseGetGameWinDetails;
        Send(RPC.GET_GAME_WIN_DETAILS, RpcMaps.GameWinDetails(StoredUserId, gameWinType), dataLoader: true);
    }

    /// <param name="dataLoader">False for a refresh in the background, which must not cover the screen.</param>
    public void GetHeadlines(H_TYPE type, Action<List<HeadlinesDataModel>>? OnResponseGetHeadlines, bool dataLoader = true)
    {
        this.OnResponseGetHeadlines = OnResponseGetHeadlines;
        Send(RPC.GET_HEADLINES, RpcMaps.Headlines(StoredUserId, type), dataLoader: dataLoader);
    }

    public void GetNoticeData(IDictionary<string, string?>? map, Action<NoticeModel>? OnResponseNoticeData)
    {
        this.OnResponseNoticeData = OnResponseNoticeData;
        // Turns a missing map into an empty one, unlike CheckForUpdate, which passes null on.
        Send(RPC.GET_NOTICE, map ?? RpcMaps.Empty());
    }

    public void CheckForUpdate(IDictionary<string, string?>? map, Action<UpdateAppModel>? OnResponseUpdateApp)
    {
        this.OnResponseUpdateApp = OnResponseUpdateApp;
        Send(RPC.CHECK_FOR_UPDATE, map);
    }

    public void GetContactUsData() =>
        Send(RPC.GET_CONTACT_US_DATA, RpcMaps.ContactUsData(Loop.Platform.Device.AppVersion, Platform()));

    public void UpdateFcmToken(string? FcmToken) =>
        Send(RPC.UPDATE_FCM_TOKEN, RpcMaps.UpdateFcmToken(StoredUserId, DeviceId(), FcmToken));

    /// <summary>
    /// The application manager's id comes first; the platform's own is used when there is no
    /// manager or it gives null.
    /// </summary>
    private string DeviceId() => Loop.AppManager()?.GetDeviceId() ?? Loop.Platform.Device.DeviceId;

    /// <summary>
    /// Keeps the text before the first space, so "Windows 11" gives "Windows". A name without a
    /// space is returned whole.
    /// </summary>
    private string Platform() => Loop.Platform.Device.OperatingSystem.Split(' ', 2)[0];

    // ---- the catalogue of answers ----

    private static readonly FrozenDictionary<string, RpcEntry> Catalogue = new Dictionary<string, RpcEntry>
    {
        [RPC.GET_OTP] = new("GET_OTP", "GET_OTP", RpcLoader.Full, static (c, a) =>
        {
            // The pattern of most entries: nothing is read or called unless Succeeded accepts the
            // answer. With no callback stored, the data is not read either, because the
            // null-conditional call skips its argument.
            if (c.Succeeded(a)) c.OnResponseGetOtp?.Invoke(Read<OtpResModel>(a));
        }),
        [RPC.LOGIN_USER] = new("LOGIN_USER", "LOGIN_USER", RpcLoader.Full, static (c, a) =>
        {
            if (!c.Succeeded(a))
            {
                c.OnLoginFailed?.Invoke();
                return;
            }
            // The login callback does not run here. CompleteSignIn runs it once the server manager
            // has connected the user.
            c.CompleteSignIn(Read<UserProfileModel>(a), isRegistration: false);
        }),
        [RPC.REGISTER_USER] = new("REGISTER_USER", "REGISTER_USER", RpcLoader.Full, static (c, a) =>
        {
            if (!a.Status)
            {
                // A refused registration also clears the saved login and signs out of Google, so
                // neither is left over from the failed try.
                c.Prefs.SaveLoginCred(null);
                c.GoogleSignOut?.Invoke();
                c.Toast(a.Message);
                return;
            }
            c.CompleteSignIn(Read<UserProfileModel>(a), isRegistration: true);
        }),
        [RPC.MOBILE_VERIFICATION] = new("MOBILE_VERIFICATION", "MOBILE_VERIFICATION", RpcLoader.None,
            static (c, a) => c.OnResMobileVerification?.Invoke(a.Status, a.Message)),
        [RPC.VALIDATE_REFERRAL] = new("VALIDATE_REFERRAL", "VALIDATE_REFERRAL", RpcLoader.None,
            static (c, a) => c.OnResponseValidateReferral?.Invoke(a.Status, a.Message)),
        [RPC.RETRIEVE_PIN] = new("RETRIEVE_PIN", "RETRIEVE_PIN", RpcLoader.Data, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            // Read before the message is shown, so an answer that cannot be read does not announce
            // success first.
            var answer = Read<RetrievePinResModel>(a);
            c.Toast(a.Message);
            c.OnResponseRetrievePin?.Invoke(answer);
        }),
        [RPC.PIN_CHANGE] = new("PIN_CHANGE", "PIN_CHANGE", RpcLoader.Full, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            var answer = Read<ChangePinResModel>(a);
            // Without a profile for the answer's user id, nothing is stored and the callback does
            // not run.
            if (c.Profile(answer.UserId) is not { } profile) return;
            profile.Pin = answer.Pin;
            c.Prefs.SetUserProfile(profile);
            // The saved login is brought up to date only if it holds a mobile number. Otherwise a
            // later sign-in from it would use the old pin.
            if (c.Prefs.GetLoginCred() is { } cred && !string.IsNullOrEmpty(cred.MobNo))
            {
                cred.MobNo = answer.MobNo;
                cred.Pin = answer.Pin;
                c.Prefs.SaveLoginCred(cred);
            }
            // Runs last, so the callback finds the new pin already stored.
            c.OnResponseChangePassword?.Invoke(answer);
        }),
        [RPC.GET_PROFILE] = new("GET_PROFILE", "GET_PROFILE", RpcLoader.Data, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            var profile = Read<UserProfileModel>(a);
            if (c.Profile(profile.UserId) is null) return;
            // Set before the activity check, so it takes effect for an inactive account too.
            if (c.Loop.AppManager() is { } app) app.IsGameTypeUserSpecific = profile.IsFun;
            // An inactive account is signed out with the server's message. Its profile is not
            // stored, and neither the event nor the callback runs.
            if (!profile.IsActive)
            {
                c.SignOut(a.Message);
                return;
            }
            // Set here and not taken from the answer, so that the stored profile is marked as
            // registered.
            profile.userType = UserType.Registered;
            c.Prefs.SetUserProfile(profile);
            c.EventUserProfileUpdated?.Invoke(profile);
            c.OnResponseGetUserData?.Invoke(profile);
        }),
        [RPC.EDIT_PROFILE] = new("EDIT_PROFILE", "EDIT_PROFILE", RpcLoader.Data, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            var answer = Read<EditProfileResModel>(a);
            if (c.Profile(answer.UserId) is not { } profile) return;
            // Compares the stored profile with the answer, so it has to come before the fields are
            // copied below. It is true only when the lock goes from off to on, and then shows the
            // stored banners.
            if (!profile.IsProfileLock && answer.IsProfileLock)
            {
                c.OnBannerResponse?.Invoke(c.Prefs.GetBannerData());
            }
            // Copies these fields onto the stored profile instead of replacing it, so values the
            // handler does not copy, such as Pin and IsKYC, are kept.
            profile.PPic = answer.PPic;
            profile.UName = answer.UName;
            profile.CountryId = answer.CountryId;
            profile.Name = answer.Name;
            profile.StateId = answer.StateId;
            profile.MobNo = answer.MobNo;
            profile.ReferredBy = answer.ReferredBy;
            profile.IsProfileLock = answer.IsProfileLock;
            c.Prefs.SetUserProfile(profile);
            // Raised after the profile is stored, so listeners that read the preferences see the
            // edit.
            c.EventDelegateEditProfile?.Invoke(answer);
        }),
        [RPC.GET_STATE_LIST] = new("GET_STATE_LIST", "GET_STATE_LIST", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetStateList?.Invoke(Read<List<StateModel>>(a));
        }),
        [RPC.GET_USER_COIN_BALANCE] = new("GET_USER_COIN_BALANCE", "GET_USER_COIN_BALANCE", RpcLoader.None, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            var answer = Read<UserCoinBalanceResModel>(a);
            if (c.isCalled)
            {
                // Cleared before the callback runs, so the callback may ask for the balance again
                // and the new request stays marked.
                c.isCalled = false;
                // The coins are stored only if a callback is there to take them.
                if (c.OnResponseGetUserCoinBalance is { } callback)
                {
                    c.StoreCoins(answer.Coins);
                    callback(answer);
                }
            }
            else if (c.EventUpdateCoinAfterPurchase is { } pushed)
            {
                // The same rule for a pushed balance: without a listener on the event this branch
                // is not entered and the stored coins stay as they were.
                c.StoreCoins(answer.Coins);
                pushed(answer.Coins);
            }
        }),
        [RPC.CLAIM_WELCOME_BONUS] = new("CLAIM_WELCOME_BONUS", "CLAIM_WELCOME_BONUS", RpcLoader.Data, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            c.StoreCoins(Read<ClaimBonusModel>(a).Coins);
            c.EventWithdrawAmount?.Invoke();
        }),
        [RPC.WITHDRAW_AMOUNT] = new("WITHDRAW_AMOUNT", "WITHDRAW_AMOUNT", RpcLoader.Data, static (c, a) =>
        {
            // Comes before the status check because a refusal ends the request too, and the next
            // withdrawal then gets a new id.
            c._withdrawRetry.Answered();
            if (!c.Succeeded(a)) return;
            var coins = Read<WithdrawAmountResModel>(a).Coins;
            // Stored before either event is raised, as EventWithdrawAmount carries no value and
            // its listeners have to look the coins up.
            c.StoreCoins(coins);
            c.EventWithdrawAmount?.Invoke();
            c.EventWithdrawRequestResponse?.Invoke(coins);
        }),
        [RPC.GET_WITHDRAW_OTP] = new("GET_WITHDRAW_OTP", "GET_WITHDRAW_OTP", RpcLoader.Both, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResGetWithdrawOtp?.Invoke(Read<OtpResModel>(a));
        }),
        [RPC.WITHDRAWAL_LIST] = new("WITHDRAWAL_LIST", "WITHDRAWAL_LIST", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseWithdrawlList?.Invoke(Read<List<WithdrawHistoryModel>>(a));
        }),
        [RPC.WITHDRAW_CANCEL] = new("WITHDRAW_CANCEL", "WITHDRAW_CANCEL", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseCancelWithdraw?.Invoke(Read<WithdrawHistoryModel>(a));
        }),
        [RPC.GIFT_LIST] = new("GIFT_LIST", "GIFT_LIST", RpcLoader.Data, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            // Checked before storing: a list that does not read back must not replace the stored one.
            Read<List<GiftModel>>(a);
            // Stores the answer's text and not the list just read, which served only as a check.
            c.Prefs.SetGiftList(a.DataText());
        }),
        [RPC.WITHDRAWAL_REQUEST] = new("WITHDRAWAL_REQUEST", "WITHDRAWAL_REQUEST", RpcLoader.Data, static (c, a) =>
        {
            // Ends the retry id whatever the status, as for withdrawals.
            c._giftRetry.Answered();
            // The answer is read and the coins stored only when the claim succeeded and the event
            // has a listener. The message below is shown in every case.
            if (a.Status && c.EventDelegateClaimGiftRes is { } listeners)
            {
                var answer = Read<UserCoinBalanceResModel>(a);
                c.StoreCoins(answer.Coins);
                listeners(answer);
            }
            c.Toast(a.Message);
        }),
        [RPC.GET_KYC_DATA] = new("GET_KYC_DATA", "GET_KYC_DATA", RpcLoader.Data, static (c, a) =>
        {
            if (!c.Succeeded(a)) return;
            // An answer without data counts as an empty record, so the callback still runs.
            var kyc = a.GetData<KycModel>() ?? new KycModel();
            c.OnResponseGetKycData?.Invoke(kyc);
            // Only ever switches the flag on, and only for a profile that does not have it yet.
            // The status is compared without regard to case, so "Approved" matches too, and any
            // other status leaves the stored profile unchanged.
            if (c.Profile(kyc.UserId) is { IsKYC: false } profile && string.Equals(kyc.KycStatus, "approved", StringComparison.OrdinalIgnoreCase))
            {
                profile.IsKYC = true;
                c.Prefs.SetUserProfile(profile);
            }
        }),
        [RPC.GET_SHOP_PLAN_NEW] = new("GET_SHOP_PLAN_NEW", "GET_SHOP_PLAN", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetShopPlan?.Invoke(Read<ShopDataModel>(a));
        }),
        [RPC.GET_UPI_TRANS_INFO] = new("GET_UPI_TRANS_INFO", "GET_UPI_TRANS_INFO", RpcLoader.Data, static (c, a) =>
        {
            if (!a.Status)
            {
                // Gives the waiting caller an empty result, so that a refusal does not leave it
                // without an answer.
                c.OnResponseUPITransectionInfo?.Invoke(new UPITransInfo());
                c.Toast(a.Message);
                return;
            }
            c.OnResponseUPITransectionInfo?.Invoke(Read<UPITransInfo>(a));
        }),
        [RPC.GET_ONLINE_GAME_BETLIST] = new("GET_ONLINE_BETLIST", "GET_ONLINE_BETLIST", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetOnlineGameBetlist?.Invoke(Read<List<OnlineGameBetResModel>>(a));
        }),
        [RPC.CREATE_PVT_TABLE] = new("CREATE_PVT_TABLE", "CREATE_PVT_TABLE", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseCreatePvtTable?.Invoke(Read<CreatePvtTblResModel>(a));
        }),
        [RPC.JOIN_PVT_TABLE] = new("JOIN_PVT_TABLE", "JOIN_PVT_TABLE", RpcLoader.Data, static (c, a) =>
        {
            // Accepts an answer without data and passes on an empty model instead.
            if (c.Succeeded(a)) c.OnResponseJoinPvtTable?.Invoke(a.GetData<JoinPvtTblResModel>() ?? new JoinPvtTblResModel());
        }),
        [RPC.PRIVATE_TABLE_GET] = new("PRIVATE_TABLE_GET", "PRIVATE_TABLE_GET", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetPrivateGameInfo?.Invoke(Read<PvtTblInfoModel>(a));
        }),
        [RPC.CURRENT_GAME] = new("CURRENT_GAME", "CURRENT_GAME", RpcLoader.Full, static (c, a) =>
        {
            if (!a.Status)
            {
                // A refusal without a message stays silent. This request also follows each login
                // by itself, so an empty notice would appear unasked.
                if (!string.IsNullOrEmpty(a.Message)) c.Toast(a.Message);
                return;
            }
            // The data may be missing here; ResumeGame checks for null itself.
            c.ResumeGame(a.GetData<CurrentGameDataModel>());
        }),
        [RPC.GET_ONLINE_PLAYERS] = new("GET_ONLINE_PLAYERS", "GET_ONLINE_PLAYERS", RpcLoader.Full, static (c, a) =>
        {
            if (c.Succeeded(a)) c.EventGetOnlinePlayers?.Invoke(Read<OnlinePlayers>(a));
        }),
        [RPC.GAME_RULES] = new("GAME_RULES", "GAME_RULES", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetGameRules?.Invoke(Read<List<GameRulesModel>>(a));
        }),
        [RPC.LEADER_BOARD_RULES] = new("LEADER_BOARD_RULES", "LEADER_BOARD_RULES", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetLeaderboardRules?.Invoke(Read<NoticeModel>(a));
        }),
        [RPC.GET_LEADERBOARD_LIST] = new("GET_LEADERBOARD_LIST", "GET_LEADERBOARD_LIST", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetLeaderboardList?.Invoke(Read<LeaderboardDataModel>(a));
        }),
        [RPC.LEADER_BOARD_PREVIOUS] = new("LEADER_BOARD_PREVIOUS", "LEADER_BOARD_PREVIOUS", RpcLoader.Data, static (c, a) =>
        {
            // Runs the callback left by GetLeaderboardList, as no request here is sent under this
            // name.
            if (c.Succeeded(a)) c.OnResponseGetLeaderboardPrevMonthData?.Invoke(Read<List<LeaderBoardPrevious>>(a));
        }),
        [RPC.LEADER_BOARD_WIN] = new("LEADER_BOARD_WIN", "LEADER_BOARD_WIN", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetLeaderboardWinList?.Invoke(Read<LeaderBoardWin>(a));
        }),
        [RPC.GET_GAME_WIN_DETAILS] = new("GET_GAME_WIN_DETAILS", "GET_GAME_WIN_DETAILS", RpcLoader.Data, static (c, a) =>
        {
            // Missing data becomes an empty list, so the callback does not have to handle null.
            if (c.Succeeded(a)) c.OnResponseGetGameWinDetails?.Invoke(a.GetData<List<GameDetails>>() ?? new List<GameDetails>());
        }),
        [RPC.GET_HEADLINES] = new("GET_HEADLINES", "GET_HEADLINES", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseGetHeadlines?.Invoke(Read<List<HeadlinesDataModel>>(a));
        }),
        [RPC.GET_NOTICE] = new("GET_NOTICE", "GET_NOTICE", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseNoticeData?.Invoke(Read<NoticeModel>(a));
        }),
        [RPC.CHECK_FOR_UPDATE] = new("CHECK_FOR_UPDATE", "CHECK_FOR_UPDATE", RpcLoader.Data, static (c, a) =>
        {
            if (c.Succeeded(a)) c.OnResponseUpdateApp?.Invoke(Read<UpdateAppModel>(a));
        }),
        [RPC.GET_CONTACT_US_DATA] = new("GET_CONTACT_US_DATA", "GET_CONTACT_US_DATA", RpcLoader.None, static (c, a) =>
        {
            // Refusals and answers whose data is absent or JSON null are dropped without a
            // message, and the stored contact data stays.
            if (!a.Status || a.Data is not { ValueKind: not (System.Text.Json.JsonValueKind.Null or System.Text.Json.JsonValueKind.Undefined) }) return;
            // Read only as a check, with the result thrown away, so that data of the wrong shape
            // does not replace what is stored.
            Read<ContactModel>(a);
            c.Prefs.SetContactUsData(a.DataText());
        }),
        [RPC.UPDATE_FCM_TOKEN] = new("UPDATE_FCM_TOKEN", "UPDATE_FCM_TOKEN", RpcLoader.None, static (_, _) => { }),
        [RPC.N_LOGOUT] = new("LOGOUT", "LOGOUT", RpcLoader.None, static (c, a) =>
        {
            // A logout that arrives on the login scene is ignored, which avoids loading that scene
            // again and repeating the message.
            if (c.Loop.AppManager()?.ActiveSceneName == Constant.SCENE_LOGIN) return;
            c.SignOut(a.Message);
        }),
        [RPC.BANNER_LIST] = new("BANNER_LIST", "BANNER_LIST", RpcLoader.None, static (c, a) =>
        {
            if (!a.Status) return;
            // Checks that the list can be read before it replaces the stored one, as for the gift
            // list.
            Read<List<BannerDataModel>>(a);
            var text = a.DataText();
            if (string.IsNullOrEmpty(text)) return;
            c.Prefs.SetBannerData(text);
            // Listeners get the list as read back from the preferences, so they see the same
            // banners as a later reader would.
            c.BannersChanged?.Invoke(c.Prefs.GetBannerData());
        }),
    }.ToFrozenDictionary();

    /// <summary>Request names this client handles answers for.</summary>
    public static IEnumerable<string> HandledNames => Catalogue.Keys;

    /// <summary>
    /// The entry is null when the name is not in the catalogue, so callers have to test the result
    /// first.
    /// </summary>
    public static bool TryGetEntry(string name, out RpcEntry? entry) => Catalogue.TryGetValue(name, out entry);

    /// <summary>
    /// Used for a server logout and for an inactive account. The profile is reset before the login
    /// scene loads, so that scene does not find the old user.
    /// </summary>
    private void SignOut(string? message)
    {
        Loop.Preferences().ResetUserProfile();
        Toast(message);
        Loop.AppManager()?.LoadScene(Constant.SCENE_LOGIN);
    }

    // ---- sign-in and resume ----

    private void CompleteSignIn(UserProfileModel profile, bool isRegistration)
    {
        profile.userType = UserType.Registered;
        // Stored before the connection is made and not removed if that fails, so the user stays
        // signed in locally.
        Loop.Preferences().SetUserProfile(profile);
        UpdateDeviceInfo();
        var manager = Manager;
        // Without a server manager the sign-in ends here: the profile is stored, but neither the
        // login nor the registration callback runs.
        if (manager is null) return;
        manager.ConnectUser(profile.UserId, () =>
        {
            Log.Debug("User Successfully connected!".Colored(Colors.green));
            if (isRegistration)
            {
                // A registration stops after its callback, without the check for a running game
                // that a login makes.
                OnResponseRegisterUser?.Invoke(profile);
                return;
            }
            OnResponseLoginUser?.Invoke(profile);
            // Asks for a game still running for this user. The answer may take the player straight
            // back to the table.
            GetCurrentGame(profile.UserId);
        }, () => Log.Debug("Failed to connect user!"));
    }

    /// <summary>The short room names are those of private tables (their codes).</summary>
    public const int PrivateRoomNameLength = 11;

    private void ResumeGame(CurrentGameDataModel? game)
    {
        // Both ids are needed to join again. If either is missing there is no game to resume, and
        // the player stays on the current scene without a notice.
        if (game is null || string.IsNullOrEmpty(game.RoomId) || string.IsNullOrEmpty(game.LobbyId)) return;
        // The game type follows from the length of the room name: 10 characters give PRIVATE and
        // 11 give ONLINE. A missing name counts as length 0 and so gives PRIVATE as well.
        var table = new TableInfoModel
        {
            gameMode = GameMode.CLASSIC,
            pinColor = PinColor.red,
            gameType = (game.RoomName?.Length ?? 0) < PrivateRoomNameLength ? GameType.PRIVATE : GameType.ONLINE,
            IsJoinRoom = true,
            MaxPlayer = game.MaxPlayer,
            IsSearchingEnable = game.IsSearchingEnable,
            BetAmount = game.Bet,
            RoomId = game.RoomId,
            LobbyId = game.LobbyId,
            RoomName = null,
            LobbyName = null,
        };
        // Stored before the scene is loaded, so the table is already in the preferences when the
        // game scene starts.
        Loop.Preferences().SetTableInfo(table);
        Loop.AppManager()?.LoadScene(Constant.SCENE_GAME);
    }
}
