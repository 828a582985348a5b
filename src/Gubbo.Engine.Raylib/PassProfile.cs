using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Measures what each pass of a frame costs: when on, the renderer waits for the GPU (glFinish) at each pass's end
/// and charges the wall time and the processor time of the whole process (all threads, a software renderer's
/// included) since the last mark to that pass. Waiting changes how passes overlap, so the sum is a little above an
/// unmeasured frame; the split is what it is for. Off, it costs nothing.
/// </summary>
public sealed unsafe class PassProfile
{
    private static readonly delegate* unmanaged<void> finish = LoadFinish();
    private readonly Dictionary<string, (double Wall, double Cpu)> totals = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private long lastWall;
    private double lastCpu;

    public bool Enabled { get; set; }
    public int Frames { get; private set; }

    internal void BeginFrame()
    {
        if (!Enabled) return;
        Frames++;
        Finish();
        lastWall = Stopwatch.GetTimestamp();
        lastCpu = ProcessCpuSeconds();
    }

    internal void Mark(string pass)
    {
        if (!Enabled) return;
        Finish();
        long wall = Stopwatch.GetTimestamp();
        double cpu = ProcessCpuSeconds();
        if (!totals.TryGetValue(pass, out var t)) order.Add(pass);
        totals[pass] = (t.Wall + Stopwatch.GetElapsedTime(lastWall, wall).TotalMilliseconds, t.Cpu + (cpu - lastCpu) * 1000);
        lastWall = wall;
        lastCpu = cpu;
    }

    public void Reset()
    {
        totals.Clear();
        order.Clear();
        Frames = 0;
    }

    /// <summary>One line per pass: wall and processor milliseconds per frame.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var name in order)
        {
            var (wall, cpu) = totals[name];
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{name,-26} wall {wall / Math.Max(1, Frames):F2} ms, processor {cpu / Math.Max(1, Frames):F2} ms per frame");
        }
    }

    private static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (finish != null) finish();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        public fixed long Rest[14];
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);

    private static double ProcessCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && GetRusage(0, out var u) == 0)
            return u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }

    private static delegate* unmanaged<void> LoadFinish()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
