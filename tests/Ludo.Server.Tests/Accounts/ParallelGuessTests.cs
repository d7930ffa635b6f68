using Ludo.Protocol;
using Ludo.Server.Accounts;
using Ludo.Server.Requests;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Accounts;

/// <summary>Many connections guessing at once: each attempt is counted before its secret is checked, so no more
/// secrets are ever checked than the limit allows, and the right one sent after them is held off too.</summary>
public sealed class ParallelGuessTests : IDisposable
{
    private const string Mobile = "9876543210";
    private const string Pin = "135790";
    private const int Guesses = 30;
    // Many guesses from one connection would meet its request limit first; the limit under test is the account's.
    private readonly AccountHarness _accounts = new(o => o.MaxSecretRequestsPerConnectionPerMinute = 100);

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
                // One bound connection can only send one call at a time, so the handler is called as several
                // transports would call it at once.
                var handler = _accounts.Server.Services.GetServices<IRequestHandler>().Single(h => h.Name == RPC.PIN_CHANGE);
                var binding = _accounts.Server.Sessions.Find(who.Id)!;
                Task<BaseDataModel> Change(string currentPin) => Task.Run(async () =>
                {
                    var result = await handler.HandleAsync(new RequestContext
                    {
                        ConnectionId = who.Id,
                        UserId = binding.UserId,
                        DeviceId = binding.SignIn.DeviceId,
                        SignInGuid = binding.SignIn.Guid,
                        Method = RPC.PIN_CHANGE,
                        Data = HubJson.ToElement(new ChangePinReqModel { UserId = profile.UserId, CurrentPin = currentPin, NewPin = "999999" }),
                    });
                    return new BaseDataModel { Status = result.Status, Message = result.Message };
                });
                guess = i => Change(Wrong(Pin, i));
                right = () => Change(Pin);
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
