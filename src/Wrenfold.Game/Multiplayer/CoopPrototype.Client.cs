using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Core;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// A player's instance every frame: labels, the local avatar following the server's pose, motion and
// commands from the player's input. Nothing here changes what is shown before the server says so.
public sealed partial class CoopPrototype
{
    /// <summary>Seconds between two motion messages.</summary>
    public const float MotionInterval = 0.05f;

    /// <summary>Rate of the local avatar's easing towards the server's pose, per second.</summary>
    private const float FollowRate = 18;

    private float _clientInputTime;
    private readonly List<CharacterAnimationDriver> _localDrivers = [];

    /// <summary>This instance's own entry of the current snapshot, if any.</summary>
    internal CoopActorSnapshot? Me
    {
        get
        {
            if (_snapshot?.actors is not { } actors || _network is not { } network)
                return null;
            foreach (var actor in actors)
                if (actor is not null && actor.connection == network.LocalClientId)
                    return actor;
            return null;
        }
    }

    /// <summary>The last sequence this client used.</summary>
    internal int Sequence => _sequence;

    internal bool Building => _building;

    internal int Rotation => _rotation;

    /// <summary>Lets a test or a scene give the local player's commands after creation.</summary>
    internal void UseCommands(PlayerCommandSource commands) => _input = commands;

    protected override void Update()
    {
        if (_document is null)
        {
            ProbeUpdate();
            return;
        }
        UpdateLabels();
        var me = Me;
        if (me is not null)
        {
            _sequence = Math.Max(_sequence, me.lastSequence);
            FollowServerPose(me);
        }
        UpdateRemoteAvatars();

        if (_network is not { IsClient: true, IsConnectedClient: true } || _probeRole is not null)
        {
            ProbeUpdate();
            return;
        }

        var typing = Typing;
        var now = Time.UnscaledTime;
        if (now >= _clientInputTime)
        {
            _clientInputTime = now + MotionInterval;
            SendMotion(typing ? Vector2.Zero : WorldDirection(_input?.Movement ?? Vector2.Zero));
        }
        if (_input is { } input && !typing)
        {
            // One gamepad button both drops and leaves build mode: the mode decides, as in the village.
            var wasBuilding = _building;
            if (input.BuildTogglePressed)
                _building = !_building;
            if (input.BuildCancelPressed)
                _building = false;
            if (input.BuildRotatePressed)
                _rotation = (_rotation + 1) % 4;
            if (input.InteractPressed)
                Interact();
            if (input.DropPressed && !wasBuilding)
                Drop();
        }
        UpdatePreview();
    }

    /// <summary>Eases the local avatar towards where the server put this player's body.</summary>
    private void FollowServerPose(CoopActorSnapshot me)
    {
        if (localAvatar is null)
            return;
        var f = Math.Clamp(1 - MathF.Exp(-FollowRate * Time.UnscaledDeltaTime), 0, 1);
        var transform = localAvatar.Transform;
        transform.SetPositionAndRotation(
            Vector3.Lerp(transform.Position, Position(me.x, me.y, me.z), f),
            Quaternion.Slerp(transform.Rotation, YawRotation(me.yaw), f));
        // A host's own body is not drawn, so its snapshot does not reach the avatar's animation.
        if (IsServer)
        {
            _localDrivers.Clear();
            localAvatar.GetComponentsInChildren(_localDrivers, includeInactive: true);
            foreach (var driver in _localDrivers)
                driver.SetNetworkMotion(me.speed, me.carried > 0);
        }
    }

    /// <summary>The player's movement (x right, y forward) turned by the main camera's yaw into world x and z.</summary>
    private Vector2 WorldDirection(Vector2 movement)
    {
        var yaw = 0f;
        if (Engine.Rendering.Camera.Main(Scene!) is { } camera)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
            if (forward.X * forward.X + forward.Z * forward.Z > 1e-6f)
                yaw = MathF.Atan2(forward.X, forward.Z);
        }
        var (sin, cos) = MathF.SinCos(yaw);
        return new Vector2((movement.X * cos) + (movement.Y * sin), (movement.Y * cos) - (movement.X * sin));
    }

    /// <summary>Sends the desired direction to the server.</summary>
    internal void SendMotion(Vector2 direction) =>
        Send(MotionMessage, NetworkManager.ServerClientId, new Motion { x = direction.X, z = direction.Y });

    /// <summary>
    /// Place the previewed table while building; else take the nearest lot with empty hands, or deposit
    /// what is carried. The server decides range and permission.
    /// </summary>
    internal void Interact()
    {
        if (Me is not { } me)
            return;
        if (_building)
        {
            Command(CoopAction.Place, Table.Id, _previewPose);
            return;
        }
        if (me.carried > 0)
        {
            Command(CoopAction.Deposit, null, default);
            return;
        }
        var here = localAvatar?.Transform.Position ?? Position(me.x, me.y, me.z);
        CoopPileSnapshot? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var pile in _snapshot!.piles ?? [])
        {
            if (pile is null)
                continue;
            var distance = Vector3.DistanceSquared(here, Position(pile.x, pile.y, pile.z));
            if (distance < best)
            {
                best = distance;
                nearest = pile;
            }
        }
        if (nearest is not null)
            Command(CoopAction.Take, nearest.id, default);
    }

    /// <summary>Puts down what is carried; the server finds the spot.</summary>
    internal void Drop()
    {
        if (Me is not null)
            Command(CoopAction.Drop, null, default);
    }

    private static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180));
}
