/*
 * Asks for the gift list once over a signed-in connection and once over a bare one, using a
 * harness that lives only for this test.
 */
using Ludo.Protocol;
using Ludo.Server.Requests;

namespace Ludo.Server.Tests.Accounts;

/// <summary>The lobby's gift list.</summary>
public sealed class LobbyInfoTests
{
    [Fact]
    public async Task The_gift_list_is_empty_for_a_signed_in_player_and_refused_before_sign_in()
    {
        using var accounts = new AccountHarness();
        var (who, _, _) = await accounts.SignInByCodeAsync("9811100011");
        var answer = await accounts.RpcAsync(who, RPC.GIFT_LIST, RpcMaps.Empty());
        Assert.True(answer.Status, answer.Message);
        Assert.Empty(answer.GetData<List<GiftModel>>()!);

        // This connection is new and bound to no user; the sign-in made above belongs to the other
        // one.
        var unbound = await accounts.RpcAsync(accounts.Connect(), RPC.GIFT_LIST, RpcMaps.Empty());
        Assert.Equal((false, RequestRouter.SignInFirst), (unbound.Status, unbound.Message));
    }
}
