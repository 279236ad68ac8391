using System.Numerics;
using Wrenfold.Settings;
using EngineCamera = Wrenfold.Engine.Rendering.Camera;

namespace Wrenfold.Camera;

/// <summary>The player's camera settings applied to the look commands and the view, once a frame.</summary>
internal sealed class CameraPreferences
{
    // The view keeps the field of view it was given until the player picks another than the default.
    private int _fieldOfView = new CameraSettings().FieldOfView;

    /// <summary>The look displacement and rate scaled and turned as the settings say; the view takes a changed field of view.</summary>
    public (Vector2 Look, Vector2 Rate) Apply(CameraSettings settings, Vector2 look, Vector2 rate, EngineCamera? view)
    {
        if (view is not null && settings.FieldOfView != _fieldOfView)
        {
            view.FieldOfView = settings.FieldOfView;
            _fieldOfView = settings.FieldOfView;
        }
        look *= settings.MouseFactor;
        rate *= settings.StickFactor;
        if (settings.InvertY)
        {
            look.Y = -look.Y;
            rate.Y = -rate.Y;
        }
        return (look, rate);
    }
}
