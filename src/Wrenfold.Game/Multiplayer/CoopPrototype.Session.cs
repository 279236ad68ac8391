using System.Globalization;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// The session's life: start, the server's save store and workshop, players joining and leaving, stopping.
public sealed partial class CoopPrototype
{
    internal const string StorageStopped =
        "Sauvegarde serveur indisponible : session arrêtée. Redémarre après correction du stockage.";

    /// <summary>Seconds a client may take to connect, key exchange and approval included.</summary>
    private const float ConnectionBufferSeconds = 10;
    private const int TickRate = 20;

    /// <summary>Connections the transport holds at once: the two players, and room for refused joins to hear why.</summary>
    private const int PeerCap = CoopWorkshop.MaxConnected + 4;

    private CoopWorkshop? _authority;
    private CoopSaveStore? _store;
    private bool _persistenceFailed;
    private bool _restoredFromDisk;

    /// <summary>Server: the authoritative workshop; none on a client.</summary>
    public CoopWorkshop? Authority => _authority;

    /// <summary>The server's save file, once its store is open.</summary>
    public string? SavePath => _store?.Path;

    /// <summary>Whether the running server's workshop came from its save file.</summary>
    public bool RestoredFromDisk => _restoredFromDisk;

    /// <summary>Hosts a session on this machine; either argument may be none (the save's default place, the local profile).</summary>
    public void HostLocalSession(string? checkpointPath, string? profileToken)
    {
        _sessionSavePath = checkpointPath;
        _sessionProfileToken = profileToken;
        _selectedProfile = 1;
        StartSession(server: true, host: true);
    }

    /// <summary>Starts a client, a dedicated server or a host; nothing when a session exists already.</summary>
    /// <exception cref="Exception">The configuration or the server's save refuses the start; nothing is left running.</exception>
    internal void StartSession(bool server, bool host)
    {
        if (_network is not null)
            return;
        var holder = Scene!.CreateObject("Réseau coopératif", SceneObject);
        var component = holder.AddComponent<NetworkManagerComponent>();
        var network = component.Manager;
        _networkObject = holder;
        _network = network;
        try
        {
            ConfigureTransport(component.Transport, server);
            network.TickRate = TickRate;
            network.MaxConnections = PeerCap;
            network.ClientConnectionBufferTimeout = ConnectionBufferSeconds;
            network.ConnectionData = server && !host ? [] : ConnectionPayload();
            network.ConnectionApprovalCallback = Approve;
            network.ClientConnected += Connected;
            network.ClientDisconnected += Disconnected;
            bool started;
            if (!server)
            {
                started = network.StartClient();
            }
            else
            {
                InitializeServer();
                started = host ? network.StartHost() : network.StartServer();
            }
            if (!started)
            {
                var reason = network.DisconnectReason;
                ForgetSession();
                StopUnattended("Impossible de démarrer la session locale" + (reason is null ? "" : " : " + reason), report: true);
                return;
            }
        }
        catch
        {
            ForgetSession();
            throw;
        }

        RegisterHandlers(network);
        if (server)
            Plot.RestoreState(_authority!.Site);
        var transport = component.Transport;
        var address = string.Create(CultureInfo.InvariantCulture,
            $"{(server ? transport.ListenAddress ?? transport.Address : transport.Address)}:{(server ? network.LocalPort : transport.Port)}");
        var security = transport.UseEncryption ? "TLS" : "no TLS";
        if (server)
        {
            _status = host ? "Session hébergée sur cette machine" : "Serveur de jeu en écoute";
            Log.Info($"Wrenfold coop listening on {address} (UDP, {security}) · save {SavePath}", this);
        }
        else
        {
            _status = "Connexion en cours…";
            Log.Info($"Wrenfold coop connecting to {address} (UDP, {security})", this);
        }
        if (server && !host)
            localAvatar?.SetActive(false);
    }

    /// <summary>Opens the save store (taking its lease), restores or creates the workshop and saves it at once.</summary>
    private void InitializeServer()
    {
        var path = _sessionSavePath ?? Argument(Runtime.Application.Arguments, "-wrenfold-server-save") ?? DefaultSavePath;
        _store = new CoopSaveStore(path);
        // A failure of an earlier start or session belonged to its own store; this one has not failed.
        _persistenceFailed = false;
        var saved = _store.Read();
        var definitions = Plot.Catalog;
        var resource = Authored(planks).Definition;
        _profiles.Clear();
        if (saved is not null)
        {
            _authority = CoopWorkshop.Restore(saved.workshop, resource, definitions);
            var actors = new HashSet<ulong>();
            foreach (var profile in saved.profiles!)
            {
                if (profile is null || !IsProfileToken(profile.token) || profile.actor == 0 || _profiles.ContainsKey(profile.token!)
                    || !actors.Add(profile.actor))
                    throw new InvalidDataException("Invalid saved cooperative profile.");
                _profiles.Add(profile.token!, profile.actor);
            }
            foreach (var actor in saved.workshop!.actors!)
                if (!actors.Contains(actor.actor!.peer))
                    throw new InvalidDataException("A saved actor has no local profile.");
            _restoredFromDisk = true;
        }
        else
        {
            _authority = new CoopWorkshop(resource, definitions);
        }
        Persist();
    }

    private string DefaultSavePath =>
        Path.Combine(Runtime.Application.PersistentDataPath, "Wrenfold", "CoopServer", "workshop-v1.json");

    /// <summary>Writes the whole server state: the workshop's checkpoint and the profile table.</summary>
    /// <exception cref="IOException">Persistence failed earlier, no store is open, or the file system refused.</exception>
    internal void Persist()
    {
        if (_persistenceFailed || _store is null || _authority is null)
            throw new IOException("Server persistence unavailable.");
        _store.Write(new CoopServerSave
        {
            workshop = _authority.CaptureCheckpoint(),
            profiles = [.. _profiles.Select(profile => new CoopProfile { token = profile.Key, actor = profile.Value })],
        });
    }

    /// <summary>Storage failed while running: stop in order, keep the last good file, save nothing more.</summary>
    internal void PersistenceError(Exception error)
    {
        _persistenceFailed = true;
        _network?.Shutdown();
        StopUnattended(StorageStopped + " " + error.Message, report: true, status: StorageStopped);
    }

    private static bool IsStorageError(Exception error) =>
        error is IOException or UnauthorizedAccessException or InvalidDataException;

    internal void Connected(ulong peer)
    {
        if (!IsServer)
        {
            _status = "Connecté au serveur local";
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop connected as client {peer}"), this);
            ProbeConnected();
            return;
        }
        if (!_connections.TryGetValue(peer, out var actorId))
        {
            Refuse(peer, DisconnectReasons.Refused);
            return;
        }
        _approvedAt.Remove(peer);
        var actor = _authority!.Connect(actorId);
        CreateBody(peer, actor);
        try
        {
            Persist();
        }
        catch (Exception error) when (IsStorageError(error))
        {
            PersistenceError(error);
            return;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop peer connected: {peer} actor {actorId}"), this);
    }

    internal void Disconnected(ulong peer, string reason)
    {
        if (!IsServer)
        {
            _status = "Session déconnectée · " + reason;
            Log.Warning(_status, this);
            ProbeDisconnected(reason);
            // Nobody is there to press a button again.
            if (Unattended && _reportPath is null)
                Runtime.Application.Quit(1);
            return;
        }
        _approvedAt.Remove(peer);
        if (!_connections.Remove(peer, out var actorId))
            return;
        _authority!.Disconnect(actorId);
        DestroyBody(actorId);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Wrenfold coop peer disconnected: {peer} actor {actorId} · {reason}"), this);
        if (_persistenceFailed)
            return;
        try
        {
            Persist();
        }
        catch (Exception error) when (IsStorageError(error))
        {
            PersistenceError(error);
        }
    }

    /// <summary>A last save while stopping: a failure is only worth a warning now.</summary>
    private bool SaveQuietly()
    {
        try
        {
            Persist();
            return true;
        }
        catch (Exception error) when (IsStorageError(error))
        {
            Log.Warning(error.Message, this);
            return false;
        }
    }

    /// <summary>Undoes a start that did not happen: no manager, no lease, no workshop.</summary>
    private void ForgetSession()
    {
        if (_network is { } network)
        {
            network.ClientConnected -= Connected;
            network.ClientDisconnected -= Disconnected;
            network.Shutdown();
        }
        _networkObject?.Destroy();
        _network = null;
        _networkObject = null;
        _connections.Clear();
        _approvedAt.Clear();
        ReleaseStore();
        _authority = null;
    }

    private void ReleaseStore()
    {
        _store?.Dispose();
        _store = null;
    }
}
