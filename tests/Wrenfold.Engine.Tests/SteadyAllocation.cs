namespace Wrenfold.Engine.Tests;

/// <summary>
/// What a pass of code allocates on this thread once the runtime has settled. While a method is young the
/// runtime still counts its calls, promotes it to optimised code and replaces its running loops, and the calling
/// thread can pay small allocations for that; on a loaded machine the promotion arrives late, inside the measured
/// pass. So the pass is warmed up and then measured several times, with a pause for the runtime's background
/// work between them: an allocation the code itself makes shows in every pass, the runtime's one-off work in one.
/// </summary>
internal static class SteadyAllocation
{
    private const int Passes = 6;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(150);

    /// <summary>The fewest bytes allocated by one of several passes of <paramref name="pass"/>, after two unmeasured ones.</summary>
    public static long Bytes(Action pass)
    {
        pass();
        pass();
        var fewest = long.MaxValue;
        for (var i = 0; i < Passes && fewest > 0; i++)
        {
            if (i > 0)
                Thread.Sleep(Pause);
            var before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
