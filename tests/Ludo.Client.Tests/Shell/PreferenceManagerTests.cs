/*
 * Exercises PreferenceManager over two in-memory stores and a clock the test controls. Settings,
 * table data and display figures go to the plain store, while the profile and the login credential
 * belong in the protected one. Tests write through the manager and then inspect the raw stores, or
 * plant raw text and read it back through the manager, so both the stored format and the reading
 * rules are fixed. Keys and JSON text are spelled out in many assertions because data already
 * saved on a device depends on them.
 */
using Ludo.Client.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Shell;

public class PreferenceManagerTests
{
    private readonly InMemorySettingsStore _plain = new();
    private readonly InMemoryProtectedStore _secret = new();
    /// <summary>
    /// One minute before midnight, so a small step reaches the next day.
    /// </summary>
    private DateTime _now = new(2026, 3, 14, 23, 59, 0, DateTimeKind.Local);

    private readonly PreferenceManager _prefs;

    /// <summary>
    /// The clock is passed as a lambda over the field, so a later change to _now is seen by the
    /// manager that already exists.
    /// </summary>
    public PreferenceManagerTests() => _prefs = new PreferenceManager(_plain, _secret, () => _now);

    [Fact]
    public void First_run_reads_every_key_as_its_absent_value()
    {
        Assert.Null(_prefs.GetUserProfile());
        Assert.Null(_prefs.GetLoginCred());
        Assert.Null(_prefs.GetTableInfo());
        Assert.Null(_prefs.GetPlayersGameData());
        Assert.Null(_prefs.GetGiftListText());
        // Absent values differ by kind: banner text falls back to an empty JSON array, while the
        // gift list stays null.
        Assert.Equal("[]", _prefs.GetBannerDataText());
        Assert.Equal(0f, _prefs.GetScaleRatio());
        Assert.Equal("", _prefs.GetFcmToken());
        // Contact and HUD data come back as an object with null members, so callers can read a
        // member without a null check on the object.
        Assert.Null(_prefs.GetContactUsData().BaseUrl);
        Assert.Null(_prefs.GetHudData().Earnings);
        Assert.True(_prefs.GetNoticeCounter());
        Assert.Equal(1, _prefs.GetLocationStatus());
        Assert.False(_prefs.GetAudioStatus());
        Assert.False(_prefs.GetBackgroundAudioStatus());
        Assert.False(_prefs.GetVibrationStatus());
        Assert.False(_prefs.GetChatStatus());
        Assert.False(_prefs.GetDefaultSetting());
        // Reading must not write: a getter that saved its default would leave an entry here.
        Assert.Empty(_plain.Values);
        Assert.Empty(_secret.Values);
    }

    [Fact]
    public void Defaults_are_written_once_per_installation()
    {
        _prefs.InitDefaultSetting();
        Assert.True(_prefs.GetAudioStatus());
        Assert.True(_prefs.GetBackgroundAudioStatus());
        Assert.True(_prefs.GetChatStatus());
        Assert.False(_prefs.GetVibrationStatus());
        Assert.True(_prefs.GetDefaultSetting());

        _prefs.SetAudioStatus(EnableStatus.DISABLE);
        // The flag stored by the first call makes this one a no-op; without it, each start would
        // switch the user's audio back on.
        _prefs.InitDefaultSetting();
        Assert.False(_prefs.GetAudioStatus());
    }

    [Theory]
    [InlineData(PreferenceManager.PK_ENABLE_AUDIO, "pk_enable_audio")]
    [InlineData(PreferenceManager.PK_ENABLE_BG_AUDIO, "pk_enable_bg_audio")]
    [InlineData(PreferenceManager.PK_ENABLE_VIBRATION, "pk_enable_vibration")]
    [InlineData(PreferenceManager.PK_ENABLE_CHAT, "pk_enable_chat")]
    [InlineData(PreferenceManager.PK_INIT_DEFAULT_SETTING, "pk_init_default_setting")]
    public void Switches_are_stored_as_int_text_under_their_keys(string key, string expectedKey)
    {
        // Guards the literal key, since renaming it would orphan values that are already saved.
        Assert.Equal(expectedKey, key);
        _prefs.InitDefaultSetting();
        // The indexer throws on a missing key, so this also shows that the defaults write this
        // switch at all, including vibration, which is stored as off.
        Assert.Contains(_plain.Values[key], new[] { "0", "1" });
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)] // only exactly 1 is on
    [InlineData("yes", false)]
    public void Switch_reads_on_only_for_one(string stored, bool on)
    {
        _plain.SetString(PreferenceManager.PK_ENABLE_CHAT, stored);
        Assert.Equal(on, _prefs.GetChatStatus());
    }

    /// <summary>
    /// Builds a new object per call, so a test may change its copy freely. The Guid and Pin are
    /// distinctive texts that can be searched for in the plain store.
    /// </summary>
    private static UserProfileModel SampleProfile() => new()
    {
        Guid = "g-secret", UserId = "42", UName = "Asha", Earnings = "1200", GWon = "7", WinR = "35%",
        TwoPWin = "5", FourPWin = "2", PvtTblWin = "1", Coins = 80, IsProfileLock = true, Pin = "1234", MobNo = "9876543210",
    };

    [Fact]
    public void Profile_goes_to_protected_store_and_hud_data_follows()
    {
        _prefs.SetUserProfile(HubJson.Serialize(SampleProfile()));

        Assert.False(_plain.Values.ContainsKey(PreferenceManager.PK_USER_PROFILE));
        Assert.True(_secret.Values.ContainsKey("pk_user_profile"));
        // Searches the values under every plain key, so a copy of the secrets saved under another
        // name would be caught too.
        Assert.DoesNotContain(_plain.Values.Values, v => v.Contains("g-secret") || v.Contains("1234"));

        Assert.Equal("1200", _prefs.GetHudData().Earnings);
        // Compares the whole text, which fixes the member order and shows that just these six
        // figures reach the plain store.
        Assert.Equal(
            "{\"Earnings\":\"1200\",\"GWon\":\"7\",\"WinR\":\"35%\",\"TwoPWin\":\"5\",\"FourPWin\":\"2\",\"PvtTblWin\":\"1\"}",
            _plain.Values["HudData"]);
        Assert.Equal("Asha", _prefs.GetUserProfile()!.UName);
    }

    [Fact]
    public void Update_with_only_coins_changes_only_coins()
    {
        _prefs.SetUserProfile(SampleProfile());
        _prefs.UpdateUserProfile(Coins: "125.5");

        // The text "125.5" must arrive as the number 125.5. Comparing serialized profiles checks
        // the other serialized members in one step, so an omitted argument that overwrote
        // something would show.
        var expected = SampleProfile();
        expected.Coins = 125.5;
        Assert.Equal(HubJson.Serialize(expected), HubJson.Serialize(_prefs.GetUserProfile()));
    }

    [Theory]
    [InlineData("true", null, true, true)]
    [InlineData("TRUE", null, true, true)]
    [InlineData("False", null, false, true)]
    [InlineData("", null, true, true)]       // empty text leaves IsKYC (stored true)
    [InlineData(null, false, true, false)]   // lock replaced only when given
    public void Update_kyc_and_lock(string? isKyc, bool? isLock, bool expectKyc, bool expectLock)
    {
        // Both flags start as true, so a false result can only come from the update, and a true
        // one shows that the value was kept or set again.
        var p = SampleProfile();
        p.IsKYC = true;
        _prefs.SetUserProfile(p);

        _prefs.UpdateUserProfile(IsKYC: isKyc, IsProfileLock: isLock);

        var read = _prefs.GetUserProfile()!;
        Assert.Equal(expectKyc, read.IsKYC);
        Assert.Equal(expectLock, read.IsProfileLock);
    }

    [Fact]
    public void Update_replaces_given_texts_and_rewrites_hud_data()
    {
        _prefs.SetUserProfile(SampleProfile());
        // Null and empty arguments both mean "leave as it is": the empty MobNo keeps the stored
        // number. Earnings changes the HUD record too, as that holds its own copy.
        _prefs.UpdateUserProfile(UName: "Ravi", Earnings: "1500", MobNo: "", Name: null);

        var read = _prefs.GetUserProfile()!;
        Assert.Equal("Ravi", read.UName);
        Assert.Equal("9876543210", read.MobNo);
        Assert.Equal("1500", _prefs.GetHudData().Earnings);
    }

    [Fact]
    public void Credential_round_trip_reset_and_null_clears()
    {
        var cred = new LoginReqModel { MobNo = "9876543210", Pin = "4321", LoginId = "L1" };
        _prefs.SaveLoginCred(cred);
        Assert.Equal("4321", _prefs.GetLoginCred()!.Pin);
        Assert.DoesNotContain(_plain.Values.Values, v => v.Contains("4321"));

        _prefs.SaveLoginCred(null);
        Assert.Null(_prefs.GetLoginCred());

        // Both records are stored again first, so the reset is seen to clear the two of them and
        // not just the profile.
        _prefs.SaveLoginCred(cred);
        _prefs.SetUserProfile(SampleProfile());
        _prefs.ResetUserProfile();
        Assert.Null(_prefs.GetLoginCred());
        Assert.Null(_prefs.GetUserProfile());
    }

    [Theory]
    [InlineData(PreferenceManager.PK_USER_CRED)]
    [InlineData(PreferenceManager.PK_USER_PROFILE)]
    public void Secret_left_in_plain_store_moves_to_protected_store(string key)
    {
        string json = key == PreferenceManager.PK_USER_CRED
            ? HubJson.Serialize(new LoginReqModel { Pin = "9999" })
            : HubJson.Serialize(SampleProfile());
        // Plants the secret where it does not belong, bypassing the manager.
        _plain.SetString(key, json);

        // The getter is what triggers the move, so the store checks have to come after it.
        bool found = key == PreferenceManager.PK_USER_CRED
            ? _prefs.GetLoginCred() is not null
            : _prefs.GetUserProfile() is not null;

        Assert.True(found);
        Assert.False(_plain.Values.ContainsKey(key));
        // The text is moved unchanged, not parsed and written again.
        Assert.Equal(json, _secret.Values[key]);
    }

    [Fact]
    public void Table_and_players_are_stored_as_given_text()
    {
        var table = new TableInfoModel { gameType = GameType.LOCAL, MaxPlayer = 3 };
        string tableText = HubJson.Serialize(table);
        _prefs.SetTableInfo(tableText);
        Assert.Equal(tableText, _plain.Values["pk_game_data"]);
        Assert.Equal(GameType.LOCAL, _prefs.GetTableInfo()!.gameType);
        // Enum values are saved by name, so reordering GameType would not change the meaning of
        // stored tables.
        Assert.Contains("\"gameType\":\"LOCAL\"", tableText);

        var players = new List<LPlayerData> { new() { UserId = "1", Pos = 0 }, new() { UserId = "12", Pos = 2, IsBot = true } };
        _prefs.SetPlayersGameData(players);
        Assert.StartsWith("[{\"UserId\":\"1\"", _plain.Values["pk_players_game_data"]);
        var read = _prefs.GetPlayersGameData()!;
        // Position 0 equals the default of an int and must still survive the round trip, in list
        // order.
        Assert.Equal(new[] { 0, 2 }, read.Select(p => p.Pos));
        Assert.True(read[1].IsBot);
    }

    [Fact]
    public void Unreadable_records_read_as_absent()
    {
        foreach (string key in new[] { "pk_game_data", "pk_players_game_data", "contact_us_data", "HudData" })
            _plain.SetString(key, "{not json");
        // The profile is damaged in the protected store, because that is where its getter looks.
        _secret.Set("pk_user_profile", "[1,2");

        Assert.Null(_prefs.GetTableInfo());
        Assert.Null(_prefs.GetPlayersGameData());
        Assert.Null(_prefs.GetUserProfile());
        // These two getters still return an object for broken text, so the check is on a member
        // being null.
        Assert.Null(_prefs.GetContactUsData().ShareLink);
        Assert.Null(_prefs.GetHudData().Earnings);
    }

    [Fact]
    public void Contact_data_drops_unknown_members()
    {
        // The text passes through the model before it is stored, which is why the unknown member
        // vanishes. The lower-case "brandname" still fills BrandName, so names match without
        // regard to case.
        _prefs.SetContactUsData("{\"ShareLink\":\"https://x\",\"Surprise\":5,\"brandname\":\"Ludo\"}");
        string stored = _plain.Values["contact_us_data"];
        Assert.DoesNotContain("Surprise", stored);
        Assert.Equal("Ludo", _prefs.GetContactUsData().BrandName);
    }

    [Fact]
    public void Lists_scale_and_token()
    {
        _prefs.SetBannerData("[{\"Id\":\"b1\",\"Img\":\"https://x/b.png\"}]");
        _prefs.SetGiftList("[{\"Id\":\"g1\",\"Cost\":\"20\"}]");
        _prefs.SetScaleRatio(0.68f);
        _prefs.SetFcmToken("tok");
        // Unlike contact data, banner text comes back exactly as given; the typed getter parses
        // the same record.
        Assert.Equal("[{\"Id\":\"b1\",\"Img\":\"https://x/b.png\"}]", _prefs.GetBannerDataText());
        Assert.Equal("b1", Assert.Single(_prefs.GetBannerData()).Id);
        Assert.Equal("20", Assert.Single(_prefs.GetGiftList()!).Cost);
        Assert.Equal(0.68f, _prefs.GetScaleRatio());
        Assert.Equal("tok", _prefs.GetFcmToken());

        _prefs.ClearBannerData();
        _prefs.ClearGiftList();
        // After clearing, the two lists differ as on a first run: banners read as empty, gifts as
        // null.
        Assert.Empty(_prefs.GetBannerData());
        Assert.Null(_prefs.GetGiftList());
    }

    [Fact]
    public void Notice_shows_once_a_day()
    {
        _prefs.SetNoticeCounter();
        // The day is stored as day, month and year digits, so 14 March 2026 becomes "14032026". A
        // stored day equal to today's means the notice was already shown.
        Assert.Equal("14032026", _plain.Values["C_NOTICE_DATE"]);
        Assert.False(_prefs.GetNoticeCounter());

        // 23:59 plus two minutes is 00:01 on 15 March. The calendar day decides, not 24 elapsed
        // hours.
        _now = _now.AddMinutes(2); // past midnight
        Assert.True(_prefs.GetNoticeCounter());
    }
}
