using System.Diagnostics;
using System.Globalization;
using Wrenfold.Engine.Networking;
using Wrenfold.Engine.Platform;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The authoritative side of a session, dedicated or inside a host: the save store and its lease, the
/// workshop, the admission of players, their bodies, the execution of their numbered commands with the
/// server's own line of sight, the saves and the world broadcast. It needs no window.
/// </summary>
internal sealed class CoopServer
{
    /// <summary>New commands a connection may send a second (and at once); the excess is answered without being run.</summary>
    public const int CommandsPerSecond = 60;

    private readonly CoopSceneParts _parts;
    private readonly CoopWorldView _world;
    private readonly CoopStatus _status;
    private readonly CoopReport? _report;
    private readonly NetworkManager _network;
    private readonly CoopApproval _approval = new();
    private readonly CoopBodies _bodies;
    private readonly CoopSight _sight;
    private readonly Dictionary<ulong, CoopPrototype.ProbeResult> _probeResults = [];
    private readonly Func<string> _expectedKey;
    private readonly RepeatedWarnings _refusals;
    private readonly Dictionary<ulong, CommandBudget> _budgets = [];
    private readonly HashSet<ulong> _throttled = [];
    private List<CoopPendingReply> _replies = [];
    private CoopSaveStore? _store;
    private CoopSaveWriter? _writer;
    private bool _changed;
    private bool _stopped;
    private CoopWorkshop? _workshop;
    private CoopSnapshot? _snapshot;
    private float _nextSend;
    private float _nextCheckpoint;
    private float _nextStatus = CoopPrototype.StatusInterval;
    private int _commandsSinceStatus;
    private DateTime? _lastSave;

    /// <param name="expectedKey">The session key joins must offer, known once the transport is configured.</param>
    public CoopServer(CoopSceneParts parts, CoopWorldView world, CoopStatus status, CoopReport? report, NetworkManager network, Func<string> expectedKey)
    {
        _parts = parts;
        _world = world;
        _status = status;
        _report = report;
        _network = network;
        _expectedKey = expectedKey;
        _bodies = new CoopBodies(parts, world);
        _refusals = new RepeatedWarnings(parts.Info);
        _sight = new CoopSight(parts, _bodies, world);
    }

    /// <summary>Each broadcast's capture, as it leaves; a host's own client shows it.</summary>
    public event Action<CoopSnapshot>? Broadcasted;

    /// <summary>The authoritative workshop, once <see cref="Open"/> made it.</summary>
    public CoopWorkshop? Workshop => _workshop;

    /// <summary>The latest broadcast capture.</summary>
    public CoopSnapshot? Snapshot => _snapshot;

    public string? SavePath => _store?.Path;

    /// <summary>Whether the workshop came from its save file.</summary>
    public bool RestoredFromDisk { get; private set; }

    /// <summary>Whether every save handed to the writer is on disk.</summary>
    public bool SavesDurable => _writer?.AllDurable ?? true;

    /// <summary>Storage failed: nothing more is saved.</summary>
    public bool PersistenceFailed { get; private set; }

    public CoopApproval Approval => _approval;

    public CoopBodies Bodies => _bodies;

    /// <summary>The probe results clients sent, by client id (probe runs only).</summary>
    public IReadOnlyDictionary<ulong, CoopPrototype.ProbeResult> ProbeResults => _probeResults;

    /// <summary>Opens the save store (taking its lease), restores or creates the workshop and saves it at once.</summary>
    /// <exception cref="Exception">The lease is held, or the save is damaged or does not fit; nothing stays open.</exception>
    public void Open(string path)
    {
        _store = new CoopSaveStore(path);
        _writer = new CoopSaveWriter(_store, _parts.Runtime.Wake);
        try
        {
            var saved = _store.Read();
            var definitions = _parts.Plot.Catalog;
            var resource = _parts.Planks.Definition;
            if (saved is not null)
            {
                _workshop = CoopWorkshop.Restore(saved.workshop, resource, definitions);
                _approval.Restore(saved);
                RestoredFromDisk = true;
            }
            else
            {
                _workshop = new CoopWorkshop(resource, definitions);
            }
            Persist();
        }
        catch
        {
            Close();
            throw;
        }
    }

    public void RegisterHandlers()
    {
        _network.RegisterNamedMessageHandler(CoopPrototype.CommandMessage, OnCommand);
        _network.RegisterNamedMessageHandler(CoopPrototype.MotionMessage, OnMotion);
        _network.RegisterNamedMessageHandler(CoopPrototype.ProbeMessage, OnProbe);
        // After each poll of the networking: the commands of one delivery are committed together.
        _network.Delivered += OnDelivered;
    }

    /// <summary>Writes the whole server state, the workshop's checkpoint and the profile table, and waits until it is durable.</summary>
    /// <exception cref="IOException">Persistence failed earlier, no store is open, or the file system refused.</exception>
    public void Persist()
    {
        if (PersistenceFailed || _writer is null || _workshop is null)
            throw new IOException("Server persistence unavailable.");
        _writer.Write(Capture());
        _lastSave = DateTime.UtcNow;
    }

    /// <summary>
    /// After each delivery of messages (a frame's, or a wake-up's between frames): the replies whose
    /// receipts are now durable leave, and the commands handled in this delivery go to the writer as one save.
    /// </summary>
    private void OnDelivered()
    {
        ReleaseDurable();
        if (_writer is null || _workshop is null || (!_changed && _replies.Count == 0))
            return;
        if (PersistenceFailed)
        {
            // A join's save failed: the session stops at this save attempt, and these replies never leave.
            PersistenceError(new IOException("Server persistence unavailable."));
            return;
        }
        _writer.Submit(Capture(), _replies);
        _replies = [];
        _changed = false;
    }

    /// <summary>What an admin reads once a minute to see the server alive: players, the last save, the command rate.</summary>
    private void LogStatus()
    {
        var saved = _lastSave is { } at ? at.ToString("HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) : "none yet";
        _parts.Info(string.Create(CultureInfo.InvariantCulture,
            $"Wrenfold coop status: {_network.ConnectedClientIds.Count}/{CoopWorkshop.MaxConnected} players connected · last save {saved} · {_commandsSinceStatus / CoopPrototype.StatusInterval:0.##} commands/s"));
        _commandsSinceStatus = 0;
    }

    private CoopServerSave Capture() => new() { workshop = _workshop!.CaptureCheckpoint(), profiles = _approval.Profiles };

    /// <summary>Sends the replies of every finished write; a failed write stops the server in order.</summary>
    private void ReleaseDurable()
    {
        while (_writer is not null && _writer.TryTakeDone(out var done))
        {
            if (done.Failure is { } failure)
            {
                PersistenceError(failure);
                return;
            }
            _lastSave = DateTime.UtcNow;
            foreach (var pending in done.Replies)
            {
                if (pending.CrashesAfter)
                    CrashAfterPlace();
                if (_network.IsServer)
                    CoopMessages.Send(_network, CoopPrototype.ReplyMessage, pending.Peer, pending.Reply);
            }
        }
    }

    /// <summary>Hands the state to the writer without waiting: a failure stops the server when it comes back.</summary>
    private void Commit()
    {
        if (_writer is null || _workshop is null)
            return;
        if (PersistenceFailed)
            PersistenceError(new IOException("Server persistence unavailable."));
        else
            _writer.Submit(Capture());
    }

    /// <summary>A last save while stopping: a failure is only worth a warning now.</summary>
    public bool SaveQuietly()
    {
        if (PersistenceFailed)
            return false;
        try
        {
            Persist();
            return true;
        }
        catch (Exception error) when (CoopSceneParts.IsStorageError(error))
        {
            _parts.Warning(error.Message);
            return false;
        }
    }

    /// <summary>Finishes the writes handed in, then releases the store's lease; the server saves nothing more.</summary>
    public void Close()
    {
        _network.Delivered -= OnDelivered;
        _writer?.Dispose();
        _writer = null;
        _replies = [];
        _store?.Dispose();
        _store = null;
        _workshop = null;
        _approval.Clear();
    }

    /// <summary>The networking package's approval callback.</summary>
    public void Approve(ConnectionApprovalRequest request, ConnectionApprovalResponse response)
    {
        response.Approved = false;
        if (_approval.Admit(request, _parts.CatalogSignature, _expectedKey(), _parts.Time.UnscaledTime, out var refusal) is null)
        {
            response.Reason = refusal;
            LogRefusal(request, refusal);
            return;
        }
        try
        {
            Persist();
        }
        catch (Exception error) when (CoopSceneParts.IsStorageError(error))
        {
            _approval.Release(request.ClientId);
            PersistenceFailed = true;
            _parts.Error(error.Message);
            response.Reason = CoopPrototype.ServerSaveUnavailable;
            LogRefusal(request, response.Reason);
            return;
        }
        response.Approved = true;
    }

    /// <summary>A refused join in the log with where it came from; a host hammering joins writes a few lines, then one every few seconds.</summary>
    private void LogRefusal(ConnectionApprovalRequest request, string? reason)
    {
        var address = request.Address ?? "this machine";
        var host = System.Net.IPEndPoint.TryParse(address, out var endPoint) ? endPoint.Address.ToString() : address;
        _refusals.Warn("join refused", host, string.Create(CultureInfo.InvariantCulture,
            $"Wrenfold coop join refused: client {request.ClientId} from {address} · {reason}"));
    }

    public void Connected(ulong peer)
    {
        if (_approval.Establish(peer) is not { } actorId)
        {
            Refuse(peer, DisconnectReasons.Refused);
            return;
        }
        var actor = _workshop!.Connect(actorId);
        var own = peer == _network.LocalClientId;
        _bodies.Create(peer, actor, hideLook: _network.IsHost && own, smooth: _network.IsHost && !own);
        Commit();
        _parts.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop peer connected: {peer} actor {actorId}"));
    }

    public void Disconnected(ulong peer, string reason)
    {
        if (_approval.Release(peer) is not { } actorId)
            return;
        _workshop!.Disconnect(actorId);
        _bodies.Destroy(actorId);
        _budgets.Remove(peer);
        _throttled.Remove(peer);
        _parts.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop peer disconnected: {peer} actor {actorId} · {reason}"));
        Commit();
    }

    /// <summary>Every physics step: the bodies move; every 0.05 s the world is broadcast, every second saved first.</summary>
    public void Step()
    {
        if (_workshop is null || !_network.IsServer)
            return;
        _bodies.Step(_workshop);
        var now = _parts.Time.UnscaledTime;
        if (now < _nextSend)
            return;
        _nextSend = now + CoopPrototype.BroadcastInterval;
        // The once-a-second save goes to the writer too: the frame only captures the state.
        if (now >= _nextCheckpoint)
        {
            Commit();
            _nextCheckpoint = now + CoopPrototype.CheckpointInterval;
        }
        if (PersistenceFailed)
            return;
        if (now >= _nextStatus)
        {
            _nextStatus = now + CoopPrototype.StatusInterval;
            LogStatus();
        }
        Broadcast();
    }

    /// <summary>Every frame on a host: the other players drawn between physics steps.</summary>
    public void Present() => _bodies.Present(_parts.Time.FixedStepInterpolation);

    /// <summary>Moves the bodies once, without a broadcast or a save.</summary>
    public void StepBodies() => _bodies.Step(_workshop!);

    /// <summary>A capture of the workshop with each actor's connection id and its body's horizontal speed.</summary>
    public CoopSnapshot CaptureNetworkSnapshot()
    {
        var snapshot = _workshop!.Capture();
        foreach (var actor in snapshot.actors!)
        {
            if (_approval.ClientOf(actor.peer) is { } client)
                actor.connection = client;
            if (_bodies.Speed(actor.peer) is { } speed)
                actor.speed = speed;
        }
        return snapshot;
    }

    /// <summary>Sends <paramref name="value"/> to every connected client.</summary>
    public void SendToAll<T>(string name, T value) where T : class
    {
        foreach (var client in _network.ConnectedClientIds)
            CoopMessages.Send(_network, name, client, value);
    }

    private void Broadcast()
    {
        _snapshot = CaptureNetworkSnapshot();
        _world.Draw(_snapshot, _bodies);
        var text = JsonRecord.Write(_snapshot);
        foreach (var client in _network.ConnectedClientIds)
            CoopMessages.SendText(_network, CoopPrototype.StateMessage, client, text);
        Broadcasted?.Invoke(_snapshot);
    }

    /// <summary>Storage failed while running: stop in order, keep the last good file, save nothing more.</summary>
    private void PersistenceError(Exception error)
    {
        if (_stopped)
            return;
        _stopped = true;
        PersistenceFailed = true;
        _network.Shutdown();
        _status.Stop(CoopPrototype.StorageStopped + " " + error.Message, report: true, shown: CoopPrototype.StorageStopped);
    }

    private void OnMotion(ulong sender, MessageReader reader)
    {
        if (!_approval.TryGetActor(sender, out var actor) || _bodies.Body(actor) is null)
            return;
        CoopPrototype.Motion? motion;
        try
        {
            motion = CoopMessages.Read<CoopPrototype.Motion>(reader);
        }
        catch (Exception error) when (error is ArgumentException or InvalidDataException)
        {
            Refuse(sender, CoopPrototype.InvalidMotion);
            return;
        }
        if (motion is null || !float.IsFinite(motion.x) || !float.IsFinite(motion.z))
            return;
        _bodies.SetInput(actor, ClampedDirection(motion.x, motion.z));
    }

    /// <summary>The direction scaled down to length 1 when longer.</summary>
    internal static System.Numerics.Vector2 ClampedDirection(float x, float z)
    {
        var direction = new System.Numerics.Vector2(x, z);
        var length = direction.Length();
        return length > 1 ? direction / length : direction;
    }

    private void OnCommand(ulong sender, MessageReader reader)
    {
        if (!_approval.TryGetActor(sender, out var actor) || _workshop?.Find(actor) is not { } player)
            return;
        _commandsSinceStatus++;
        if (!Budget(sender).TryTake(_parts.Time.RealTimeSinceStartup))
        {
            Throttle(sender, reader);
            return;
        }
        CoopCommand? command;
        string result;
        var receipts = player.Receipts.Count;
        try
        {
            command = CoopMessages.Read<CoopCommand>(reader);
            result = _workshop.Execute(actor, command, _sight.GeometryClear(_workshop, actor, command));
        }
        catch (Exception error) when (error is ArgumentException or InvalidDataException)
        {
            _parts.Warning("Rejected coop command: " + error.Message);
            Refuse(sender, CoopPrototype.InvalidCommand);
            return;
        }

        // Every command that runs leaves a receipt, saved with the others of this delivery in one write
        // (see OnDelivered). One that left none (a replay, or one refused before it ran) changed nothing.
        if (player.Receipts.Count != receipts)
            _changed = true;

        if (_report is not null)
            _parts.Info(string.Create(CultureInfo.InvariantCulture,
                $"Wrenfold coop command {sender} {command?.action.ToString() ?? ""} {(command is null ? "" : command.sequence.ToString(CultureInfo.InvariantCulture))}: {result}"));
        var reply = new CoopPrototype.Reply { sequence = command?.sequence ?? 0, result = result };
        var crashes = result == CoopWorkshop.Ok && command?.action == CoopAction.Place
            && CoopPrototype.Flag(_parts.Arguments, CoopPrototype.CrashAfterPlaceOption);
        // A reply leaves only once its outcome is on disk: after this delivery's write, or, while earlier
        // writes are still under way (a replay's receipt may be one of them), after those.
        if (_changed || crashes || !_writer!.AllDurable || _replies.Count > 0)
            _replies.Add(new CoopPendingReply(sender, reply, crashes));
        else
            CoopMessages.Send(_network, CoopPrototype.ReplyMessage, sender, reply);
    }

    private CommandBudget Budget(ulong sender)
    {
        if (!_budgets.TryGetValue(sender, out var budget))
        {
            budget = new CommandBudget(CommandsPerSecond, _parts.Time.RealTimeSinceStartup);
            _budgets[sender] = budget;
        }
        return budget;
    }

    /// <summary>
    /// A connection over its budget: its command is answered "Commande invalide" without being run or
    /// written, so a flood costs neither disk nor the other player's replies, while an honest client that
    /// bursts keeps its connection and learns the command did not run. Logged once per connection.
    /// </summary>
    private void Throttle(ulong sender, MessageReader reader)
    {
        if (_throttled.Add(sender))
            _parts.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Wrenfold coop: client {sender} sends more than {CommandsPerSecond} commands a second; the excess is answered \"{CoopPrototype.InvalidCommand}\" without being run."));
        int sequence;
        try
        {
            sequence = CoopMessages.Read<CoopCommand>(reader)?.sequence ?? 0;
        }
        catch (Exception error) when (error is ArgumentException or InvalidDataException)
        {
            Refuse(sender, CoopPrototype.InvalidCommand);
            return;
        }
        CoopMessages.Send(_network, CoopPrototype.ReplyMessage, sender, new CoopPrototype.Reply { sequence = sequence, result = CoopPrototype.InvalidCommand });
    }

    private void OnProbe(ulong sender, MessageReader reader)
    {
        if (_report is null || !_approval.TryGetActor(sender, out var actor) || _workshop?.Find(actor) is null)
            return;
        if (CoopMessages.Read<CoopPrototype.ProbeResult>(reader) is { snapshot.actors.Length: 2 } result)
            _probeResults[sender] = result;
    }

    /// <summary>Disconnects a client that broke the protocol; the host's own player is never refused.</summary>
    private void Refuse(ulong sender, string reason)
    {
        if (sender != NetworkManager.ServerClientId)
            _network.DisconnectClient(sender, reason);
    }

    /// <summary>The probe's crash test: the outcome is saved, the reply never leaves and nothing shuts down in order.</summary>
    private void CrashAfterPlace()
    {
        _report?.WriteCrashMarker();
        Process.GetCurrentProcess().Kill();
    }
}
