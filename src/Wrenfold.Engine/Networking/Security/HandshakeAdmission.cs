using System.Diagnostics;
using System.Net;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Per-address limits on the TLS port, an IPv6 /64 network counting as one address: at most
/// <see cref="ConcurrentPerAddress"/> connections at once, and a rate of <see cref="PerSecond"/>
/// handshakes a second after a burst of <see cref="Burst"/>. A client over the rate waits for its turn
/// (up to <see cref="MaxDelay"/>) rather than being refused, so an honest client that reconnects
/// quickly is only slowed.
/// </summary>
internal sealed class HandshakeAdmission
{
    public const int ConcurrentPerAddress = 2;
    public const double Burst = 16;
    public const double PerSecond = 8;
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(2);

    // Past this many remembered addresses, idle ones are forgotten (their rate history with them).
    private const int RememberedAddresses = 1024;

    private readonly Dictionary<IPAddress, Entry> _entries = [];
    private readonly Lock _lock = new();

    /// <summary>Admits a connection from <paramref name="address"/>; <paramref name="delay"/> is how long it must wait first.</summary>
    public bool TryEnter(IPAddress address, out TimeSpan delay)
    {
        delay = TimeSpan.Zero;
        address = EndPointKey.LimitedAs(address);
        var now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (!_entries.TryGetValue(address, out var entry))
            {
                if (_entries.Count >= RememberedAddresses)
                    ForgetIdle();
                entry = new Entry { Tokens = Burst, Stamp = now };
                _entries[address] = entry;
            }
            entry.Tokens = Math.Min(Burst, entry.Tokens + (double)(now - entry.Stamp) / Stopwatch.Frequency * PerSecond);
            entry.Stamp = now;
            if (entry.Active >= ConcurrentPerAddress)
                return false;
            if (entry.Tokens < 1)
            {
                delay = TimeSpan.FromSeconds((1 - entry.Tokens) / PerSecond);
                if (delay > MaxDelay)
                    return false;
            }
            entry.Tokens -= 1;
            entry.Active++;
            return true;
        }
    }

    /// <summary>A connection admitted by <see cref="TryEnter"/> has ended.</summary>
    public void Leave(IPAddress address)
    {
        address = EndPointKey.LimitedAs(address);
        lock (_lock)
        {
            if (_entries.TryGetValue(address, out var entry))
                entry.Active--;
        }
    }

    private void ForgetIdle()
    {
        foreach (var (address, entry) in _entries)
        {
            if (entry.Active == 0)
                _entries.Remove(address);
        }
    }

    private sealed class Entry
    {
        public int Active;
        public double Tokens;
        public long Stamp;
    }
}
