using System.Runtime.InteropServices;

namespace Trevanto.Engine.MonoGame.Hosting;

/// <summary>
/// The C library's allocator on Linux (glibc): blocks of 128 KB and more always get pages of their
/// own, returned to the system when freed. By default glibc raises that limit each time such a
/// block is freed, so the rasteriser's textures and buffers, replaced as scenes change, came from
/// the shared heap later and stayed there (about 8 MB more private memory in a game).
/// </summary>
internal static class NativeHeap
{
    private const int kMmapThreshold = -3;
    private const int kThresholdBytes = 128 * 1024;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallOpt(int parameter, int value);

    /// <summary>Fixes the limit (where the C library has the setting; elsewhere nothing happens).</summary>
    public static bool keepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var fn))
            return false;
        return Marshal.GetDelegateForFunctionPointer<MallOpt>(fn)(kMmapThreshold, kThresholdBytes) == 1;
    }
}
