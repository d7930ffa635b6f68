using Microsoft.Extensions.Logging;

namespace Ludo.Server.Sms;

/// <summary>
/// Raised after each text the server sent, in the server's own process. The embedded backend hands it to the game
/// window, which shows texts for its own number as an incoming-message banner, as a phone would.
/// </summary>
public sealed class SmsNotifications(ILogger<SmsNotifications> log)
{
    /// <summary>Called on the sending request's thread; keep handlers short and post to your own loop.</summary>
    public event Action<SmsMessage>? Sent;

    internal void Publish(SmsMessage message)
    {
        if (Sent is not { } handlers)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList().Cast<Action<SmsMessage>>())
        {
            try
            {
                handler(message);
            }
            catch (Exception e)
            {
                // A listener's fault must not turn a delivered text into a failed request.
                log.LogWarning(e, "SmsNotifications:::listener failed");
            }
        }
    }
}

/// <summary>Sends through the configured sender, then tells <see cref="SmsNotifications"/>.</summary>
public sealed class NotifyingSmsSender(ISmsSender inner, SmsNotifications notifications, TimeProvider time) : ISmsSender
{
    public ISmsSender Inner => inner;

    public async Task SendAsync(string mobileNumber, string text, CancellationToken cancellation = default)
    {
        await inner.SendAsync(mobileNumber, text, cancellation).ConfigureAwait(false);
        notifications.Publish(new SmsMessage(mobileNumber, text, time.GetUtcNow()));
    }
}
