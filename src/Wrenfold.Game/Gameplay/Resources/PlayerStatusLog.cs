using Wrenfold.Engine.Scenes;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// Writes the player's prompt, messages and build status to the log at information level when they change,
/// so that a session can be followed (and read back) without the heads-up display. Texts are read a few
/// times a second, which is as often as a reader follows them.
/// </summary>
public sealed class PlayerStatusLog : Component
{
    public float intervalSeconds = 0.2f;

    private SettlementBootstrap? _bootstrap;
    private string _prompt = "";
    private string _feedback = "";
    private string _buildStatus = "";
    private float _nextRead;

    protected override void Start() => _bootstrap = GetComponent<SettlementBootstrap>();

    protected override void Update()
    {
        if (_bootstrap is not { Player: { } player } || Time.UnscaledTime < _nextRead)
            return;
        _nextRead = Time.UnscaledTime + intervalSeconds;
        Report("Consigne", player.Prompt, ref _prompt);
        Report("Message", player.Feedback, ref _feedback);
        if (_bootstrap.Building is { IsBuilding: true } building)
            Report("Construction", building.Feedback, ref _buildStatus);
    }

    private void Report(string kind, string text, ref string last)
    {
        if (string.Equals(text, last, StringComparison.Ordinal))
            return;
        last = text;
        if (text.Length > 0)
            Log.Info(kind + " : " + text.Replace('\n', ' '), this);
    }
}
