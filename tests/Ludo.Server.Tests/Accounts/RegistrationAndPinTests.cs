/*
 * Runs account requests through an AccountHarness and checks both the answers and what is left in
 * the database. The usual path is that a connection asks for a code, the test reads it back from
 * the captured text with LastCode, and then spends it in a registration, a sign-in or a PIN
 * change. Direct SQL afterwards shows whether a refusal left anything behind. The last test builds
 * a second harness of its own, because it has to replace the SMS sender before the server starts
 * using it.
 */
using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so every case gets its own
/// harness and Dispose ends it.
/// </summary>
public sealed class RegistrationAndPinTests : IDisposable
{
    /// <summary>
    /// The second number, used where a test needs another account beside the one under test.
    /// </summary>
    private const string Referrer = "9000000000";
    private const string Mobile = "9123456789";
    private readonly AccountHarness _accounts = new();

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// Signs the referrer in by code, which also leaves that number registered. Some tests discard
    /// the returned code and call this only for that side effect.
    /// </summary>
    private async Task<string> ReferralCodeAsync()
    {
        var (_, profile, _) = await _accounts.SignInByCodeAsync(Referrer, "referrer-device");
        // NOSUCH and ZZZZZZ, used below as unknown codes, also fit this pattern, so their refusal
        // cannot be put down to their shape.
        Assert.Matches("^[A-Z0-9]{6}$", profile.RefferCode!);
        return profile.RefferCode!;
    }

    /// <summary>
    /// Builds a request that always names Mobile, so a test varies only the code, the referral and
    /// the PIN. The PIN is empty unless one is passed.
    /// </summary>
    private RegisterReqModel Registration(string? otp, string? referral, string? pin = "") => new()
    {
        MobNo = Mobile, UName = "Asha", PIN = pin, Otp = otp, DeviceId = AccountHarness.Device, DeviceToken = "t", ReferralCode = referral,
    };

    [Fact]
    public async Task Registration_with_an_accepted_referral_code_and_the_texted_code_creates_and_signs_in_the_account()
    {
        var code = await ReferralCodeAsync();
        var who = _accounts.Connect();
        // The code is sent in lower case here and as issued in the registration below. Acceptance
        // shows that the check ignores case, and ReferredBy is later compared with the issued
        // form.
        var check = await _accounts.RpcAsync(who, RPC.VALIDATE_REFERRAL, RpcMaps.ValidateReferral(code.ToLowerInvariant()));
        Assert.Equal((true, AccountMessages.ReferralAccepted), (check.Status, check.Message));

        Assert.True((await _accounts.GetOtpAsync(who, Mobile, "Reg", "Asha", code, "246810")).Status);
        var otp = _accounts.LastCode(Mobile);
        // Picks a code sure to differ from the texted one: a texted 0000 is answered with 1111,
        // anything else with 0000. The wrong attempt comes first, so the success that follows also
        // shows that one wrong guess does not use up the pending code.
        var wrong = await _accounts.RpcAsync(who, RPC.REGISTER_USER, Registration(otp == "0000" ? "1111" : "0000", code, "246810"));
        Assert.Equal((false, AccountMessages.WrongOtp), (wrong.Status, wrong.Message));

        var answer = await _accounts.RpcAsync(who, RPC.REGISTER_USER, Registration(otp, code, "246810"));

        Assert.True(answer.Status, answer.Message);
        var profile = answer.GetData<UserProfileModel>()!;
        Assert.Equal(("Asha", Mobile, code), (profile.UName, profile.MobNo, profile.ReferredBy));
        // Registration itself signs the connection in; no login request has been sent on it.
        Assert.Equal(profile.UserId, _accounts.Server.Sessions.Find(who.Id)?.UserId);
        // The PIN given at registration signs in on any device.
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, "246810", "laptop")).Status);
    }

    /// <summary>
    /// Each row fails for one reason. The last row's details are fine in themselves and fail only
    /// because ReferralCodeAsync has already registered that number.
    /// </summary>
    [Theory]
    [InlineData("", "Asha", null, AccountMessages.InvalidMobile)]
    [InlineData(Mobile, "", null, AccountMessages.UserNameRequired)]
    [InlineData(Mobile, "A name far too long for it", null, AccountMessages.UserNameTooLong)]
    [InlineData(Mobile, "Asha", "NOSUCH", AccountMessages.InvalidReferral)]
    [InlineData(Referrer, "Asha", null, AccountMessages.AlreadyRegistered)]
    public async Task A_registration_code_is_refused_for_bad_details_or_a_registered_number(string mobile, string uname, string? referral, string message)
    {
        await ReferralCodeAsync();
        // Counted beforehand rather than expected to be zero, because signing the referrer in has
        // already texted that number once.
        var before = _accounts.Texts(mobile).Count;

        var answer = await _accounts.GetOtpAsync(_accounts.Connect(), mobile, "Reg", uname, referral);

        Assert.Equal((false, message), (answer.Status, answer.Message));
        Assert.Equal(before, _accounts.Texts(mobile).Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZZZZZZ")]
    public async Task Validate_referral_refuses_unknown_or_missing_codes(string code)
    {
        // Puts one real referral code in the database, so the refusals do not merely come from
        // there being none to find.
        await ReferralCodeAsync();
        var answer = await _accounts.RpcAsync(_accounts.Connect(), RPC.VALIDATE_REFERRAL, RpcMaps.ValidateReferral(code));
        Assert.Equal((false, AccountMessages.InvalidReferral), (answer.Status, answer.Message));
    }

    [Fact]
    public async Task A_login_code_does_not_complete_a_registration()
    {
        var who = _accounts.Connect();
        await _accounts.GetOtpAsync(who, Mobile);
        // The code is genuine, unspent, and sent for the same number over the same connection;
        // only the purpose it was issued for is different.
        var answer = await _accounts.RpcAsync(who, RPC.REGISTER_USER, Registration(_accounts.LastCode(Mobile), null));

        Assert.False(answer.Status);
        // Zero rows show that neither asking for a login code nor the refused registration creates
        // an account.
        Assert.Equal(0L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));
    }

    [Fact]
    public async Task A_pin_set_by_pinchange_signs_in_and_the_answer_carries_what_the_game_saves()
    {
        var (who, profile, code) = await _accounts.SignInByCodeAsync(Mobile);

        // An account that signed in by code has no PIN yet: the device's remembered code proves it.
        var changed = await _accounts.RpcAsync(who, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = code, NewPin = " 135790 " });
        Assert.True(changed.Status, changed.Message);
        var saved = changed.GetData<ChangePinResModel>()!;
        // The new PIN was sent with spaces around it and comes back without them, so the game
        // saves the form that signs in.
        Assert.Equal(("135790", Mobile, profile.UserId), (saved.Pin, saved.MobNo, saved.UserId));

        // Signs in with the values from the answer, as a client would after saving them.
        var next = await _accounts.LoginAsync(_accounts.Connect(), saved.MobNo!, saved.Pin);
        Assert.True(next.Status, next.Message);
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, "135790", "another-device")).Status);
        // The PIN is now this device's sign-in; the remembered code is gone.
        Assert.False((await _accounts.LoginAsync(_accounts.Connect(), Mobile, code)).Status);
    }

    /// <summary>
    /// Attribute arguments must be constants, so CODE marks where the texted code goes in at run
    /// time, and a null message means the text is built from the options in force. The last two
    /// rows have the right current secret and fail only on the new PIN.
    /// </summary>
    [Theory]
    [InlineData("999999", "135790", AccountMessages.WrongCurrentPin)]
    [InlineData(null, "135790", AccountMessages.WrongCurrentPin)]
    [InlineData("CODE", "123", null)]
    [InlineData("CODE", "", null)]
    public async Task Pinchange_is_refused_without_the_current_secret_or_with_a_bad_new_pin(string? current, string next, string? message)
    {
        var (who, profile, code) = await _accounts.SignInByCodeAsync(Mobile);
        var options = _accounts.Server.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<AccountOptions>>().Value;

        var answer = await _accounts.RpcAsync(who, RPC.PIN_CHANGE,
            new ChangePinReqModel { UserId = profile.UserId, CurrentPin = current == "CODE" ? code : current, NewPin = next });

        Assert.Equal((false, message ?? AccountMessages.InvalidPin(options)), (answer.Status, answer.Message));
        // The sign-in created the user's row, so null here means that no hash was stored, not that
        // the row is missing.
        Assert.Null(_accounts.Scalar("SELECT pin_hash FROM users WHERE mobile = $m;", ("$m", Mobile)));
    }

    [Fact]
    public async Task Retrievepin_texts_a_reset_code_that_becomes_the_pin_only_when_it_is_entered()
    {
        var (owner, profile, code) = await _accounts.SignInByCodeAsync(Mobile);
        // Sets a PIN first, so that there is an older secret for the reset code to replace.
        Assert.True((await _accounts.RpcAsync(owner, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = code, NewPin = "135790" })).Status);
        var stranger = _accounts.Connect();

        var known = await _accounts.RpcAsync(stranger, RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = Mobile });
        var unknown = await _accounts.RpcAsync(stranger, RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = "9555555555" });

        // The answer's Pin is empty: the code travels only in the text, never back to whoever
        // asked for it.
        Assert.Equal((true, AccountMessages.PinSent, ""), (known.Status, known.Message, known.GetData<RetrievePinResModel>()!.Pin));
        // An unregistered number gets the same status, message and data, so the answer does not
        // tell a caller which numbers have accounts. Only the absence of a text differs.
        Assert.Equal((known.Status, known.Message, known.DataText()), (unknown.Status, unknown.Message, unknown.DataText()));
        Assert.Empty(_accounts.Texts("9555555555"));
        var reset = _accounts.LastCode(Mobile);
        Assert.Matches("^[0-9]{6}$", reset);
        // Anyone may ask for a reset, so asking changes nothing: the PIN still signs in.
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, "135790", "old-phone")).Status);

        // Entering the reset code is what makes it the PIN. The old PIN then fails even on
        // old-phone, where it worked a moment ago, and the new one works on a third device.
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, reset, "new-phone")).Status);
        var old = await _accounts.LoginAsync(_accounts.Connect(), Mobile, "135790", "old-phone");
        Assert.Equal((false, AccountMessages.WrongSecret), (old.Status, old.Message));
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, reset, "other-phone")).Status);
        // The code works once as a code: it is the PIN now, not a pending reset.
        Assert.Equal(0L, _accounts.Scalar("SELECT COUNT(*) FROM otp_codes WHERE purpose = 'reset';"));
    }

    [Fact]
    public async Task A_reset_code_gets_the_owner_in_while_wrong_guesses_hold_the_account_off_and_expires()
    {
        await _accounts.SignInByCodeAsync(Mobile);
        // Uses up the whole allowance of failed sign-ins, so the reset code below has to work
        // while the account is being held off.
        for (var i = 0; i < _accounts.Options.MaxFailedSignIns; i++)
        {
            await _accounts.LoginAsync(_accounts.Connect(), Mobile, "000000", "attacker");
        }
        await _accounts.RpcAsync(_accounts.Connect(), RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = Mobile });
        var first = _accounts.LastCode(Mobile);
        // This sign-in turns the first reset code into the PIN, which the last assertion relies
        // on.
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, first, "new-phone")).Status);

        await _accounts.RpcAsync(_accounts.Connect(), RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = Mobile });
        var late = _accounts.LastCode(Mobile);
        // Advances by exactly the lifetime, so the test also fixes the boundary: a code is already
        // dead at the moment its lifetime ends.
        _accounts.Clock.Advance(TimeSpan.FromSeconds(_accounts.Options.ResetCodeLifetimeSeconds));
        Assert.False((await _accounts.LoginAsync(_accounts.Connect(), Mobile, late, "new-phone")).Status);
        // The expired code was never entered successfully, so the earlier one is still the PIN.
        Assert.True((await _accounts.LoginAsync(_accounts.Connect(), Mobile, first, "new-phone")).Status);
    }

    [Fact]
    public async Task The_database_holds_only_salted_hashes_of_codes_pins_and_remembered_secrets()
    {
        var (who, profile, code) = await _accounts.SignInByCodeAsync(Mobile);
        await _accounts.RpcAsync(who, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = code, NewPin = "482913" });
        // This code is deliberately not spent, so that a pending row exists when the tables are
        // read.
        await _accounts.GetOtpAsync(who, Mobile);
        var pending = _accounts.LastCode(Mobile);
        await _accounts.SignInByCodeAsync(Referrer);
        var remembered = _accounts.LastCode(Referrer);

        var cells = _accounts.TextCells("users", "remembered_sign_ins", "otp_codes", "devices", "sms_sends");
        foreach (var secret in new[] { code, "482913", pending, remembered })
        {
            // Hash cells are left out of the search because a short run of digits can turn up by
            // chance inside base64 text.
            Assert.DoesNotContain(cells, c => c.Contains(secret, StringComparison.Ordinal) && !c.StartsWith("pbkdf2-sha256$", StringComparison.Ordinal));
        }
        // This prefix is shorter than the one above, so a hash written under another pbkdf2 name
        // would still be collected and then fail the pattern below.
        var hashes = cells.Where(c => c.StartsWith("pbkdf2", StringComparison.Ordinal)).ToList();
        // The first account's remembered code adds no fourth hash, because setting a PIN removed
        // it.
        Assert.Equal(3, hashes.Count); // the PIN, the referrer's remembered code, the pending code
        // The last two fields have the length of padded base64 for 16 and 32 bytes: 16 bytes need
        // six groups of four characters, which is 24, and 32 bytes need eleven, which is 44.
        Assert.All(hashes, h => Assert.Matches(@"^pbkdf2-sha256\$" + AccountOptions.MinHashIterations + @"\$[A-Za-z0-9+/=]{24}\$[A-Za-z0-9+/=]{44}$", h));
        Assert.Equal(hashes.Count, hashes.Distinct().Count());
        Assert.DoesNotContain(_accounts.Logs.Lines, l => l.Contains("482913", StringComparison.Ordinal) || l.Contains(pending, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Pinchange_naming_another_user_is_refused_and_changes_nothing()
    {
        var (_, victim, _) = await _accounts.SignInByCodeAsync(Referrer, "victim-device");
        var (attacker, _, code) = await _accounts.SignInByCodeAsync(Mobile);

        // The current secret is right for the caller's own account, so the only thing wrong with
        // the request is the user id.
        var answer = await _accounts.RpcAsync(attacker, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = victim.UserId, CurrentPin = code, NewPin = "111111" });

        Assert.Equal((false, RequestRouter.OtherUser), (answer.Status, answer.Message));
        Assert.Null(_accounts.Scalar("SELECT pin_hash FROM users WHERE id = $id;", ("$id", long.Parse(victim.UserId!))));
    }

    /// <summary>The SMS gateway edge: the developer outbox, or down.</summary>
    private sealed class FlakySms(Ludo.Server.Sms.SmsOutbox outbox, TimeProvider time) : Ludo.Server.Sms.ISmsSender
    {
        /// <summary>
        /// Switched on in the middle of a test, once the texts needed for the setup have gone out.
        /// </summary>
        public bool Down { get; set; }

        public Task SendAsync(string mobileNumber, string text, CancellationToken cancellation = default) =>
            Down ? throw new IOException("gateway down") : outbox.AppendAsync(new Ludo.Server.Sms.SmsMessage(mobileNumber, text, time.GetUtcNow()), cancellation);
    }

    [Fact]
    public async Task A_text_that_cannot_go_out_changes_nothing_the_player_relies_on()
    {
        FlakySms? sms = null;
        // The variable is filled when the container first builds the sender, so it stays null
        // until something has needed it. The sign-in below has to come before Down is set. As a
        // singleton, the captured object is the one the server goes on using.
        using var accounts = new AccountHarness(services: s => s.AddSingleton<Ludo.Server.Sms.ISmsSender>(sp =>
            sms = new FlakySms(sp.GetRequiredService<Ludo.Server.Sms.SmsOutbox>(), sp.GetRequiredService<TimeProvider>())));
        var (who, profile, code) = await accounts.SignInByCodeAsync(Mobile);
        await accounts.RpcAsync(who, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = code, NewPin = "135790" });
        sms!.Down = true;

        var reset = await accounts.RpcAsync(who, RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = Mobile });
        var otp = await accounts.GetOtpAsync(who, Mobile);

        // Both requests get the router's general failure message; the exception's own text does
        // not reach the player.
        Assert.Equal((false, RequestRouter.Failed, false, RequestRouter.Failed), (reset.Status, reset.Message, otp.Status, otp.Message));
        Assert.True((await accounts.LoginAsync(accounts.Connect(), Mobile, "135790")).Status);
        // No code is left pending from either failed request, and the single counted send is the
        // one for the first sign-in. An outage therefore costs the player none of the sending
        // allowance.
        Assert.Equal((0L, 1L), ((long)accounts.Scalar("SELECT COUNT(*) FROM otp_codes;")!, (long)accounts.Scalar("SELECT COUNT(*) FROM sms_sends;")!));
    }
}
