using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

// The server's simulation of every player's body, its periodic save and the world broadcast.
public sealed partial class CoopPrototype
{
    public const float WalkSpeed = 2.6f;
    public const float CarrySpeed = 1.69f;
    public const float FallSpeed = 4;

    /// <summary>Seconds an input keeps moving a body after it arrived.</summary>
    public const float InputLifetime = 0.3f;

    public const float BroadcastInterval = 0.05f;
    public const float CheckpointInterval = 1;

    /// <summary>Beyond this distance from the origin on x or z, a body is put back at the spawn point.</summary>
    public const float WorldLimit = 46;

    /// <summary>Layer of the bodies, which line casts do not see: players never block each other's view.</summary>
    public const int BodyLayer = WorldResourcePile.CarriedLayer;

    private static readonly Vector3 ResetPoint = new(10, 0.06f, -28);

    private readonly Dictionary<ulong, CharacterController> _bodies = [];
    private readonly Dictionary<ulong, Vector2> _inputs = [];
    private readonly Dictionary<ulong, float> _inputTimes = [];
    private float _nextSend;
    private float _nextCheckpoint;

    /// <summary>Server: when the actor's latest motion arrived (unscaled seconds); NaN before any.</summary>
    internal float InputTime(ulong actor) => _inputTimes.GetValueOrDefault(actor, float.NaN);

    /// <summary>Server: the direction the actor's latest motion asked for; zero before any.</summary>
    internal Vector2 MotionInput(ulong actor) => _inputs.GetValueOrDefault(actor);

    /// <summary>Server: the body of an actor, if it is connected.</summary>
    internal CharacterController? Body(ulong actor) => _bodies.GetValueOrDefault(actor);

    protected override void FixedUpdate()
    {
        if (!IsServer || _authority is null)
            return;
        StepBodies();
        var now = Time.UnscaledTime;
        if (now < _nextSend)
            return;
        _nextSend = now + BroadcastInterval;
        if (now >= _nextCheckpoint)
        {
            try
            {
                Persist();
            }
            catch (Exception error) when (IsStorageError(error))
            {
                PersistenceError(error);
                return;
            }
            _nextCheckpoint = now + CheckpointInterval;
        }
        Broadcast();
    }

    /// <summary>Moves every body by its player's fresh input, falling, and stores the poses in the workshop.</summary>
    internal void StepBodies()
    {
        var now = Time.UnscaledTime;
        foreach (var (actor, body) in _bodies)
            StepBody(actor, body, now);
    }

    private void StepBody(ulong actor, CharacterController body, float now)
    {
        var input = now - _inputTimes[actor] < InputLifetime ? _inputs[actor] : Vector2.Zero;
        var speed = _authority!.Find(actor)?.Hands.IsCarrying == true ? CarrySpeed : WalkSpeed;
        body.Move(new Vector3(input.X * speed, -FallSpeed, input.Y * speed) * Time.FixedDeltaTime);
        var transform = body.Transform;
        var p = transform.Position;
        // Above 20 m the workshop refuses the pose, so a body lifted that far comes back too.
        if (MathF.Abs(p.X) > WorldLimit || MathF.Abs(p.Z) > WorldLimit || p.Y < -0.5f || p.Y > 20 || !ResourceDropPlacement.Finite(p))
        {
            body.Enabled = false;
            transform.Position = ResetPoint;
            body.Enabled = true;
            p = ResetPoint;
        }
        if (input.LengthSquared() > 0.001f)
            transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(input.X, input.Y));
        // To the millimetre and the tenth of a degree: far finer than any range or view needs, and a pose
        // that is broadcast to every client twenty times a second stays a few digits long.
        _authority.SetServerPose(actor, Math.Round(p.X, 3), Math.Round(p.Y, 3), Math.Round(p.Z, 3), MathF.Round(Yaw(transform.Rotation), 1));
    }

    /// <summary>Degrees about y of the forward axis, a positive turn taking +z towards +x.</summary>
    private static float Yaw(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * (180 / MathF.PI);
    }

    private void Broadcast()
    {
        _snapshot = CaptureNetworkSnapshot();
        DrawWorld(_snapshot);
        var text = JsonRecord.Write(_snapshot);
        foreach (var client in _network!.ConnectedClientIds)
            Send(StateMessage, client, text);
    }

    /// <summary>A capture of the workshop with each actor's connection id and its body's horizontal speed.</summary>
    internal CoopSnapshot CaptureNetworkSnapshot()
    {
        var snapshot = _authority!.Capture();
        foreach (var actor in snapshot.actors!)
        {
            foreach (var (client, mapped) in _connections)
            {
                if (mapped == actor.peer)
                {
                    actor.connection = client;
                    break;
                }
            }
            if (_bodies.TryGetValue(actor.peer, out var body))
                actor.speed = MathF.Round(new Vector2(body.Velocity.X, body.Velocity.Z).Length(), 2);
        }
        return snapshot;
    }

    private void CreateBody(ulong peer, CoopWorkshop.Actor actor)
    {
        var position = new Vector3((float)actor.X, (float)actor.Y, (float)actor.Z);
        var body = Scene!.CreateObject("Joueur réseau " + peer.ToString(System.Globalization.CultureInfo.InvariantCulture), SceneObject);
        body.Layer = BodyLayer;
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
        if (avatarAppearance is not null)
        {
            var look = avatarAppearance.Instantiate(body, position, body.Transform.Rotation);
            SetLayer(look, BodyLayer);
            // The host sees its own local avatar instead.
            if (_network is { IsHost: true } && peer == _network.LocalClientId)
                look.SetActive(false);
        }
        _bodies[actor.Peer] = controller;
        _inputs[actor.Peer] = Vector2.Zero;
        _inputTimes[actor.Peer] = Time.UnscaledTime;
    }

    private void DestroyBody(ulong actor)
    {
        _inputs.Remove(actor);
        _inputTimes.Remove(actor);
        if (!_bodies.Remove(actor, out var body))
            return;
        ForgetView(HandsKey(actor));
        body.Enabled = false;
        body.SceneObject.SetActive(false);
        body.SceneObject.Destroy();
    }

    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children)
            SetLayer(child.SceneObject, layer);
    }
}
