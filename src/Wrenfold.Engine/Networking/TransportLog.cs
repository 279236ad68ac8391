using System.Collections.Concurrent;
using System.Globalization;
using LiteNetLib;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Takes the transport library's own log, which it would otherwise print to the console once per bad
/// packet, and hands it to the running managers as warnings. The library has one log for the whole
/// process, hence one instance; each manager has its own <see cref="Inbox"/>, read on its own thread.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private static readonly TransportLog Instance = new();

    private readonly Lock _lock = new();
    private readonly List<Inbox> _inboxes = [];

    /// <summary>Takes the library's log over; lines that come while no manager runs are dropped.</summary>
    public static void Install() => NetDebug.Logger = Instance;

    public static void Attach(Inbox inbox)
    {
        lock (Instance._lock)
            Instance._inboxes.Add(inbox);
    }

    public static void Detach(Inbox inbox)
    {
        lock (Instance._lock)
            Instance._inboxes.Remove(inbox);
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        lock (_lock)
        {
            if (_inboxes.Count == 0)
                return;
            var line = $"Network transport ({level}): {Format(str, args)}";
            foreach (var inbox in _inboxes)
                inbox.Offer(line);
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

    /// <summary>
    /// One manager's share of the log: its <see cref="LineBudget"/>, each line telling how many were
    /// left out before it.
    /// </summary>
    internal sealed class Inbox
    {
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly LineBudget _budget = new();

        public bool TryTake(out string line) => _lines.TryDequeue(out line!);

        public void Clear() => _lines.Clear();

        /// <summary>Called under the log's lock.</summary>
        public void Offer(string line)
        {
            if (_budget.TryTake(out var leftOut))
                _lines.Enqueue(leftOut > 0 ? $"{line} ({leftOut} earlier transport messages left out)" : line);
        }
    }
}
