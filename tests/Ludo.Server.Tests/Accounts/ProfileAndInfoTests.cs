/*
 * Checks what a player can read and change once signed in, and which requests the server turns
 * down. Most tests sign in by code, send requests over the bound connection with the user id and
 * sign-in identifier from the profile, then compare the answer with a second read or with the
 * database. A second account on another device supplies a taken number or a foreign caller. Each
 * case gets its own harness, so rows and rooms from one test do not reach the next.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Hosting;
using Ludo.Server.Requests;
using Ludo.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

public sealed class ProfileAndInfoTests : IDisposable
{
    private const string Mobile = "9811122233";
    private readonly AccountHarness _accounts = new(server: o =>
    {
        // The base address is given without a closing slash; the contact test expects the server
        // to add it.
        o.BaseUrl = "http://127.0.0.1:5999";
        o.Contact.Email = "help@example.org";
        o.Contact.TermsUrl = "http://127.0.0.1:5999/terms";
    });

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// Builds an edit that is valid unless an argument spoils it. A null mobile or referral falls
    /// back to the profile's own value, so an edit changes only what the test names and does not
    /// meet a lock by accident. State and name are passed on as given.
    /// </summary>
    private EditProfileReqModel Edit(UserProfileModel p, string? mobile = null, string? state = "5", string? name = "Asha Rao", string? referredBy = null, string uname = "asha") => new()
    {
        UserId = p.UserId, Guid = p.Guid, UName = uname, Name = name, CountryId = "365", StateId = state, PPic = "3.png",
        ReferredBy = referredBy ?? p.ReferredBy, MobNo = mobile ?? p.MobNo,
    };

    /// <summary>
    /// The first column says whose profile is asked for and over which connection, the second which
    /// sign-in identifier goes along. Only the caller's own id with the live identifier is
    /// answered.
    /// </summary>
    [Theory]
    [InlineData("own", "live", null)]
    [InlineData("own", "stale", RequestRouter.StaleSignIn)]
    [InlineData("own", null, RequestRouter.StaleSignIn)]
    [InlineData("other", "live", RequestRouter.OtherUser)]
    [InlineData("none", "live", RequestRouter.SignInFirst)]
    public async Task Getprofile_answers_only_the_bound_user_with_the_live_sign_in(string who, string? guid, string? refusal)
    {
        // The other player uses a different number and device, so both stay signed in and the
        // refusal cannot come from one sign-in ending the other.
        var (_, otherProfile, _) = await _accounts.SignInByCodeAsync("9000000009", "other-device");
        var (mine, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        // For "none" the request carries the right user id and identifier over a connection that
        // never signed in. It is refused because the binding belongs to the connection, not to the
        // payload.
        var caller = who == "none" ? _accounts.Connect() : mine;
        var userId = who == "other" ? otherProfile.UserId : profile.UserId;

        // The stale value has the proper form of 32 hex digits, so it is refused for not being the
        // live one and not for its shape.
        var answer = await _accounts.RpcAsync(caller, RPC.GET_PROFILE, RpcMaps.UserAndGuid(userId, guid == "live" ? profile.Guid : guid == null ? null : "0123456789abcdef0123456789abcdef"));

        Assert.Equal((refusal is null, refusal ?? ""), (answer.Status, answer.Message));
        if (refusal is null)
        {
            var data = answer.GetData<UserProfileModel>()!;
            Assert.Equal((profile.UserId, profile.Guid, Mobile, true), (data.UserId, data.Guid, data.MobNo, data.IsActive));
        }
    }

    [Fact]
    public async Task A_deactivated_account_is_told_so_by_getprofile_and_cannot_sign_in_again()
    {
        var (who, profile, code) = await _accounts.SignInByCodeAsync(Mobile);
        // The flag is changed directly in the database while the connection stays bound, so the
        // next request meets an account that was active at sign-in.
        _accounts.Scalar("UPDATE users SET is_active = 0 WHERE id = $id;", ("$id", long.Parse(profile.UserId!)));

        var answer = await _accounts.RpcAsync(who, RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
        // The request still succeeds: the client learns of the deactivation from the message and
        // the profile flag, not from a failed status.
        Assert.Equal((true, AccountMessages.Inactive, false), (answer.Status, answer.Message, answer.GetData<UserProfileModel>()!.IsActive));

        // The code is right for this device, so only the inactive account can cause the refusal.
        // Asking for a fresh code is no way round it, as the next check shows.
        Assert.Equal(AccountMessages.Inactive, (await _accounts.LoginAsync(_accounts.Connect(), Mobile, code)).Message);
        Assert.Equal(AccountMessages.Inactive, (await _accounts.GetOtpAsync(_accounts.Connect(), Mobile)).Message);
    }

    [Fact]
    public async Task Reconnecting_with_connect_user_binds_a_new_connection_to_the_live_sign_in_of_that_device_only()
    {
        var (first, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        // The first connection is dropped before the new one announces itself, as in a real
        // reconnect.
        await first.DropAsync();
        var again = _accounts.Connect();
        var stranger = _accounts.Connect();

        // This names the device that signed in. The stranger below sends the same user id with
        // another device, and that difference alone decides the outcome.
        await again.SendAsync("ConnectUser", new Actor { UserId = profile.UserId, DeviceId = AccountHarness.Device });
        await stranger.SendAsync("ConnectUser", new Actor { UserId = profile.UserId, DeviceId = "another-device" });

        Assert.Contains(NetworkConstent.Client.OnConnectUser, again.Methods);
        Assert.Contains(NetworkConstent.Client.OnConnectUserFailed, stranger.Methods);
        // The identifier from before the drop still works, so reconnecting resumes the same
        // sign-in and does not start a new one.
        Assert.True((await _accounts.RpcAsync(again, RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid))).Status);
        Assert.False((await _accounts.RpcAsync(stranger, RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid))).Status);
    }

    [Fact]
    public async Task Editing_the_profile_stores_the_fields_locks_it_when_complete_and_then_keeps_number_state_and_name()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        var states = (await _accounts.RpcAsync(who, RPC.GET_STATE_LIST, null)).GetData<List<StateModel>>()!;
        Assert.Contains(states, s => s is { Id: "5", Name: "Bihar" });
        // The list must arrive sorted by name in ordinal order. Comparing ids shows that each id
        // moved along with its name.
        Assert.Equal(states.OrderBy(s => s.Name, StringComparer.Ordinal).Select(s => s.Id), states.Select(s => s.Id));

        var answer = await _accounts.RpcAsync(who, RPC.EDIT_PROFILE, Edit(profile));
        Assert.True(answer.Status, answer.Message);
        var edited = answer.GetData<EditProfileResModel>()!;
        // The edit fills in every field at once, and this completes the profile: the lock flag
        // comes back as true in the same answer.
        Assert.Equal(("asha", "Asha Rao", "5", "365", "3.png", Mobile, true), (edited.UName, edited.Name, edited.StateId, edited.CountryId, edited.PPic, edited.MobNo, edited.IsProfileLock));
        // The profile is read again, so the check covers what was stored and not just what the
        // edit echoed.
        var stored = (await _accounts.RpcAsync(who, RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid))).GetData<UserProfileModel>()!;
        Assert.Equal(("asha", "Asha Rao", "5", true), (stored.UName, stored.Name, stored.StateId, stored.IsProfileLock));

        // Each later edit starts from the stored profile and alters one locked field, so the
        // message shows which lock refused it.
        Assert.Equal(AccountMessages.MobileLocked, (await _accounts.RpcAsync(who, RPC.EDIT_PROFILE, Edit(stored, mobile: "9811122299"))).Message);
        Assert.Equal(AccountMessages.StateLocked, (await _accounts.RpcAsync(who, RPC.EDIT_PROFILE, Edit(stored, state: "6"))).Message);
        // The display name is set once: a new one is ignored, the rest still changes.
        var renamed = await _accounts.RpcAsync(who, RPC.EDIT_PROFILE, Edit(stored, name: "Someone Else", uname: "asha2"));
        Assert.Equal(("asha2", "Asha Rao"), (renamed.GetData<EditProfileResModel>()!.UName, renamed.GetData<EditProfileResModel>()!.Name));
    }

    /// <summary>
    /// Each row has one bad field: an unknown state, a short number, the number of another account,
    /// an unknown referral code, the player's own referral code.
    /// </summary>
    [Theory]
    [InlineData("99", null, null, AccountMessages.InvalidState)]
    [InlineData("5", "12", null, AccountMessages.InvalidMobile)]
    [InlineData("5", "9000000009", null, AccountMessages.MobileTaken)]
    [InlineData("5", null, "NOPE99", AccountMessages.InvalidReferral)]
    [InlineData("5", null, "OWN", AccountMessages.OwnReferral)]
    public async Task A_profile_edit_with_a_bad_field_is_refused_and_stores_nothing(string state, string? mobile, string? referredBy, string message)
    {
        // This account exists only to own the number that the taken-number row asks for.
        await _accounts.SignInByCodeAsync("9000000009", "other-device");
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);

        // "OWN" is a marker. The player's referral code exists only after the sign-in, while
        // attribute arguments must be constants, so it is swapped in here.
        var answer = await _accounts.RpcAsync(who, RPC.EDIT_PROFILE, Edit(profile, mobile, state, referredBy: referredBy == "OWN" ? profile.RefferCode : referredBy));

        Assert.Equal((false, message), (answer.Status, answer.Message));
        // A new account has state "0" and no lock. Four of the rows send the valid state "5", so
        // finding "0" shows that a refused edit does not store its good fields either.
        Assert.Equal(("0", 0L), ((string)_accounts.Scalar("SELECT state_id FROM users WHERE id = $id;", ("$id", long.Parse(profile.UserId!)))!,
            (long)_accounts.Scalar("SELECT is_profile_lock FROM users WHERE id = $id;", ("$id", long.Parse(profile.UserId!)))!));
    }

    [Fact]
    public async Task Mobile_verification_texts_a_six_digit_code_and_verifies_the_number_for_the_caller_only()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        var (other, otherProfile, _) = await _accounts.SignInByCodeAsync("9000000009", "other-device");
        const string number = "9777777777";

        var send = await _accounts.RpcAsync(who, RPC.MOBILE_VERIFICATION, RpcMaps.MobileVerification(profile.UserId, profile.Guid, REQUEST_TYPE.GET_OTP, number, ""));
        Assert.Equal((true, AccountMessages.VerificationOtpSent), (send.Status, send.Message));
        var code = _accounts.LastCode(number);
        // Verification codes have six digits, unlike the four of a sign-in code.
        Assert.Matches("^[0-9]{6}$", code);

        // The code is tied to the account that asked for it.
        var stolen = await _accounts.RpcAsync(other, RPC.MOBILE_VERIFICATION, RpcMaps.MobileVerification(otherProfile.UserId, otherProfile.Guid, REQUEST_TYPE.VERIFY_MOBILE, number, code));
        // The failed attempt must not use up the code either: the owner verifies with the same one
        // below.
        Assert.False(stolen.Status);
        // The number belongs to the other account, so the request is refused when the code is
        // asked for, before any verification.
        var taken = await _accounts.RpcAsync(who, RPC.MOBILE_VERIFICATION, RpcMaps.MobileVerification(profile.UserId, profile.Guid, REQUEST_TYPE.GET_OTP, "9000000009", ""));
        Assert.Equal(AccountMessages.MobileTaken, taken.Message);

        var verify = await _accounts.RpcAsync(who, RPC.MOBILE_VERIFICATION, RpcMaps.MobileVerification(profile.UserId, profile.Guid, REQUEST_TYPE.VERIFY_MOBILE, number, code));
        Assert.Equal((true, AccountMessages.MobileVerified), (verify.Status, verify.Message));
        // Verifying does more than set a flag: the new number replaces the one the account signed
        // up with.
        Assert.Equal((number, 1L), ((string)_accounts.Scalar("SELECT mobile FROM users WHERE id = $id;", ("$id", long.Parse(profile.UserId!)))!,
            (long)_accounts.Scalar("SELECT is_mobile_verified FROM users WHERE id = $id;", ("$id", long.Parse(profile.UserId!)))!));
    }

    [Fact]
    public async Task Contact_data_comes_from_the_settings_with_the_servers_base_address()
    {
        // The connection has not signed in; contact data is open to any caller.
        var answer = await _accounts.RpcAsync(_accounts.Connect(), RPC.GET_CONTACT_US_DATA, RpcMaps.ContactUsData("1.0", "Desktop"));

        var contact = answer.GetData<ContactModel>()!;
        // The base address comes back with the slash added. The brand name is not set in the
        // fixture, so its default is expected.
        Assert.Equal(("http://127.0.0.1:5999/", "help@example.org", "http://127.0.0.1:5999/terms", "Ludo"),
            (contact.BaseUrl, contact.Email, contact.TermsUrl, contact.BrandName));
    }

    [Fact]
    public async Task Currentgame_names_the_room_the_caller_holds_a_place_in_and_online_counts_follow_the_rooms()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        var empty = await _accounts.RpcAsync(who, RPC.CURRENT_GAME, RpcMaps.User(profile.UserId));
        // Holding no place is no error: the status is success and the data is a JSON null.
        Assert.Equal((true, "", "null"), (empty.Status, empty.Message, empty.DataText()));

        // These table settings travel with the room and come back in the current game: two
        // players, a bet of 10 and searching enabled.
        var table = EngineJson.Serialize(new TableInfoModel { MaxPlayer = 2, BetAmount = 10, gameMode = GameMode.QUICK, IsSearchingEnable = true });
        await who.CreateAndJoinAsync("ONLINE_QUICK_2_10", "ONLINE_QUICK_10", ServerHarness.Options2(table: table));
        var joined = who.Last<RoomInfo>(NetworkConstent.Client.OnRoomJoined);
        var (classicPlayer, _, _) = await _accounts.SignInByCodeAsync("9000000009", "other-device");
        // The second player sits in a classic room without table data, so the counts below cannot
        // depend on those settings.
        await classicPlayer.CreateAndJoinAsync("ONLINE_CLASSIC_4_50", "ONLINE_CLASSIC_50", ServerHarness.Options2(maxPlayers: 4, table: null));

        var game = (await _accounts.RpcAsync(who, RPC.CURRENT_GAME, RpcMaps.User(profile.UserId))).GetData<CurrentGameDataModel>()!;
        // The expected ids come from the join event the player received. The name is the second
        // one passed on creation, without the player count.
        Assert.Equal(("ONLINE_QUICK_10", joined.LobbyId, joined.RoomId, true, 2, 10.0),
            (game.RoomName, game.LobbyId, game.RoomId, game.IsSearchingEnable, game.MaxPlayer, game.Bet));
        var online = (await _accounts.RpcAsync(_accounts.Connect(), RPC.GET_ONLINE_PLAYERS, null)).GetData<OnlinePlayers>()!;
        // Counts are sent as text. The player in the quick room is counted under OneGoti and the
        // other under Classic, one each.
        Assert.Equal(("1", "1"), (online.Classic, online.OneGoti));
    }

    [Fact]
    public async Task The_push_token_is_stored_for_the_bound_device_whatever_device_the_payload_names()
    {
        var (who, profile, _) = await _accounts.SignInByCodeAsync(Mobile);

        var answer = await _accounts.RpcAsync(who, RPC.UPDATE_FCM_TOKEN, RpcMaps.UpdateFcmToken(profile.UserId, "someone-elses-device", "fresh-token"));

        Assert.True(answer.Status);
        var devices = _accounts.Server.Services.GetRequiredService<DeviceIds>();
        // Device ids are stored hashed, so the query needs the server's own DeviceIds service to
        // find the row.
        Assert.Equal("fresh-token", _accounts.Scalar("SELECT device_token FROM devices WHERE user_id = $id AND device_id = $d;",
            ("$id", long.Parse(profile.UserId!)), ("$d", devices.Hash(AccountHarness.Device))));
        // The device named in the payload must get no row at all; otherwise a caller could attach
        // a token to a device that is not its own.
        Assert.Equal(0L, _accounts.Scalar("SELECT COUNT(*) FROM devices WHERE device_id = $d;", ("$d", devices.Hash("someone-elses-device"))));
        // Stored as keyed hashes only: the database names no device a client could announce itself with.
        Assert.DoesNotContain(_accounts.TextCells("devices", "remembered_sign_ins"), c => c.Contains(AccountHarness.Device, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Mobile, true)]
    [InlineData("9811122234", false)]
    public async Task A_review_number_from_the_settings_gets_a_fun_only_profile(string mobile, bool isFun)
    {
        // The setting has to be there when the harness is built, so this test makes its own and
        // leaves the shared field alone.
        using var accounts = new AccountHarness(o => o.ReviewMobileNumbers = [Mobile]);

        var (_, profile, _) = await accounts.SignInByCodeAsync(mobile);

        // The two numbers differ only in the last digit, so a match on part of the number would
        // fail the second row.
        Assert.Equal(isFun, profile.IsFun);
    }
}
