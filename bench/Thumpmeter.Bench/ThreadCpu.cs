using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Thumpmeter.Bench;

/// <summary>CPU time of the calling thread (Linux), so that a frame's cost is not hidden by waits for the display; the process's CPU time elsewhere.</summary>
internal static partial class ThreadCpu
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    public static double Milliseconds()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ThreadCpuClock, out var t) == 0)
        {
            return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        }

        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out Timespec time);
}
