using System.Collections.Concurrent;

namespace Wrenfold.Engine.Hosting;

/// <summary>
/// Work that must not stall a frame (writing a save): it runs on a thread-pool thread, and its completion
/// runs back on the main thread, early in a later frame, so game code never sees another thread.
/// </summary>
/// <remarks>
/// A host stepped by tests settles all work at the end of every frame (<see cref="EngineOptions.SettleBackgroundWork"/>),
/// so that a scripted run sees each completion in the same frame whatever the machine's load.
/// </remarks>
public sealed class BackgroundWork
{
    private readonly ConcurrentQueue<Action> _completed = new();
    private int _running;

    /// <summary>Work started and not yet completed on the main thread.</summary>
    public int Pending => Volatile.Read(ref _running);

    /// <summary>
    /// Runs <paramref name="work"/> off the main thread, then <paramref name="completed"/> on the main thread
    /// with the error it raised, or null.
    /// </summary>
    /// <returns>The work's task, which ends once <paramref name="work"/> has (its completion may still be queued).</returns>
    public Task Run(Action work, Action<Exception?> completed)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(completed);
        Interlocked.Increment(ref _running);
        return Task.Run(() =>
        {
            Exception? failure = null;
            try { work(); }
            catch (Exception error) { failure = error; }
            _completed.Enqueue(() =>
            {
                Interlocked.Decrement(ref _running);
                completed(failure);
            });
        });
    }

    /// <summary>Runs the completions of finished work, on the calling (main) thread.</summary>
    public void Deliver()
    {
        while (_completed.TryDequeue(out var completion))
            completion();
    }

    /// <summary>Waits until all work, including work started by completions, has completed; main thread only.</summary>
    public void Settle()
    {
        while (Pending > 0)
        {
            Deliver();
            if (Pending > 0)
                Thread.Sleep(0);
        }
    }
}
