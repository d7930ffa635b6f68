using System.Collections;
using Ludo.Engine.Core;

namespace Ludo.Engine.Nodes;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. A component is live (enabled) while it is <see cref="Enabled"/>, its
/// node is active in the hierarchy and the node sits under a canvas that belongs to a <see cref="MainLoop"/>.
/// Life cycle: Awake (when added), OnEnable, Start (once, before its first Update), Update / FixedUpdate /
/// LateUpdate while live, OnDisable, OnDestroy. Deactivating the node (or an ancestor) stops the component's
/// coroutines; setting <see cref="Enabled"/> false does not. Destroying stops its coroutines, delayed calls and
/// the tweens that target it.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    internal bool Live;
    internal bool StartCalled;
    internal int RegistryIndex = -1;
    internal MainLoop? LiveLoop;

    public Node Node { get; internal set; } = null!;

    /// <summary>The node's name; controls are found by it.</summary>
    public string Name => Node?.Name ?? "";

    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Node?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>The loop of the node's canvas. Throws when the node is not under a running canvas.</summary>
    public MainLoop Loop => LiveLoop ?? Node?.Loop ?? throw new InvalidOperationException(
        $"Component on '{Name}' is not under a canvas of a main loop.");

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The application window gained (true) or lost focus.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    /// <summary>The application went to the background (true) or came back.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>True if this component draws or takes pointer hits on its node.</summary>
    protected internal virtual bool IsPointerTarget => false;

    /// <summary>Removes the component from its node, with OnDisable and OnDestroy.</summary>
    public void Destroy() => Node?.RemoveComponent(this);

    // Convenience forwarding to the loop, with this component as owner.

    public void Invoke(string name, float delay, Action action) => Loop.Scheduler.Invoke(this, name, delay, action);

    public void InvokeRepeating(string name, float firstDelay, float interval, Action action) =>
        Loop.Scheduler.InvokeRepeating(this, name, firstDelay, interval, action);

    public void CancelInvoke(string name) => LiveOrNodeLoop()?.Scheduler.CancelInvoke(this, name);

    public void CancelInvoke() => LiveOrNodeLoop()?.Scheduler.CancelInvoke(this);

    public bool IsInvoking(string name) => LiveOrNodeLoop()?.Scheduler.IsInvoking(this, name) ?? false;

    public Coroutine StartCoroutine(IEnumerator routine) => Loop.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? co) => LiveOrNodeLoop()?.Coroutines.Stop(co);

    public void StopAllCoroutines() => LiveOrNodeLoop()?.Coroutines.StopAllOf(this);

    public T? GetComponent<T>() where T : class => Node?.GetComponent<T>();

    /// <summary>Draws this component of its node; called in draw order while the component is live.</summary>
    protected internal virtual void Draw(Rendering.IRenderer renderer, in Rendering.DrawState state)
    {
    }

    /// <summary>The loop this component runs on, or null once it left every loop.</summary>
    protected MainLoop? LiveOrNodeLoop() => LiveLoop ?? Node?.Loop;
}
