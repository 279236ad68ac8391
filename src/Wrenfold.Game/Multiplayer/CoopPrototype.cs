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
/// The co-op scene's one driver. As a server (dedicated, or a host with a local player) it owns the
/// authoritative <see cref="CoopWorkshop"/>, approves at most two players, moves their bodies itself,
/// executes and saves their numbered commands and broadcasts the world; as a client it sends intent and
/// draws what the server broadcasts. Its concerns live in the partial files beside this one.
/// </summary>
public sealed partial class CoopPrototype : Component
{
    public const string SceneName = "Wrenfold_CoopPrototype";

    internal const string ChestName = "Coffre coopératif";
    internal const string PlotName = "Parcelle coopérative";
    internal const string InitialStatus =
        "Deux fenêtres sur cette machine : héberger, puis rejoindre. Le second joueur est visiteur jusqu’à invitation.";

    internal static readonly Vector3 ChestPosition = new((float)CoopWorkshop.ChestX, 0.4f, (float)CoopWorkshop.ChestZ);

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

    private PlayerCommandSource? _input;
    private ConstructionPlotView? _plot;
    private NetworkManager? _network;
    private SceneObject? _networkObject;
    private CoopSnapshot? _snapshot;
    private string _status = InitialStatus;

    /// <summary>The latest world state: the server's own capture, or the last one a client received.</summary>
    public CoopSnapshot? ViewState => _snapshot;

    /// <summary>The session's networking manager while one exists.</summary>
    public NetworkManager? Network => _network;

    /// <summary>The player command interface of the local avatar, if it has one.</summary>
    internal PlayerCommandSource? Commands => _input;

    internal bool IsServer => _network is { IsServer: true };

    internal ConstructionPlotView Plot => _plot ?? throw new InvalidOperationException("The co-op scene has no plot.");

    internal string CatalogSignature => ConstructionCatalog.Signature(Plot.Catalog);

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
        DisableSinglePlayerHud(scene);

        var chest = scene.CreateObject(ChestName, SceneObject);
        chest.Transform.Position = ChestPosition;
        chest.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.8f, 0.7f);
        if (chestAppearance is not null)
            chestAppearance.Instantiate(chest, ChestPosition, Quaternion.Identity);
        var storage = chest.AddComponent<LocalStorageView>();
        storage.Configure(CoopWorkshop.PlotOwner, Authored(planks), Authored(plankPile), chest);

        var plot = scene.CreateObject(PlotName, SceneObject);
        plot.Transform.SetPositionAndRotation(new Vector3((float)CoopWorkshop.PlotX, 0, (float)CoopWorkshop.PlotZ), Quaternion.Identity);
        _plot = plot.AddComponent<ConstructionPlotView>();
        _plot.Configure(CoopWorkshop.PlotOwner, storage, woodMaterial, catalog);
    }

    protected override void Start()
    {
        var args = Runtime.Application.Arguments;
        _probeRole = Argument(args, ProbeRoleOption);
        _reportPath = Argument(args, ReportOption);
        _selectedProfile = _probeRole == OwnerRole ? 1 : 2;
        try
        {
            ReadConnectionOptions(args);
            if (!Flag(args, ServerOption))
                CreateInterface();
            if (Flag(args, ServerOption))
                StartSession(server: true, host: false);
            else if (Flag(args, ClientOption))
                StartSession(server: false, host: false);
        }
        catch (Exception error)
        {
            // Whatever stopped the start (a bad port, a held lease, a damaged save, the public-server
            // rule), the session does not run and says why.
            _persistenceFailed = true;
            ReleaseStore();
            StopUnattended("Session indisponible : " + error.Message, report: true);
        }
    }

    protected override void OnDestroy()
    {
        if (_network is { } network)
        {
            if (network.IsServer && !_persistenceFailed && SaveQuietly())
                Log.Info("Wrenfold coop stopped · saved " + SavePath, this);
            network.ClientConnected -= Connected;
            network.ClientDisconnected -= Disconnected;
            network.Shutdown();
            _networkObject?.Destroy();
            _network = null;
            _networkObject = null;
        }
        DestroyPresentation();
        ReleaseStore();
    }

    protected override void OnApplicationQuit()
    {
        if (IsServer && !_persistenceFailed)
            SaveQuietly();
    }

    /// <summary>A run nobody watches (a dedicated server, a headless or reporting run) ends when its session cannot go on.</summary>
    private bool Unattended
    {
        get
        {
            var args = Runtime.Application.Arguments;
            return _reportPath is not null || Flag(args, ServerOption) || Flag(args, "-wrenfold-headless");
        }
    }

    /// <summary>Shows and logs why the session cannot go on; an unattended run then exits with 2.</summary>
    /// <param name="status">The line shown to the player, when it is shorter than the logged message.</param>
    private void StopUnattended(string message, bool report, string? status = null)
    {
        _status = status ?? message;
        Log.Error(message, this);
        if (report && _reportPath is not null)
        {
            try
            {
                WriteReport(new ProbeResult { role = _probeRole ?? "server", passed = false, error = message });
            }
            catch (Exception error) when (IsStorageError(error))
            {
                Log.Error("Wrenfold: the report could not be written: " + error.Message, this);
            }
        }
        if (Unattended)
            Runtime.Application.Quit(2);
    }

    private static void DisableSinglePlayerHud(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            DisableAll<ResourceInteractionHud>(root);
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
