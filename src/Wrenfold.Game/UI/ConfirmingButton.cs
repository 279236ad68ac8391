using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Platform;

namespace Wrenfold.UI;

/// <summary>
/// A button for an action that replaces the game in progress: the first click only asks
/// ("Confirmer : …"), a second click within <see cref="ConfirmSeconds"/> does it; otherwise it asks again.
/// </summary>
internal sealed class ConfirmingButton
{
    public const float ConfirmSeconds = 5f;
    public const string ConfirmPrefix = "Confirmer : ";

    private readonly Clock _clock;
    private readonly Action _action;
    private string _text;
    private double _askedUntil = double.NegativeInfinity;

    public ConfirmingButton(VisualElement parent, string text, Clock clock, Action action)
    {
        _text = text;
        _clock = clock;
        _action = action;
        Button = HudStyle.Button(parent, text, Click);
    }

    public Button Button { get; }

    /// <summary>Whether the button is waiting for its second click.</summary>
    public bool Asking => _clock.RealTimeSinceStartup < _askedUntil;

    /// <summary>Sets the button's text (while it is not asking) and ends a question that timed out; call every frame.</summary>
    public void Refresh(string text)
    {
        _text = text;
        Button.Text = Asking ? ConfirmPrefix + Lower(text) + " ?" : text;
    }

    /// <summary>Stops asking.</summary>
    public void Reset()
    {
        _askedUntil = double.NegativeInfinity;
        Button.Text = _text;
    }

    private void Click()
    {
        if (!Asking)
        {
            _askedUntil = _clock.RealTimeSinceStartup + ConfirmSeconds;
            Refresh(_text);
            return;
        }

        Reset();
        _action();
    }

    private static string Lower(string text) => text.Length == 0 ? text : char.ToLowerInvariant(text[0]) + text[1..];
}
