using System.Buffers;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// Writes captured settlements to the save file off the main thread: check, encode, make way for the new
/// generation, then the durable replace, on a worker. One write runs at a time; requests made meanwhile
/// coalesce into one more write of the newest capture. Its completion reaches <see cref="Completed"/> on the
/// main thread.
/// </summary>
internal sealed class SettlementSaveWriter(BackgroundWork background, SaveGenerations files)
{
    // Contents of files known to be whole saves (written or read here), newest last, so that making way for a new
    // save checks the save and its backup by comparing their bytes instead of parsing and validating them again.
    // The save and its backup are the last two written; the others cover loads and backups checked in full.
    private const int KnownKept = 4;
    private readonly Lock _gate = new();
    private readonly List<byte[]> _known = [];
    private readonly SaveEncoder _encoder = new();
    private byte[]? _persisted;
    private bool _keepPreviousGame;
    private Task? _running;
    private SaveRequest? _pending;

    /// <summary>Called on the main thread with each request's outcome, or the error that stopped it.</summary>
    public event Action<SaveRequest, SaveOutcome, Exception?>? Completed;

    public SaveGenerations Files => files;

    /// <summary>Whether a write runs or waits.</summary>
    public bool Busy => _running is not null || _pending is not null;

    /// <summary>Queues <paramref name="request"/>: it runs now, or after the running write in place of any other waiting one.</summary>
    public void Request(SaveRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_running is null)
        {
            Start(request);
            return;
        }

        // A waiting save the player asked for stays one, even when an autosave's newer capture takes its place.
        _pending = _pending is { Automatic: false } ? request with { Automatic = false } : request;
    }

    /// <summary>Waits for the running and waiting writes and delivers their completions; main thread only.</summary>
    public void Flush()
    {
        while (_running is { } task)
        {
            task.Wait();
            background.Deliver();
        }
    }

    /// <summary>Runs <paramref name="request"/> on the calling thread once nothing else is being written.</summary>
    public SaveOutcome WriteNow(SaveRequest request)
    {
        Flush();
        return Write(request);
    }

    /// <summary>Takes <paramref name="bytes"/> as what the file holds (a load), so an unchanged settlement is not written again.</summary>
    public void Persisted(byte[] bytes)
    {
        lock (_gate)
        {
            _persisted = bytes;
            Remember(bytes);
        }
    }

    /// <summary>Has the next write first keep the save it replaces as a previous game (a new game has started).</summary>
    public void KeepPreviousGame()
    {
        lock (_gate)
            _keepPreviousGame = true;
    }

    /// <summary>Takes a file's bytes as a known whole save.</summary>
    public void Known(byte[] bytes)
    {
        lock (_gate)
            Remember(bytes);
    }

    private void Start(SaveRequest request)
    {
        // Written by the worker, read once its completion is delivered: the completion queue orders the two.
        var outcome = SaveOutcome.Written;
        _running = background.Run(() => outcome = Write(request), failure =>
        {
            _running = null;
            Completed?.Invoke(request, outcome, failure);
            if (_pending is { } next)
            {
                _pending = null;
                Start(next);
            }
        });
    }

    private SaveOutcome Write(SaveRequest request)
    {
        request.Rules.Validate(request.Snapshot);
        var bytes = _encoder.Encode(request.Snapshot);
        lock (_gate)
        {
            if (request.Automatic && _persisted is { } held && held.AsSpan().SequenceEqual(bytes))
                return SaveOutcome.Unchanged;
        }

        Directory.CreateDirectory(files.Directory);
        bool keepPrevious;
        lock (_gate)
            keepPrevious = _keepPreviousGame;
        if (keepPrevious)
        {
            files.KeepPreviousGame(path => Check(path, request.Rules));
            lock (_gate)
                _keepPreviousGame = false;
        }
        files.MakeWay(path => Check(path, request.Rules));
        DurableFile.Replace(files.SavePath, bytes);
        lock (_gate)
        {
            _persisted = bytes;
            Remember(bytes);
        }
        return SaveOutcome.Written;
    }

    private SaveGenerations.Standing Check(string path, SettlementRules rules)
    {
        // Read through one pooled buffer: a save of the large settlement would otherwise put two copies a save on
        // the large-object heap, and the collections they bring pause the main thread too.
        byte[]? buffer = null;
        try
        {
            int length;
            try
            {
                length = ReadAtMost(path, ref buffer);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                return SaveGenerations.Standing.Unreadable;
            }
            if (length > SettlementPersistence.MaxFileBytes)
                return SaveGenerations.Standing.Damaged;
            if (length == buffer!.Length)
            {
                // It grew while it was read: something else is writing it, so nothing can be said of it yet.
                return SaveGenerations.Standing.Unreadable;
            }

            var content = buffer.AsSpan(0, length);
            lock (_gate)
            {
                foreach (var known in _known)
                    if (content.SequenceEqual(known))
                        return SaveGenerations.Standing.Good;
            }

            // Not a file written or read here: the full checks of a load, without the scene.
            try
            {
                SettlementPersistence.ReadText(SettlementPersistence.Text(content), rules);
            }
            catch (Exception error) when (error is not OutOfMemoryException)
            {
                return SaveGenerations.Standing.Damaged;
            }

            Known(content.ToArray());
            return SaveGenerations.Standing.Good;
        }
        finally
        {
            if (buffer is not null)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Reads the file into a buffer rented for its size and a byte more, so that a file grown since is seen; never
    // more than a byte past the largest save.
    private static int ReadAtMost(string path, ref byte[]? buffer)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(RandomAccess.GetLength(file), SettlementPersistence.MaxFileBytes) + 1);
        var length = 0;
        int read;
        while (length < buffer.Length && (read = RandomAccess.Read(file, buffer.AsSpan(length), length)) > 0)
            length += read;
        return length;
    }

    private void Remember(byte[] bytes)
    {
        _known.RemoveAll(known => known.AsSpan().SequenceEqual(bytes));
        _known.Add(bytes);
        if (_known.Count > KnownKept)
            _known.RemoveAt(0);
    }
}
