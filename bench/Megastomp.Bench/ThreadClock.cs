using System.Runtime.InteropServices;

namespace Megastomp.Bench;

/// <summary>
/// CPU time the calling thread has used, so a slow frame on a busy machine can be told apart: work
/// (compiling, solving) shows here, time spent waiting for a core does not. Zero where unsupported.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    const int ThreadCpuTime = 3;
    static bool _missing = !OperatingSystem.IsLinux();

    /// <summary>Milliseconds of CPU this thread has run.</summary>
    public static double Ms()
    {
        if (_missing) return 0;
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return 0;
        }
    }
}
