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

    private static readonly GetMouseState? _getMouseState = load();

    private static GetMouseState? load()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlPointer).Assembly, null, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "SDL_GetMouseState", out var fn))
                return Marshal.GetDelegateForFunctionPointer<GetMouseState>(fn);
        }
        return null;
    }

    /// <summary>The window-relative position, or false when SDL's state cannot be read.</summary>
    public static bool tryGetPosition(out int x, out int y)
    {
        if (_getMouseState is null)
        {
            x = y = 0;
            return false;
        }
        _getMouseState(out x, out y);
        return true;
    }
}
