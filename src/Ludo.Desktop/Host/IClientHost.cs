using Ludo.Engine.Core;

namespace Ludo.Desktop.Host;

/// <summary>What runs inside the window: the real client, or a small scene of the host's own.</summary>
public interface IClientHost
{
    /// <summary>Builds the client on the loop; <paramref name="quit"/> closes the window.</summary>
    void Start(MainLoop loop, DesktopOptions options, Action quit);

    /// <summary>Called when the window closes: flush what must be kept.</summary>
    void Stop();

    /// <summary>The window came back to the front: focus regained, or restored from minimised.</summary>
    void Foreground()
    {
    }

    /// <summary>Files were dropped onto the window (called on the window's thread).</summary>
    void FilesDropped(string[] paths)
    {
    }
}
