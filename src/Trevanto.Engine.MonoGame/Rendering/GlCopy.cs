using System.Runtime.InteropServices;

namespace Trevanto.Engine.MonoGame.Rendering;

/// <summary>
/// Copies a render target's pixels one to one into the framebuffer being drawn (glBlitFramebuffer).
/// A software rasteriser does this as a memory copy, where drawing the same picture as a textured
/// quad samples every pixel: about a tenth of the processor time for a full window.
/// </summary>
internal static class GlCopy
{
    private const int kDrawFramebufferBinding = 0x8CA6;
    private const int kReadFramebufferBinding = 0x8CAA;
    private const int kReadFramebuffer = 0x8CA8;
    private const int kScissorTest = 0x0C11;
    private const uint kColorBufferBit = 0x4000;
    private const int kNearest = 0x2600;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void GetIntegerv(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void BindFramebuffer(int target, int framebuffer);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, int filter);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate byte IsEnabled(int cap);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    private delegate void Capability(int cap);

    private sealed record Functions(GetIntegerv getIntegerv, BindFramebuffer bind, BlitFramebuffer blit, IsEnabled isEnabled, Capability enable, Capability disable);

    private static Functions? _gl;
    private static bool _loaded;

    private static Functions? gl()
    {
        if (_loaded)
            return _gl;
        _loaded = true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(GlCopy).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var fn))
                continue;
            var get = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(fn);
            T? load<T>(string n) where T : Delegate => get(n) is var p && p != IntPtr.Zero ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;
            var getIntegerv = load<GetIntegerv>("glGetIntegerv");
            var bind = load<BindFramebuffer>("glBindFramebuffer");
            var blit = load<BlitFramebuffer>("glBlitFramebuffer");
            var isEnabled = load<IsEnabled>("glIsEnabled");
            var enable = load<Capability>("glEnable");
            var disable = load<Capability>("glDisable");
            if (getIntegerv is not null && bind is not null && blit is not null && isEnabled is not null && enable is not null && disable is not null)
                _gl = new Functions(getIntegerv, bind, blit, isEnabled, enable, disable);
            break;
        }
        return _gl;
    }

    /// <summary>Whether copies can be made here.</summary>
    public static bool available => gl() is not null;

    /// <summary>The framebuffer now bound for drawing (0: the window's own), or -1 where copies cannot be made.</summary>
    public static int drawFramebuffer()
    {
        if (gl() is not { } f)
            return -1;
        f.getIntegerv(kDrawFramebufferBinding, out var fb);
        return fb;
    }

    /// <summary>Copies width × height pixels of the framebuffer <paramref name="source"/> into the one bound for drawing.</summary>
    public static bool copy(int source, int width, int height) => copy(source, 0, 0, width, height);

    /// <summary>Copies the rectangle at x, y (framebuffer rows) of the framebuffer <paramref name="source"/> to the same place in the one bound for drawing.</summary>
    public static bool copy(int source, int x, int y, int width, int height)
    {
        if (gl() is not { } f || source <= 0)
            return false;
        f.getIntegerv(kReadFramebufferBinding, out var read);
        var scissor = f.isEnabled(kScissorTest) != 0;
        if (scissor)
            f.disable(kScissorTest);
        f.bind(kReadFramebuffer, source);
        f.blit(x, y, x + width, y + height, x, y, x + width, y + height, kColorBufferBit, kNearest);
        f.bind(kReadFramebuffer, read);
        if (scissor)
            f.enable(kScissorTest);
        return true;
    }
}
