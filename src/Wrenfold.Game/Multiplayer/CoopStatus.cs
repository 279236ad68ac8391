namespace Wrenfold.Multiplayer;

/// <summary>
/// The one line the player is told about the session, and the rule that a run nobody watches (a dedicated
/// server, a headless or reporting run) ends when its session cannot go on.
/// </summary>
internal sealed class CoopStatus
{
    internal const string Initial =
        "Deux fenêtres sur cette machine : héberger, puis rejoindre. Le second joueur est visiteur jusqu’à invitation.";

    private readonly CoopSceneParts _parts;
    private readonly CoopReport? _report;
    private string _text = Initial;
    private bool _refusal;

    public CoopStatus(CoopSceneParts parts, CoopReport? report)
    {
        _parts = parts;
        _report = report;
    }

    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            _refusal = false;
        }
    }

    /// <summary>Shows why something was refused; <see cref="ClearRefusal"/> takes it away again.</summary>
    public void ShowRefusal(string text)
    {
        _text = text;
        _refusal = true;
    }

    /// <summary>Clears the line if it shows a refusal: what it said no longer holds.</summary>
    public void ClearRefusal()
    {
        if (_refusal)
            Text = "";
    }

    /// <summary>Whether the run ends by itself rather than waiting for a player.</summary>
    public bool Unattended =>
        _report is not null || CoopPrototype.Flag(_parts.Arguments, CoopPrototype.ServerOption) || CoopPrototype.Flag(_parts.Arguments, "-wrenfold-headless");

    /// <summary>Shows and logs why the session cannot go on; an unattended run then exits with 2.</summary>
    /// <param name="report">Whether a report file, if one was asked for, records the failure.</param>
    /// <param name="shown">The line shown to the player, when it is shorter than the logged message.</param>
    public void Stop(string message, bool report, string? shown = null)
    {
        Text = shown ?? message;
        _parts.Error(message);
        if (report && _report is not null)
        {
            try
            {
                _report.Write(new CoopPrototype.ProbeResult { role = _report.Role ?? "server", passed = false, error = message });
            }
            catch (Exception error) when (CoopSceneParts.IsStorageError(error))
            {
                _parts.Error("Wrenfold: the report could not be written: " + error.Message);
            }
        }
        if (Unattended)
            _parts.Runtime.Application.Quit(2);
    }
}
