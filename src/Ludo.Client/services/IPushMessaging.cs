namespace Ludo.Client.Services;

/// <summary>
/// The push-messaging service of the platform, as far as the lobby needs it: a token was issued and a message
/// arrived. A host without push messaging (the desktop) registers none.
/// </summary>
public interface IPushMessaging
{
    event Action<string>? TokenReceived;

    event Action<string>? MessageReceived;
}
