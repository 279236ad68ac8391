/*
 * Checks the frame statistics: rate, median and worst times over about the last second, and the
 * log line the runtime writes from them. Most tests feed made-up durations to FrameTimes.Record
 * and read Summary, so no real clock is involved. The logging test instead drives a TestHost frame
 * by frame.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Hosting;

public sealed class FrameTimesTests
{
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();

    public FrameTimesTests() => _log.AddSink(_sink);

    /// <summary>
    /// Records the same frame several times. Durations go in as seconds, while the summary gives
    /// milliseconds, so 0.004 comes out as 4.
    /// </summary>
    private static void Run(FrameTimes times, int frames, float frame, float work)
    {
        for (var i = 0; i < frames; i++)
            times.Record(frame, work);
    }

    [Fact]
    public void Steady_frames_give_their_rate_and_times()
    {
        var times = new FrameTimes(_log);
        Assert.Equal(default, times.Summary);
        // 150 frames last 2.5 seconds, longer than the span the summary looks back over.
        Run(times, 150, 1 / 60f, 0.004f);
        var summary = times.Summary;
        Assert.Equal(60, summary.FramesPerSecond, 1);
        Assert.Equal(16.667f, summary.FrameMedianMilliseconds, 2);
        Assert.Equal(16.667f, summary.FrameWorstMilliseconds, 2);
        Assert.Equal(4, summary.WorkMedianMilliseconds, 3);
        Assert.Equal(4, summary.WorkWorstMilliseconds, 3);
    }

    [Fact]
    public void A_slow_frame_shows_as_the_worst_for_one_second_without_moving_the_median()
    {
        var times = new FrameTimes(_log);
        Run(times, 60, 1 / 60f, 0.005f);
        times.Record(0.05f, 0.045f);
        Run(times, 30, 1 / 60f, 0.005f);
        Assert.Equal(50, times.Summary.FrameWorstMilliseconds, 3);
        Assert.Equal(45, times.Summary.WorkWorstMilliseconds, 3);
        Assert.Equal(16.667f, times.Summary.FrameMedianMilliseconds, 2);
        // The last second holds the 30 newest frames (0.5 s), the slow one (0.05 s) and about 27
        // older ones (0.45 s), so roughly 58 frames.
        Assert.InRange(times.Summary.FramesPerSecond, 57, 59);

        // Another full second of steady frames pushes the slow one out of the summary.
        Run(times, 60, 1 / 60f, 0.005f);
        Assert.Equal(16.667f, times.Summary.FrameWorstMilliseconds, 2);
        Assert.Equal(60, times.Summary.FramesPerSecond, 1);
    }

    [Fact]
    public void The_median_of_an_even_count_lies_between_the_middle_two_and_work_never_exceeds_the_frame()
    {
        var times = new FrameTimes(_log);
        // Sorted, the frames are 0.1, 0.2, 0.3 and 0.4, so the median is 0.25 s. They add up to
        // one second, hence 4 frames a second. Work of 1 s is cut to its own frame's length, so
        // the worst is 400 ms.
        foreach (var frame in (float[])[0.4f, 0.1f, 0.3f, 0.2f])
            times.Record(frame, 1f);
        Assert.Equal(250, times.Summary.FrameMedianMilliseconds, 3);
        Assert.Equal(400, times.Summary.FrameWorstMilliseconds, 3);
        Assert.Equal(400, times.Summary.WorkWorstMilliseconds, 3);
        Assert.Equal(4, times.Summary.FramesPerSecond, 3);
    }

    [Fact]
    public void Nonsense_durations_count_as_zero()
    {
        var times = new FrameTimes(_log);
        // Two zero-length frames come first, so the rate has to stay finite with almost no time
        // recorded.
        times.Record(float.NaN, float.PositiveInfinity);
        times.Record(-1, -1);
        times.Record(0.02f, 0.01f);
        Assert.Equal(20, times.Summary.FrameWorstMilliseconds, 3);
        Assert.Equal(10, times.Summary.WorkWorstMilliseconds, 3);
        Assert.True(float.IsFinite(times.Summary.FramesPerSecond));
    }

    [Fact]
    public void When_asked_the_runtime_logs_one_line_every_interval()
    {
        using var host = new TestHost(options: new EngineOptions { FrameLogInterval = 10 });
        host.LoadEmpty();
        // At 60 frames a second this is just under 20 seconds, so only the line at 10 seconds is
        // due. The next two frames cross 20 and bring the second.
        host.Frames(1199);
        Assert.Single(host.Log.Entries, e => e.Message.StartsWith("Frames:", StringComparison.Ordinal));
        host.Frames(2);
        var lines = host.Log.Entries.Where(e => e.Message.StartsWith("Frames:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, e => Assert.Equal(LogLevel.Information, e.Level));
        // The expected text stops before the work figures, which are left unchecked.
        Assert.StartsWith("Frames: 60.0 fps, frame 16.7 ms median / 16.7 ms worst, work ", lines[1].Message);
    }

    [Fact]
    public void Without_an_interval_nothing_is_logged_and_recording_allocates_nothing()
    {
        var times = new FrameTimes(_log);
        Assert.Equal(0, SteadyAllocation.Bytes(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                times.Record(1 / 60f, 0.002f);
                // Reading the summary is part of the measured action, so it must not allocate
                // either.
                _ = times.Summary;
            }
        }));
        Assert.Empty(_sink.Entries);
    }
}
