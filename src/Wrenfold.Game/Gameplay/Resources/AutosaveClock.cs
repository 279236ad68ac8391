namespace Wrenfold.Gameplay.Resources;

/// <summary>When the next autosave is due: every <see cref="IntervalSeconds"/> of play (paused time does not count), sooner after a failure.</summary>
internal sealed class AutosaveClock
{
    public const float IntervalSeconds = 120f;
    public const float RetrySeconds = 30f;

    private float _left = IntervalSeconds;

    /// <summary>Counts <paramref name="playSeconds"/>; true once when the autosave is due, the next interval then starting.</summary>
    public bool Tick(float playSeconds)
    {
        _left -= playSeconds;
        if (_left > 0)
            return false;
        _left = IntervalSeconds;
        return true;
    }

    /// <summary>The last autosave failed: the next try comes after <see cref="RetrySeconds"/>.</summary>
    public void Retry() => _left = Math.Min(_left, RetrySeconds);

    /// <summary>A save just happened: a full interval before the next autosave.</summary>
    public void Restart() => _left = IntervalSeconds;
}
