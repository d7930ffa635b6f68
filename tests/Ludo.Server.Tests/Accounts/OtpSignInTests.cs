/*
 * Checks signing in by a texted code: its lifetime, tries and single use, the limit on sends, the
 * credential a device keeps, and the sign-out of an older device. AccountHarness supplies the
 * connections, the sent texts, a clock that tests advance, and SQL reads of the stored state. A
 * typical test connects, asks for a code, reads it from the texts and logs in, then compares both
 * the answer and what the server kept. Codes vary from run to run, so tests pick a wrong code that
 * differs from the real one, or skip a comparison when two codes happen to match.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Ludo.Server.Sessions;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

/// <summary>
/// xUnit builds one instance, and so one harness, per test case; the exact counts of users, texts
/// and tries asserted below depend on that fresh start.
/// </summary>
public sealed class OtpSignInTests : IDisposable
{
    /// <summary>
    /// A constant because the InlineData attributes below take only compile-time values.
    /// </summary>
    private const string Mobile = "9876543210";
    /// <summary>
    /// The 25 coins show up twice: as 25.0 in the profile and as 2500 in the wallet, which counts
    /// hundredths of a coin.
    /// </summary>
    private readonly AccountHarness _accounts = new(o => o.WelcomeCoins = 25);

    public void Dispose() => _accounts.Dispose();

    [Fact]
    public async Task A_code_goes_out_by_text_only_and_the_first_sign_in_of_an_unknown_number_creates_the_account()
    {
        var who = _accounts.Connect();
        var sent = await _accounts.GetOtpAsync(who, Mobile);

        Assert.True(sent.Status, sent.Message);
        var answer = sent.GetData<OtpResModel>()!;
        // The answer carries an empty Otp and echoes the number, so the code has to be read from
        // the text message.
        Assert.Equal(("", Mobile), (answer.Otp, answer.MobileNo));
        var code = _accounts.LastCode(Mobile);
        Assert.Matches("^[0-9]{4}$", code);

        var login = await _accounts.LoginAsync(who, Mobile, code);
        Assert.True(login.Status, login.Message);
        var profile = login.GetData<UserProfileModel>()!;
        Assert.Equal((Mobile, 25.0, UserType.Registered, true), (profile.MobNo, profile.Coins, profile.userType, profile.IsActive));
        Assert.False(string.IsNullOrEmpty(profile.UserId));
        Assert.Matches("^[0-9a-f]{32}$", profile.Guid!);
        Assert.True(string.IsNullOrEmpty(profile.Pin));
        Assert.Equal(profile.UserId, _accounts.Server.Sessions.Find(who.Id)?.UserId);
        // The welcome coins exist as wallet entries and not just as a figure in the profile.
        // Summing them would also reveal a bonus booked twice, as 5000.
        Assert.Equal(2500L, _accounts.Scalar("SELECT CAST(SUM(amount_minor) AS BIGINT) FROM wallet_entries WHERE user_id = $id;", ("$id", long.Parse(profile.UserId!))));

        // The same number signs in to the same account, with a new sign-in identifier each time.
        var again = await _accounts.SignInByCodeAsync(Mobile, "device-2");
        Assert.Equal(profile.UserId, again.Profile.UserId);
        Assert.NotEqual(profile.Guid, again.Profile.Guid);
        // Still one user row, so the second sign-in found the account by its number instead of
        // creating another.
        Assert.Equal(1L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));

        // As a word of its own: four digits also turn up by chance inside the temporary folder's hex name.
        static bool Shows(string line, string c) => System.Text.RegularExpressions.Regex.IsMatch(line, "(?<![0-9A-Za-z])" + c + "(?![0-9A-Za-z])");
        // By this test "code 1234 sent" counts as a leak of 1234 and "ab1234ef" does not.
        Assert.DoesNotContain(_accounts.Logs.Lines, l => Shows(l, code) || Shows(l, again.Code));
    }

    /// <summary>
    /// The rows stand on either side of each limit. At 299 seconds the code works and at exactly
    /// 300 it has expired. After four wrong entries the right one is still accepted as the fifth;
    /// after five, the right code is refused as the sixth.
    /// </summary>
    [Theory]
    [InlineData(0, 299, null)]
    [InlineData(0, 300, AccountMessages.OtpExpired)]
    [InlineData(4, 0, null)]
    [InlineData(5, 0, AccountMessages.OtpTooManyTries)]
    public async Task A_code_works_for_five_minutes_and_survives_at_most_four_wrong_entries(int wrongEntries, int secondsLater, string? refusal)
    {
        var who = _accounts.Connect();
        await _accounts.GetOtpAsync(who, Mobile);
        var code = _accounts.LastCode(Mobile);
        // A real code can be "0000" as well, so the wrong entry is picked to differ from the one
        // sent.
        var wrong = code == "0000" ? "1111" : "0000";
        for (var i = 0; i < wrongEntries; i++)
        {
            // Even the fifth miss is answered with WrongOtp; the too-many-tries answer first
            // appears on the entry after it.
            var miss = await _accounts.LoginAsync(who, Mobile, wrong);
            Assert.Equal((false, AccountMessages.WrongOtp), (miss.Status, miss.Message));
        }
        _accounts.Clock.Advance(TimeSpan.FromSeconds(secondsLater));

        var login = await _accounts.LoginAsync(who, Mobile, code);

        // A null refusal means the sign-in is expected to work, and then stands for status true
        // with the SignedIn message.
        Assert.Equal((refusal is null, refusal ?? AccountMessages.SignedIn), (login.Status, login.Message));
        // The connection is bound to a user exactly when the login was accepted, so a refusal
        // leaves no session behind.
        Assert.Equal(refusal is null, _accounts.Server.Sessions.Find(who.Id) is not null);
    }

    [Fact]
    public async Task A_code_is_single_use_and_a_new_send_replaces_the_pending_one()
    {
        var who = _accounts.Connect();
        await _accounts.GetOtpAsync(who, Mobile);
        var first = _accounts.LastCode(Mobile);
        await _accounts.GetOtpAsync(who, Mobile);
        var second = _accounts.LastCode(Mobile);

        // Two four-digit codes can be equal by chance, and then the first would rightly be
        // accepted, so the check is skipped.
        if (first != second)
        {
            Assert.False((await _accounts.LoginAsync(who, Mobile, first)).Status);
        }
        Assert.True((await _accounts.LoginAsync(who, Mobile, second)).Status);
        // Used up: on another device the same code is not a sign-in.
        Assert.False((await _accounts.LoginAsync(_accounts.Connect(), Mobile, second, "device-other")).Status);
    }

    [Fact]
    public async Task One_code_entered_on_two_devices_at_once_signs_in_one_of_them_only()
    {
        var first = _accounts.Connect();
        var second = _accounts.Connect();
        await _accounts.GetOtpAsync(first, Mobile);
        var code = _accounts.LastCode(Mobile);

        // Task.Run puts each login on a pool thread. Called directly, the first would run up to
        // its first real await before the second began, and the two might not overlap.
        var answers = await Task.WhenAll(
            Task.Run(() => _accounts.LoginAsync(first, Mobile, code, "device-a")),
            Task.Run(() => _accounts.LoginAsync(second, Mobile, code, "device-b")));

        // Which device wins is left open. The row counts below show that the loser left nothing
        // behind, neither a second account nor a remembered credential.
        Assert.Single(answers, a => a.Status);
        Assert.Equal(1L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));
        Assert.Equal(1L, _accounts.Scalar("SELECT COUNT(*) FROM remembered_sign_ins;"));
    }

    [Fact]
    public async Task At_most_three_texts_go_to_a_number_in_ten_minutes_whatever_asks_for_them()
    {
        var who = _accounts.Connect();
        Assert.True((await _accounts.GetOtpAsync(who, Mobile)).Status);
        Assert.True((await _accounts.GetOtpAsync(who, Mobile)).Status);
        // The PIN retrieval takes the third place although it is a different request, so the count
        // belongs to the number and not to the kind of text.
        Assert.True((await _accounts.RpcAsync(who, RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = Mobile })).Status);

        // A new connection is refused as well, so reconnecting doesn't reset the count.
        var refused = await _accounts.GetOtpAsync(_accounts.Connect(), Mobile);
        Assert.Equal((false, AccountMessages.TooManySends), (refused.Status, refused.Message));
        // Two texts for three successes: no account exists for this number, and the retrieval adds
        // no text, yet it is answered with success and still uses up a place.
        Assert.Equal(2, _accounts.Texts(Mobile).Count);
        // Same connection, other number: accepted, so it is not the connection that is being
        // limited.
        Assert.True((await _accounts.GetOtpAsync(who, "9000000001")).Status);

        // No step before this one moved the clock, so the sends are exactly ten minutes old here,
        // and at that age they no longer count.
        _accounts.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True((await _accounts.GetOtpAsync(who, Mobile)).Status);
    }

    /// <summary>
    /// The number is tried too short, with letters and missing. "7" is among the kinds because
    /// Enum.TryParse accepts any number text, defined or not, so parsing alone would not refuse it.
    /// </summary>
    [Theory]
    [InlineData("98765", "Login", AccountMessages.InvalidMobile)]
    [InlineData("98765abcde", "Login", AccountMessages.InvalidMobile)]
    [InlineData(null, "Login", AccountMessages.InvalidMobile)]
    [InlineData(Mobile, "Signup", AccountMessages.UnknownOtpType)]
    [InlineData(Mobile, null, AccountMessages.UnknownOtpType)]
    [InlineData(Mobile, "7", AccountMessages.UnknownOtpType)]
    public async Task A_code_request_with_a_bad_number_or_kind_is_refused_and_sends_nothing(string? mobile, string? type, string message)
    {
        var answer = await _accounts.RpcAsync(_accounts.Connect(), RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = type });

        Assert.Equal((false, message), (answer.Status, answer.Message));
        // The whole outbox is checked rather than one number's texts, because a bad or missing
        // number gives nothing sensible to look up.
        Assert.Empty(_accounts.Server.Services.GetRequiredService<Ludo.Server.Sms.SmsOutbox>().ReadAll());
    }

    [Fact]
    public async Task The_device_remembers_the_code_until_the_next_sign_in_of_that_user_on_that_device()
    {
        var (_, profile, code) = await _accounts.SignInByCodeAsync(Mobile);

        // The next start signs in with the saved number, code and device, as often as it likes.
        for (var start = 0; start < 2; start++)
        {
            // Each round uses a new connection, as a restarted game would. The one-time code is
            // already spent, so it is the device's remembered copy that lets it in.
            var auto = await _accounts.LoginAsync(_accounts.Connect(), Mobile, code);
            Assert.True(auto.Status, auto.Message);
            Assert.Equal(profile.UserId, auto.GetData<UserProfileModel>()!.UserId);
        }
        // Only on that device.
        Assert.Equal(AccountMessages.WrongSecret, (await _accounts.LoginAsync(_accounts.Connect(), Mobile, code, "device-2")).Message);

        // A sign-in on another device leaves this device's credential alone; a newer one on this device replaces it.
        await _accounts.SignInByCodeAsync(Mobile, "device-2");
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, code)).Status);
        var newer = await _accounts.SignInByCodeAsync(Mobile);
        // The new code can equal the old one by chance, and then the old one is rightly still
        // valid.
        if (newer.Code != code)
        {
            var stale = await _accounts.LoginAsync(_accounts.Connect(), Mobile, code);
            Assert.Equal((false, AccountMessages.WrongSecret), (stale.Status, stale.Message));
        }
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, newer.Code)).Status);
    }

    [Fact]
    public async Task Wrong_secrets_hold_the_account_off_for_ten_minutes_but_a_fresh_code_still_gets_the_owner_in()
    {
        var (_, _, code) = await _accounts.SignInByCodeAsync(Mobile);
        var wrong = code == "0000" ? "1111" : "0000";
        // Each wrong entry comes from a new connection, so the failures add up on the account and
        // not on a connection.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(AccountMessages.WrongSecret, (await _accounts.LoginAsync(_accounts.Connect(), Mobile, wrong)).Message);
        }

        // The correct secret is refused too while the hold is on, so the answer gives no hint
        // whether it was right.
        var held = await _accounts.LoginAsync(_accounts.Connect(), Mobile, code);
        Assert.Equal((false, AccountMessages.HeldOff), (held.Status, held.Message));
        // Exactly ten minutes is enough to lift the hold, and the secret saved earlier works
        // again.
        _accounts.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, code)).Status);
        // Five more misses bring the hold back; their answers aren't compared because the loop
        // above already covers them.
        for (var i = 0; i < 5; i++)
        {
            await _accounts.LoginAsync(_accounts.Connect(), Mobile, wrong);
        }

        // The fresh code is accepted without waiting for the hold to pass. If it were not, anyone
        // guessing at the number could keep its owner out.
        var owner = _accounts.Connect();
        await _accounts.GetOtpAsync(owner, Mobile);
        Assert.True((await _accounts.LoginAsync(owner, Mobile, _accounts.LastCode(Mobile))).Status);
    }

    [Fact]
    public async Task A_second_sign_in_elsewhere_pushes_n_logout_to_the_older_connection_and_ends_its_rights()
    {
        var (older, profile, _) = await _accounts.SignInByCodeAsync(Mobile);
        var (newer, newProfile, _) = await _accounts.SignInByCodeAsync(Mobile, "device-2");

        // Last is used because the list also holds the answers to the older connection's own
        // requests.
        var push = AccountHarness.Answers(older).Last();
        Assert.Equal((RPC.N_LOGOUT, SessionService.LoggedOutElsewhere), (push.Method, push.Message));
        Assert.DoesNotContain(AccountHarness.Answers(newer), a => a.Method == RPC.N_LOGOUT);

        // The older connection sends its own user id and identifier, which were valid until now.
        // It is refused because its binding is gone, not because the data is malformed.
        var stale = await _accounts.RpcAsync(older, RPC.GET_PROFILE, RpcMaps.UserAndGuid(profile.UserId, profile.Guid));
        Assert.Equal((false, RequestRouter.SignInFirst), (stale.Status, stale.Message));
        Assert.True((await _accounts.RpcAsync(newer, RPC.GET_PROFILE, RpcMaps.UserAndGuid(newProfile.UserId, newProfile.Guid))).Status);
    }

    [Theory]
    [InlineData("GetOtp")]
    [InlineData("GETOTP")]
    [InlineData("getotp")]
    public async Task Request_names_match_in_any_letter_case_and_the_answer_names_the_request(string method)
    {
        // The kind is sent as "login" in lower case, so it too is matched without regard to case.
        var answer = await _accounts.RpcAsync(_accounts.Connect(), method, new OtpReqModel { MobNo = Mobile, OTPType = "login" });

        Assert.True(answer.Status, answer.Message);
        Assert.Single(_accounts.Texts(Mobile));
    }

    [Fact]
    public async Task External_sign_in_with_only_the_account_id_is_refused_since_the_id_is_no_proof()
    {
        var who = _accounts.Connect();
        // Both fields repeat the account id, which is all this caller knows. Login and
        // registration are refused with different messages, but neither binds the connection or
        // creates a user.
        var login = await _accounts.RpcAsync(who, RPC.LOGIN_USER, new LoginReqModel { LoginId = "1234567890", Pin = "1234567890", DeviceId = "d" });
        var register = await _accounts.RpcAsync(who, RPC.REGISTER_USER, new RegisterReqModel { LoginId = "1234567890", PIN = "1234567890", UName = "G", Email = "g@example.com", DeviceId = "d" });

        Assert.Equal((AccountMessages.GoogleSignInAgain, AccountMessages.GoogleUnavailable), (login.Message, register.Message));
        Assert.Null(_accounts.Server.Sessions.Find(who.Id));
        Assert.Equal(0L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));
    }

    /// <summary>
    /// Login rows run from the least usable data upwards: none, a string instead of a record, a
    /// missing device id, one of 257 characters, then a bad number. The WrongOtp rows are complete
    /// and fail because no code was ever sent to the number.
    /// </summary>
    public static TheoryData<string, object?, string> BadSignIns => new()
    {
        { RPC.LOGIN_USER, null, AccountMessages.InvalidRequest },
        { RPC.LOGIN_USER, "not a record", AccountMessages.InvalidRequest },
        { RPC.LOGIN_USER, new LoginReqModel { MobNo = Mobile, Pin = "1234" }, AccountMessages.InvalidRequest },
        { RPC.LOGIN_USER, new LoginReqModel { MobNo = Mobile, Pin = "1234", DeviceId = new string('d', 257) }, AccountMessages.InvalidRequest },
        { RPC.LOGIN_USER, new LoginReqModel { MobNo = "12", Pin = "1234", DeviceId = "d" }, AccountMessages.InvalidMobile },
        { RPC.LOGIN_USER, new LoginReqModel { MobNo = Mobile, Pin = "1234", DeviceId = "d" }, AccountMessages.WrongOtp },
        { RPC.REGISTER_USER, new RegisterReqModel { MobNo = Mobile, UName = "A", Otp = "1234" }, AccountMessages.InvalidRequest },
        { RPC.REGISTER_USER, new RegisterReqModel { MobNo = Mobile, UName = "A", Otp = "1234", DeviceId = "d" }, AccountMessages.WrongOtp },
    };

    [Theory]
    [MemberData(nameof(BadSignIns))]
    public async Task A_malformed_or_unproved_sign_in_is_refused_with_a_message_and_binds_nothing(string method, object? data, string message)
    {
        var who = _accounts.Connect();

        var answer = await _accounts.RpcAsync(who, method, data);

        Assert.Equal((false, message), (answer.Status, answer.Message));
        // Checked besides the message, because a refusal that still bound the connection or made a
        // user would look the same to the caller.
        Assert.Null(_accounts.Server.Sessions.Find(who.Id));
        Assert.Equal(0L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));
    }
}
