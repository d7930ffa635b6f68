using Ludo.Client.Lobby;
using Ludo.Client.Net;
using Ludo.Client.Shell;
using Ludo.Client.Tests.Net;
using Ludo.Engine.Testing;
using Ludo.Protocol;

namespace Ludo.Client.Tests.Lobby;

/// <summary>The shown lobby asks for the notice again each minute: a changed notice lights the bell, the same one does not.</summary>
public sealed class NoticeBadgeTests : IDisposable
{
    private readonly FakeHubTransport _hub = new();
    private readonly NetClient _client;

    public NoticeBadgeTests()
    {
        _client = new NetClient("127.0.0.1:1", _hub);
        _client.Prefs.SetUserProfile(new UserProfileModel { UserId = "u1", Guid = "g1", UName = "Asha", MobNo = "9845000001", StateId = "5", userType = UserType.Registered });
        _client.Server.Connect(null, null);
        _client.Loop.Update(0);
    }

    public void Dispose() => _client.Dispose();

    private int Asked() => _hub.Invoked.Where(i => i.Method == NetworkConstent.OnRequestEvent)
        .Count(i => _client.Payload.Open<BaseDataModel>(i.Argument).Method == RPC.GET_NOTICE);

    private void Notice(string text)
    {
        _hub.Receive(NetworkConstent.Client.EventResponse,
            _client.Payload.Seal(EnvelopeExtensions.CreateResponse(RequestType.RPC, null, RPC.GET_NOTICE, true, "", new NoticeModel { Msg = text })));
        _client.Loop.Frames(1);
    }

    [Fact]
    public void A_notice_the_operator_changes_lights_the_bell_and_the_bell_opens_the_new_one()
    {
        _client.Loop.Scenes.Load(Constant.SCENE_LOBBY);
        _client.Loop.Frames(2);
        var lobby = _client.Loop.Services.Get<LobbyController>()!;
        var notice = _client.Shell.Content.Notice;
        Assert.Equal(1, Asked());
        Notice("Weekend tournament");
        Assert.True(notice.IsShown);
        // the first entry of the day: the bell is lit until it is pressed
        Assert.True(lobby.NoticeNotificationCounter.Active);
        notice.HideDialog();
        _client.Loop.Frames(30);
        _client.Loop.Input.Tap(_client.Loop.Shown("BtnNotice")!);
        _client.Loop.Frames(1);
        Notice("Weekend tournament");
        Assert.True(notice.IsShown);
        notice.HideDialog();
        _client.Loop.Frames(30);
        Assert.False(lobby.NoticeNotificationCounter.Active);

        // a minute later the lobby asks again: the same notice changes nothing
        _client.Loop.Frames((int)(60 * LobbyController.NoticePollInterval) + 1);
        Assert.Equal(3, Asked());
        Notice("Weekend tournament");
        Assert.False(lobby.NoticeNotificationCounter.Active);
        Assert.False(notice.IsShown);

        // the operator changed it: the bell lights, nothing pops up, and the bell opens the new text
        _client.Loop.Frames((int)(60 * LobbyController.NoticePollInterval) + 1);
        Notice("Maintenance at midnight");
        Assert.True(lobby.NoticeNotificationCounter.Active);
        Assert.False(notice.IsShown);
        _client.Loop.Input.Tap(_client.Loop.Shown("BtnNotice")!);
        _client.Loop.Frames(1);
        Notice("Maintenance at midnight");
        Assert.True(notice.IsShown);
        Assert.Equal("Maintenance at midnight", notice.TxtNotice.Text);
        notice.HideDialog();
        _client.Loop.Frames(30);
        Assert.False(lobby.NoticeNotificationCounter.Active);
    }
}
