namespace Ludo.LoadGen;

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ludo.Protocol;

/// <summary>
/// A signed-in player: connects, gets a sign-in code (read from the developer SMS outbox, as the game's message
/// banner would show it), signs in, takes a seat at a two-player table, and then each round trip is the next
/// step of a cycle of what a player's game sends: a profile read, a profile edit (a database write), a room
/// event that the room sends to its players, the state list (an anonymous read) and a push-token update (a
/// write). A request answered with a failure counts as a failed round trip.
/// </summary>
internal sealed partial class GameClient(RawHubClient hub, int index, string outboxPath) : ILoadClient
{
    public static readonly string[] Kinds = ["getprofile", "editprofileguid", "room event", "getstatelist", "updatefcmtoken"];

    private const string Lobby = "load";
    private string _userId = "";
    private string _guid = "";
    private string _roomId = "";
    private long _step;

    /// <summary>Mobile numbers of the load, one per client; far from any real range.</summary>
    public string Mobile => "7" + (100_000_000 + index).ToString(CultureInfo.InvariantCulture);

    public async Task ConnectAsync(CancellationToken ct)
    {
        await hub.ConnectAsync(ct);
        var otp = await hub.RequestAsync(RPC.GET_OTP, new OtpReqModel { MobNo = Mobile, OTPType = "Login" }, ct);
        Expect(otp);
        var code = await ReadCodeAsync(ct);
        var login = await hub.RequestAsync(RPC.LOGIN_USER, new LoginReqModel
        {
            MobNo = Mobile, Pin = code, DeviceId = "load-device-" + index, DeviceToken = "t",
        }, ct);
        Expect(login);
        var profile = login.GetData<UserProfileModel>()!;
        _userId = profile.UserId!;
        _guid = profile.Guid ?? "";

        // Two clients share a table: the room's broadcasts reach both.
        var options = new RoomOptions { MaxPlayers = 2, PlayerTtl = 0, EmptyRoomTtl = 0 };
        var join = hub.Payload.Seal(RoomRequests.JoinOrCreateRoom(Lobby, "table-" + (index / 2).ToString(CultureInfo.InvariantCulture), "NoOp", options, false));
        string? failure = null;
        await hub.InvokeAsync(NetworkConstent.JoinRoom, join, f =>
        {
            if (f.ClientMethod is not (NetworkConstent.Client.OnRoomJoined or NetworkConstent.Client.OnRoomJoinFailed) || !hub.Payload.TryOpen<RoomInfo>(f.Argument, out var room))
                return false;
            if (f.ClientMethod == NetworkConstent.Client.OnRoomJoined)
                _roomId = room.RoomId ?? "";
            else
                failure = room.Msg;
            return true;
        }, ct);
        if (failure is not null)
            throw new InvalidOperationException("join refused: " + failure);
    }

    public async Task<string?> CallAsync(string method, string payload, CancellationToken ct)
    {
        var step = _step++;
        var kind = Kinds[step % Kinds.Length];
        switch (kind)
        {
            case "getprofile":
                Expect(await hub.RequestAsync(RPC.GET_PROFILE, RpcMaps.UserAndGuid(_userId, _guid), ct));
                break;
            case "editprofileguid":
                Expect(await hub.RequestAsync(RPC.EDIT_PROFILE, new EditProfileReqModel
                {
                    UserId = _userId, Guid = _guid, UName = "Load" + (step % 100_000).ToString(CultureInfo.InvariantCulture),
                }, ct));
                break;
            case "room event":
                var tag = _userId + ":" + step.ToString(CultureInfo.InvariantCulture);
                var broadcast = hub.Payload.Seal(new BroadcastDataModel
                {
                    RoomId = _roomId, Method = "load", Data = JsonSerializer.SerializeToElement(new { Tag = tag }),
                });
                await hub.InvokeAsync(NetworkConstent.PublicBroadcast, broadcast, f =>
                    f.ClientMethod == NetworkConstent.Client.OnPublicBroadcast
                    && hub.Payload.TryOpen<BroadcastDataModel>(f.Argument, out var echoed)
                    && echoed.Data is { ValueKind: JsonValueKind.Object } data && data.TryGetProperty("Tag", out var t) && t.GetString() == tag, ct);
                break;
            case "getstatelist":
                Expect(await hub.RequestAsync(RPC.GET_STATE_LIST, null, ct));
                break;
            default:
                Expect(await hub.RequestAsync(RPC.UPDATE_FCM_TOKEN, new Dictionary<string, string?>
                {
                    ["UserId"] = _userId, ["Guid"] = _guid, [RpcMaps.DeviceToken] = "token-" + step.ToString(CultureInfo.InvariantCulture),
                }, ct));
                break;
        }
        return kind;
    }

    public ValueTask DisposeAsync() => hub.DisposeAsync();

    private static void Expect(BaseDataModel answer)
    {
        if (!answer.Status)
            throw new RequestFailedException(answer.Method + ": " + answer.Message);
    }

    /// <summary>The code in the latest text to this client's number (matched on its last ten digits: the server
    /// may write numbers in its own canonical form).</summary>
    private async Task<string> ReadCodeAsync(CancellationToken ct)
    {
        var tail = Mobile[^10..];
        for (var attempt = 0; attempt < 100; attempt++)
        {
            if (File.Exists(outboxPath))
            {
                string? last = null;
                using (var stream = new FileStream(outboxPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
                using (var reader = new StreamReader(stream))
                {
                    while (await reader.ReadLineAsync(ct) is { } line)
                    {
                        if (line.Length == 0)
                            continue;
                        JsonDocument doc;
                        try
                        {
                            doc = JsonDocument.Parse(line);
                        }
                        catch (JsonException)
                        {
                            // The server is still writing this line; the next read gets it whole.
                            continue;
                        }
                        using var _ = doc;
                        var number = doc.RootElement.GetProperty("MobileNumber").GetString() ?? "";
                        if (number.EndsWith(tail, StringComparison.Ordinal))
                            last = doc.RootElement.GetProperty("Text").GetString();
                    }
                }
                if (last is not null && Digits().Match(last) is { Success: true } match)
                    return match.Value;
            }
            await Task.Delay(50, ct);
        }
        throw new InvalidOperationException("no sign-in code arrived for " + Mobile);
    }

    [GeneratedRegex("[0-9]{4,}")]
    private static partial Regex Digits();
}

/// <summary>The server answered a request with a failure.</summary>
internal sealed class RequestFailedException(string message) : Exception(message);
