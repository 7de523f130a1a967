using System.Runtime.InteropServices;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// The pointer position relative to the window, read from SDL's event-driven mouse state.
/// MonoGame's <c>Mouse.GetState</c> reads SDL's global state, which on X11 is a cache refreshed by raw
/// motion events; where those do not arrive during a button grab (synthetic input, some remote
/// desktops) the position freezes while a card is dragged. The window-relative state follows every
/// motion event the window receives.
/// </summary>
internal static class SdlPointer
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetMouseState(out int x, out int y);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetWindowSize(IntPtr window, out int width, out int height);

    private static readonly (GetMouseState? mouse, GetWindowSize? size) _sdl = load();

    private static (GetMouseState?, GetWindowSize?) load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlPointer).Assembly, null, out var lib))
                continue;
            if (!NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var mouse))
                continue;
            var size = NativeLibrary.TryGetExport(lib, "SDL_GetWindowSize", out var fn)
                ? Marshal.GetDelegateForFunctionPointer<GetWindowSize>(fn)
                : null;
            return (Marshal.GetDelegateForFunctionPointer<GetMouseState>(mouse), size);
        }
        return (null, null);
    }

    /// <summary>The window-relative position, or false when SDL's state cannot be read.</summary>
    public static bool tryGetPosition(out int x, out int y)
    {
        if (_sdl.mouse is null)
        {
            x = y = 0;
            return false;
        }
        _sdl.mouse(out x, out y);
        return true;
    }

    /// <summary>
    /// The window's size in the units of <see cref="tryGetPosition"/> (window points, which differ from
    /// back-buffer pixels on high-density displays), or false when SDL cannot tell.
    /// </summary>
    public static bool tryGetWindowSize(IntPtr window, out int width, out int height)
    {
        width = height = 0;
        if (_sdl.size is null || window == IntPtr.Zero)
            return false;
        _sdl.size(window, out width, out height);
        return width > 0 && height > 0;
    }
}
