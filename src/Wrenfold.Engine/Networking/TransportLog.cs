using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Takes the transport library's own log, which it would otherwise print to the console once per bad
/// packet, and hands it to the running managers as warnings, at most <see cref="Burst"/> lines at
/// once and then one every <see cref="Interval"/>, with a count of what was left out. The library has
/// one log for the whole process, hence one instance; each manager reads its lines on its own thread.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    public const int Burst = 5;
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private const int MaxWaitingLines = 2 * Burst;

    private static readonly TransportLog Instance = new();

    private readonly Lock _lock = new();
    private readonly List<ConcurrentQueue<string>> _inboxes = [];
    private double _tokens = Burst;
    private long _stamp = Stopwatch.GetTimestamp();
    private int _suppressed;

    /// <summary>Takes the library's log over; until a manager attaches, its lines are only counted.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    /// <summary>Starts handing lines to <paramref name="inbox"/>.</summary>
    public static void Attach(ConcurrentQueue<string> inbox)
    {
        lock (Instance._lock)
            Instance._inboxes.Add(inbox);
    }

    public static void Detach(ConcurrentQueue<string> inbox)
    {
        lock (Instance._lock)
            Instance._inboxes.Remove(inbox);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            _tokens = Math.Min(Burst, _tokens + (double)(now - _stamp) / Stopwatch.Frequency / Interval.TotalSeconds);
            _stamp = now;
            if (_tokens < 1 || _inboxes.Count == 0)
            {
                _suppressed++;
                return;
            }
            _tokens -= 1;
            var line = $"Network transport ({level}): {Format(str, args)}";
            if (_suppressed > 0)
                line += $" ({_suppressed} earlier transport messages left out)";
            _suppressed = 0;
            foreach (var inbox in _inboxes)
            {
                if (inbox.Count < MaxWaitingLines)
                    inbox.Enqueue(line);
            }
        }
    }

    private static string Format(string text, object[] args)
    {
        if (args.Length == 0)
            return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }
}
