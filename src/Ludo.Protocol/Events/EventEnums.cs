namespace Ludo.Protocol;

/// <summary>Even/odd power-up choice; sent as its name ("ALL", "EVEN", "ODD").</summary>
public enum NumberChoice
{
    ALL = 0,
    EVEN = 1,
    ODD = 2,
}

/// <summary>Kind of a server message; <c>MsgModel.MsgType</c> holds the name.</summary>
public enum MessageType
{
    Flash = 0,
    Wait = 1,
}

public enum Emoji
{
    Like = 0,
    Kiss = 1,
    Angry = 2,
    Claping = 3,
    Cry = 4,
    Music = 5,
    Smile = 6,
    Oops = 7,
    Smoking = 8,
    Tea = 9,
}
