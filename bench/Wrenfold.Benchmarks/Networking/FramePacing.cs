using System.Diagnostics;

namespace Wrenfold.Benchmarks.Networking;

/// <summary>Waits for a frame's start on the stopwatch, for benchmarks that replay frame schedules in real time.</summary>
internal static class FramePacing
{
    /// <summary>Sleeps while far from the deadline, then spins: a plain sleep overshoots by a millisecond or more.</summary>
    public static void WaitUntil(long deadline)
    {
        while (deadline - Stopwatch.GetTimestamp() > 2 * Stopwatch.Frequency / 1000)
            Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < deadline)
            Thread.SpinWait(20);
    }
}
