using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Core;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Networking;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.UI;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The co-op scene's face: it sets the workshop up, reads the command line, and composes the collaborators
/// that do the work — a <see cref="CoopSession"/> (a <see cref="CoopServer"/>, a <see cref="CoopClient"/>,
/// or both for a host), the player's <see cref="CoopPanel"/> and, in probe runs, the <see cref="CoopProbe"/>.
/// Each owns its state; this component only forwards the engine's calls to them.
/// </summary>
public sealed partial class CoopPrototype : Component
{
    public const string SceneName = "Wrenfold_CoopPrototype";

    internal const string ChestName = "Coffre coopératif";
    internal const string PlotName = "Parcelle coopérative";

    /// <summary>The plot's piece catalog.</summary>
    public ConstructionCatalogAsset? catalog;

    /// <summary>The plank resource.</summary>
    public ResourceDefinitionAsset? planks;

    /// <summary>Appearance of lots, of carried planks and of the chest's release.</summary>
    public WorldResourcePile? plankPile;

    public Template? chestAppearance;

    /// <summary>Visual of a player body or a remote avatar.</summary>
    public Template? avatarAppearance;

    /// <summary>Plot pieces and the build preview.</summary>
    public Material? woodMaterial;

    /// <summary>The player character of this instance; only a picture of the server's body.</summary>
    public SceneObject? localAvatar;

    /// <summary>Reads environment variables; tests replace it so that they never touch the process's own.</summary>
    internal Func<string, string?> environment = Environment.GetEnvironmentVariable;

    private PlayerCommandSource? _input;

    // Made on creation, for the component's life.
    private CoopSceneParts _parts = null!;
    private CoopWorldView _world = null!;
    private CoopConnectionOptions _options = null!;
    private CoopStatus _status = null!;
    private CoopReport? _report;
    private CoopClient? _client;
    private CoopPanel? _panel;
    private CoopProbe? _probe;
    private CoopSession? _session;
    private PauseMenu? _menu;

    /// <summary>The latest world state: the server's own capture, or the last one a client received.</summary>
    public CoopSnapshot? ViewState => _client?.Snapshot ?? _session?.Server?.Snapshot;

    /// <summary>The session's networking manager while one exists.</summary>
    public NetworkManager? Network => _session?.Network;

    /// <summary>Server: the authoritative workshop; none on a client.</summary>
    public CoopWorkshop? Authority => _session?.Server?.Workshop;

    /// <summary>The server's save file, once its store is open.</summary>
    public string? SavePath => _session?.Server?.SavePath;

    /// <summary>Whether the running server's workshop came from its save file.</summary>
    public bool RestoredFromDisk => _session?.Server?.RestoredFromDisk == true;

    /// <summary>The line shown to the player.</summary>
    public string Status => _status.Text;

    /// <summary>The game port clients connect to and servers listen on.</summary>
    public ushort ConnectionPort => _options.Port;

    internal bool IsServer => Network is { IsServer: true };

    /// <summary>The player command interface of the local avatar, if it has one.</summary>
    internal PlayerCommandSource? Commands => _input;

    /// <summary>The running session, if any.</summary>
    internal CoopSession? Session => _session;

    /// <summary>The player's client, for the scene's life; none on a dedicated server.</summary>
    internal CoopClient? Client => _client;

    /// <summary>The session panel; none on a dedicated server.</summary>
    internal CoopPanel? Panel => _panel;

    internal CoopWorldView World => _world;

    internal CoopConnectionOptions Options => _options;

    internal string CatalogSignature => _parts.CatalogSignature;

    /// <summary>The catalog's table, the one piece this scene builds.</summary>
    internal BuildPieceDefinition Table => _parts.Table;

    /// <summary>
    /// Run once at start-up: a co-op option on the command line lands in the co-op scene whatever scene
    /// the application opened first.
    /// </summary>
    public static void SelectCommandLineScene(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var args = runtime.Application.Arguments;
        if ((Flag(args, ServerOption) || Flag(args, ClientOption)) && runtime.ActiveScene?.Name != SceneName)
            runtime.Scenes.Load(SceneName);
    }

    /// <summary>Hosts a session on this machine; either argument may be none (the save's default place, the local profile).</summary>
    public void HostLocalSession(string? checkpointPath, string? profileToken)
    {
        _options.ProfileToken = profileToken;
        _options.ProfileSlot = 1;
        StartSession(server: true, checkpointPath);
    }

    /// <summary>Whether the player's build mode is on.</summary>
    internal bool Building => _client?.Preview.Building == true;

    /// <summary>Ends the session by reloading the scene, which saves a server and shuts the networking down.</summary>
    internal void LeaveSession() => Runtime.Scenes.LoadAtEndOfFrame(SceneName);

    internal void ReturnToVillage() => Runtime.Scenes.LoadAtEndOfFrame(GameScenes.Prototype);

    /// <summary>Lets a test or a scene give the local player's commands after creation.</summary>
    internal void UseCommands(PlayerCommandSource commands) => _input = commands;

    protected override void Awake()
    {
        var scene = Scene!;
        if (localAvatar is not null)
        {
            _input = localAvatar.GetComponentInChildren<PlayerCommandSource>(includeInactive: true);
            // The local avatar only shows where the server put this player's body: nothing moves it locally.
            DisableAll<CozyCharacterMotor>(localAvatar);
            DisableAll<PlayerResourceInteraction>(localAvatar);
            DisableAll<CharacterController>(localAvatar);
        }
        foreach (var root in scene.RootObjects)
            DisableAll<ResourceInteractionHud>(root);

        var chest = scene.CreateObject(ChestName, SceneObject);
        chest.Transform.Position = CoopSight.ChestPosition;
        chest.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.8f, 0.7f);
        chestAppearance?.Instantiate(chest, CoopSight.ChestPosition, Quaternion.Identity);
        var storage = chest.AddComponent<LocalStorageView>();
        storage.Configure(CoopWorkshop.PlotOwner, Authored(planks), Authored(plankPile), chest);

        var plotObject = scene.CreateObject(PlotName, SceneObject);
        plotObject.Transform.SetPositionAndRotation(new Vector3((float)CoopWorkshop.PlotX, 0, (float)CoopWorkshop.PlotZ), Quaternion.Identity);
        var plot = plotObject.AddComponent<ConstructionPlotView>();
        plot.Configure(CoopWorkshop.PlotOwner, storage, woodMaterial, catalog);
        PlotOutline.Draw(plotObject, woodMaterial);

        _parts = new CoopSceneParts(this, plot, Authored(planks), Authored(plankPile), avatarAppearance, woodMaterial, localAvatar);
        _world = new CoopWorldView(_parts);
        var args = Runtime.Application.Arguments;
        _options = new CoopConnectionOptions(args, name => environment(name), Runtime.Application.PersistentDataPath);
        var role = Argument(args, ProbeRoleOption);
        _report = Argument(args, ReportOption) is { } path ? new CoopReport(_parts, path, role) : null;
        _status = new CoopStatus(_parts, _report);
        _options.ProfileSlot = role == OwnerRole ? 1 : 2;
    }

    protected override void Start()
    {
        var args = Runtime.Application.Arguments;
        var dedicated = Flag(args, ServerOption);
        _menu = Scene!.FindComponent<PauseMenu>();
        try
        {
            _options.ReadCommandLine();
            if (!dedicated)
                CreatePlayer();
            if (_report is not null)
                _probe = new CoopProbe(_parts, _report, _client);
            if (dedicated)
                StartSession(server: true, null);
            else if (Flag(args, ClientOption))
                StartSession(server: false, null);
        }
        catch (Exception error)
        {
            // Whatever stopped the start (a bad port, a held lease, a damaged save, the public-server
            // rule), the session does not run and says why.
            _status.Stop("Session indisponible : " + error.Message, report: true);
        }
    }

    protected override void FixedUpdate() => _session?.Server?.Step();

    protected override void Update()
    {
        if (_panel is null)
        {
            _probe?.Update(_session?.Server);
            return;
        }
        _session?.Server?.Present();
        var scripted = _report?.Role is not null;
        // Game time runs on behind the menu, but the player's keys are the menu's: the body stands still.
        _client!.Update(_input, _panel.Typing || _menu is { IsOpen: true }, scripted);
        // After the client: the labels say what this frame's preview and replies say.
        _panel.Update();
        if (!_client.IsConnected || scripted)
            _probe?.Update(_session?.Server);
    }

    protected override void OnDestroy()
    {
        if (_session is { } session)
        {
            var path = session.Server?.SavePath;
            if (session.Stop())
                Log.Info("Wrenfold coop stopped · saved " + path, this);
            _session = null;
        }
        _panel?.Destroy();
        _client?.Destroy();
    }

    protected override void OnApplicationQuit() => _session?.Server?.SaveQuietly();

    /// <summary>Starts a client, a dedicated server or a host; nothing when a session exists already.</summary>
    /// <exception cref="Exception">The configuration or the server's save refuses the start; nothing is left running.</exception>
    private void StartSession(bool server, string? checkpointPath)
    {
        if (_session is not null)
            return;
        var savePath = server
            ? checkpointPath ?? Argument(Runtime.Application.Arguments, "-wrenfold-server-save") ?? DefaultSavePath
            : null;
        _session = CoopSession.Start(_parts, _options, _status, _report, _world, _client, savePath);
        if (_session is { Server: not null, Client: null })
            localAvatar?.SetActive(false);
    }

    private string DefaultSavePath =>
        Path.Combine(Runtime.Application.PersistentDataPath, "Wrenfold", "CoopServer", "workshop-v1.json");

    /// <summary>A player's instance: its client, whose lost session may end an unattended run, and its panel.</summary>
    private void CreatePlayer()
    {
        _client = new CoopClient(_parts, _status, _world);
        _client.Lost += _ =>
        {
            // Nobody is there to press a button again.
            if (_status.Unattended && _report is null)
                Runtime.Application.Quit(1);
        };
        _panel = new CoopPanel(_parts, _status, _options, _client, new CoopPanel.Session(
            Host: () =>
            {
                ForgetEndedJoin();
                HostLocalSession(null, null);
            },
            Join: () =>
            {
                ForgetEndedJoin();
                StartSession(server: false, null);
            },
            Leave: LeaveSession,
            Village: ReturnToVillage));
    }

    /// <summary>
    /// A join that was refused, failed or lost leaves a stopped client behind; without this the panel's
    /// session buttons would do nothing until the scene is reloaded. A stopped server is left alone.
    /// </summary>
    private void ForgetEndedJoin()
    {
        if (_session is not { IsEndedJoin: true } ended)
            return;
        ended.Stop();
        _session = null;
    }

    private static void DisableAll<T>(SceneObject root) where T : Component
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var component in found)
            component.Enabled = false;
    }

    private static T Authored<T>(T? value) where T : class =>
        value ?? throw new InvalidOperationException($"Wrenfold: the co-op scene needs its {typeof(T).Name}.");
}
