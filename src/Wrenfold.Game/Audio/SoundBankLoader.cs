namespace Wrenfold.Audio;

/// <summary>
/// Builds the <see cref="SoundBank"/> once per run off the game's thread (a runtime service, so scene loads reuse
/// it); sounds asked for before it is ready are skipped, and no frame ever waits for it.
/// </summary>
public sealed class SoundBankLoader
{
    private readonly Task<SoundBank> _building = Task.Run(SoundBank.Build);

    /// <summary>The bank once built, else null.</summary>
    public SoundBank? Bank => _building.IsCompletedSuccessfully ? _building.GetAwaiter().GetResult() : null;

    /// <summary>Waits for the bank (tests and tools, never a frame).</summary>
    public SoundBank Wait() => _building.GetAwaiter().GetResult();
}
