using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

/// <summary>
/// A player's co-op scene in its own stepped host and data directory, driven through its panel and scripted
/// commands, beside an in-process server. Waits step both scenes until something observable holds.
/// </summary>
internal sealed class CoopPlayerScene : IDisposable
{
    private readonly CoopScenes _server;

    public CoopPlayerScene(CoopScenes server, params string[] args)
    {
        _server = server;
        Folder = Directory.CreateTempSubdirectory("wrenfold-coop-player-").FullName;
        Host = new TestHost(GameScenes.Register, new EngineOptions { Arguments = args, DataDirectory = Folder });
        GameResources.Register(Host.Runtime.Resources);
        var scene = Host.Load(CoopPrototype.SceneName);
        Prototype = scene.FindComponent<CoopPrototype>()!;
        Prototype.environment = _ => null;
        Commands = scene.CreateObject("Commandes").AddComponent<ScriptedCommandSource>();
        Prototype.UseCommands(Commands);
        Host.Frame();
    }

    public TestHost Host { get; }

    public CoopPrototype Prototype { get; }

    public ScriptedCommandSource Commands { get; }

    public string Folder { get; }

    public CoopActorSnapshot? Me => Prototype.Client!.Me;

    /// <summary>The panel's button showing <paramref name="text"/>.</summary>
    public Button Button(string text) =>
        Descendants(Prototype.Panel!.Root).OfType<Button>().Single(b => b.Text == text);

    /// <summary>Types the server's port into the panel and presses "Rejoindre".</summary>
    public void StartJoining()
    {
        Port = _server.Port;
        Button("Rejoindre").Click();
    }

    /// <summary>The panel's text field labelled <paramref name="label"/>.</summary>
    public TextField Field(string label) =>
        Descendants(Prototype.Panel!.Root).OfType<TextField>().Single(f => f.Label == label);

    /// <summary>The panel's "Port UDP" field.</summary>
    public int Port
    {
        set => Descendants(Prototype.Panel!.Root).OfType<IntegerField>().Single().Value = value;
    }

    /// <summary>Joins through the panel and waits for the first snapshot.</summary>
    public void Join()
    {
        StartJoining();
        Until(() => Me is not null, "the player's first snapshot");
    }

    /// <summary>Runs a frame of the server (polling its test clients) and one of this scene.</summary>
    public void Tick()
    {
        _server.Tick();
        Host.Frame();
    }

    public void Until(Func<bool> condition, string what) => CoopTestClient.Until(condition, Tick, what);

    /// <summary>Presses the pulse for one frame of this scene.</summary>
    public void Press(CommandPulse pulse)
    {
        Commands.Press(pulse);
        Tick();
    }

    /// <summary>
    /// Holds the movement until the server's body of this player satisfies <paramref name="arrived"/>, then
    /// stops it there: no server frame runs until the stop has reached the server, so however far the
    /// sockets lag the stepped frames on a loaded machine, the body does not walk on. Then waits for it to rest.
    /// </summary>
    public void WalkUntil(float x, float y, Func<Vector3, bool> arrived, string what)
    {
        var actor = _server.ServerSide.Approval.Connections[Prototype.Network!.LocalClientId];
        var body = _server.ServerSide.Bodies.Body(actor)!.Transform;
        Commands.movement = new(x, y);
        Until(() => arrived(body.Position), what);
        Commands.movement = default;
        CoopTestClient.Until(() => _server.ServerSide.Bodies.MotionInput(actor) == Vector2.Zero, () =>
        {
            Host.Frame();
            _server.Prototype.Network!.Poll();
        }, "the stop to reach the server");
        Until(() => Me!.speed == 0, "the body to stop");
    }

    public string Label => Prototype.Panel!.WorkshopLabel.Text;

    public string Action => Prototype.Panel!.ActionLabel.Text;

    public static string Id(ulong actor) => actor.ToString(CultureInfo.InvariantCulture);

    private static IEnumerable<VisualElement> Descendants(VisualElement root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var below in Descendants(child))
                yield return below;
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
