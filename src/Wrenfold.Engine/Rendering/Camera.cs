using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+z), up along its up axis. Matrices follow the
/// world's axes (x right, y up, z forward) and System.Numerics' row-vector convention.
/// </summary>
public sealed class Camera : Component
{
    private float _fieldOfView = 60f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 500f;
    private float? _aspect;

    /// <summary>Marks the main camera (the one drawn and used for screen queries).</summary>
    public bool IsMain = true;

    /// <summary>Vertical field of view in degrees, between 1 and 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 1f, 179f);
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _nearClipPlane = value;
        }
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _farClipPlane = value;
        }
    }

    /// <summary>Width over height; the screen's unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } set)
                return set;
            var app = Runtime.Application;
            return app.ScreenHeight > 0 ? (float)app.ScreenWidth / app.ScreenHeight : 16f / 9f;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _aspect = value;
        }
    }

    /// <summary>Returns <see cref="Aspect"/> to following the screen.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>The main camera of <paramref name="scene"/>, or null.</summary>
    public static Camera? Main(Scene scene) => RenderWorld.Of(scene).MainCamera;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(position, position + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
        _fieldOfView * MathF.PI / 180f, Aspect, _nearClipPlane, _farClipPlane);

    /// <summary>
    /// The screen point (pixels, origin top left, y down) of a world point, with the distance in front of the
    /// camera as z (negative when behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        var app = Runtime.Application;
        var w = clip.W == 0 ? 1e-6f : clip.W;
        var x = ((clip.X / w) + 1) * 0.5f * app.ScreenWidth;
        var y = (1 - (clip.Y / w)) * 0.5f * app.ScreenHeight;
        return new Vector3(x, y, clip.W);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin top left): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var app = Runtime.Application;
        var nx = (2 * screen.X / Math.Max(1, app.ScreenWidth)) - 1;
        var ny = 1 - (2 * screen.Y / Math.Max(1, app.ScreenHeight));
        var tan = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * Aspect, ny * tan, 1);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(local)));
    }

    protected override void OnEnable() => RenderWorld.Of(Scene!).CameraList.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Scene!).CameraList.Remove(this);
}
