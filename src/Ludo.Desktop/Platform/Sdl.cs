using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>The SDL2 clipboard calls and a mouse-button event watch, from the SDL2 library that MonoGame DesktopGL ships.</summary>
static partial class Sdl
{
    const string Lib = "SDL2";

    static Sdl()
    {
        // MonoGame ships SDL2 under runtimes/<rid>/native with a versioned file name; load that same copy
        NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, (name, asm, path) =>
        {
            if (name != Lib) return IntPtr.Zero;
            var file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
            var rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
            var local = Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file);
            if (File.Exists(local) && NativeLibrary.TryLoad(local, out var h)) return h;
            return NativeLibrary.TryLoad(file, out h) ? h : IntPtr.Zero;
        });
    }

    [LibraryImport(Lib, EntryPoint = "SDL_HasClipboardText")]
    private static partial int SDL_HasClipboardText();

    [LibraryImport(Lib, EntryPoint = "SDL_GetClipboardText")]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Lib, EntryPoint = "SDL_SetClipboardText", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    [LibraryImport(Lib, EntryPoint = "SDL_free")]
    private static partial void SDL_free(IntPtr p);

    public static bool HasClipboardText() => SDL_HasClipboardText() != 0;

    public static string? GetClipboardText()
    {
        var p = SDL_GetClipboardText();
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            SDL_free(p);
        }
    }

    public static void SetClipboardText(string text) => SDL_SetClipboardText(text);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [LibraryImport(Lib, EntryPoint = "SDL_AddEventWatch")]
    private static partial void SDL_AddEventWatch(IntPtr filter, IntPtr userdata);

    [LibraryImport(Lib, EntryPoint = "SDL_DelEventWatch")]
    private static partial void SDL_DelEventWatch(IntPtr filter, IntPtr userdata);

    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    const byte LeftButton = 1;
    static EventFilter? _filter; // kept alive while SDL holds its pointer
    static IntPtr _filterPtr;
    static Action<bool, int, int>? _onLeftButton;

    /// <summary>
    /// Reports every left-button press and release with its window point as SDL queues it, on the thread that
    /// pumps the window's events (MonoGame's game thread). MonoGame itself only offers the button state once a
    /// frame, which loses a tap shorter than a frame. False when SDL cannot be reached.
    /// </summary>
    public static bool WatchLeftButton(Action<bool, int, int> onEdge)
    {
        _onLeftButton = onEdge;
        if (_filter != null) return true;
        try
        {
            _filter = OnEvent;
            _filterPtr = Marshal.GetFunctionPointerForDelegate(_filter);
            SDL_AddEventWatch(_filterPtr, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _filter = null;
            return false;
        }
    }

    public static void StopWatching()
    {
        _onLeftButton = null;
        if (_filter == null) return;
        SDL_DelEventWatch(_filterPtr, IntPtr.Zero);
        _filter = null;
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, pad, x, y
    static int OnEvent(IntPtr userdata, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e);
        if (type is MouseButtonDown or MouseButtonUp && Marshal.ReadByte(e, 16) == LeftButton)
        {
            try
            {
                _onLeftButton?.Invoke(type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24));
            }
            catch (Exception ex)
            {
                Ludo.Engine.Logging.Log.Error("Sdl::mouse " + ex.Message);
            }
        }
        return 1;
    }
}
