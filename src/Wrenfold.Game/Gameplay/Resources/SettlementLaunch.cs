namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// How the next single-player scene starts, kept by the runtime across scene loads: resuming the newest save
/// (the default, also when coming back from the co-op scene), or fresh once, after "Nouvelle partie" or with
/// <see cref="SettlementPersistence.NewGameOption"/> on the command line.
/// </summary>
internal sealed class SettlementLaunch(bool freshFirst)
{
    private bool _fresh = freshFirst;
    private bool _saveFresh;

    /// <summary>Makes the next scene start fresh; <paramref name="save"/> writes that fresh village at once.</summary>
    public void StartFresh(bool save)
    {
        _fresh = true;
        _saveFresh = save;
    }

    /// <summary>Whether this start is a fresh one (and whether to save it), once; later starts resume.</summary>
    public bool TakeFresh(out bool save)
    {
        var fresh = _fresh;
        save = _saveFresh;
        _fresh = _saveFresh = false;
        return fresh;
    }
}
