namespace Wrenfold.Engine.Platform;

/// <summary>
/// Warnings (or any repeated line) about what peers send, limited per kind and per peer (a <see cref="LineBudget"/> each):
/// one peer flooding one kind of bad message writes a few lines and then one every interval, telling
/// how many were left out, while another peer's or another kind's first warnings still show at once.
/// Not thread-safe.
/// </summary>
public sealed class RepeatedWarnings
{
    // Past this many kinds and peers remembered, those with nothing held back are forgotten.
    private const int Remembered = 256;

    private readonly Action<string> _warn;
    private readonly Dictionary<(string Kind, string Peer), LineBudget> _budgets = [];

    /// <param name="warn">Writes one warning line (a log's warning, a manager's warning callback).</param>
    public RepeatedWarnings(Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(warn);
        _warn = warn;
    }

    /// <summary>Logs <paramref name="message"/> as a warning unless <paramref name="peer"/>'s budget for <paramref name="kind"/> is spent.</summary>
    public void Warn(string kind, ulong peer, string message) =>
        Warn(kind, peer.ToString(System.Globalization.CultureInfo.InvariantCulture), message);

    /// <summary>As <see cref="Warn(string, ulong, string)"/>, for a peer known by its address.</summary>
    public void Warn(string kind, string peer, string message)
    {
        if (!_budgets.TryGetValue((kind, peer), out var budget))
        {
            if (_budgets.Count >= Remembered)
                ForgetIdle();
            budget = new LineBudget();
            _budgets[(kind, peer)] = budget;
        }
        if (!budget.TryTake(out var leftOut))
            return;
        _warn(leftOut > 0 ? $"{message} ({leftOut} more like it left out)" : message);
    }

    private void ForgetIdle()
    {
        foreach (var (key, budget) in _budgets)
        {
            if (budget.IsIdle)
                _budgets.Remove(key);
        }
        // A flood from more peers and kinds than are remembered: start over rather than grow.
        if (_budgets.Count >= Remembered)
            _budgets.Clear();
    }
}
