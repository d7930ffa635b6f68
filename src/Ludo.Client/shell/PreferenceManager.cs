using System.Globalization;
using Ludo.Engine.Platform;
using Ludo.Protocol;

namespace Ludo.Client.Shell;

/// <summary>On/off value of a stored switch. A switch reads as on only when the stored number is 1.</summary>
public enum EnableStatus
{
    DISABLE = 0,
    ENABLE = 1,
}

/// <summary>
/// Everything the client keeps between runs, over the platform's plain and protected stores. The application
/// owns one and hands it to what needs it, so two clients in one process keep apart. Records are stored as hub JSON. The profile and the saved sign-in hold
/// secrets, so they go to the protected store only; a copy left in the plain store by an earlier installation is
/// moved across and erased the first time it is read.
/// </summary>
public sealed class PreferenceManager
{
    public const string PK_USER_PROFILE = "pk_user_profile";
    public const string PK_HUD_DATA = "HudData";
    public const string PK_USER_CRED = "pk_user_cred";
    public const string PK_GAME_DATA = "pk_game_data";
    public const string PK_PLAYERS_GAME_DATA = "pk_players_game_data";
    public const string PK_CONTACT_US_DATA = "contact_us_data";
    public const string PK_BANNER_DATA = "Banner_Data";
    public const string PK_GIFT_LIST = "pk_gift_list";
    public const string PK_SCALE_RATIO = "pk_scale_ratio";
    public const string PK_FCM_TOKEN = "pk_fcm_token";
    public const string PK_ENABLE_AUDIO = "pk_enable_audio";
    public const string PK_ENABLE_BG_AUDIO = "pk_enable_bg_audio";
    public const string PK_ENABLE_VIBRATION = "pk_enable_vibration";
    public const string PK_ENABLE_CHAT = "pk_enable_chat";
    public const string PK_INIT_DEFAULT_SETTING = "pk_init_default_setting";
    public const string C_NOTICE_DATE = "C_NOTICE_DATE";
    public const string C_NOTICE_SEEN = "C_NOTICE_SEEN";
    public const string PK_PLAYER_PROPERTIES = "pk_players_properties";
    public const string PK_PROFILE = "profile";
    public const string DEVICE_ROOT_STATUS = "DEVICE_ROOT_STATUS";

    public const string NoticeDateFormat = "ddMMyyyy";

    /// <summary>Setting: the e-mail address of the store review account (money features are hidden for it).</summary>
    public const string PLAY_STORE_GMAIL = "play_store_gmail";

    private readonly ISettingsStore _plain;
    private readonly IProtectedStore _secret;
    private readonly Func<DateTime> _now;

    /// <param name="localNow">The local clock for the notice day; the machine's by default.</param>
    public PreferenceManager(ISettingsStore plain, IProtectedStore secret, Func<DateTime>? localNow = null)
    {
        _plain = plain;
        _secret = secret;
        _now = localNow ?? (() => DateTime.Now);
    }

    // ---- profile ----

    /// <summary>Stores the profile text, then rewrites "HudData" from it.</summary>
    public void SetUserProfile(string data)
    {
        _secret.Set(PK_USER_PROFILE, data);
        UserProfileModel? profile = GetUserProfile();
        var hud = new HudDataModel
        {
            Earnings = profile?.Earnings,
            FourPWin = profile?.FourPWin,
            GWon = profile?.GWon,
            PvtTblWin = profile?.PvtTblWin,
            TwoPWin = profile?.TwoPWin,
            WinR = profile?.WinR,
        };
        _plain.SetString(PK_HUD_DATA, HubJson.Serialize(hud));
    }

    public void SetUserProfile(UserProfileModel profile) => SetUserProfile(HubJson.Serialize(profile));

    /// <summary>A fresh copy of the stored profile; null when none is stored or it cannot be read.</summary>
    public UserProfileModel? GetUserProfile()
        => HubJson.TryDeserialize(ReadSecret(PK_USER_PROFILE), out UserProfileModel? p) ? p : null;

    /// <summary>The statistics record made from the profile; an empty record when none is stored.</summary>
    public HudDataModel GetHudData()
        => HubJson.TryDeserialize(_plain.GetString(PK_HUD_DATA), out HudDataModel? h) ? h : new HudDataModel();

    /// <summary>The "HudData" text as stored (what seats receive as their statistics text).</summary>
    public string GetHudDataText() => _plain.GetString(PK_HUD_DATA) ?? HubJson.Serialize(new HudDataModel());

    /// <summary>Clears the saved credential and the profile.</summary>
    public void ResetUserProfile()
    {
        _secret.Delete(PK_USER_CRED);
        _secret.Delete(PK_USER_PROFILE);
        _plain.DeleteKey(PK_USER_CRED);
        _plain.DeleteKey(PK_USER_PROFILE);
    }

    /// <summary>
    /// Replaces every given text field that is neither null nor empty; <paramref name="IsProfileLock"/> only when
    /// given. Without a stored profile a new record is started.
    /// </summary>
    public void UpdateUserProfile(string? PPic = null, string? UName = null, string? UserId = null,
        string? CountryId = null, string? Name = null, string? StateId = null, string? Earnings = null,
        string? Coins = null, string? GWon = null, string? WinR = null, string? TwoPWin = null,
        string? FourPWin = null, string? PvtTblWin = null, string? IsKYC = null, string? Pin = null,
        string? MobNo = null, string? ReferredBy = null, bool? IsProfileLock = null)
    {
        UserProfileModel p = GetUserProfile() ?? new UserProfileModel();
        if (!string.IsNullOrEmpty(PPic)) p.PPic = PPic;
        if (!string.IsNullOrEmpty(UName)) p.UName = UName;
        if (!string.IsNullOrEmpty(UserId)) p.UserId = UserId;
        if (!string.IsNullOrEmpty(CountryId)) p.CountryId = CountryId;
        if (!string.IsNullOrEmpty(Name)) p.Name = Name;
        if (!string.IsNullOrEmpty(StateId)) p.StateId = StateId;
        if (!string.IsNullOrEmpty(Earnings)) p.Earnings = Earnings;
        if (!string.IsNullOrEmpty(Coins)
            && double.TryParse(Coins, NumberStyles.Float, CultureInfo.InvariantCulture, out double coins))
            p.Coins = coins;
        if (!string.IsNullOrEmpty(GWon)) p.GWon = GWon;
        if (!string.IsNullOrEmpty(WinR)) p.WinR = WinR;
        if (!string.IsNullOrEmpty(TwoPWin)) p.TwoPWin = TwoPWin;
        if (!string.IsNullOrEmpty(FourPWin)) p.FourPWin = FourPWin;
        if (!string.IsNullOrEmpty(PvtTblWin)) p.PvtTblWin = PvtTblWin;
        if (!string.IsNullOrEmpty(IsKYC) && bool.TryParse(IsKYC.Trim(), out bool kyc)) p.IsKYC = kyc;
        if (!string.IsNullOrEmpty(Pin)) p.Pin = Pin;
        if (!string.IsNullOrEmpty(MobNo)) p.MobNo = MobNo;
        if (!string.IsNullOrEmpty(ReferredBy)) p.ReferredBy = ReferredBy;
        if (IsProfileLock is bool locked) p.IsProfileLock = locked;
        SetUserProfile(HubJson.Serialize(p));
    }

    // ---- saved sign-in ----

    /// <summary>Stores the record's JSON; no record clears the key.</summary>
    public void SaveLoginCred(LoginReqModel? record)
    {
        if (record is null)
        {
            _secret.Delete(PK_USER_CRED);
            _plain.DeleteKey(PK_USER_CRED);
            return;
        }
        _secret.Set(PK_USER_CRED, HubJson.Serialize(record));
    }

    public LoginReqModel? GetLoginCred()
        => HubJson.TryDeserialize(ReadSecret(PK_USER_CRED), out LoginReqModel? c) ? c : null;

    // ---- table and seats ----

    public void SetTableInfo(string text) => _plain.SetString(PK_GAME_DATA, text);

    public void SetTableInfo(TableInfoModel table) => SetTableInfo(HubJson.Serialize(table));

    /// <summary>A fresh copy of the current table; null when none is stored or it cannot be read.</summary>
    public TableInfoModel? GetTableInfo()
        => HubJson.TryDeserialize(_plain.GetString(PK_GAME_DATA), out TableInfoModel? t) ? t : null;

    public void SetPlayersGameData(string text) => _plain.SetString(PK_PLAYERS_GAME_DATA, text);

    public void SetPlayersGameData(List<LPlayerData> players) => SetPlayersGameData(HubJson.Serialize(players));

    /// <summary>The stored seat list; null when none is stored or it cannot be read.</summary>
    public List<LPlayerData>? GetPlayersGameData()
        => HubJson.TryDeserialize(_plain.GetString(PK_PLAYERS_GAME_DATA), out List<LPlayerData>? l) ? l : null;

    // ---- server lists ----

    /// <summary>Reads the text as a contact record and stores that record's JSON (unknown members dropped).</summary>
    public void SetContactUsData(string contactData)
    {
        if (HubJson.TryDeserialize(contactData, out ContactModel? contact))
            _plain.SetString(PK_CONTACT_US_DATA, HubJson.Serialize(contact));
    }

    /// <summary>The stored contact record; an empty record when none is stored.</summary>
    public ContactModel GetContactUsData()
        => HubJson.TryDeserialize(_plain.GetString(PK_CONTACT_US_DATA), out ContactModel? c) ? c : new ContactModel();

    public void SetBannerData(string text) => _plain.SetString(PK_BANNER_DATA, text);

    /// <summary>The stored banner list text; "[]" (an empty list) when none is stored.</summary>
    public string GetBannerDataText() => _plain.GetString(PK_BANNER_DATA) ?? "[]";

    /// <summary>The stored banner list; an empty list when none is stored or it cannot be read.</summary>
    public List<BannerDataModel> GetBannerData()
        => HubJson.TryDeserialize(_plain.GetString(PK_BANNER_DATA), out List<BannerDataModel>? b) ? b : new List<BannerDataModel>();

    public void ClearBannerData() => _plain.DeleteKey(PK_BANNER_DATA);

    public void SetGiftList(string text) => _plain.SetString(PK_GIFT_LIST, text);

    /// <summary>The stored gift list text; null when none is stored.</summary>
    public string? GetGiftListText() => _plain.GetString(PK_GIFT_LIST);

    /// <summary>The stored gift list; null when none is stored or it cannot be read.</summary>
    public List<GiftModel>? GetGiftList()
        => HubJson.TryDeserialize(_plain.GetString(PK_GIFT_LIST), out List<GiftModel>? g) ? g : null;

    public void ClearGiftList() => _plain.DeleteKey(PK_GIFT_LIST);

    public void SetScaleRatio(float value)
        => _plain.SetString(PK_SCALE_RATIO, value.ToString("R", CultureInfo.InvariantCulture));

    public float GetScaleRatio()
        => float.TryParse(_plain.GetString(PK_SCALE_RATIO), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0f;

    public void SetFcmToken(string token) => _plain.SetString(PK_FCM_TOKEN, token ?? "");

    public string GetFcmToken() => _plain.GetString(PK_FCM_TOKEN) ?? "";

    // ---- switches ----

    public void SetAudioStatus(EnableStatus status) => SetInt(PK_ENABLE_AUDIO, (int)status);
    public bool GetAudioStatus() => GetInt(PK_ENABLE_AUDIO) == 1;
    public void SetBackgroundAudioStatus(EnableStatus status) => SetInt(PK_ENABLE_BG_AUDIO, (int)status);
    public bool GetBackgroundAudioStatus() => GetInt(PK_ENABLE_BG_AUDIO) == 1;
    public void SetVibrationStatus(EnableStatus status) => SetInt(PK_ENABLE_VIBRATION, (int)status);
    public bool GetVibrationStatus() => GetInt(PK_ENABLE_VIBRATION) == 1;
    public void SetChatStatus(EnableStatus status) => SetInt(PK_ENABLE_CHAT, (int)status);
    public bool GetChatStatus() => GetInt(PK_ENABLE_CHAT) == 1;
    public void SetDefaultSetting(EnableStatus status) => SetInt(PK_INIT_DEFAULT_SETTING, (int)status);
    public bool GetDefaultSetting() => GetInt(PK_INIT_DEFAULT_SETTING) == 1;

    public static EnableStatus ToStatus(bool on) => on ? EnableStatus.ENABLE : EnableStatus.DISABLE;

    /// <summary>First run only: music, sound and chat on, vibration off, then the defaults flag.</summary>
    public void InitDefaultSetting()
    {
        if (GetDefaultSetting()) return;
        SetBackgroundAudioStatus(EnableStatus.ENABLE);
        SetAudioStatus(EnableStatus.ENABLE);
        SetVibrationStatus(EnableStatus.DISABLE);
        SetChatStatus(EnableStatus.ENABLE);
        SetDefaultSetting(EnableStatus.ENABLE);
    }

    /// <summary>The configured review account's e-mail; empty when none is set.</summary>
    public string GetPlayStoreGmail() => _plain.GetString(PLAY_STORE_GMAIL) ?? "";

    // ---- notice day ----

    public void SetNoticeCounter()
        => _plain.SetString(C_NOTICE_DATE, _now().ToString(NoticeDateFormat, CultureInfo.InvariantCulture));

    /// <summary>True when no day is stored or the stored day is not today.</summary>
    public bool GetNoticeCounter()
    {
        string? stored = _plain.GetString(C_NOTICE_DATE);
        return stored is null || stored != _now().ToString(NoticeDateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>Remembers the notice the player had in front of them (by a hash of its text).</summary>
    public void SetNoticeSeen(string text) => _plain.SetString(C_NOTICE_SEEN, NoticeHash(text));

    /// <summary>True for a notice other than the one the player last saw (the operator changed it).</summary>
    public bool IsNoticeNew(string? text) => !string.IsNullOrWhiteSpace(text) && _plain.GetString(C_NOTICE_SEEN) != NoticeHash(text);

    private static string NoticeHash(string text) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text.Trim())))[..16];

    // The location upload is not built; the store always reports it as sent.
    public void SetLocationStatus(bool isSet) { }

    public int GetLocationStatus() => 1;

    // ---- helpers ----

    private void SetInt(string key, int value) => _plain.SetString(key, value.ToString(CultureInfo.InvariantCulture));

    private int GetInt(string key)
        => int.TryParse(_plain.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Reads a secret; a value left in the plain store is moved to the protected store first.</summary>
    private string? ReadSecret(string key)
    {
        string? legacy = _plain.GetString(key);
        if (legacy is not null)
        {
            _secret.Set(key, legacy);
            _plain.DeleteKey(key);
        }
        return _secret.Get(key);
    }
}
