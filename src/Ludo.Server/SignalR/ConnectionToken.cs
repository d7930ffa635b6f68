namespace Ludo.Server.SignalR;

using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

/// <summary>Binds a connection id to the user that negotiated it. The token is signed with a key made for this
/// process, so a client cannot forge another connection's id and tokens die with the process. The nodes of a
/// cluster share one key instead: a connection negotiated on one node is carried on by the node the balancer sends
/// its token to.</summary>
internal sealed class ConnectionTokenProtector
{
    private const int MacLength = 32;
    private readonly byte[] _key;

    public ConnectionTokenProtector() => _key = RandomNumberGenerator.GetBytes(32);

    public ConnectionTokenProtector(byte[] sharedKey)
    {
        if (sharedKey.Length < 32)
            throw new ArgumentException("A connection token key has at least 32 bytes.", nameof(sharedKey));
        _key = sharedKey;
    }

    public string Protect(string connectionId, string userName)
    {
        var payload = Encoding.UTF8.GetBytes(connectionId + ":" + userName);
        var token = new byte[payload.Length + MacLength];
        payload.CopyTo(token, 0);
        HMACSHA256.HashData(_key, payload, token.AsSpan(payload.Length));
        return Base64Url.EncodeToString(token);
    }

    /// <summary>Returns the connection id and user name, or false for anything not made by <see cref="Protect"/>.</summary>
    public bool TryUnprotect(string token, out string connectionId, out string userName)
    {
        connectionId = userName = "";
        if (token.Length is 0 or > 1024)
            return false;
        byte[] raw;
        try
        {
            raw = Base64Url.DecodeFromChars(token);
        }
        catch (FormatException)
        {
            return false;
        }
        if (raw.Length <= MacLength)
            return false;
        var payload = raw.AsSpan(0, raw.Length - MacLength);
        Span<byte> mac = stackalloc byte[MacLength];
        HMACSHA256.HashData(_key, payload, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, raw.AsSpan(raw.Length - MacLength)))
            return false;
        var text = Encoding.UTF8.GetString(payload);
        var colon = text.IndexOf(':');
        if (colon <= 0)
            return false;
        connectionId = text[..colon];
        userName = text[(colon + 1)..];
        return true;
    }
}
