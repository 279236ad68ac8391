using Wrenfold.Engine.Platform;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// This program's claim on the save directory, kept by the runtime for its whole life (across the co-op scene
/// and back): the exclusive lease, or read-only when another game holds it. A game that found the lease held
/// stays read-only, since the other game's saves may have moved past what it loaded.
/// </summary>
internal sealed class SettlementLease : IDisposable
{
    public const string FileName = "settlement.lock";

    private readonly FileLease? _lease;

    private SettlementLease(FileLease? lease, bool readOnly)
    {
        _lease = lease;
        IsReadOnly = readOnly;
    }

    /// <summary>True when another game holds the lease: this one must never write.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Takes the lease in <paramref name="directory"/>; a directory where no lock file can be made saves without one (and will say why when it fails).</summary>
    public static SettlementLease Take(string directory, Log log)
    {
        try
        {
            return new SettlementLease(FileLease.Take(Path.Combine(directory, FileName)), readOnly: false);
        }
        catch (LeaseHeldException error)
        {
            log.Warning("Another game holds the save lease; saving is off. " + error.Message);
            return new SettlementLease(null, readOnly: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Warning("No save lease could be taken: " + error.Message);
            return new SettlementLease(null, readOnly: false);
        }
    }

    public void Dispose() => _lease?.Dispose();
}
