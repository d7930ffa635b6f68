using Ludo.Engine.Core;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Scenes;

/// <summary>
/// Scenes by name. <see cref="Load"/> takes effect at the start of the next frame, in this order: the old scene
/// closes (its components get OnDisable, then OnDestroy, and its node tree goes), the new scene's root is built
/// inactive by its factory, then activated (OnEnable in tree order), then started (Start), then
/// <see cref="SceneOpened"/> fires. Nodes passed to <see cref="DontDestroyOnLoad"/> live directly under the
/// canvas, are drawn above the scene and survive every change.
/// </summary>
public sealed class SceneManager
{
    private readonly MainLoop _loop;
    private readonly Dictionary<string, Action<Node>> _factories = new(StringComparer.Ordinal);
    private readonly List<Node> _persistent = new();

    internal SceneManager(MainLoop loop) => _loop = loop;

    public string? ActiveSceneName { get; private set; }

    /// <summary>Scene requested and not yet applied.</summary>
    public string? PendingSceneName { get; private set; }

    /// <summary>Root node of the active scene (stretched over the canvas).</summary>
    public Node? ActiveRoot { get; private set; }

    public IReadOnlyList<Node> PersistentNodes => _persistent;

    /// <summary>The old scene is about to close (its name).</summary>
    public event Action<string>? SceneClosing;

    /// <summary>The old scene has closed (its name).</summary>
    public event Action<string>? SceneClosed;

    /// <summary>The new scene is built, enabled and started (its name).</summary>
    public event Action<string>? SceneOpened;

    /// <summary>
    /// Registers the builder of a scene. The builder receives the scene's root node, attached to the canvas but
    /// inactive, and adds children and components to it.
    /// </summary>
    public void Register(string name, Action<Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _factories[name] = build;
    }

    public bool IsRegistered(string name) => _factories.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _factories.Keys;

    /// <summary>Asks for the scene at the start of the next frame; the last request of a frame wins.</summary>
    public void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_factories.ContainsKey(name))
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        PendingSceneName = name;
    }

    /// <summary>Keeps the node (moved to the top level of the canvas) across scene changes.</summary>
    public void DontDestroyOnLoad(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed)
            throw new InvalidOperationException("A destroyed node cannot be kept.");
        if (!ReferenceEquals(node.Parent, _loop.Canvas))
            _loop.Canvas.AddChild(node);
        if (!_persistent.Contains(node))
            _persistent.Add(node);
    }

    public bool IsPersistent(Node node) => _persistent.Contains(node);

    internal void ApplyPending()
    {
        _persistent.RemoveAll(static n => n.IsDestroyed);
        var name = PendingSceneName;
        if (name is null)
            return;
        PendingSceneName = null;
        var old = ActiveSceneName;
        if (old is not null)
        {
            Raise(SceneClosing, old);
            // A scene root marked persistent stays, like any other kept node.
            if (ActiveRoot is not null && !_persistent.Contains(ActiveRoot))
                ActiveRoot.Destroy();
            ActiveRoot = null;
            ActiveSceneName = null;
            Raise(SceneClosed, old);
        }
        var root = new Node(name);
        root.Stretch();
        root.SetActive(false);
        _loop.Canvas.AddChild(root, 0);
        ActiveRoot = root;
        ActiveSceneName = name;
        try
        {
            _factories[name](root);
        }
        catch (Exception ex)
        {
            _loop.ReportError($"Building scene {name}", ex);
        }
        if (!root.IsDestroyed)
            root.SetActive(true);
        _loop.RunPendingStarts();
        Raise(SceneOpened, name);
    }

    private void Raise(Action<string>? h, string name)
    {
        if (h is null)
            return;
        try
        {
            h(name);
        }
        catch (Exception ex)
        {
            _loop.ReportError("Scene event", ex);
        }
    }
}
