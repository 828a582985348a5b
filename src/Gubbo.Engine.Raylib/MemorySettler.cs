using System.Runtime.InteropServices;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Gives memory back once a burst of work is over. Loading a scene, drawing art and opening a panel for the first time
/// leave garbage behind; steady frames allocate nothing, so no collection would ever come to free it, and the
/// process would keep its peak for as long as it stays open. Once enough has been allocated since the last time and
/// allocation has then been quiet for a while, one compacting collection frees the managed garbage and returns the
/// free pages, and on Linux the C heaps (the software renderer's, the rasteriser's) return their free pages too.
/// Steady frames of the software renderer leave free pages scattered through the C heap as well (about 15 MB in a
/// few minutes), so once every <see cref="TrimEverySeconds"/> a worker hands those back, without pausing the frame.
/// Reads two counters per frame and allocates nothing until it settles.
/// </summary>
public sealed class MemorySettler
{
    /// <summary>Allocation since the last settle that makes another one worth a short pause.</summary>
    public const long SettleAfterBytes = 4L * 1024 * 1024;

    /// <summary>Allocation slower than this (bytes per second) counts as quiet: a steady frame's background chatter.</summary>
    public const long QuietBytesPerSecond = 256 * 1024;

    /// <summary>How long allocation must have been quiet before settling.</summary>
    public const double QuietSeconds = 2;

    /// <summary>How often the C heaps' free pages are handed back while nothing else happens.</summary>
    public const double TrimEverySeconds = 60;

    private readonly Func<long> allocatedBytes;
    private readonly Action settle;
    private readonly Action trim;
    private double trimmedAt = double.NaN;
    private long allocatedAtSettle;
    private long allocatedAtCheck;
    private double checkedAt = double.NaN;
    private double quietSince = double.NaN;

    public MemorySettler() : this(static () => GC.GetTotalAllocatedBytes(false), SettleProcess, NativeTrim.Queue) { }

    /// <summary>Where the count of bytes allocated so far comes from, what settling does and what trimming does.</summary>
    public MemorySettler(Func<long> allocatedBytes, Action settle, Action trim)
    {
        this.allocatedBytes = allocatedBytes;
        this.settle = settle;
        this.trim = trim;
        allocatedAtSettle = allocatedAtCheck = allocatedBytes();
    }

    /// <summary>How many times it has settled.</summary>
    public int Settles { get; private set; }

    /// <summary>How many times it has trimmed the C heaps on its own (settling trims them too).</summary>
    public int Trims { get; private set; }

    /// <summary>Called once per frame with the time in seconds; returns true when it settled this call.</summary>
    public bool Tick(double now)
    {
        if (double.IsNaN(checkedAt))
        {
            checkedAt = quietSince = trimmedAt = now;
            return false;
        }
        if (now - trimmedAt >= TrimEverySeconds)
        {
            trimmedAt = now;
            trim();
            Trims++;
        }
        double elapsed = now - checkedAt;
        if (elapsed < 0.25) return false;
        long allocated = allocatedBytes();
        long rate = (long)((allocated - allocatedAtCheck) / elapsed);
        allocatedAtCheck = allocated;
        checkedAt = now;
        if (rate > QuietBytesPerSecond)
        {
            quietSince = now;
            return false;
        }
        if (allocated - allocatedAtSettle < SettleAfterBytes || now - quietSince < QuietSeconds) return false;
        settle();
        Settles++;
        allocatedAtSettle = allocatedAtCheck = allocatedBytes();
        quietSince = trimmedAt = now;
        return true;
    }

    /// <summary>
    /// One blocking, compacting collection that also compacts the large-object heap and hands the freed regions back
    /// to the system (a few tens of milliseconds for the game's heap), then, on Linux, trims the C heaps on a worker.
    /// </summary>
    public static void SettleProcess()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeTrim.Queue();
    }

    /// <summary>Hands the C heaps' free pages back on a worker (Linux; one at a time, and allocation-free to ask for).</summary>
    private sealed class NativeTrim : IThreadPoolWorkItem
    {
        private static readonly NativeTrim Instance = new();
        private static int running;
        private static bool unavailable;

        public static void Queue()
        {
            if (!OperatingSystem.IsLinux() || unavailable || Interlocked.Exchange(ref running, 1) == 1) return;
            ThreadPool.UnsafeQueueUserWorkItem(Instance, preferLocal: false);
        }

        public void Execute()
        {
            try { NativeHeap.malloc_trim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; /* not glibc */ }
            finally { Volatile.Write(ref running, 0); }
        }
    }

    /// <summary>
    /// Sets up the C library's heaps on Linux: two arenas at most (the software renderer's workers and the art
    /// rasteriser's pool would each keep one of their own, every one holding its high-water mark); blocks of 128 KiB
    /// and more in pages of their own, handed back the moment they are freed (textures, render targets, the
    /// rasteriser's surfaces); and no trimming of the heap's top on every free, which a frame's small allocations would
    /// turn into a thousand system calls a second: <see cref="SettleProcess"/> trims instead.
    /// </summary>
    public static void ConfigureNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            NativeHeap.mallopt(NativeHeap.M_ARENA_MAX, 2);
            NativeHeap.mallopt(NativeHeap.M_MMAP_THRESHOLD, 128 * 1024);
            NativeHeap.mallopt(NativeHeap.M_TRIM_THRESHOLD, 8 * 1024 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* not glibc */ }
    }

    private static class NativeHeap
    {
        public const int M_TRIM_THRESHOLD = -1, M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

        [DllImport("libc", EntryPoint = "malloc_trim")]
        public static extern int malloc_trim(nuint pad);

        [DllImport("libc", EntryPoint = "mallopt")]
        public static extern int mallopt(int param, int value);
    }
}
