/*
 * Drives a started server through the SignalR client, from first connection to a logged-in
 * profile. SignInAsync starts the hub, asks for a login code, reads it from the server's own
 * SmsOutbox and logs in with it. The hub callback opens incoming events and queues them in one
 * channel; RequestAsync seals and sends a request, then waits on that channel through NextAsync.
 * Reading removes messages, so the order of waits matters.
 */
using System.Threading.Channels;
using Ludo.Protocol;
using Ludo.Server.Hosting;
using Ludo.Server.Sms;
using Microsoft.AspNet.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Ludo.Server.Tests.Support;

/// <summary>A player signed in by mobile number and texted code over the real hub client, on a started server:
/// sealed requests in, every answer and push kept in arrival order.</summary>
public sealed class SignedInPlayer : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly HubPayload _payload = new(new Encrypt(ServerHarness.Key));
    private readonly Channel<BaseDataModel> _answers = Channel.CreateUnbounded<BaseDataModel>();
    private readonly HubConnection _hub;
    private readonly IHubProxy _proxy;

    private SignedInPlayer(RunningServer server)
    {
        _hub = new HubConnection(server.Address + "/signalr", useDefaultUrl: false);
        _proxy = _hub.CreateHubProxy(NetworkConstent.HubName);
        // Subscribed before the hub starts, so no early event is missed; the channel is unbounded,
        // so the callback never waits for a reader.
        _proxy.On<string>(NetworkConstent.Client.EventResponse, text => _answers.Writer.TryWrite(_payload.Open<BaseDataModel>(text)));
    }

    public UserProfileModel Profile { get; private set; } = null!;

    public static async Task<SignedInPlayer> SignInAsync(RunningServer server, string mobile)
    {
        var player = new SignedInPlayer(server);
        try
        {
            await player._hub.Start().WaitAsync(Wait);
            Assert.True((await player.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = mobile, OTPType = nameof(OtpType.Login) })).Status);
            var text = server.Services.GetRequiredService<SmsOutbox>().ReadAll().Last(m => m.MobileNumber == mobile).Text;
            // The pin is the run of digits that opens the text: "1234 is your code" gives 1234,
            // while a text opening with a letter gives an empty pin.
            var login = await player.RequestAsync(RPC.LOGIN_USER,
                new LoginReqModel { MobNo = mobile, Pin = new string(text.TakeWhile(char.IsAsciiDigit).ToArray()), DeviceId = "pc" });
            Assert.True(login.Status, login.Message);
            player.Profile = login.GetData<UserProfileModel>()!;
            return player;
        }
        catch
        {
            // No caller receives the player when sign-in fails, so its connection has to be closed
            // here.
            player.Dispose();
            throw;
        }
    }

    public async Task<BaseDataModel> RequestAsync(string method, object? data)
    {
        await _proxy.Invoke(NetworkConstent.OnRequestEvent, _payload.Seal(EnvelopeExtensions.CreateRequest(RequestType.RPC, null, method, data))).WaitAsync(Wait);
        return await NextAsync(method);
    }

    /// <summary>The next answer or push of that method; others before it are passed over.</summary>
    public async Task<BaseDataModel> NextAsync(string method)
    {
        while (true)
        {
            // The limit starts anew for each message, so unrelated pushes can stretch the whole
            // wait past ten seconds; silence ends in a TimeoutException.
            var answer = await _answers.Reader.ReadAsync().AsTask().WaitAsync(Wait);
            if (string.Equals(answer.Method, method, StringComparison.OrdinalIgnoreCase))
            {
                return answer;
            }
        }
    }

    public void Dispose() => _hub.Dispose();
}
