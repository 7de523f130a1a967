using System.Runtime.InteropServices;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// Shows a rectangle of the window's back buffer without a swap (GLX_MESA_copy_sub_buffer, X11 with
/// Mesa). The back buffer keeps its pixels, so the next frame need only draw what changed over them.
/// Used with a software rasteriser only; elsewhere (graphics cards, Wayland, other systems) it is not
/// <see cref="available"/> and frames are swapped.
/// </summary>
internal static class GlxPresent
{
    private const string kExtension = "GLX_MESA_copy_sub_buffer";

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetCurrent();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr QueryExtensionsString(IntPtr display, int screen);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate IntPtr GetString(int name);

    private const int kRenderer = 0x1F01;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    private static CopySubBuffer? _copy;
    private static GetCurrent? _display;
    private static GetCurrent? _drawable;
    private static bool _loaded;

    /// <summary>Whether the current context can show a part of its back buffer (call with the window's context current).</summary>
    public static bool available
    {
        get
        {
            if (!_loaded)
            {
                _loaded = true;
                load();
            }
            return _copy is not null;
        }
    }

    private static void load()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("TREVANTO_FULL_PRESENT") == "1")
            return;
        if (!NativeLibrary.TryLoad("libSDL2-2.0.so.0", typeof(GlxPresent).Assembly, null, out var sdl)
            || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var fn))
            return;
        var get = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(fn);
        T? load<T>(string n) where T : Delegate => get(n) is var p && p != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;
        // Only where frames are drawn by the processor: a graphics card presents a whole frame for
        // little, and there a copy without a swap would not wait for the display's refresh.
        var renderer = load<GetString>("glGetString") is { } gs ? Marshal.PtrToStringUTF8(gs(kRenderer)) ?? "" : "";
        if (!(renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)))
            return;
        var display = load<GetCurrent>("glXGetCurrentDisplay");
        var drawable = load<GetCurrent>("glXGetCurrentDrawable");
        var query = load<QueryExtensionsString>("glXQueryExtensionsString");
        if (display is null || drawable is null || query is null)
            return;
        var dpy = display();
        if (dpy == IntPtr.Zero || drawable() == IntPtr.Zero)
            return;
        var screen = 0;
        if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var ds))
            screen = Marshal.GetDelegateForFunctionPointer<DefaultScreen>(ds)(dpy);
        var extensions = Marshal.PtrToStringUTF8(query(dpy, screen)) ?? "";
        if (!extensions.Split(' ').Contains(kExtension))
            return;
        _copy = load<CopySubBuffer>("glXCopySubBufferMESA");
        _display = display;
        _drawable = drawable;
    }

    /// <summary>Shows the back buffer's pixels in the rectangle (window pixels, rows from the top) of a window <paramref name="height"/> high.</summary>
    public static bool show(Microsoft.Xna.Framework.Rectangle r, int height)
    {
        if (!available)
            return false;
        var dpy = _display!();
        var drawable = _drawable!();
        if (dpy == IntPtr.Zero || drawable == IntPtr.Zero)
            return false;
        if (r.Width > 0 && r.Height > 0)
            _copy!(dpy, drawable, r.X, height - r.Bottom, r.Width, r.Height);
        return true;
    }
}
