using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Tests.Support;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Many connections guessing at once: each attempt is counted before its secret is checked, so no more
/// secrets are ever checked than the limit allows, and the right one sent after them is held off too.</summary>
public sealed class ParallelGuessTests : IDisposable
{
    private const string Mobile = "9876543210";
    private const string Pin = "135790";
    private const int Guesses = 30;
    private readonly AccountHarness _accounts = new();

    public void Dispose() => _accounts.Dispose();

    public enum Target { SignInPin, PinChange, SignInCode }

    [Theory]
    [InlineData(Target.SignInPin)]
    [InlineData(Target.PinChange)]
    [InlineData(Target.SignInCode)]
    public async Task Parallel_wrong_guesses_check_exactly_the_limit_and_the_right_secret_after_them_is_held_off(Target target)
    {
        Func<int, Task<BaseDataModel>> guess;
        Func<Task<BaseDataModel>> right;
        string wrongMessage, heldMessage;
        var limit = target == Target.SignInCode ? _accounts.Options.OtpMaxTries : _accounts.Options.MaxFailedSignIns;
        if (target == Target.SignInCode)
        {
            // An unknown number: only the code's own try limit guards it.
            Assert.True((await _accounts.GetOtpAsync(_accounts.Connect(), Mobile)).Status);
            var code = _accounts.LastCode(Mobile);
            guess = i => _accounts.LoginAsync(_accounts.Connect(), Mobile, Wrong(code, i));
            right = () => _accounts.LoginAsync(_accounts.Connect(), Mobile, code);
            (wrongMessage, heldMessage) = (AccountMessages.WrongOtp, AccountMessages.OtpTooManyTries);
        }
        else
        {
            var (who, profile, code) = await _accounts.SignInByCodeAsync(Mobile);
            Assert.True((await _accounts.RpcAsync(who, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = code, NewPin = Pin })).Status);
            if (target == Target.SignInPin)
            {
                guess = i => _accounts.LoginAsync(_accounts.Connect(), Mobile, Wrong(Pin, i), "attacker");
                right = () => _accounts.LoginAsync(_accounts.Connect(), Mobile, Pin);
                (wrongMessage, heldMessage) = (AccountMessages.WrongSecret, AccountMessages.HeldOff);
            }
            else
            {
                // Connections bound to the same sign-in, as "ConnectUser" binds them.
                TestConnection Bound()
                {
                    var c = _accounts.Connect();
                    Assert.True(_accounts.Server.Sessions.TryConnectUser(c.Id, profile.UserId, AccountHarness.Device, out _));
                    return c;
                }
                guess = i => _accounts.RpcAsync(Bound(), RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = Wrong(Pin, i), NewPin = "999999" });
                right = () => _accounts.RpcAsync(Bound(), RPC.PIN_CHANGE, new ChangePinReqModel { UserId = profile.UserId, CurrentPin = Pin, NewPin = "999999" });
                (wrongMessage, heldMessage) = (AccountMessages.WrongCurrentPin, AccountMessages.HeldOff);
            }
        }

        var answers = await Task.WhenAll(Enumerable.Range(0, Guesses).Select(i => Task.Run(() => guess(i))));

        Assert.All(answers, a => Assert.False(a.Status));
        Assert.All(answers, a => Assert.Contains(a.Message, new[] { wrongMessage, heldMessage }));
        Assert.Equal(limit, answers.Count(a => a.Message == wrongMessage));
        Assert.Equal(Guesses - limit, answers.Count(a => a.Message == heldMessage));
        var late = await right();
        Assert.Equal((false, heldMessage), (late.Status, late.Message));
    }

    private static string Wrong(string secret, int i)
    {
        var guess = ((int.Parse(secret) + 1 + i) % (int)Math.Pow(10, secret.Length)).ToString().PadLeft(secret.Length, '0');
        return guess;
    }
}
