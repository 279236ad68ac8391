namespace Wrenfold.Gameplay.Resources;

/// <summary>One saved generation on disk: its file and when it was saved (the file's last write, UTC).</summary>
public sealed record SaveGeneration(string Path, DateTime SavedAtUtc);
