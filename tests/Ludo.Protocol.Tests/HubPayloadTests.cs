/*
 * Checks how HubPayload turns records into encrypted text and back. A record goes through HubJson
 * to JSON text and then through the cipher; opening runs the same two steps in reverse, so a
 * failure belongs either to the cipher or to the JSON. Both ways of opening are covered: TryOpen,
 * which returns false with a PayloadFailure, and Open, which throws. The tests share a fixed key,
 * and the sealed texts are compared with ones built by hand from Cipher and HubJson.
 */
namespace Ludo.Protocol.Tests;

public class HubPayloadTests
{
    private const string TestKey = "ludo-test-key-not-a-real-secret!";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so state kept inside the payload
    /// object does not pass from one test to the next.
    /// </summary>
    private readonly HubPayload _payload = new(new Encrypt(TestKey));

    [Fact]
    public void A_sealed_envelope_opens_to_the_same_record_and_typed_data()
    {
        var turn = new LTurnModel { UserId = "u1", Pos = 3, TableActionTime = 15, ActionTime = 15, DiceNumber = 4, SetTimer = true };
        var envelope = EnvelopeExtensions.CreateResponse(RequestType.EVENT, new RoomInfo { RoomId = "r", LobbyId = "l" },
            LEventCode.SET_PLAYER_TURN.ToMethod(), true, null, turn);

        var sealedText = _payload.Seal(envelope);
        // Comparing with a separately encrypted text works because equal input under one key gives
        // equal output.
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
        // The text is refused at the cipher step, before any JSON is read, and the same input
        // makes Open throw PayloadDecryptException.
        Assert.False(_payload.TryOpen<RoomInfo>("%%%", out _, out _, out var notCipher));
        Assert.Equal(PayloadFailure.Decrypt, notCipher);
        Assert.Throws<PayloadDecryptException>(() => _payload.Open<RoomInfo>("%%%"));

        // Here decryption succeeds and parsing fails, so the caller still receives the plain text
        // "hello" beside the Json failure.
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
        // A JSON object is enough for success even if its one field is "anything", so a true
        // result does not show that the expected fields were present.
        Assert.True(_payload.TryOpen<LobbyInfo>(_payload.SealText("{\"anything\":1}"), out _));
    }

    [Fact]
    public void Sealing_reuses_its_buffer_without_leaking_an_earlier_message()
    {
        var big = new ChatModel { UserId = "u1", Message = new string('x', 200_000) };
        var small = new ChatModel { UserId = "u2", Message = "hi" };
        // The order matters: "hi" sealed straight after 200,000 characters would carry old bytes
        // if the used length were not reset, and the second big message checks that the buffer
        // serves a long text again.
        foreach (var message in new[] { big, small, big, small })
        {
            var sealedText = _payload.Seal(message);
            Assert.Equal(_payload.Cipher.ToEncrypt(HubJson.Serialize(message)), sealedText);
            Assert.True(_payload.TryOpen<ChatModel>(sealedText, out var back));
            Assert.Equal(message.Message, back.Message);
        }
    }

    [Fact]
    public void Opening_without_a_plain_copy_reports_the_same_failures()
    {
        Assert.False(_payload.TryOpen<RoomInfo>(new HubPayload(new Encrypt("another-test-key-32-characters!!")).Seal(new RoomInfo()), out _, out var wrongKey));
        Assert.Equal(PayloadFailure.Decrypt, wrongKey);
        // These bytes decrypt correctly but are not valid UTF-8, because 0xC3 needs a continuation
        // byte and 0x28 is not one. The failure is therefore counted as Json, not Decrypt.
        Assert.False(_payload.TryOpen<RoomInfo>(_payload.Cipher.ToEncryptUtf8([0x7B, 0xC3, 0x28, 0x7D]), out _, out var notUtf8));
        Assert.Equal(PayloadFailure.Json, notUtf8);
        // The word null is valid JSON but yields no record, so it is reported as a Json failure
        // instead of a success with a null value.
        Assert.False(_payload.TryOpen<RoomInfo>(_payload.SealText("null"), out _, out var nullJson));
        Assert.Equal(PayloadFailure.Json, nullJson);
        // A byte-order mark in front of the JSON is dropped on this path too.
        Assert.True(_payload.TryOpen<RoomInfo>(_payload.Cipher.ToEncryptUtf8([0xEF, 0xBB, 0xBF, .. "{\"Msg\":\"bom\"}"u8]), out var bom, out _));
        Assert.Equal("bom", bom.Msg);
    }
}
