namespace Wrenfold.Gameplay.Resources;

/// <summary>How a save request ended.</summary>
internal enum SaveOutcome
{
    Written,

    /// <summary>An autosave found nothing changed since the file was written or loaded; nothing written.</summary>
    Unchanged,
}
