using Ludo.Client.Shell;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Shell;

[Collection(PreferenceCollection.Name)]
public class PreferenceManagerTests
{
    private readonly InMemorySettingsStore _plain = new();
    private readonly InMemoryProtectedStore _secret = new();
    private DateTime _now = new(2026, 3, 14, 23, 59, 0, DateTimeKind.Local);

    public PreferenceManagerTests() => PreferenceManager.Init(_plain, _secret, () => _now);

    [Fact]
    public void First_run_reads_every_key_as_its_absent_value()
    {
        Assert.Null(PreferenceManager.GetUserProfile());
        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Null(PreferenceManager.GetTableInfo());
        Assert.Null(PreferenceManager.GetPlayersGameData());
        Assert.Null(PreferenceManager.GetGiftListText());
        Assert.Equal("[]", PreferenceManager.GetBannerDataText());
        Assert.Equal(0f, PreferenceManager.GetScaleRatio());
        Assert.Equal("", PreferenceManager.GetFcmToken());
        Assert.Null(PreferenceManager.GetContactUsData().BaseUrl);
        Assert.Null(PreferenceManager.GetHudData().Earnings);
        Assert.True(PreferenceManager.GetNoticeCounter());
        Assert.Equal(1, PreferenceManager.GetLocationStatus());
        Assert.False(PreferenceManager.GetAudioStatus());
        Assert.False(PreferenceManager.GetBackgroundAudioStatus());
        Assert.False(PreferenceManager.GetVibrationStatus());
        Assert.False(PreferenceManager.GetChatStatus());
        Assert.False(PreferenceManager.GetDefaultSetting());
        Assert.Empty(_plain.Values);
        Assert.Empty(_secret.Values);
    }

    [Fact]
    public void Defaults_are_written_once_per_installation()
    {
        PreferenceManager.InitDefaultSetting();
        Assert.True(PreferenceManager.GetAudioStatus());
        Assert.True(PreferenceManager.GetBackgroundAudioStatus());
        Assert.True(PreferenceManager.GetChatStatus());
        Assert.False(PreferenceManager.GetVibrationStatus());
        Assert.True(PreferenceManager.GetDefaultSetting());

        PreferenceManager.SetAudioStatus(EnableStatus.DISABLE);
        PreferenceManager.InitDefaultSetting();
        Assert.False(PreferenceManager.GetAudioStatus());
    }

    [Theory]
    [InlineData(PreferenceManager.PK_ENABLE_AUDIO, "pk_enable_audio")]
    [InlineData(PreferenceManager.PK_ENABLE_BG_AUDIO, "pk_enable_bg_audio")]
    [InlineData(PreferenceManager.PK_ENABLE_VIBRATION, "pk_enable_vibration")]
    [InlineData(PreferenceManager.PK_ENABLE_CHAT, "pk_enable_chat")]
    [InlineData(PreferenceManager.PK_INIT_DEFAULT_SETTING, "pk_init_default_setting")]
    public void Switches_are_stored_as_int_text_under_their_keys(string key, string expectedKey)
    {
        Assert.Equal(expectedKey, key);
        PreferenceManager.InitDefaultSetting();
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
        Assert.Equal(on, PreferenceManager.GetChatStatus());
    }

    private static UserProfileModel SampleProfile() => new()
    {
        Guid = "g-secret", UserId = "42", UName = "Asha", Earnings = "1200", GWon = "7", WinR = "35%",
        TwoPWin = "5", FourPWin = "2", PvtTblWin = "1", Coins = 80, IsProfileLock = true, Pin = "1234", MobNo = "9876543210",
    };

    [Fact]
    public void Profile_goes_to_protected_store_and_hud_data_follows()
    {
        PreferenceManager.SetUserProfile(HubJson.Serialize(SampleProfile()));

        Assert.False(_plain.Values.ContainsKey(PreferenceManager.PK_USER_PROFILE));
        Assert.True(_secret.Values.ContainsKey("pk_user_profile"));
        Assert.DoesNotContain(_plain.Values.Values, v => v.Contains("g-secret") || v.Contains("1234"));

        Assert.Equal("1200", PreferenceManager.GetHudData().Earnings);
        Assert.Equal(
            "{\"Earnings\":\"1200\",\"GWon\":\"7\",\"WinR\":\"35%\",\"TwoPWin\":\"5\",\"FourPWin\":\"2\",\"PvtTblWin\":\"1\"}",
            _plain.Values["HudData"]);
        Assert.Equal("Asha", PreferenceManager.GetUserProfile()!.UName);
    }

    [Fact]
    public void Update_with_only_coins_changes_only_coins()
    {
        PreferenceManager.SetUserProfile(SampleProfile());
        PreferenceManager.UpdateUserProfile(Coins: "125.5");

        var expected = SampleProfile();
        expected.Coins = 125.5;
        Assert.Equal(HubJson.Serialize(expected), HubJson.Serialize(PreferenceManager.GetUserProfile()));
    }

    [Theory]
    [InlineData("true", null, true, true)]
    [InlineData("TRUE", null, true, true)]
    [InlineData("False", null, false, true)]
    [InlineData("", null, true, true)]       // empty text leaves IsKYC (stored true)
    [InlineData(null, false, true, false)]   // lock replaced only when given
    public void Update_kyc_and_lock(string? isKyc, bool? isLock, bool expectKyc, bool expectLock)
    {
        var p = SampleProfile();
        p.IsKYC = true;
        PreferenceManager.SetUserProfile(p);

        PreferenceManager.UpdateUserProfile(IsKYC: isKyc, IsProfileLock: isLock);

        var read = PreferenceManager.GetUserProfile()!;
        Assert.Equal(expectKyc, read.IsKYC);
        Assert.Equal(expectLock, read.IsProfileLock);
    }

    [Fact]
    public void Update_replaces_given_texts_and_rewrites_hud_data()
    {
        PreferenceManager.SetUserProfile(SampleProfile());
        PreferenceManager.UpdateUserProfile(UName: "Ravi", Earnings: "1500", MobNo: "", Name: null);

        var read = PreferenceManager.GetUserProfile()!;
        Assert.Equal("Ravi", read.UName);
        Assert.Equal("9876543210", read.MobNo);
        Assert.Equal("1500", PreferenceManager.GetHudData().Earnings);
    }

    [Fact]
    public void Credential_round_trip_reset_and_null_clears()
    {
        var cred = new LoginReqModel { MobNo = "9876543210", Pin = "4321", LoginId = "L1" };
        PreferenceManager.SaveLoginCred(cred);
        Assert.Equal("4321", PreferenceManager.GetLoginCred()!.Pin);
        Assert.DoesNotContain(_plain.Values.Values, v => v.Contains("4321"));

        PreferenceManager.SaveLoginCred(null);
        Assert.Null(PreferenceManager.GetLoginCred());

        PreferenceManager.SaveLoginCred(cred);
        PreferenceManager.SetUserProfile(SampleProfile());
        PreferenceManager.ResetUserProfile();
        Assert.Null(PreferenceManager.GetLoginCred());
        Assert.Null(PreferenceManager.GetUserProfile());
    }

    [Theory]
    [InlineData(PreferenceManager.PK_USER_CRED)]
    [InlineData(PreferenceManager.PK_USER_PROFILE)]
    public void Secret_left_in_plain_store_moves_to_protected_store(string key)
    {
        string json = key == PreferenceManager.PK_USER_CRED
            ? HubJson.Serialize(new LoginReqModel { Pin = "9999" })
            : HubJson.Serialize(SampleProfile());
        _plain.SetString(key, json);

        bool found = key == PreferenceManager.PK_USER_CRED
            ? PreferenceManager.GetLoginCred() is not null
            : PreferenceManager.GetUserProfile() is not null;

        Assert.True(found);
        Assert.False(_plain.Values.ContainsKey(key));
        Assert.Equal(json, _secret.Values[key]);
    }

    [Fact]
    public void Table_and_players_are_stored_as_given_text()
    {
        var table = new TableInfoModel { gameType = GameType.LOCAL, MaxPlayer = 3 };
        string tableText = HubJson.Serialize(table);
        PreferenceManager.SetTableInfo(tableText);
        Assert.Equal(tableText, _plain.Values["pk_game_data"]);
        Assert.Equal(GameType.LOCAL, PreferenceManager.GetTableInfo()!.gameType);
        Assert.Contains("\"gameType\":\"LOCAL\"", tableText);

        var players = new List<LPlayerData> { new() { UserId = "1", Pos = 0 }, new() { UserId = "12", Pos = 2, IsBot = true } };
        PreferenceManager.SetPlayersGameData(players);
        Assert.StartsWith("[{\"UserId\":\"1\"", _plain.Values["pk_players_game_data"]);
        var read = PreferenceManager.GetPlayersGameData()!;
        Assert.Equal(new[] { 0, 2 }, read.Select(p => p.Pos));
        Assert.True(read[1].IsBot);
    }

    [Fact]
    public void Unreadable_records_read_as_absent()
    {
        foreach (string key in new[] { "pk_game_data", "pk_players_game_data", "contact_us_data", "HudData" })
            _plain.SetString(key, "{not json");
        _secret.Set("pk_user_profile", "[1,2");

        Assert.Null(PreferenceManager.GetTableInfo());
        Assert.Null(PreferenceManager.GetPlayersGameData());
        Assert.Null(PreferenceManager.GetUserProfile());
        Assert.Null(PreferenceManager.GetContactUsData().ShareLink);
        Assert.Null(PreferenceManager.GetHudData().Earnings);
    }

    [Fact]
    public void Contact_data_drops_unknown_members()
    {
        PreferenceManager.SetContactUsData("{\"ShareLink\":\"https://x\",\"Surprise\":5,\"brandname\":\"Ludo\"}");
        string stored = _plain.Values["contact_us_data"];
        Assert.DoesNotContain("Surprise", stored);
        Assert.Equal("Ludo", PreferenceManager.GetContactUsData().BrandName);
    }

    [Fact]
    public void Lists_scale_and_token()
    {
        PreferenceManager.SetBannerData("[{\"Id\":\"b1\",\"Img\":\"https://x/b.png\"}]");
        PreferenceManager.SetGiftList("[{\"Id\":\"g1\",\"Cost\":\"20\"}]");
        PreferenceManager.SetScaleRatio(0.68f);
        PreferenceManager.SetFcmToken("tok");
        Assert.Equal("[{\"Id\":\"b1\",\"Img\":\"https://x/b.png\"}]", PreferenceManager.GetBannerDataText());
        Assert.Equal("b1", Assert.Single(PreferenceManager.GetBannerData()).Id);
        Assert.Equal("20", Assert.Single(PreferenceManager.GetGiftList()!).Cost);
        Assert.Equal(0.68f, PreferenceManager.GetScaleRatio());
        Assert.Equal("tok", PreferenceManager.GetFcmToken());

        PreferenceManager.ClearBannerData();
        PreferenceManager.ClearGiftList();
        Assert.Empty(PreferenceManager.GetBannerData());
        Assert.Null(PreferenceManager.GetGiftList());
    }

    [Fact]
    public void Notice_shows_once_a_day()
    {
        PreferenceManager.SetNoticeCounter();
        Assert.Equal("14032026", _plain.Values["C_NOTICE_DATE"]);
        Assert.False(PreferenceManager.GetNoticeCounter());

        _now = _now.AddMinutes(2); // past midnight
        Assert.True(PreferenceManager.GetNoticeCounter());
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PreferenceCollection
{
    // Class-wide state (the preferences store, the managers' Instance) is shared: these tests run one at a time.
    public const string Name = "class-wide state";
}
