namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Sliding anti-replay window over datagram counters: the highest counter seen and a bit for each of
/// the <see cref="Size"/> counters below it. A counter is accepted once; older ones than the window are
/// refused. Loopback and ordinary links reorder far less than this; a datagram refused for being too
/// old is a lost datagram, which the reliable channel resends under a new counter.
/// </summary>
internal struct ReplayWindow
{
    public const int Size = 128;

    private ulong _highest;
    private UInt128 _seen;
    private bool _any;

    public readonly bool IsFresh(ulong counter)
    {
        if (!_any || counter > _highest)
            return true;
        var age = _highest - counter;
        return age < Size && (_seen & (UInt128.One << (int)age)) == UInt128.Zero;
    }

    /// <summary>True when <paramref name="counter"/> is above every counter accepted so far.</summary>
    public readonly bool IsNewest(ulong counter) => !_any || counter > _highest;

    /// <summary>Marks <paramref name="counter"/> seen; call only after <see cref="IsFresh"/> and authentication.</summary>
    public void Accept(ulong counter)
    {
        if (!_any)
        {
            _any = true;
            _highest = counter;
            _seen = UInt128.One;
            return;
        }
        if (counter > _highest)
        {
            var shift = counter - _highest;
            _seen = shift >= Size ? UInt128.One : (_seen << (int)shift) | UInt128.One;
            _highest = counter;
            return;
        }
        _seen |= UInt128.One << (int)(_highest - counter);
    }
}
