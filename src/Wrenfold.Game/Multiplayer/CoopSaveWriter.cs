namespace Wrenfold.Multiplayer;

/// <summary>
/// Writes the server's saves on a thread of its own, so that no frame waits for a flush, and commits in
/// groups: the states handed in while a write runs are written once, the newest only — each save is the
/// whole state, so it holds everything handed in before it. What waits on a state (the replies of the
/// commands whose receipts it holds) comes back through <see cref="TryTakeDone"/> only once a save that
/// holds it is flushed and in place, or with the error that stopped it. After a failure nothing more is
/// written: the last good file stays.
/// </summary>
internal sealed class CoopSaveWriter : IDisposable
{
    private readonly CoopSaveStore _store;
    private readonly Action _written;
    private readonly Thread _thread;
    // A monitor, not a Lock: the writer and a synchronous write wait on it.
    private readonly object _lock = new();
    private readonly Queue<Done> _done = new();
    private List<CoopPendingReply> _waiting = [];
    private CoopServerSave? _next;
    private long _handedIn;
    private long _writtenUpTo;
    private Exception? _failure;
    private bool _stopping;

    /// <param name="written">Called on the writer's thread after each write or failure: the owner's wake-up.</param>
    public CoopSaveWriter(CoopSaveStore store, Action written)
    {
        _store = store;
        _written = written;
        _thread = new Thread(Run) { IsBackground = true, Name = "Co-op save writer" };
        _thread.Start();
    }

    /// <summary>What a finished write releases: the replies it made durable, or the error that stopped the writer.</summary>
    public readonly record struct Done(IReadOnlyList<CoopPendingReply> Replies, Exception? Failure);

    /// <summary>Hands in the whole state to write, with the replies that may leave once it is durable.</summary>
    public void Submit(CoopServerSave save, IEnumerable<CoopPendingReply>? replies = null)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_stopping, this);
            _next = save;
            if (replies is not null)
                _waiting.AddRange(replies);
            _handedIn++;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Hands in the state and waits until it is durable.</summary>
    /// <exception cref="Exception">The write failed (the file system's error, or a save over its size limit).</exception>
    public void Write(CoopServerSave save)
    {
        lock (_lock)
        {
            Submit(save);
            var mine = _handedIn;
            while (_writtenUpTo < mine && _failure is null)
                Monitor.Wait(_lock);
            if (_failure is { } failure)
                throw failure;
        }
    }

    /// <summary>Whether every state handed in so far is on disk.</summary>
    public bool AllDurable
    {
        get
        {
            lock (_lock)
                return _writtenUpTo == _handedIn;
        }
    }

    /// <summary>The next finished write's release, if any; called on the owner's thread.</summary>
    public bool TryTakeDone(out Done done)
    {
        lock (_lock)
            return _done.TryDequeue(out done);
    }

    /// <summary>Writes what is still handed in, then stops the thread. Releases not yet taken are dropped.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping)
                return;
            _stopping = true;
            Monitor.PulseAll(_lock);
        }
        _thread.Join();
    }

    private void Run()
    {
        while (true)
        {
            CoopServerSave save;
            List<CoopPendingReply> replies;
            long upTo;
            lock (_lock)
            {
                while (_next is null && !_stopping)
                    Monitor.Wait(_lock);
                if (_next is null || _failure is not null)
                    return;
                (save, replies, upTo) = (_next, _waiting, _handedIn);
                _next = null;
                _waiting = [];
            }

            Exception? failure = null;
            try
            {
                _store.Write(save);
            }
            catch (Exception error)
            {
                failure = error;
            }

            lock (_lock)
            {
                _failure ??= failure;
                if (failure is null)
                    _writtenUpTo = upTo;
                _done.Enqueue(new Done(replies, failure));
                Monitor.PulseAll(_lock);
            }
            _written();
            if (failure is not null)
                return;
        }
    }
}
