using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Loop;

/// <summary>
/// Per-frame timings for measuring runs: wall time since start, the frame's step time on the
/// main thread and the CPU time of the whole process (every thread) spent since the previous
/// frame, and the bytes the main thread allocated in it. Recorded into arrays sized once,
/// written as text when the run ends.
/// </summary>
public sealed class FrameLog
{
    private readonly double[] _wall;
    private readonly double[] _step;
    private readonly double[] _cpu;
    private readonly long[] _alloc;
    private long _lastAlloc;
    private readonly long _start = Stopwatch.GetTimestamp();
    private double _lastCpu;
    private int _count;

    public FrameLog(int capacity = 1 << 17)
    {
        _wall = new double[capacity];
        _step = new double[capacity];
        _cpu = new double[capacity];
        _alloc = new long[capacity];
        _lastCpu = ProcessCpuSeconds();
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    public int Count => _count;

    public void Record(double stepSeconds)
    {
        if (_count == _wall.Length) return;
        var cpu = ProcessCpuSeconds();
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        _wall[_count] = Stopwatch.GetElapsedTime(_start).TotalSeconds;
        _step[_count] = stepSeconds;
        _cpu[_count] = cpu - _lastCpu;
        _lastCpu = cpu;
        _alloc[_count] = alloc - _lastAlloc;
        _lastAlloc = alloc;
        _count++;
    }

    /// <summary>One line a frame: number, wall seconds, step milliseconds, CPU milliseconds, bytes allocated.</summary>
    public void Write(TextWriter w)
    {
        w.WriteLine("# frame wall_s step_ms cpu_ms alloc_bytes");
        for (var i = 0; i < _count; i++)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1} {_wall[i]:F4} {_step[i] * 1000:F3} {_cpu[i] * 1000:F3} {_alloc[i]}"));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserUsec, SysSec, SysUsec;
        // The rest of struct rusage: 14 longs.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>User plus system CPU time of every thread of the process.</summary>
    public static double ProcessCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && GetRUsage(0, out var u) == 0)
            return u.UserSec + u.UserUsec / 1e6 + u.SysSec + u.SysUsec / 1e6;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}
