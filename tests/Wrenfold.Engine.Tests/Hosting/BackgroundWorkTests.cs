/*
 * Checks that the completion of background work runs inside a frame, on the thread that runs the
 * frame. The first test switches settling off to watch work outlast several frames; the second
 * leaves it on.
 */
using Wrenfold.Engine.Hosting;

namespace Wrenfold.Engine.Tests.Hosting;

/// <summary>Work off the main thread: its completion comes back on the main thread, in a frame, settled by the test host.</summary>
public sealed class BackgroundWorkTests
{
    [Fact]
    public async Task A_real_host_delivers_the_completion_in_a_later_frame_on_the_main_thread()
    {
        using var host = new TestHost(options: new EngineOptions { SettleBackgroundWork = false });
        host.LoadEmpty();
        using var release = new ManualResetEventSlim();
        int? completionThread = null;
        // Starts as a different exception, so neither a missing completion nor one reporting null
        // can pass the type check.
        Exception? reported = new InvalidOperationException("not yet");
        var task = host.Runtime.Background.Run(() =>
        {
            release.Wait();
            throw new IOException("disk");
        }, error =>
        {
            completionThread = Environment.CurrentManagedThreadId;
            reported = error;
        });

        // The frame does not wait for the work.
        host.Frames(3);
        Assert.Null(completionThread);
        Assert.Equal(1, host.Runtime.Background.Pending);
        release.Set();
        await task;
        // The await may resume on another thread, so the id is read here, on the thread about to
        // run the frame.
        var main = Environment.CurrentManagedThreadId;
        host.Frame();
        Assert.Equal(main, completionThread);
        Assert.IsType<IOException>(reported);
        Assert.Equal(0, host.Runtime.Background.Pending);
    }

    [Fact]
    public void The_test_host_settles_work_and_the_work_its_completions_start_within_the_frame()
    {
        using var host = new TestHost();
        host.LoadEmpty();
        var done = new List<int>();
        // The second job starts only in the first one's completion, yet must finish within the
        // same step.
        host.Step(() => host.Runtime.Background.Run(() => Thread.Sleep(20), _ =>
        {
            done.Add(1);
            host.Runtime.Background.Run(() => Thread.Sleep(20), _ => done.Add(2));
        }));
        Assert.Equal([1, 2], done);
    }
}
