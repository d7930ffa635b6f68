using Ludo.Client.Game;
using Ludo.Client.Shell;
using Ludo.Engine.Core;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Platform;
using Ludo.Engine.Testing;

namespace Ludo.Client.Tests.Shell;

/// <summary>
/// The whole client, headless, on the virtual clock: the real LudoApp with the engine's fakes at the platform
/// edge. Taps go through the input system at the control's centre and must land on that control.
/// </summary>
internal sealed class TestApp : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ludo-app-").FullName;
    private Component? _lastClicked;

    public PlatformServices Platform { get; } = new();
    public LudoApp App { get; }
    public int QuitCount { get; private set; }

    public TestApp(ulong seed = 7, bool startInLobby = true, Action<PlatformServices, string>? configure = null)
    {
        configure?.Invoke(Platform, _data);
        App = new LudoApp(Platform, _data, quit: () => QuitCount++, gameOptions: new GameSceneOptions { Seed = seed });
        Loop.Input.Clicking += c => _lastClicked = c;
        App.Start();
        if (startInLobby)
            Assert.True(Loop.RunUntil(() => Scene == Constant.SCENE_LOBBY, 5), "the lobby did not open");
    }

    public MainLoop Loop => App.Loop;
    public PreferenceManager Prefs => App.Preferences;
    public Ludo.Client.Lobby.LobbyController? Lobby => Loop.Services.Get<Ludo.Client.Lobby.LobbyController>();
    public LGameController? Table => Loop.Services.Get<LGameController>();
    public FakeAudioOutput Audio => (FakeAudioOutput)Platform.Audio;
    public FakeReachability Reachability => (FakeReachability)Platform.Reachability;
    public string DataFolder => _data;
    public InMemorySettingsStore Settings => (InMemorySettingsStore)Platform.Settings;
    public InMemoryProtectedStore Secrets => (InMemoryProtectedStore)Platform.ProtectedStore;
    public string? Scene => Loop.Scenes.ActiveSceneName;

    public bool IsShown(string name) => Loop.Shown(name) is not null;

    /// <summary>
    /// Taps the top-most shown control of that name (as the window's <c>click</c> does: a dialog's button over
    /// the screen's button of the same name) and checks the tap reached it (not something drawn over it).
    /// </summary>
    public void Tap(string name)
    {
        var node = TopShown(name);
        Assert.True(node is not null, $"{name} is not shown");
        _lastClicked = null;
        Loop.Input.Tap(node!);
        Assert.True(_lastClicked is not null && IsUnder(_lastClicked.Node, node!), $"the tap on {name} did not reach it");
        Loop.Frames(1);
    }

    /// <summary>Taps a text field (it must take the focus) and types into it.</summary>
    public void Type(string fieldName, string text)
    {
        var node = Loop.Shown(fieldName);
        Assert.True(node is not null, $"{fieldName} is not shown");
        Loop.Input.Tap(node!);
        Assert.True(Loop.Input.Focused is Component c && ReferenceEquals(c.Node, node), $"{fieldName} did not take the focus");
        Loop.Input.TextInput(text);
        Loop.Frames(1);
    }

    public void Back()
    {
        Loop.Input.KeyDown(Key.Escape);
        Loop.Frames(1);
    }

    /// <summary>Runs the loop for that much virtual time (60 frames a second).</summary>
    public void Advance(double seconds) => Loop.Frames((int)Math.Round(seconds * 60));

    public void Settle() => Advance(0.5);

    /// <summary>The shown control of that name a pointer at its centre reaches; else the first shown one.</summary>
    public Node? TopShown(string name)
    {
        var all = new List<Node>();
        Loop.Canvas.FindAllShown(name, all);
        for (var i = all.Count - 1; i >= 0; i--)
            if (Loop.Canvas.HitTest(all[i].WorldCenter) is { } hit && IsUnder(hit, all[i])) return all[i];
        return all.Count > 0 ? all[0] : null;
    }

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var p = n; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
