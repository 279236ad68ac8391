namespace Wrenfold.Multiplayer;

/// <summary>How many commands one connection may still send: <c>perSecond</c> at once, refilled at <c>perSecond</c> a second.</summary>
internal sealed class CommandBudget(int perSecond, float now)
{
    private double _tokens = perSecond;
    private float _stamp = now;

    /// <summary>Spends one command at time <paramref name="now"/> (seconds); false when the budget is spent.</summary>
    public bool TryTake(float now)
    {
        _tokens = Math.Min(perSecond, _tokens + (Math.Max(0, now - _stamp) * perSecond));
        _stamp = now;
        if (_tokens < 1)
            return false;
        _tokens -= 1;
        return true;
    }
}
