using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Settings;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;
using EngineCamera = Wrenfold.Engine.Rendering.Camera;

namespace Wrenfold.Camera;

/// <summary>
/// The third-person camera: orbits a smoothed pivot above the character by yaw and pitch from the look
/// commands, zooms between a near and a far distance, pulls in at once when something comes between pivot and
/// camera and eases back out when the way is clear. Its heading is the motor's movement reference.
/// </summary>
public sealed class ExplorationCamera : Component
{
    public const string SetupError = "Wrenfold: exploration camera requires a target and commands.";

    public SceneObject? target;
    public PlayerCommandSource? commands;
    public Vector3 targetOffset = new(0, 1.45f, 0);
    public float mouseSensitivity = 0.15f;
    public float continuousLookSpeed = 120;
    public float minPitch = -15;
    public float maxPitch = 70;
    public float pitch = 24;
    public float yaw;
    public float followSmoothTime = 0.12f;
    public float minDistance = 1.4f;
    public float maxDistance = 11;
    public float distance = 6;
    public float zoomSensitivity = 0.012f;
    public float zoomSmoothTime = 0.12f;
    public int obstacleMask = 1;
    public float collisionRadius = 0.22f;
    public float collisionPadding = 0.04f;

    private EngineCamera? _view;
    private readonly CameraPreferences _preferences = new();
    private Vector3 _pivot;
    private Vector3 _followVelocity;
    private float _currentDistance;
    private float _zoomVelocity;

    /// <summary>The higher, further view of build mode, eased in and out.</summary>
    public WorkFraming Framing { get; } = new();

    /// <summary>Detours round what is in the way and fades what the camera looks through.</summary>
    public CameraCollision Collision { get; } = new();

    /// <summary>The smoothed orbit centre.</summary>
    public Vector3 Pivot => _pivot;

    /// <summary>The distance from the pivot used this frame (the wanted one, or less where something is in the way).</summary>
    public float CurrentDistance => _currentDistance;

    /// <summary>
    /// The radius of the sphere kept clear around the eye: at least <see cref="collisionRadius"/>, and large
    /// enough to hold the corners of the near clip plane.
    /// </summary>
    public float ViewRadius
    {
        get
        {
            if (_view is null)
                return collisionRadius;
            var halfHeight = _view.NearClipPlane * MathF.Tan(_view.FieldOfView * (MathF.PI / 360f));
            var aspect = _view.Aspect;
            return MathF.Max(collisionRadius, halfHeight * MathF.Sqrt((aspect * aspect) + 1));
        }
    }

    public void Configure(SceneObject followTarget, PlayerCommandSource source)
    {
        target = followTarget;
        commands = source;
    }

    /// <summary>Keeps the settings consistent after editing them: ranges in order, distance and pitch inside them.</summary>
    public void ValidateSettings()
    {
        if (maxDistance < minDistance)
            maxDistance = minDistance;
        if (maxPitch < minPitch)
            maxPitch = minPitch;
        distance = Math.Clamp(distance, minDistance, maxDistance);
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
    }

    protected override void Awake()
    {
        _view = GetComponent<EngineCamera>();
        if (target is null || commands is null)
        {
            Log.Error(SetupError, this);
            Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (target is null)
            return;
        _currentDistance = distance;
        _pivot = target.Transform.Position + targetOffset;
        _zoomVelocity = 0;
        _followVelocity = Vector3.Zero;
    }

    protected override void OnDisable() => Collision.Clear();

    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || target is null || commands is null)
            return;

        var settings = SettingsStore.Of(Runtime).Current;
        var (look, rate) = _preferences.Apply(settings.Camera, commands.LookDelta, commands.LookRate, _view);
        Framing.Reduced = settings.Accessibility.ReducedMotion;
        yaw = Wrap360(yaw + (look.X * mouseSensitivity) + (rate.X * dt * continuousLookSpeed));
        pitch = Math.Clamp(pitch - ((look.Y * mouseSensitivity) + (rate.Y * dt * continuousLookSpeed)), minPitch, maxPitch);
        distance = Math.Clamp(distance - (commands.Zoom * zoomSensitivity), minDistance, maxDistance);

        var desiredPivot = target.Transform.Position + targetOffset;
        _pivot = Smoothing.SmoothDamp(_pivot, desiredPivot, ref _followVelocity, followSmoothTime, dt);

        var physics = Scene!.Physics;
        var radius = ViewRadius;
        // The lagging pivot may have swung into a wall; it is never left inside geometry.
        if (physics.CheckSphere(_pivot, radius, obstacleMask))
        {
            _pivot = desiredPivot;
            _followVelocity = Vector3.Zero;
        }

        Framing.Advance(dt);
        var wanted = Framing.Distance(distance);
        Collision.ReducedMotion = SettingsStore.Of(Runtime).Current.Accessibility.ReducedMotion;
        var free = Collision.Resolve(physics, _pivot, Framing.Pitch(pitch, maxPitch), yaw, wanted, maxPitch, radius, obstacleMask, dt, out var orbit);
        var direction = Vector3.Transform(-Vector3.UnitZ, orbit);
        if (free < wanted)
            wanted = MathF.Max(free - collisionPadding, 0);

        if (wanted < _currentDistance || Collision.LooksThrough)
        {
            _currentDistance = wanted;
            _zoomVelocity = 0;
        }
        else
        {
            _currentDistance = Smoothing.SmoothDamp(_currentDistance, wanted, ref _zoomVelocity, zoomSmoothTime, dt);
        }

        Transform.SetPositionAndRotation(_pivot + (direction * _currentDistance), orbit);
    }

    private static float Wrap360(float degrees) => Math.Clamp(degrees - (360f * MathF.Floor(degrees / 360f)), 0f, 360f);
}
