using System.Globalization;
using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// A player's side of the session, for the scene's life: it joins through a session's networking (its own,
/// or a host's), turns the player's input into motion and numbered commands, keeps the server's replies and
/// latest snapshot, and presents them: avatars, carried loads, the build preview. It predicts nothing.
/// </summary>
internal sealed class CoopClient
{
    private readonly CoopSceneParts _parts;
    private readonly CoopStatus _status;
    private readonly CoopWorldView _world;
    private readonly CoopAvatars _avatars;
    private readonly CoopPreview _preview;
    private readonly CoopSoundCues _sounds = new();
    // Sequences past this many sends ago are forgotten: replies only ever come for recent ones.
    private const int RememberedSends = 1024;

    private readonly Dictionary<int, string?> _replies = [];
    private readonly Dictionary<int, int> _replyCounts = [];
    // Replies are kept only for sequences this client sent: a server cannot make it hold others.
    private readonly HashSet<int> _sent = [];
    private readonly Queue<int> _sendOrder = new();
    private readonly Engine.Platform.RepeatedWarnings _warnings;
    private NetworkManager? _network;
    private bool _hosting;
    private float _nextMotion;
    private bool _verdictShown;
    private string? _verdict;

    public CoopClient(CoopSceneParts parts, CoopStatus status, CoopWorldView world)
    {
        _parts = parts;
        _status = status;
        _world = world;
        _avatars = new CoopAvatars(parts);
        _preview = new CoopPreview(parts);
        _warnings = new Engine.Platform.RepeatedWarnings(parts.Warning);
    }

    /// <summary>The session joined; a host's own join counts too.</summary>
    public event Action? Joined;

    /// <summary>The session was lost, with the transport's reason.</summary>
    public event Action<string>? Lost;

    /// <summary>The latest snapshot: the last one received, or a host's own broadcast.</summary>
    public CoopSnapshot? Snapshot { get; private set; }

    /// <summary>The last sequence this client used.</summary>
    public int Sequence { get; private set; }

    /// <summary>The last command sent, as sent.</summary>
    public CoopCommand? LastCommand { get; private set; }

    /// <summary>The latest result per sequence, and how many replies each sequence got.</summary>
    public IReadOnlyDictionary<int, string?> Replies => _replies;

    public IReadOnlyDictionary<int, int> ReplyCounts => _replyCounts;

    /// <summary>The server announced that its probe is complete.</summary>
    public bool ServerProbeComplete { get; private set; }

    public CoopPreview Preview => _preview;

    public CoopWorldView World => _world;

    /// <summary>Whether a session's networking carries this client, whatever its state.</summary>
    public bool HasSession => _network is not null;

    /// <summary>Whether this client is joined (a host's is as soon as it hosts).</summary>
    public bool IsConnected => _network is { IsClient: true, IsConnectedClient: true };

    /// <summary>Whether a join is under way: a session listens but has not connected yet.</summary>
    public bool IsConnecting => _network is { IsListening: true, IsServer: false, IsConnectedClient: false };

    /// <summary>This instance's own entry of the current snapshot, if any.</summary>
    public CoopActorSnapshot? Me
    {
        get
        {
            if (Snapshot?.actors is not { } actors || _network is not { } network)
                return null;
            foreach (var actor in actors)
                if (actor is not null && actor.connection == network.LocalClientId)
                    return actor;
            return null;
        }
    }

    /// <summary>Plays through <paramref name="network"/>; a host's client shows the server's own broadcasts instead of drawing received ones.</summary>
    public void Attach(NetworkManager network, bool hosting)
    {
        _network = network;
        _hosting = hosting;
        network.RegisterNamedMessageHandler(CoopPrototype.StateMessage, OnState);
        network.RegisterNamedMessageHandler(CoopPrototype.ReplyMessage, OnReply);
    }

    /// <summary>The session is gone: nothing is sent any more.</summary>
    public void Detach() => _network = null;

    /// <summary>A host's broadcast, which its server has drawn already.</summary>
    public void Adopt(CoopSnapshot snapshot) => Snapshot = snapshot;

    public void Connected(ulong peer)
    {
        _status.Text = "Connecté au serveur local";
        _parts.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop connected as client {peer}"));
        Joined?.Invoke();
    }

    public void Disconnected(string reason)
    {
        _status.Text = "Session déconnectée · " + reason;
        _parts.Warning(_status.Text);
        Lost?.Invoke(reason);
        // Nothing the server said holds any more: no counts, no other players standing frozen, no loads.
        Snapshot = null;
        _world.Clear();
        _avatars.RemoveAll();
    }

    /// <summary>
    /// Every frame: the avatars follow the snapshot; unless <paramref name="scripted"/> (a probe plays),
    /// a joined player's input becomes motion and commands, and the preview follows.
    /// </summary>
    /// <param name="typing">The player types in a field, or the menu is open: the keys are not the game's, so the player stands still.</param>
    public void Update(PlayerCommandSource? input, bool typing, bool scripted)
    {
        if (Me is { } me)
        {
            Sequence = Math.Max(Sequence, me.lastSequence);
            _avatars.Follow(me, animate: _hosting);
        }
        _avatars.Update();
        _sounds.Hear(Snapshot, _parts.Scene);
        if (!IsConnected || scripted)
            return;

        var now = _parts.Time.UnscaledTime;
        if (now >= _nextMotion)
        {
            _nextMotion = now + CoopPrototype.MotionInterval;
            SendMotion(typing ? Vector2.Zero : WorldDirection(input?.Movement ?? Vector2.Zero));
        }
        if (input is not null && !typing)
        {
            // One gamepad button both drops and leaves build mode: the mode decides, as in the village.
            var wasBuilding = _preview.Building;
            if (input.BuildTogglePressed)
                _preview.Toggle();
            if (input.BuildCancelPressed)
                _preview.Cancel();
            if (input.BuildRotatePressed)
                _preview.Rotate();
            if (input.InteractPressed)
                Interact();
            if (input.DropPressed && !wasBuilding)
                Drop();
        }
        _preview.Update(Me, Snapshot);
        ShowPreviewVerdict();
    }

    /// <summary>A red preview says at once why the server would refuse it; turning green clears a refusal shown before.</summary>
    private void ShowPreviewVerdict()
    {
        if (!_preview.Shown)
        {
            _verdictShown = false;
            return;
        }
        var reason = _preview.Reason;
        if (_verdictShown && reason == _verdict)
            return;
        _verdictShown = true;
        _verdict = reason;
        if (reason is null)
            _status.ClearRefusal();
        else
            _status.ShowRefusal(CoopRefusalText.For(reason));
    }

    /// <summary>Sends the desired direction to the server.</summary>
    public void SendMotion(Vector2 direction) =>
        CoopMessages.Send(_network, CoopPrototype.MotionMessage, NetworkManager.ServerClientId, new CoopPrototype.Motion { x = direction.X, z = direction.Y });

    /// <summary>Sends a new numbered command and returns its sequence.</summary>
    public int Command(CoopAction action, string? target, BuildPose pose)
    {
        Sequence++;
        var command = new CoopCommand
        {
            sequence = Sequence,
            action = action,
            target = target,
            x = pose.X,
            z = pose.Z,
            rotation = pose.QuarterTurns,
        };
        LastCommand = command;
        Resend(command);
        return Sequence;
    }

    /// <summary>Sends this probe client's result to the server.</summary>
    public void SendProbeResult(CoopPrototype.ProbeResult result) =>
        CoopMessages.Send(_network, CoopPrototype.ProbeMessage, NetworkManager.ServerClientId, result);

    /// <summary>Sends a command as it is, as a replay would.</summary>
    public void Resend(CoopCommand command)
    {
        Remember(command.sequence);
        CoopMessages.Send(_network, CoopPrototype.CommandMessage, NetworkManager.ServerClientId, command);
    }

    private void Remember(int sequence)
    {
        if (!_sent.Add(sequence))
            return;
        _sendOrder.Enqueue(sequence);
        if (_sendOrder.Count <= RememberedSends)
            return;
        var forgotten = _sendOrder.Dequeue();
        _sent.Remove(forgotten);
        _replies.Remove(forgotten);
        _replyCounts.Remove(forgotten);
    }

    /// <summary>
    /// Place the previewed table while building; else take the nearest lot with empty hands, or deposit
    /// what is carried. The server decides range and permission.
    /// </summary>
    public void Interact()
    {
        if (Me is not { } me)
            return;
        if (_preview.Building)
        {
            Command(CoopAction.Place, _parts.Table.Id, _preview.Pose);
            return;
        }
        if (me.carried > 0)
        {
            Command(CoopAction.Deposit, null, default);
            return;
        }
        var here = _parts.LocalAvatar?.Transform.Position ?? CoopWorldView.Position(me.x, me.y, me.z);
        CoopPileSnapshot? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var pile in Snapshot!.piles ?? [])
        {
            if (pile is null)
                continue;
            var distance = Vector3.DistanceSquared(here, CoopWorldView.Position(pile.x, pile.y, pile.z));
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
    public void Drop()
    {
        if (Me is not null)
            Command(CoopAction.Drop, null, default);
    }

    /// <summary>Lets the first other listed player build.</summary>
    public void GrantVisitor()
    {
        if (Snapshot is null || Me is not { } me)
            return;
        foreach (var actor in Snapshot.actors ?? [])
        {
            if (actor is not null && actor.peer != me.peer)
            {
                Command(CoopAction.GrantBuild, actor.peer.ToString(CultureInfo.InvariantCulture), default);
                return;
            }
        }
    }

    /// <summary>The scene goes: so does the preview.</summary>
    public void Destroy() => _preview.Destroy();

    /// <summary>The player's movement (x right, y forward) turned by the main camera's yaw into world x and z.</summary>
    private Vector2 WorldDirection(Vector2 movement)
    {
        var yaw = 0f;
        if (Engine.Rendering.Camera.Main(_parts.Scene) is { } camera)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
            if (forward.X * forward.X + forward.Z * forward.Z > 1e-6f)
                yaw = MathF.Atan2(forward.X, forward.Z);
        }
        var (sin, cos) = MathF.SinCos(yaw);
        return new Vector2((movement.X * cos) + (movement.Y * sin), (movement.Y * cos) - (movement.X * sin));
    }

    private void OnState(ulong sender, MessageReader reader)
    {
        if (sender != NetworkManager.ServerClientId || _hosting || _network is not { } network)
            return;
        if (CoopMessages.Read<CoopSnapshot>(reader) is not { } snapshot)
            return;
        // A state with a non-finite or far-away pose is refused whole; the next sound one restores the picture.
        if (!CoopWorldView.IsSound(snapshot))
        {
            _warnings.Warn(CoopPrototype.StateMessage, sender, "Wrenfold coop: refused a server state with a position outside the world.");
            return;
        }
        Snapshot = snapshot;
        _avatars.LocalClient = network.LocalClientId;
        _world.Draw(Snapshot, _avatars);
        _avatars.RemoveDeparted(Snapshot);
    }

    private void OnReply(ulong sender, MessageReader reader)
    {
        if (sender != NetworkManager.ServerClientId || CoopMessages.Read<CoopPrototype.Reply>(reader) is not { } reply)
            return;
        // Sequence 0 answers a missing command or carries the probe's notice: one entry at most.
        if (reply.sequence != 0 && !_sent.Contains(reply.sequence))
        {
            _warnings.Warn(CoopPrototype.ReplyMessage, sender, "Wrenfold coop: ignored a server reply to a command this client never sent.");
            return;
        }
        _replies[reply.sequence] = reply.result;
        if (reply.sequence == 0 && reply.result == CoopPrototype.ProbeComplete)
            ServerProbeComplete = true;
        _replyCounts[reply.sequence] = _replyCounts.GetValueOrDefault(reply.sequence) + 1;
        if (reply.result == CoopWorkshop.Ok)
            _status.Text = "Action confirmée par le serveur";
        else
            _status.ShowRefusal(CoopRefusalText.For(reply.result));
    }
}
