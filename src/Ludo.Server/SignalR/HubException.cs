namespace Ludo.Server.SignalR;

/// <summary>Thrown by a dispatcher to send its message to the client as the call's error; any other exception
/// is reported to the client only as a generic error.</summary>
public sealed class HubException(string message) : Exception(message);
