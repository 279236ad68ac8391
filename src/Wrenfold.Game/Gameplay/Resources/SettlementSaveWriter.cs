using System.Buffers;
using System.Security.Cryptography;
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
    // Digests of files known to be whole saves (written or read here), so that making way for a new save
    // checks the save and its backup by their bytes alone instead of parsing and validating them again.
    private const int KnownKept = 8;
    private readonly Lock _gate = new();
    private readonly List<string> _known = [];
    private byte[]? _persisted;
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
        var bytes = SettlementPersistence.Encode(request.Snapshot);
        lock (_gate)
        {
            if (request.Automatic && _persisted is { } held && held.AsSpan().SequenceEqual(bytes))
                return SaveOutcome.Unchanged;
        }

        Directory.CreateDirectory(files.Directory);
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
        string digest;
        try
        {
            digest = FileDigest(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return SaveGenerations.Standing.Unreadable;
        }

        lock (_gate)
        {
            if (_known.Contains(digest))
                return SaveGenerations.Standing.Good;
        }

        // Not a file written or read here: the full checks of a load, without the scene.
        byte[] bytes;
        try
        {
            if (new FileInfo(path).Length > SettlementPersistence.MaxFileBytes)
                return SaveGenerations.Standing.Damaged;
            bytes = File.ReadAllBytes(path);
            SettlementPersistence.ReadText(SettlementPersistence.Text(bytes), rules);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return SaveGenerations.Standing.Unreadable;
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            return SaveGenerations.Standing.Damaged;
        }

        Known(bytes);
        return SaveGenerations.Standing.Good;
    }

    // The file's SHA-256 read through one pooled buffer: a save of the large settlement would otherwise put two
    // copies a save on the large-object heap, and the collections they bring pause the main thread too.
    private static string FileDigest(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(16384);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, buffer.Length)) > 0)
                hash.AppendData(buffer, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return Convert.ToHexString(hash.GetCurrentHash());
    }

    private void Remember(byte[] bytes)
    {
        var digest = Digest(bytes);
        _known.Remove(digest);
        _known.Add(digest);
        if (_known.Count > KnownKept)
            _known.RemoveAt(0);
    }

    private static string Digest(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
