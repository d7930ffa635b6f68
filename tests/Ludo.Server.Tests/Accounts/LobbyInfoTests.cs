using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The lobby's notice and gift list.</summary>
public sealed class LobbyInfoTests
{
    [Theory]
    [InlineData("Tables close at midnight.", true)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public async Task The_notice_is_the_operators_text_and_without_one_fails_with_no_message(string? notice, bool status)
    {
        using var accounts = new AccountHarness(server: o => o.Notice = notice);
        var answer = await accounts.RpcAsync(accounts.Connect(), RPC.GET_NOTICE, RpcMaps.Empty());
        Assert.Equal(status, answer.Status);
        Assert.Null(answer.Message);
        Assert.Equal(status ? notice : null, answer.GetData<NoticeModel>()?.Msg);
    }

    [Fact]
    public async Task The_gift_list_is_empty_for_a_signed_in_player_and_refused_before_sign_in()
    {
        using var accounts = new AccountHarness();
        var (who, _, _) = await accounts.SignInByCodeAsync("9811100011");
        var answer = await accounts.RpcAsync(who, RPC.GIFT_LIST, RpcMaps.Empty());
        Assert.True(answer.Status, answer.Message);
        Assert.Empty(answer.GetData<List<GiftModel>>()!);

        var unbound = await accounts.RpcAsync(accounts.Connect(), RPC.GIFT_LIST, RpcMaps.Empty());
        Assert.Equal((false, RequestRouter.SignInFirst), (unbound.Status, unbound.Message));
    }
}
