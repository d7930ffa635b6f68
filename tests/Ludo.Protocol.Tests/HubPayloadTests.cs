namespace Ludo.Protocol.Tests;

public class HubPayloadTests
{
    private const string TestKey = "ludo-test-key-not-a-real-secret!";
    private readonly HubPayload _payload = new(new Encrypt(TestKey));

    [Fact]
    public void A_sealed_envelope_opens_to_the_same_record_and_typed_data()
    {
        var turn = new LTurnModel { UserId = "u1", Pos = 3, TableActionTime = 15, ActionTime = 15, DiceNumber = 4, SetTimer = true };
        var envelope = EnvelopeExtensions.CreateResponse(RequestType.EVENT, new RoomInfo { RoomId = "r", LobbyId = "l" },
            LEventCode.SET_PLAYER_TURN.ToMethod(), true, null, turn);

        var sealedText = _payload.Seal(envelope);
        Assert.Equal(_payload.Cipher.ToEncrypt(HubJson.Serialize(envelope)), sealedText);

        Assert.True(_payload.TryOpen<BaseDataModel>(sealedText, out var opened, out var plain, out var failure));
        Assert.Equal(PayloadFailure.None, failure);
        Assert.Equal(HubJson.Serialize(envelope), plain);
        Assert.True(opened.TryGetData<LTurnModel>(out var back));
        Assert.Equivalent(turn, back, strict: true);
    }

    [Fact]
    public void Failures_say_whether_the_cipher_or_the_json_was_wrong()
    {
        Assert.False(_payload.TryOpen<RoomInfo>("%%%", out _, out _, out var notCipher));
        Assert.Equal(PayloadFailure.Decrypt, notCipher);
        Assert.Throws<PayloadDecryptException>(() => _payload.Open<RoomInfo>("%%%"));

        var notJson = _payload.SealText("hello");
        Assert.False(_payload.TryOpen<RoomInfo>(notJson, out _, out var plain, out var badJson));
        Assert.Equal((PayloadFailure.Json, "hello"), (badJson, plain));
        Assert.Throws<System.Text.Json.JsonException>(() => _payload.Open<RoomInfo>(notJson));
    }

    [Fact]
    public void Room_replies_open_from_sealed_text()
    {
        var reply = _payload.Seal(new RoomInfo { Msg = "Joined", LobbyId = "l", RoomId = "r" });
        var info = _payload.Open<RoomInfo>(reply);
        Assert.Equal(("Joined", "l", "r"), (info.Msg, info.LobbyId, info.RoomId));
        Assert.True(_payload.TryOpen<LobbyInfo>(_payload.SealText("{\"anything\":1}"), out _));
    }
}
