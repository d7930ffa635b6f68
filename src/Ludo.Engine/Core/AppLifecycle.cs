using Ludo.Engine.Nodes;

namespace Ludo.Engine.Core;

/// <summary>
/// Focus, pause and quit of the application, reported by the host. Live components hear about them through
/// <see cref="Component"/>'s OnApplicationFocus / OnApplicationPause / OnApplicationQuit, in update order.
/// </summary>
public sealed class AppLifecycle
{
    private readonly MainLoop _loop;

    internal AppLifecycle(MainLoop loop) => _loop = loop;

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Keep running frames while the window is in the background.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>Set once <see cref="Quit"/> was called; the host closes the window when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    /// <summary>Host: the window gained or lost focus.</summary>
    public void SetFocus(bool focus)
    {
        if (HasFocus == focus)
            return;
        HasFocus = focus;
        _loop.Broadcast(static (c, v) => c.OnApplicationFocus(v), focus, "OnApplicationFocus");
        Raise(FocusChanged, focus);
    }

    /// <summary>Host: the application was sent to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        _loop.Broadcast(static (c, v) => c.OnApplicationPause(v), paused, "OnApplicationPause");
        Raise(PauseChanged, paused);
    }

    /// <summary>Asks the application to end; components hear OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        _loop.Broadcast(static (c, _) => c.OnApplicationQuit(), true, "OnApplicationQuit");
        var h = Quitting;
        if (h is null)
            return;
        try
        {
            h();
        }
        catch (Exception ex)
        {
            _loop.ReportError("Quitting", ex);
        }
    }

    private void Raise(Action<bool>? h, bool v)
    {
        if (h is null)
            return;
        try
        {
            h(v);
        }
        catch (Exception ex)
        {
            _loop.ReportError("Application event", ex);
        }
    }
}
