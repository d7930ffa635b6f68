namespace Ludo.Server.Sms;

/// <summary>Sends a text message to a mobile number. The only implementation here is the developer outbox; a real
/// gateway would be another implementation.</summary>
public interface ISmsSender
{
    Task SendAsync(string mobileNumber, string text, CancellationToken cancellation = default);
}

/// <summary>One line of the developer outbox.</summary>
public sealed record SmsMessage(string MobileNumber, string Text, DateTimeOffset Time);
