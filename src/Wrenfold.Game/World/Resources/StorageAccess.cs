namespace Wrenfold.World.Resources;

/// <summary>Whether the chest can pay for a piece, or the first reason it cannot.</summary>
public enum StorageAccess
{
    Usable,
    /// <summary>No chest, an unavailable one, or no builder.</summary>
    Missing,
    BuilderTooFar,
    PieceTooFar,
    /// <summary>Something stands between the builder and the chest.</summary>
    Hidden,
}
