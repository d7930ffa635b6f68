/*
 * Checks the remote call catalogue and the data that travels with it. RPC maps a method name from
 * the wire to its lower-case name and to the constant that defines it. The envelope tests check
 * how request records are written and how Data in answers is read into typed records, both in hub
 * envelopes and in HTTP bodies. The rest pins the exact keys, order and text values of HTTP forms
 * and request maps.
 */
using System.Reflection;

namespace Ludo.Protocol.Tests;

public class RpcTests
{
    [Theory]
    [InlineData("getotp", "getotp", "GET_OTP")]
    [InlineData("GetOtp", "getotp", "GET_OTP")]
    [InlineData("GETUSERCOINBALANCEGUID", "getusercoinbalanceguid", "GET_USER_COIN_BALANCE")]
    [InlineData("N_Logout", "n_logout", "N_LOGOUT")]
    [InlineData("getleaderboardlistprevious", "getleaderboardlistprevious", "LEADER_BOARD_PREVIOUS")]
    public void Answers_are_matched_to_the_catalogue_ignoring_letter_case(string wire, string name, string constant)
    {
        // Two names come back, and neither can be worked out from the other:
        // "getusercoinbalanceguid" belongs to GET_USER_COIN_BALANCE. The first is in lower case
        // whatever the wire text used.
        Assert.True(RPC.TryMatch(wire, out var matched, out var constantName));
        Assert.Equal((name, constant), (matched, constantName));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("getot")]
    [InlineData("getotp ")]
    [InlineData("ChatMessage")] // a broadcast name, not a request
    [InlineData("shopplanlist")] // defined, never requested or handled
    public void Names_outside_the_catalogue_do_not_match(string? wire)
    {
        // The match covers the whole name without trimming, so the shortened "getot" and "getotp"
        // with a trailing space both fail, and null is accepted as input.
        Assert.False(RPC.TryMatch(wire, out _, out _));
        Assert.Null(RPC.Match(wire));
    }

    [Fact]
    public void Every_request_constant_is_a_distinct_lower_case_name_that_the_catalogue_knows()
    {
        // These constants exist but are left out of the catalogue. A new constant must be added
        // either to the catalogue or to this list, or the counts below will differ.
        var notHandled = new[] { nameof(RPC.GET_SHOP_PLAN), nameof(RPC.GET_GAME_INFO), nameof(RPC.UPDATE_USER_PEER), nameof(RPC.SEND_CHAT_MESSAGE), nameof(RPC.SEND_EMOJI) };
        // IsLiteral selects const fields and skips static readonly ones. The cast below expects
        // each remaining public constant to be a string and throws for another type.
        var constants = typeof(RPC).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && !notHandled.Contains(f.Name))
            .Select(f => (f.Name, Value: (string)f.GetRawConstantValue()!))
            .ToList();
        // Two constants with one value would make the lookup from wire name to constant ambiguous.
        Assert.Equal(constants.Count, constants.Select(c => c.Value).Distinct().Count());
        Assert.Equal(constants.Count, RPC.Names.Count());
        foreach (var (constant, value) in constants)
        {
            Assert.Equal(value.ToLowerInvariant(), value);
            Assert.True(RPC.TryMatch(value, out _, out var constantName));
            Assert.Equal(constant, constantName);
        }
    }

    [Fact]
    public void Request_records_are_written_as_nested_objects_in_declared_order()
    {
        var envelope = EnvelopeExtensions.CreateRequest(RequestType.RPC, null, RPC.REGISTER_USER,
            new RegisterReqModel { MobNo = "9000000001", UName = "Asha", RegisterType = REGISTER_TYPE.GOOGLE });
        // The text pins three rules: Data is a nested object and not a string, unset fields such
        // as Email are written as null, and enumerations go by name. IdToken and Nonce differ from
        // the other fields, being left out altogether while unset.
        Assert.Equal(
            """{"Type":"RPC","RoomId":null,"LobbyId":null,"Method":"registeruser","Message":null,"Data":{"MobNo":"9000000001","Email":null,"LoginId":null,"UName":"Asha","PIN":null,"Otp":null,"DeviceId":null,"DeviceToken":null,"ReferralCode":null,"RegisterType":"GOOGLE"},"Status":false,"ActionCode":0}""",
            HubJson.Serialize(envelope));
        // A Google registration carries its ID token and nonce after the listed fields.
        Assert.EndsWith("""
            "RegisterType":"GOOGLE","IdToken":"t.o.k","Nonce":"n1"}
            """, HubJson.Serialize(new RegisterReqModel { LoginId = "1", IdToken = "t.o.k", Nonce = "n1" }));
    }

    [Fact]
    public void Balance_answers_read_their_nested_account_and_approval_states()
    {
        // The two status fields arrive in different forms, one as the name "PENDING" and one as
        // the number 3, which reads as APPROVED. The reader has to accept both.
        var answer = HubJson.Deserialize<BaseDataModel>(
            """{"Type":"RPC","Method":"getusercoinbalanceguid","Status":true,"Data":{"Coins":250.75,"WithdrawChargeUpi":2.5,"UpiAddStatus":"PENDING","BankAccAddStatus":3,"AccountDetail":{"Upi":"a@b"}}}""")!;
        Assert.True(answer.TryGetData<UserCoinBalanceResModel>(out var balance));
        Assert.Equal((250.75, 2.5f, AccountApprovalStatus.PENDING, AccountApprovalStatus.APPROVED, "a@b"),
            (balance.Coins, balance.WithdrawChargeUpi, balance.UpiAddStatus, balance.BankAccAddStatus, balance.AccountDetail!.Upi));
    }

    [Fact]
    public void List_answers_and_http_bodies_read_their_data()
    {
        var bets = HubJson.Deserialize<BaseDataModel>(
            """{"Type":"RPC","Method":"getonlinegamebetlist","Status":true,"Data":[{"BetId":"b1","WinAmt":18,"BetAmt":10,"OnlinePlayer":"12"}]}""")!;
        // Data may be an array as well as an object; the caller picks the list type to match the
        // method it called.
        Assert.True(bets.TryGetData<List<OnlineGameBetResModel>>(out var list));
        Assert.Equal(("b1", 18.0, 10.0), (list[0].BetId, list[0].WinAmt, list[0].BetAmt));

        // The HTTP body has no Type or room ids, so it has its own record, but its Data is read
        // through TryGetData in the same way.
        var body = HubJson.Deserialize<RpcResponseModel>(
            """{"Method":"authorize","Status":true,"ActionCode":0,"Message":"ok","Data":{"MaintenanceModel":{"IsForefull":true,"StartDate":"2026-12-22T10:00:00Z"},"ActiveAppVersion":{"IsFun":true},"ScaleRatio":0.5}}""")!;
        Assert.True(body.TryGetData<MaintenanceUpdateModel>(out var maintenance));
        Assert.Equal((true, 0.5f, true), (maintenance.MaintenanceModel!.IsForefull, maintenance.ScaleRatio, maintenance.ActiveAppVersion!.IsFun));
        // The Z marks UTC. Equality compares ticks, so a shift to local time would fail wherever
        // the offset is not zero.
        Assert.Equal(new DateTime(2026, 12, 22, 10, 0, 0, DateTimeKind.Utc), maintenance.MaintenanceModel.StartDate);

        var noData = HubJson.Deserialize<RpcResponseModel>("""{"Status":true}""")!;
        // A true Status does not promise data: with no Data field TryGetData answers false, so
        // callers must test its result.
        Assert.False(noData.TryGetData<MaintenanceUpdateModel>(out _));
    }

    [Fact]
    public void Profile_copy_without_secrets_blanks_only_the_pin_and_sign_in_id()
    {
        var profile = new UserProfileModel { Pin = "1234", Guid = "g", UserId = "u1", Coins = 3, IsKYC = true };
        var copy = profile.CopyWithoutSecrets();
        // The copy holds null for both secrets, while the profile read back from room data has
        // empty strings, so code testing for absence should allow for both.
        Assert.Equal((null, null), (copy.Pin, copy.Guid));
        Assert.Equal(("u1", 3.0, true), (copy.UserId, copy.Coins, copy.IsKYC));
        Assert.Equal(("1234", "g"), (profile.Pin, profile.Guid));
    }

    /// <summary>
    /// Join neither adds nor removes a slash. A base ending in one plus a path starting with one
    /// keeps both, as in the second row, and a null base gives the path alone.
    /// </summary>
    [Theory]
    [InlineData("http://h/", HttpEndpoints.UpdateLocation, "http://h/api/updateloc")]
    [InlineData("http://h/", HttpEndpoints.UploadProfilePic, "http://h//api/UploadProfilePic")]
    [InlineData("http://h", HttpEndpoints.Authorize, "http://h/api/authorize")]
    [InlineData(null, HttpEndpoints.GetKycData, "api/getkycdata")]
    public void Http_addresses_are_the_base_followed_by_the_path_unchanged(string? baseAddress, string path, string expected)
    {
        Assert.Equal(expected, HttpEndpoints.Join(baseAddress, path));
    }

    [Fact]
    public void Http_forms_list_their_fields_in_posting_order()
    {
        // The keys are compared with their case and order, and the forms differ: "userId" here,
        // but "UserId" in the PAN form below.
        Assert.Equal(["userId", "guid", "name", "vpa"], HttpEndpoints.UpiForm(new UpiRequest()).Select(f => f.Key));
        Assert.Equal(["userId", "guid", "name", "phone", "accountNo", "ifscCode"],
            HttpEndpoints.BankForm(new BvRequest { phone = "9" }).Select(f => f.Key));
        // Form values are texts, so the integer sizes 720 and 1280 are converted before posting.
        Assert.Equal([new("Width", "720"), new("Height", "1280"), new("AppVer", "1.0"), new KeyValuePair<string, string?>("AppPackage", "p")],
            HttpEndpoints.AuthorizeForm(720, 1280, "1.0", "p"));
        Assert.Equal(("UserId", "Guid", "PanName", "PanNo"), ToTuple(HttpEndpoints.PanForm(new KycModel())));

        static (string, string, string, string) ToTuple(KeyValuePair<string, string?>[] f) => (f[0].Key, f[1].Key, f[2].Key, f[3].Key);
    }

    /// <summary>
    /// Key spelling differs between calls and must be kept: cancelling a withdrawal sends "Id", a
    /// gift withdrawal sends "ID". The number 42 is sent as the text "42", and a missing Guid stays
    /// in the map as null.
    /// </summary>
    public static TheoryData<OrderedDictionary<string, string?>, string> RequestMaps => new()
    {
        { RpcMaps.UserAndGuid("u1", null), """{"UserId":"u1","Guid":null}""" },
        { RpcMaps.MobileVerification("u1", "g", REQUEST_TYPE.VERIFY_MOBILE, "9000000001", "1234"),
            """{"UserId":"u1","Guid":"g","VerificationReqType":"VERIFY_MOBILE","MobileNo":"9000000001","Otp":"1234"}""" },
        { RpcMaps.WithdrawCancel("u1", 42), """{"UserId":"u1","Id":"42"}""" },
        { RpcMaps.WithdrawGift("u1", "7"), """{"UserId":"u1","ID":"7"}""" },
        { RpcMaps.GameWinDetails("u1", GameWinType.FOUR_PLAYER), """{"UserId":"u1","WinType":"FOUR_PLAYER"}""" },
        { RpcMaps.Headlines("u1", H_TYPE.WITHDRAW), """{"UserId":"u1","HType":"WITHDRAW"}""" },
        { RpcMaps.ContactUsData("1.0.3", "Android"), """{"AppVer":"1.0.3","Platform":"Android"}""" },
        { RpcMaps.Empty(), "{}" },
    };

    [Theory]
    [MemberData(nameof(RequestMaps))]
    public void Request_maps_are_ordered_texts_with_enumerations_by_name(OrderedDictionary<string, string?> map, string expected)
    {
        Assert.Equal(expected, HubJson.Serialize(map));
    }
}
