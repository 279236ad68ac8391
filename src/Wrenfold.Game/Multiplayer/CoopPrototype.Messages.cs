using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// The five named messages: clients send intent and numbered commands, the server replies and broadcasts.
public sealed partial class CoopPrototype
{
    /// <summary>Largest message body either side sends or reads, in bytes.</summary>
    public const int MaxMessageBytes = 16384;

    public const string CommandMessage = "wf.command";
    public const string MotionMessage = "wf.motion";
    public const string StateMessage = "wf.state";
    public const string ReplyMessage = "wf.reply";
    public const string ProbeMessage = "wf.probe";

    public const string InvalidMotion = "Message de mouvement invalide";
    public const string InvalidCommand = "Commande invalide";
    internal const string ProbeComplete = "PROBE_COMPLETE";

    private readonly Dictionary<int, string?> _replies = [];
    private readonly Dictionary<int, int> _replyCounts = [];
    private int _sequence;
    private CoopCommand? _lastCommand;
    private bool _serverProbeComplete;

    /// <summary>The line shown to the player.</summary>
    public string Status => _status;

    /// <summary>Client: the latest result per sequence, and how many replies each sequence got.</summary>
    internal IReadOnlyDictionary<int, string?> Replies => _replies;

    internal IReadOnlyDictionary<int, int> ReplyCounts => _replyCounts;

    /// <summary>Client: the server announced that its probe is complete.</summary>
    internal bool ServerProbeComplete => _serverProbeComplete;

    /// <summary>Sends one record as named message <paramref name="name"/> to <paramref name="peer"/>.</summary>
    /// <exception cref="InvalidOperationException">The record is too large for one message; nothing is sent.</exception>
    internal bool Send<T>(string name, ulong peer, T value) where T : class => Send(name, peer, JsonRecord.Write(value));

    private bool Send(string name, ulong peer, string text)
    {
        var size = (2 * (long)text.Length) + 8;
        if (size > MaxMessageBytes)
            throw new InvalidOperationException("Prototype snapshot limit exceeded.");
        if (_network is not { } network)
            return false;
        using var writer = new MessageWriter((int)size);
        writer.WriteString(text);
        return network.SendNamedMessage(name, peer, writer);
    }

    /// <summary>Decodes one record; none for the JSON text null.</summary>
    /// <exception cref="ArgumentException">The message is larger than <see cref="MaxMessageBytes"/>.</exception>
    /// <exception cref="InvalidDataException">The body is not one string holding a record of this type.</exception>
    internal static T? Read<T>(MessageReader reader) where T : class
    {
        if (reader.Length > MaxMessageBytes)
            throw new ArgumentException("Oversized prototype message.");
        return JsonRecord.Read<T>(reader.ReadString());
    }

    /// <summary>Client: sends a new numbered command and returns its sequence.</summary>
    internal int Command(CoopAction action, string? target, BuildPose pose)
    {
        _sequence++;
        var command = new CoopCommand
        {
            sequence = _sequence,
            action = action,
            target = target,
            x = pose.X,
            z = pose.Z,
            rotation = pose.QuarterTurns,
        };
        _lastCommand = command;
        Send(CommandMessage, NetworkManager.ServerClientId, command);
        return _sequence;
    }

    private void RegisterHandlers(NetworkManager network)
    {
        network.RegisterNamedMessageHandler(CommandMessage, OnCommand);
        network.RegisterNamedMessageHandler(MotionMessage, OnMotion);
        network.RegisterNamedMessageHandler(StateMessage, OnState);
        network.RegisterNamedMessageHandler(ReplyMessage, OnReply);
        network.RegisterNamedMessageHandler(ProbeMessage, OnProbe);
    }

    private void OnMotion(ulong sender, MessageReader reader)
    {
        if (!IsServer || !_connections.TryGetValue(sender, out var actor) || !_bodies.ContainsKey(actor))
            return;
        Motion? motion;
        try
        {
            motion = Read<Motion>(reader);
        }
        catch (Exception error) when (error is ArgumentException or InvalidDataException)
        {
            Refuse(sender, InvalidMotion);
            return;
        }
        if (motion is null || !float.IsFinite(motion.x) || !float.IsFinite(motion.z))
            return;
        _inputs[actor] = ClampedDirection(motion.x, motion.z);
        _inputTimes[actor] = Time.UnscaledTime;
    }

    /// <summary>The direction scaled down to length 1 when longer.</summary>
    internal static Vector2 ClampedDirection(float x, float z)
    {
        var direction = new Vector2(x, z);
        var length = direction.Length();
        return length > 1 ? direction / length : direction;
    }

    private void OnCommand(ulong sender, MessageReader reader)
    {
        if (!IsServer || !_connections.TryGetValue(sender, out var actor) || _authority?.Find(actor) is not { } player)
            return;
        CoopCommand? command;
        string result;
        var receipts = player.Receipts.Count;
        try
        {
            command = Read<CoopCommand>(reader);
            result = _authority.Execute(actor, command, GeometryClear(actor, command));
        }
        catch (Exception error) when (error is ArgumentException or InvalidDataException)
        {
            Log.Warning("Rejected coop command: " + error.Message, this);
            Refuse(sender, InvalidCommand);
            return;
        }

        // Every command that runs leaves a receipt. One that left none (a replay, whose outcome was saved
        // before its first reply, or one refused before it ran) changed nothing, so nothing needs saving:
        // otherwise a client could force one flushed write per message.
        if (player.Receipts.Count != receipts)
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
        }

        if (result == CoopWorkshop.Ok && command?.action == CoopAction.Place && Flag(Runtime.Application.Arguments, CrashAfterPlaceOption))
            CrashAfterPlace();

        if (_reportPath is not null)
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Wrenfold coop command {sender} {command?.action.ToString() ?? ""} {(command is null ? "" : command.sequence.ToString(CultureInfo.InvariantCulture))}: {result}"), this);
        Send(ReplyMessage, sender, new Reply { sequence = command?.sequence ?? 0, result = result });
    }

    private void OnState(ulong sender, MessageReader reader)
    {
        if (sender != NetworkManager.ServerClientId || IsServer)
            return;
        _snapshot = Read<CoopSnapshot>(reader);
        if (_snapshot is not null)
            DrawWorld(_snapshot);
    }

    private void OnReply(ulong sender, MessageReader reader)
    {
        if (sender != NetworkManager.ServerClientId || Read<Reply>(reader) is not { } reply)
            return;
        _replies[reply.sequence] = reply.result;
        if (reply.sequence == 0 && reply.result == ProbeComplete)
            _serverProbeComplete = true;
        _replyCounts[reply.sequence] = _replyCounts.GetValueOrDefault(reply.sequence) + 1;
        _status = reply.result == CoopWorkshop.Ok ? "Action confirmée par le serveur" : reply.result ?? "";
    }

    private void OnProbe(ulong sender, MessageReader reader)
    {
        if (!IsServer || _reportPath is null || !_connections.TryGetValue(sender, out var actor) || _authority?.Find(actor) is null)
            return;
        if (Read<ProbeResult>(reader) is { snapshot.actors.Length: 2 } result)
            _probeResults[sender] = result;
    }

    /// <summary>Disconnects a client that broke the protocol; the host's own player is never refused.</summary>
    private void Refuse(ulong sender, string reason)
    {
        if (sender != NetworkManager.ServerClientId)
            _network?.DisconnectClient(sender, reason);
    }

    /// <summary>The probe's crash test: the outcome is saved, the reply never leaves and nothing shuts down in order.</summary>
    private void CrashAfterPlace()
    {
        WriteCrashMarker();
        Process.GetCurrentProcess().Kill();
    }

    /// <summary>A client's desired horizontal direction in world axes, length at most 1; (0, 0) stops.</summary>
    public sealed class Motion
    {
        public float x;
        public float z;
    }

    /// <summary>The server's answer to one command: its sequence (0 when missing) and its result text.</summary>
    public sealed class Reply
    {
        public int sequence;
        public string? result;
    }
}
