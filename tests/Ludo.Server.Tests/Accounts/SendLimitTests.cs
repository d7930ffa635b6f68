/*
 * Calls the number parser directly and tests the limits through requests on harness connections.
 * Tests that need small budgets swap the harness for one with lower options, so a handful of
 * requests fills them. Windows are passed by advancing the harness clock rather than by waiting.
 */
using System.Runtime.CompilerServices;
using Ludo.Protocol;
using Ludo.Server.Accounts;

namespace Ludo.Server.Tests.Accounts;

/// <summary>What keeps text messages and slow hashes bounded: one canonical form of a number, limits checked before
/// anything is hashed, and budgets per connection and for the whole server.</summary>
public sealed class SendLimitTests : IDisposable
{
    private const string Mobile = "9876543210";
    /// <summary>
    /// Not readonly, because some tests dispose it and put a differently configured one in its
    /// place; Dispose then ends whichever is current.
    /// </summary>
    private AccountHarness _accounts = new();

    public void Dispose() => _accounts.Dispose();

    /// <summary>
    /// Spaces, dashes, one leading plus and leading zeros are dropped, but a country code is kept,
    /// so the +91 form is a different number. In the refused rows, 000000 has nothing left,
    /// +00000001234 leaves only 1234, one has a plus in the middle and one has 16 digits.
    /// </summary>
    [Theory]
    [InlineData("9876543210", "9876543210")]
    [InlineData("+9876543210", "9876543210")]
    [InlineData("09876543210", "9876543210")]
    [InlineData("009876543210", "9876543210")]
    [InlineData("+09876543210", "9876543210")]
    [InlineData(" 98765 43210 ", "9876543210")]
    [InlineData("+91-98765-43210", "919876543210")]
    [InlineData("000000", null)]
    [InlineData("+00000001234", null)]
    [InlineData("98765+43210", null)]
    [InlineData("1234567890123456", null)]
    public void Numbers_have_one_canonical_form(string entered, string? canonical)
    {
        Assert.Equal(canonical is not null, AccountService.TryMobile(entered, out var mobile));
        // A refused number leaves the out value empty rather than null.
        Assert.Equal(canonical ?? "", mobile);
    }

    [Fact]
    public async Task The_forms_of_one_number_share_its_allowance_and_its_account()
    {
        var forms = new[] { "+" + Mobile, "0" + Mobile, "00" + Mobile, "+0" + Mobile };
        // Each form comes from a new connection, so what runs out at the fourth is the allowance
        // of the number, not of a connection.
        foreach (var form in forms[..3])
        {
            Assert.True((await _accounts.GetOtpAsync(_accounts.Connect(), form)).Status);
        }
        var fourth = await _accounts.GetOtpAsync(_accounts.Connect(), forms[3]);
        Assert.Equal((false, AccountMessages.TooManySends), (fourth.Status, fourth.Message));

        // The refused fourth request did not disturb the third code, which still signs in under
        // yet another form of the number.
        var login = await _accounts.LoginAsync(_accounts.Connect(), forms[3], _accounts.LastCode(Mobile));
        Assert.True(login.Status, login.Message);
        Assert.Equal(Mobile, login.GetData<UserProfileModel>()!.MobNo);
        Assert.Equal(1L, _accounts.Scalar("SELECT COUNT(*) FROM users;"));
    }

    public static TheoryData<string> Senders => new() { RPC.GET_OTP, RPC.RETRIEVE_PIN };

    [Theory]
    [MemberData(nameof(Senders))]
    public async Task A_refused_send_hashes_nothing(string method)
    {
        await _accounts.SignInByCodeAsync(Mobile);
        // The sign-in has already spent one send, so one fewer is left: with an allowance of
        // three, this loop runs twice.
        for (var i = 0; i < _accounts.Options.MaxSendsPerWindow - 1; i++)
        {
            Assert.True((await Send(method, Mobile)).Status);
        }

        // Set only around the refused request, so hashing done during the setup is not counted.
        // The box is a shared object, which lets increments made inside the call be read here.
        var derivations = new StrongBox<int>();
        SecretHasher.Derivations.Value = derivations;
        var refused = await Send(method, Mobile);
        SecretHasher.Derivations.Value = null;

        Assert.Equal((false, AccountMessages.TooManySends), (refused.Status, refused.Message));
        Assert.Equal(0, derivations.Value);
    }

    [Fact]
    public async Task The_server_sends_no_more_texts_in_a_window_than_its_budget_whatever_the_numbers()
    {
        _accounts.Dispose();
        _accounts = new AccountHarness(o => o.MaxSendsPerWindowTotal = 4);
        for (var i = 0; i < 4; i++)
        {
            // The four numbers, 9000000000 to 9000000003, differ, so none reaches its own
            // allowance. The reset requests name unregistered numbers and still use up the shared
            // budget.
            Assert.True((await Send(i % 2 == 0 ? RPC.GET_OTP : RPC.RETRIEVE_PIN, "90000000" + i.ToString("00"))).Status);
        }

        var spent = await Send(RPC.GET_OTP, "9111111111");
        Assert.Equal((false, AccountMessages.SendBudgetSpent), (spent.Status, spent.Message));
        _accounts.Clock.Advance(TimeSpan.FromSeconds(_accounts.Options.SendWindowSeconds));
        Assert.True((await Send(RPC.GET_OTP, "9111111111")).Status);
    }

    [Fact]
    public async Task Secret_requests_are_limited_per_connection_per_minute_and_for_the_server_per_second()
    {
        _accounts.Dispose();
        _accounts = new AccountHarness(o => (o.MaxSecretRequestsPerConnectionPerMinute, o.MaxSecretRequestsPerSecond) = (3, 5));
        var greedy = _accounts.Connect();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(AccountMessages.WrongOtp, (await _accounts.LoginAsync(greedy, Mobile, "1234")).Message);
        }
        // Refused requests do not count against the server's budget. If this one and the next did,
        // 3 + 2 would already make five and the two sends below would fail.
        Assert.Equal(AccountMessages.Busy, (await _accounts.LoginAsync(greedy, Mobile, "1234")).Message);
        // The connection's limit is shared between kinds of request: sign-ins used it up, and a
        // PIN reset is refused too.
        Assert.Equal(AccountMessages.Busy, (await _accounts.RpcAsync(greedy, RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = Mobile })).Message);

        // Two more from other connections fill this second's budget of five; the next one waits for the next second.
        Assert.True((await _accounts.GetOtpAsync(_accounts.Connect(), Mobile)).Status);
        Assert.True((await _accounts.GetOtpAsync(_accounts.Connect(), "9000000001")).Status);
        Assert.Equal(AccountMessages.Busy, (await _accounts.GetOtpAsync(_accounts.Connect(), "9000000002")).Message);
        _accounts.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True((await _accounts.GetOtpAsync(_accounts.Connect(), "9000000002")).Status);

        _accounts.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(AccountMessages.WrongOtp, (await _accounts.LoginAsync(greedy, "9000000003", "1234")).Message);
    }

    /// <summary>
    /// Opens a new connection for every call, so the limit per connection does not get in the way
    /// of the limit being tested.
    /// </summary>
    private Task<BaseDataModel> Send(string method, string mobile) => method == RPC.GET_OTP
        ? _accounts.GetOtpAsync(_accounts.Connect(), mobile)
        : _accounts.RpcAsync(_accounts.Connect(), RPC.RETRIEVE_PIN, new RetrievePinReqModel { MobNo = mobile });
}
