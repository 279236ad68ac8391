using Wrenfold.Engine.Scenes;

namespace Wrenfold.UI;

/// <summary>Confirms each screenshot the player takes (F12) with a toast naming its file.</summary>
public sealed class ScreenshotToast : Component
{
    public const string Saved = "Capture enregistrée · ";

    private Action<string>? _listener;

    protected override void OnEnable()
    {
        _listener ??= path => Toasts.Of(Scene!).Show(Saved + Path.GetFileName(path));
        Runtime.Application.ScreenshotSaved += _listener;
    }

    protected override void OnDisable()
    {
        if (_listener is not null && Scene is not null)
            Runtime.Application.ScreenshotSaved -= _listener;
    }
}
