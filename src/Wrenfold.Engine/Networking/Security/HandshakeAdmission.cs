using System.Net;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Per-address limits on the TLS port, an IPv6 /64 network counting as one address: at most
/// <see cref="HeldPerAddress"/> connections held at once, of which <see cref="ConcurrentPerAddress"/>
/// run their handshake while the others wait their turn, and a rate of <see cref="PerSecond"/>
/// connections a second after a burst of <see cref="Burst"/>. Players behind one NAT share an address,
/// so an address at its cap first drops its connections that have not sent a byte yet (idle ones
/// cost an attacker nothing) before it refuses one; a client over the rate waits for its turn (up to
/// <see cref="MaxDelay"/>) rather than being refused, so an honest client is only slowed.
/// </summary>
internal sealed class HandshakeAdmission
{
    public const int HeldPerAddress = 16;
    public const int ConcurrentPerAddress = 2;
    public const double Burst = 16;
    public const double PerSecond = 8;
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(2);

    // Past this many remembered addresses, idle ones are forgotten (their rate history with them).
    private const int RememberedAddresses = 1024;

    private readonly Dictionary<IPAddress, Entry> _entries = [];
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;

    /// <param name="time">The clock the rate is counted on; the system's unless a test stops it.</param>
    public HandshakeAdmission(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>
    /// Admits a connection from <paramref name="address"/>, or null when the address is over its rate or
    /// holds <see cref="HeldPerAddress"/> connections that all spoke; <paramref name="delay"/> is how long
    /// it must wait first. May drop (cancel) the address's oldest connection that has not spoken.
    /// </summary>
    public Ticket? TryEnter(IPAddress address, out TimeSpan delay)
    {
        delay = TimeSpan.Zero;
        address = EndPointKey.LimitedAs(address);
        var now = _time.GetTimestamp();
        Ticket? silent = null;
        try
        {
            return Admit(address, now, ref delay, ref silent);
        }
        finally
        {
            // Outside the lock: cancelling runs the dropped connection's continuations.
            silent?.Drop();
        }
    }

    private Ticket? Admit(IPAddress address, long now, ref TimeSpan delay, ref Ticket? silent)
    {
        lock (_lock)
        {
            if (!_entries.TryGetValue(address, out var entry))
            {
                if (_entries.Count >= RememberedAddresses)
                    ForgetIdle();
                entry = new Entry { Tokens = Burst, Stamp = now };
                _entries[address] = entry;
            }
            entry.Tokens = Math.Min(Burst, entry.Tokens + (double)(now - entry.Stamp) / _time.TimestampFrequency * PerSecond);
            entry.Stamp = now;
            if (entry.Tokens < 1)
            {
                delay = TimeSpan.FromSeconds((1 - entry.Tokens) / PerSecond);
                if (delay > MaxDelay)
                    return null;
            }
            if (entry.Held.Count >= HeldPerAddress)
            {
                silent = entry.Held.Find(ticket => !ticket.Spoke);
                if (silent is null)
                    return null;
                entry.Held.Remove(silent);
            }
            entry.Tokens -= 1;
            var admitted = new Ticket(this, entry);
            entry.Held.Add(admitted);
            return admitted;
        }
    }

    private void Leave(Ticket ticket)
    {
        lock (_lock)
            ticket.Entry.Held.Remove(ticket);
    }

    private bool MarkSpoke(Ticket ticket)
    {
        lock (_lock)
        {
            if (!ticket.Entry.Held.Contains(ticket))
                return false;
            ticket.Spoke = true;
            return true;
        }
    }

    private void ForgetIdle()
    {
        foreach (var (address, entry) in _entries)
        {
            if (entry.Held.Count == 0)
                _entries.Remove(address);
        }
    }

    /// <summary>One admitted connection; dispose it when the connection ends.</summary>
    public sealed class Ticket : IDisposable
    {
        private readonly HandshakeAdmission _owner;
        private readonly CancellationTokenSource _dropped = new();
        private bool _hasTurn;
        private bool _disposed;

        internal Ticket(HandshakeAdmission owner, Entry entry)
        {
            _owner = owner;
            Entry = entry;
        }

        /// <summary>Cancelled when a newer connection from the address took this silent one's place.</summary>
        public CancellationToken Dropped => _dropped.Token;

        internal Entry Entry { get; }

        internal bool Spoke { get; set; }

        /// <summary>The client sent its first bytes: from now on it is not dropped for a newer one. False when it was already dropped.</summary>
        public bool MarkSpoke() => _owner.MarkSpoke(this);

        /// <summary>Waits until fewer than <see cref="ConcurrentPerAddress"/> handshakes of the address run; false after <paramref name="patience"/>.</summary>
        public async Task<bool> WaitTurnAsync(TimeSpan patience, CancellationToken cancel)
        {
            _hasTurn = await Entry.Turns.WaitAsync(patience, cancel).ConfigureAwait(false);
            return _hasTurn;
        }

        internal void Drop() => _dropped.Cancel();

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            if (_hasTurn)
                Entry.Turns.Release();
            // The token source stays undisposed: a newer connection may still drop this one concurrently.
            _owner.Leave(this);
        }
    }

    internal sealed class Entry
    {
        public readonly List<Ticket> Held = [];
        public readonly SemaphoreSlim Turns = new(ConcurrentPerAddress);
        public double Tokens;
        public long Stamp;
    }
}
