namespace Ludo.Server.Hosting;

/// <summary>The server cannot start with these settings; the message says what to change.</summary>
public sealed class ServerConfigurationException(string message) : Exception(message);
