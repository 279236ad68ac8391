using System.Globalization;
using Wrenfold.Engine.Networking;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// One running session: its networking manager, and what plays on it. A dedicated server holds a server, a
/// guest the player's client, a host both: the server, and the client that plays through the same manager.
/// </summary>
internal sealed class CoopSession
{
    private const int TickRate = 20;

    /// <summary>Connections the transport holds at once: the two players, and room for refused joins to hear why.</summary>
    private const int PeerCap = CoopWorkshop.MaxConnected + 4;

    private readonly SceneObject _holder;

    private CoopSession(SceneObject holder, NetworkManager network, CoopServer? server, CoopClient? client)
    {
        _holder = holder;
        Network = network;
        Server = server;
        Client = client;
    }

    public NetworkManager Network { get; }

    public CoopServer? Server { get; }

    /// <summary>The player's client, on a guest or a host.</summary>
    public CoopClient? Client { get; }

    /// <summary>Starts a client (no <paramref name="server"/>), a dedicated server (no <paramref name="client"/>) or a host (both).</summary>
    /// <returns>The running session; none when the networking did not start, which <paramref name="status"/> says.</returns>
    /// <exception cref="Exception">The configuration or the server's save refuses the start; nothing is left running.</exception>
    public static CoopSession? Start(CoopSceneParts parts, CoopConnectionOptions options, CoopStatus status, CoopReport? report,
        CoopWorldView world, CoopClient? client, string? savePath)
    {
        var hosting = savePath is not null;
        var holder = parts.Scene.CreateObject("Réseau coopératif", parts.Root);
        var component = holder.AddComponent<NetworkManagerComponent>();
        var network = component.Manager;
        var server = hosting ? new CoopServer(parts, world, status, report, network, () => options.ExpectedSessionKey) : null;
        var session = new CoopSession(holder, network, server, client);
        try
        {
            options.ConfigureTransport(component.Transport, hosting);
            network.TickRate = TickRate;
            network.MaxConnections = PeerCap;
            network.ClientConnectionBufferTimeout = CoopApproval.ConnectionBufferSeconds;
            network.ConnectionData = client is null ? [] : options.JoinPayload(parts.CatalogSignature);
            if (server is not null)
            {
                network.ConnectionApprovalCallback = server.Approve;
                network.ClientConnected += server.Connected;
                network.ClientDisconnected += server.Disconnected;
            }
            else
            {
                network.ClientConnected += client!.Connected;
                network.ClientDisconnected += session.ClientDisconnected;
            }
            client?.Attach(network, hosting);
            if (server is not null)
                server.Broadcasted += session.ShowOwnBroadcast;
            bool started;
            if (server is null)
            {
                started = network.StartClient();
            }
            else
            {
                server.Open(savePath!);
                started = client is not null ? network.StartHost() : network.StartServer();
            }
            if (!started)
            {
                var reason = network.DisconnectReason;
                session.Stop();
                status.Stop("Impossible de démarrer la session locale" + (reason is null ? "" : " : " + reason), report: true);
                return null;
            }
        }
        catch
        {
            session.Stop();
            throw;
        }

        server?.RegisterHandlers();
        if (server is not null)
            parts.Plot.RestoreState(server.Workshop!.Site);
        var transport = component.Transport;
        var address = string.Create(CultureInfo.InvariantCulture,
            $"{(hosting ? transport.ListenAddress ?? transport.Address : transport.Address)}:{(hosting ? network.LocalPort : transport.Port)}");
        var security = transport.UseEncryption ? "TLS" : "no TLS";
        if (server is not null)
        {
            status.Text = client is not null ? "Session hébergée sur cette machine" : "Serveur de jeu en écoute";
            parts.Info($"Wrenfold coop listening on {address} (UDP, {security}) · save {server.SavePath}");
        }
        else
        {
            status.Text = "Connexion en cours…";
            parts.Info($"Wrenfold coop connecting to {address} (UDP, {security})");
        }
        return session;
    }

    /// <summary>Whether a join that was refused, failed or lost left this stopped client behind.</summary>
    public bool IsEndedJoin => Server is null && !Network.IsListening;

    /// <summary>Ends the session: a server saves once more (unless its storage failed) and releases its lease.</summary>
    /// <returns>Whether a server saved.</returns>
    public bool Stop()
    {
        var saved = Server is { } server && Network.IsServer && server.SaveQuietly();
        if (Server is not null)
        {
            Network.ClientConnected -= Server.Connected;
            Network.ClientDisconnected -= Server.Disconnected;
        }
        else if (Client is not null)
        {
            Network.ClientConnected -= Client.Connected;
            Network.ClientDisconnected -= ClientDisconnected;
        }
        Network.Shutdown();
        _holder.Destroy();
        Client?.Detach();
        Server?.Close();
        return saved;
    }

    private void ClientDisconnected(ulong peer, string reason) => Client!.Disconnected(reason);

    private void ShowOwnBroadcast(CoopSnapshot snapshot) => Client?.Adopt(snapshot);
}
