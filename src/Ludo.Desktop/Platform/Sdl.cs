using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>The three SDL2 clipboard calls, from the SDL2 library that MonoGame DesktopGL ships.</summary>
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
}
