/*
 * Checks that PayloadLog.Redact makes payloads fit for a log by replacing secret values with empty
 * strings. It is given JSON text, a typed record and the Data element of an envelope, and the
 * results are compared as exact text, so field order and number format count too. Text that cannot
 * be parsed gives a fixed marker.
 */
namespace Ludo.Protocol.Tests;

public class PayloadLogTests
{
    /// <summary>
    /// Whole property names are matched without regard to case, so "pin" and "Otp" are blanked
    /// while "Pinned" stays. The value's kind does not matter: the number 7 and a nested object
    /// both become "".
    /// </summary>
    [Theory]
    [InlineData("""{"MobNo":"9000000001","Pin":"1234","DeviceId":"d"}""", """{"MobNo":"9000000001","Pin":"","DeviceId":""}""")]
    [InlineData("""{"UserId":"u","CurrentPin":"1111","NewPin":"2222"}""", """{"UserId":"u","CurrentPin":"","NewPin":""}""")]
    [InlineData("""{"Data":{"OTP":"4321","pin":{"nested":[1,2]}},"Guid":"g-1"}""", """{"Data":{"OTP":"","pin":""},"Guid":""}""")]
    [InlineData("""[{"Otp":7},{"Coins":12.50,"Ok":true,"No":null}]""", """[{"Otp":""},{"Coins":12.50,"Ok":true,"No":null}]""")]
    [InlineData("""{"Name":"नमस्ते","Pinned":"stays"}""", """{"Name":"नमस्ते","Pinned":"stays"}""")]
    public void Secrets_are_blanked_at_any_depth_and_everything_else_is_kept(string json, string expected)
    {
        Assert.Equal(expected, PayloadLog.Redact(json));
    }

    [Fact]
    public void Records_and_envelope_data_are_logged_without_their_secrets()
    {
        var login = new LoginReqModel { MobNo = "9000000001", Pin = "1234", DeviceId = "d" };
        Assert.Equal("""{"MobNo":"9000000001","LoginId":null,"Pin":"","DeviceId":"","DeviceToken":null}""", PayloadLog.Redact(login));
        // Redaction works on the written output, so the caller's record still holds its PIN and
        // can be sent afterwards.
        Assert.Equal("1234", login.Pin);

        var envelope = EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.PIN_CHANGE, new ChangePinReqModel { UserId = "u", CurrentPin = "1", NewPin = "2" });
        Assert.Equal("""{"UserId":"u","CurrentPin":"","NewPin":""}""", PayloadLog.Redact(envelope.Data));
        Assert.Equal("null", PayloadLog.Redact((System.Text.Json.JsonElement?)null));
    }

    [Theory]
    [InlineData("{\"Pin\":\"1234\"")]
    [InlineData("Pin=1234")]
    [InlineData("")]
    public void Text_that_is_not_json_is_never_echoed(string text)
    {
        // Broken text may still contain a PIN, as the first two cases do, so the result is the
        // marker and no part of the input.
        Assert.Equal(PayloadLog.Unreadable, PayloadLog.Redact(text));
    }
}
