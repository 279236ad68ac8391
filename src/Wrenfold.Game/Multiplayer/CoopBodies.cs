using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The server's physical body of every connected actor: the latest motion each player asked for, and the
/// step that moves the bodies by it, falling, and stores their poses in the workshop.
/// </summary>
internal sealed class CoopBodies : ICoopFigures
{
    private static readonly Vector3 ResetPoint = new(10, 0.06f, -28);

    private readonly CoopSceneParts _parts;
    private readonly CoopWorldView _world;
    private readonly Dictionary<ulong, CharacterController> _bodies = [];
    private readonly Dictionary<ulong, Vector2> _inputs = [];
    private readonly Dictionary<ulong, float> _inputTimes = [];

    /// <summary>The looks a host draws between two physics steps, with the pose each body left at the last step.</summary>
    private readonly Dictionary<ulong, Between> _between = [];

    public CoopBodies(CoopSceneParts parts, CoopWorldView world)
    {
        _parts = parts;
        _world = world;
    }

    /// <summary>The body of an actor, if it is connected.</summary>
    public CharacterController? Body(ulong actor) => _bodies.GetValueOrDefault(actor);

    /// <summary>When the actor's latest motion arrived (unscaled seconds); NaN before any.</summary>
    public float InputTime(ulong actor) => _inputTimes.GetValueOrDefault(actor, float.NaN);

    /// <summary>The direction the actor's latest motion asked for; zero before any.</summary>
    public Vector2 MotionInput(ulong actor) => _inputs.GetValueOrDefault(actor);

    /// <summary>The body, or the look a host draws between steps, so that a carried load rides where the player is seen.</summary>
    public SceneObject? Figure(CoopActorSnapshot actor) =>
        _between.TryGetValue(actor.peer, out var between) ? between.Look
        : _bodies.TryGetValue(actor.peer, out var body) ? body.SceneObject : null;

    /// <summary>
    /// Every frame on a host: each other player's look at its body's pose between the last two physics steps,
    /// <paramref name="fraction"/> of the way (the frame's share of the next step). Physics runs at 50 Hz and
    /// frames at 60: drawn at the step poses, the figure would stop one frame in six.
    /// </summary>
    public void Present(float fraction)
    {
        foreach (var (actor, between) in _between)
        {
            var body = _bodies[actor].Transform;
            between.Look.Transform.SetPositionAndRotation(
                Vector3.Lerp(between.Position, body.Position, fraction), Quaternion.Slerp(between.Rotation, body.Rotation, fraction));
        }
    }

    /// <summary>Notes the direction a player's latest motion asks for, now.</summary>
    public void SetInput(ulong actor, Vector2 direction)
    {
        _inputs[actor] = direction;
        _inputTimes[actor] = _parts.Time.UnscaledTime;
    }

    /// <summary>Moves every body by its player's fresh input, falling, and stores the poses in <paramref name="workshop"/>.</summary>
    public void Step(CoopWorkshop workshop)
    {
        var now = _parts.Time.UnscaledTime;
        foreach (var (actor, body) in _bodies)
            StepBody(workshop, actor, body, now);
    }

    private void StepBody(CoopWorkshop workshop, ulong actor, CharacterController body, float now)
    {
        var input = now - _inputTimes[actor] < CoopPrototype.InputLifetime ? _inputs[actor] : Vector2.Zero;
        var speed = workshop.Find(actor)?.Hands.IsCarrying == true ? CoopPrototype.CarrySpeed : CoopPrototype.WalkSpeed;
        var transform = body.Transform;
        _between.GetValueOrDefault(actor)?.Leave(transform);
        body.Move(new Vector3(input.X * speed, -CoopPrototype.FallSpeed, input.Y * speed) * _parts.Time.FixedDeltaTime);
        var p = transform.Position;
        // Above 20 m the workshop refuses the pose, so a body lifted that far comes back too.
        if (MathF.Abs(p.X) > CoopPrototype.WorldLimit || MathF.Abs(p.Z) > CoopPrototype.WorldLimit || p.Y < -0.5f || p.Y > 20
            || !ResourceDropPlacement.Finite(p))
        {
            body.Enabled = false;
            transform.Position = ResetPoint;
            body.Enabled = true;
            p = ResetPoint;
            // A jump is shown as a jump.
            _between.GetValueOrDefault(actor)?.Leave(transform);
        }
        if (input.LengthSquared() > 0.001f)
            transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(input.X, input.Y));
        // To the millimetre and the tenth of a degree: far finer than any range or view needs, and a pose
        // that is broadcast to every client twenty times a second stays a few digits long.
        workshop.SetServerPose(actor, Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3), MathF.Round(Yaw(transform.Rotation), 1));
    }

    /// <summary>The horizontal speed of the actor's body, to the centimetre per second; none without a body.</summary>
    public float? Speed(ulong actor) =>
        _bodies.TryGetValue(actor, out var body) ? MathF.Round(new Vector2(body.Velocity.X, body.Velocity.Z).Length(), 2) : null;

    /// <summary>Creates the body of a connecting actor at its saved pose.</summary>
    /// <param name="hideLook">The host's own player: its local avatar is drawn instead of the body's look.</param>
    /// <param name="smooth">Another player on a host: its look is drawn between physics steps (see <see cref="Present"/>).</param>
    public void Create(ulong peer, CoopWorkshop.Actor actor, bool hideLook, bool smooth)
    {
        var position = new Vector3((float)actor.X, (float)actor.Y, (float)actor.Z);
        var body = _parts.Scene.CreateObject("Joueur réseau " + peer.ToString(CultureInfo.InvariantCulture), _parts.Root);
        body.Layer = CoopPrototype.BodyLayer;
        body.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, actor.Yaw * (MathF.PI / 180)));
        var controller = body.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Center = new Vector3(0, 0.9f, 0);
            c.Radius = 0.32f;
            c.SkinWidth = 0.03f;
            c.StepOffset = 0.3f;
            c.SlopeLimit = 45;
        });
        if (_parts.AvatarAppearance is { } appearance)
        {
            var look = appearance.Instantiate(body, position, body.Transform.Rotation);
            SetLayer(look, CoopPrototype.BodyLayer);
            if (hideLook)
                look.SetActive(false);
            else if (smooth)
                _between[actor.Peer] = new Between(look, position, body.Transform.Rotation);
        }
        _bodies[actor.Peer] = controller;
        _inputs[actor.Peer] = Vector2.Zero;
        _inputTimes[actor.Peer] = _parts.Time.UnscaledTime;
    }

    /// <summary>Removes a leaving actor's body and what it carried in view.</summary>
    public void Destroy(ulong actor)
    {
        _inputs.Remove(actor);
        _inputTimes.Remove(actor);
        _between.Remove(actor);
        if (!_bodies.Remove(actor, out var body))
            return;
        _world.Forget(CoopWorldView.HandsKey(actor));
        body.Enabled = false;
        body.SceneObject.SetActive(false);
        body.SceneObject.Destroy();
    }

    public static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children)
            SetLayer(child.SceneObject, layer);
    }

    private sealed class Between(SceneObject look, Vector3 position, Quaternion rotation)
    {
        public SceneObject Look { get; } = look;

        public Vector3 Position { get; private set; } = position;

        public Quaternion Rotation { get; private set; } = rotation;

        /// <summary>The body is about to step away from where it stands.</summary>
        public void Leave(Transform body)
        {
            Position = body.Position;
            Rotation = body.Rotation;
        }
    }

    /// <summary>Degrees about y of the forward axis, a positive turn taking +z towards +x.</summary>
    private static float Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180 / MathF.PI);
    }
}
