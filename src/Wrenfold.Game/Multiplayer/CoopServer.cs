using System.Diagnostics;
using System.Globalization;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The authoritative side of a session, dedicated or inside a host: the save store and its lease, the
/// workshop, the admission of players, their bodies, the execution of their numbered commands with the
/// server's own line of sight, the saves and the world broadcast. It needs no window.
/// </summary>
internal sealed class CoopServer
{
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
    private CoopSaveStore? _store;
    private CoopWorkshop? _workshop;
    private CoopSnapshot? _snapshot;
    private float _nextSend;
    private float _nextCheckpoint;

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
    }

    /// <summary>Writes the whole server state: the workshop's checkpoint and the profile table.</summary>
    /// <exception cref="IOException">Persistence failed earlier, no store is open, or the file system refused.</exception>
    public void Persist()
    {
        if (PersistenceFailed || _store is null || _workshop is null)
            throw new IOException("Server persistence unavailable.");
        _store.Write(new CoopServerSave { workshop = _workshop.CaptureCheckpoint(), profiles = _approval.Profiles });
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

    /// <summary>Releases the store's lease; the server saves nothing more.</summary>
    public void Close()
    {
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
            return;
        }
        response.Approved = true;
    }

    public void Connected(ulong peer)
    {
        if (_approval.Establish(peer) is not { } actorId)
        {
            Refuse(peer, DisconnectReasons.Refused);
            return;
        }
        var actor = _workshop!.Connect(actorId);
        _bodies.Create(peer, actor, hideLook: _network.IsHost && peer == _network.LocalClientId);
        if (!TryPersist())
            return;
        _parts.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop peer connected: {peer} actor {actorId}"));
    }

    public void Disconnected(ulong peer, string reason)
    {
        if (_approval.Release(peer) is not { } actorId)
            return;
        _workshop!.Disconnect(actorId);
        _bodies.Destroy(actorId);
        _parts.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop peer disconnected: {peer} actor {actorId} · {reason}"));
        if (!PersistenceFailed)
            TryPersist();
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
        if (now >= _nextCheckpoint)
        {
            if (!TryPersist())
                return;
            _nextCheckpoint = now + CoopPrototype.CheckpointInterval;
        }
        Broadcast();
    }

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

    /// <summary>Saves; a storage failure stops the server in order.</summary>
    private bool TryPersist()
    {
        try
        {
            Persist();
            return true;
        }
        catch (Exception error) when (CoopSceneParts.IsStorageError(error))
        {
            PersistenceError(error);
            return false;
        }
    }

    /// <summary>Storage failed while running: stop in order, keep the last good file, save nothing more.</summary>
    private void PersistenceError(Exception error)
    {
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

        // Every command that runs leaves a receipt. One that left none (a replay, whose outcome was saved
        // before its first reply, or one refused before it ran) changed nothing, so nothing needs saving:
        // otherwise a client could force one flushed write per message.
        if (player.Receipts.Count != receipts && !TryPersist())
            return;

        if (result == CoopWorkshop.Ok && command?.action == CoopAction.Place && CoopPrototype.Flag(_parts.Arguments, CoopPrototype.CrashAfterPlaceOption))
            CrashAfterPlace();

        if (_report is not null)
            _parts.Info(string.Create(CultureInfo.InvariantCulture,
                $"Wrenfold coop command {sender} {command?.action.ToString() ?? ""} {(command is null ? "" : command.sequence.ToString(CultureInfo.InvariantCulture))}: {result}"));
        CoopMessages.Send(_network, CoopPrototype.ReplyMessage, sender, new CoopPrototype.Reply { sequence = command?.sequence ?? 0, result = result });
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
