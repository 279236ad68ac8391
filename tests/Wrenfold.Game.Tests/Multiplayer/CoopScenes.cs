using System.Globalization;
using Wrenfold.Engine.Hosting;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

/// <summary>
/// The real co-op scene in a stepped headless host, with a private data directory, a free port and its own
/// environment variables; as a dedicated server, or idle when no co-op option is given.
/// </summary>
internal sealed class CoopScenes : IDisposable
{
    private readonly List<CoopTestClient> _clients = [];

    private CoopScenes(string[] args, IReadOnlyDictionary<string, string>? environment, bool server, CoopServerSave? save = null)
    {
        Folder = Directory.CreateTempSubdirectory("wrenfold-coop-scene-").FullName;
        Port = CoopTestClient.FreePort();
        SavePath = Path.Combine(Folder, "CoopServer", "workshop-v1.json");
        if (save is not null)
        {
            using var store = new CoopSaveStore(SavePath);
            store.Write(save);
        }
        string[] session = server
            ? ["-wrenfold-coop-server", "-wrenfold-port", Port.ToString(CultureInfo.InvariantCulture), "-wrenfold-server-save", SavePath]
            : [];
        Host = new TestHost(GameScenes.Register, new EngineOptions { Arguments = [.. session, .. args], DataDirectory = Folder });
        GameResources.Register(Host.Runtime.Resources);
        var scene = Host.Load(CoopPrototype.SceneName);
        Prototype = scene.FindComponent<CoopPrototype>()!;
        Prototype.environment = name => environment?.GetValueOrDefault(name);
        Host.Frame();
    }

    public TestHost Host { get; }

    public CoopPrototype Prototype { get; }

    /// <summary>The scene's running server.</summary>
    public CoopServer ServerSide => Prototype.Session!.Server!;

    public string Folder { get; }

    public ushort Port { get; }

    public string SavePath { get; }

    public static CoopScenes Server(IReadOnlyDictionary<string, string>? environment = null, params string[] args) => new(args, environment, server: true);

    public static CoopScenes Idle(params string[] args) => new(args, null, server: false);

    /// <summary>A dedicated server started on <paramref name="save"/>.</summary>
    public static CoopScenes ServerOn(CoopServerSave save) => new([], null, server: true, save);

    /// <summary>Runs a frame of the server and polls every client.</summary>
    public void Tick()
    {
        Host.Frame();
        foreach (var client in _clients)
            client.Poll();
    }

    public void Until(Func<bool> condition, string what) => CoopTestClient.Until(condition, Tick, what);

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> of game time; with a client, it sends a motion every 0.05 s
    /// and lets no game time pass until the server has it, as on a network that keeps up with the frames.
    /// </summary>
    public void Walk(float seconds, CoopTestClient? client = null, float x = 0, float z = 0)
    {
        for (var frame = 0; frame < (int)Math.Round(seconds * 60); frame++)
        {
            if (client is not null && frame % 3 == 0)
                Deliver(client, () => client.Motion(x, z));
            Tick();
        }
    }

    /// <summary>Sends one motion of <paramref name="client"/> and polls the server, without running frames, until it arrived.</summary>
    public void Deliver(CoopTestClient client, Action send)
    {
        var actor = ServerSide.Approval.Connections[client.Manager.LocalClientId];
        // An input stamped in this very frame (the body's creation, on the frame the client joined) could
        // not be told from the motion's arrival: one frame passes first, so the wait below is for the motion.
        if (ServerSide.Bodies.InputTime(actor) == Host.Runtime.Time.UnscaledTime)
            Tick();
        var now = Host.Runtime.Time.UnscaledTime;
        send();
        CoopTestClient.Until(() => ServerSide.Bodies.InputTime(actor) == now, () => Prototype.Network!.Poll(), "the motion to arrive");
    }

    /// <summary>
    /// Polls the server and the client, without running frames, until the client holds the state the server
    /// broadcast last: frames run faster than the network, so otherwise the client may still show an older one.
    /// </summary>
    public void Settle(CoopTestClient client)
    {
        var latest = JsonRecord.Write(Prototype.ViewState!);
        CoopTestClient.Until(() => client.State is { } state && JsonRecord.Write(state) == latest, () =>
        {
            Prototype.Network!.Poll();
            client.Poll();
        }, "the client to receive the latest state");
    }

    /// <summary>A client joined with <paramref name="token"/> (a new one when none) and seen in a state.</summary>
    public CoopTestClient Join(string? token = null)
    {
        var client = new CoopTestClient(Port, token ?? CoopTestClient.NewToken(), Prototype.CatalogSignature);
        _clients.Add(client);
        client.Start();
        Until(() => client.Me is not null, "the client to join");
        return client;
    }

    /// <summary>Sends a command and waits for its reply.</summary>
    public string? Execute(CoopTestClient client, CoopAction action, string? target = null, double x = 0, double z = 0, int rotation = 0)
    {
        var sequence = client.Command(action, target, x, z, rotation);
        Until(() => client.ReplyTo(sequence) is not null, $"the reply to {action}");
        return client.ReplyTo(sequence);
    }

    /// <summary>The server save as it is on disk once the saves handed to the writer are written.</summary>
    public CoopServerSave ReadSave()
    {
        AwaitSaves();
        var envelope = JsonRecord.Read<CoopSaveStore.Envelope>(File.ReadAllText(SavePath))!;
        return JsonRecord.Read<CoopServerSave>(envelope.payload!)!;
    }

    /// <summary>Waits, running no frame, until the server's writer has written every save handed to it.</summary>
    public void AwaitSaves() =>
        CoopTestClient.Until(() => Prototype.Session?.Server is not { } server || server.SavesDurable, () => { }, "the saves in hand");

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Dispose();
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
