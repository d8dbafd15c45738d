using System.Runtime.InteropServices;

namespace Outgrow.Desktop.Hosting;

/// <summary>
/// CPU time the calling thread has run, in seconds: unlike the wall clock it does not count the time other programs
/// held the processor, so a bench on a busy machine can still compare two runs. NaN where the system has no such clock.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        try
        {
            return ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
        catch (EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
