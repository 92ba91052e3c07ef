using System.Runtime.InteropServices;

namespace NightFair.Desktop;

/// <summary>
/// How the C heap gives large blocks back. By default glibc raises its bar for mapping a block on its
/// own to the largest block freed so far, so after the first picture is decoded the next ones (a few
/// megabytes each) come from the heap and stay resident after the free, until the heap is trimmed;
/// with a fixed bar a block that large is mapped alone and goes back to the system when it is freed.
/// Fixing that bar also fixes the bar for trimming the heap's top at every free (128 KB), which gave
/// memory back and faulted it in again every frame (about 0.6 ms of the main thread a frame): that one
/// is set high, and the trim after a scene change (<see cref="NativeHeap"/>) gives the heap back instead.
/// Threads that allocate get heaps of their own, up to eight per core, each keeping its freed memory:
/// two are enough for this program's few threads that allocate much (the GL driver's, the decoders').
/// </summary>
static class CHeap
{
    const int TrimThreshold = -1;
    const int MmapThreshold = -3;
    const int ArenaMax = -8;
    public const int Heaps = 2;
    public const int MapBlocksFrom = 256 * 1024;
    public const int TrimTopFrom = 64 * 1024 * 1024;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, MapBlocksFrom);
            MallOpt(TrimThreshold, TrimTopFrom);
            MallOpt(ArenaMax, Heaps);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
