/*
 * Checks how the scene manager switches scenes: Load records a request, and the next loop step
 * closes the old scene and builds the new one. Register supplies a builder that writes to the same
 * log as the LifeProbe it attaches, so one list shows the order of building, lifecycle calls and
 * scene events. Tests therefore call Load, then Step, and clear the log when earlier entries would
 * blur the result.
 */
namespace Ludo.Engine.Tests;

public class SceneTests
{
    private readonly TestLoop _t = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// The builder runs when the scene opens, not when it is registered, so "build" entries reveal
    /// whether and when a scene was really built.
    /// </summary>
    private void Register(string name) =>
        _t.Loop.Scenes.Register(name, root =>
        {
            _log.Add("build " + name);
            root.CreateChild("View").AddComponent(new NodeTests.LifeProbe(name, _log));
        });

    [Fact]
    public void Load_applies_at_the_next_frame_closing_the_old_scene_before_building_the_new()
    {
        Register("_Splash");
        Register("_Login");
        var scenes = _t.Loop.Scenes;
        scenes.SceneClosed += n => _log.Add("closed " + n);
        scenes.SceneOpened += n => _log.Add("opened " + n);
        scenes.Load("_Splash");
        // The request is still pending here; the name changes in the step that follows.
        Assert.Null(scenes.ActiveSceneName);
        _t.Step(0.01);
        Assert.Equal("_Splash", scenes.ActiveSceneName);
        _log.Clear();
        scenes.Load("_Login");
        Assert.Equal("_Splash", scenes.ActiveSceneName);
        _t.Step(0.01);
        // The full sequence is compared, so teardown must finish before the build starts, and the
        // new scene gets its first Update in the same frame.
        Assert.Equal(new[]
        {
            "_Splash.OnDisable", "_Splash.OnDestroy", "closed _Splash",
            "build _Login", "_Login.Awake", "_Login.OnEnable", "_Login.Start", "opened _Login",
            "_Login.Update",
        }, _log);
        Assert.Equal("_Login", scenes.ActiveSceneName);
        Assert.Null(_t.Loop.Canvas.FindShown("_Splash"));
    }

    [Fact]
    public void Persistent_nodes_survive_scene_changes_and_stay_above_the_scene()
    {
        Register("_Lobby");
        Register("_Game");
        var scenes = _t.Loop.Scenes;
        scenes.Load("_Lobby");
        _t.Step(0.01);
        var manager = scenes.ActiveRoot!.CreateChild("ServerManager");
        manager.AddComponent(new NodeTests.LifeProbe("manager", _log));
        // This moves the node out of the scene root to the canvas, which is why closing the lobby
        // leaves it alone.
        scenes.DontDestroyOnLoad(manager);
        _log.Clear();
        scenes.Load("_Game");
        _t.Step(0.01);
        Assert.DoesNotContain("manager.OnDisable", _log);
        Assert.DoesNotContain("manager.OnDestroy", _log);
        Assert.Contains("manager.Update", _log);
        Assert.False(manager.IsDestroyed);
        Assert.Same(_t.Loop.Canvas, manager.Parent);
        // A higher sibling index means drawn later, so the manager stays above the new scene's
        // root.
        Assert.True(scenes.ActiveRoot!.GetSiblingIndex() < manager.GetSiblingIndex());
    }

    [Fact]
    public void A_scene_root_marked_persistent_is_kept_when_the_next_scene_opens()
    {
        Register("_Splash");
        Register("_Lobby");
        var scenes = _t.Loop.Scenes;
        scenes.Load("_Splash");
        _t.Step(0.01);
        var splashRoot = scenes.ActiveRoot!;
        // Here the root itself is kept, so the manager must open the next scene under a different
        // root.
        scenes.DontDestroyOnLoad(splashRoot);
        scenes.Load("_Lobby");
        _t.Step(0.01);
        Assert.False(splashRoot.IsDestroyed);
        Assert.Equal("_Lobby", scenes.ActiveRoot!.Name);
        Assert.DoesNotContain("_Splash.OnDestroy", _log);
    }

    [Fact]
    public void Last_request_in_a_frame_wins_and_unknown_names_are_refused()
    {
        Register("_Lobby");
        Register("_Game");
        var scenes = _t.Loop.Scenes;
        scenes.Load("_Lobby");
        scenes.Load("_Game");
        _t.Step(0.01);
        Assert.Equal("_Game", scenes.ActiveSceneName);
        Assert.DoesNotContain("build _Lobby", _log);
        // An unknown name throws from Load itself, without waiting for a step, and leaves the
        // active scene as it was.
        var ex = Assert.Throws<ArgumentException>(() => scenes.Load("_Shop"));
        Assert.Contains("_Shop", ex.Message);
        Assert.Equal("_Game", scenes.ActiveSceneName);
    }

    [Fact]
    public void A_scene_whose_builder_throws_still_opens_with_what_was_built()
    {
        _t.Loop.Scenes.Register("_Broken", root =>
        {
            root.CreateChild("Half");
            throw new InvalidOperationException("builder failed");
        });
        _t.Loop.Scenes.Load("_Broken");
        _t.Step(0.01);
        Assert.Equal("_Broken", _t.Loop.Scenes.ActiveSceneName);
        Assert.NotNull(_t.Loop.Canvas.FindShown("Half"));
        // The builder's exception does not escape Step; it arrives once through the loop's error
        // event.
        Assert.Single(_t.Errors);
    }
}
