using System.Runtime.InteropServices;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// Counts presses of the left mouse button as SDL queues them. The host polls the button's state once
/// per frame, so a click whose press and release fall between two polls would be lost; the count tells
/// the host that one happened.
/// </summary>
internal static class SdlMouseButtons
{
    private const uint kMouseButtonDown = 0x401;
    private const byte kLeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userData);

    // Kept alive for as long as SDL may call it.
    private static readonly EventFilter _filter = onEvent;
    private static int _presses;
    private static bool _installed;

    /// <summary>Installs the watch once; false when SDL's function cannot be found.</summary>
    public static bool install()
    {
        if (_installed)
            return true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlMouseButtons).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var fn))
                continue;
            Marshal.GetDelegateForFunctionPointer<AddEventWatch>(fn)(_filter, IntPtr.Zero);
            _installed = true;
            return true;
        }
        return false;
    }

    /// <summary>Left-button presses since the last call.</summary>
    public static int takePresses() => Interlocked.Exchange(ref _presses, 0);

    private static int onEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then the button.
        if ((uint)Marshal.ReadInt32(sdlEvent) == kMouseButtonDown && Marshal.ReadByte(sdlEvent, 16) == kLeftButton)
            Interlocked.Increment(ref _presses);
        return 1;
    }
}
