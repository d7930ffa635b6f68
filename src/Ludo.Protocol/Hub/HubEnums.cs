namespace Ludo.Protocol;

public enum RequestType
{
    RPC = 0,
    EVENT = 1,
    GLOBAL = 2,
}

public enum GameJoinMode
{
    RandomJoin = 0,
    Join = 1,
    CreateAndJoin = 2,
}

public enum InternetState
{
    Connect = 0,
    Disconnect = 1,
}

/// <summary>Hub names; the value's name is the hub name.</summary>
public enum Hubs
{
    Event = 0,
}
