using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// Adds the player's settlement to the single-player scene at start: the plank chest and its release spot,
/// the 10 × 10 m plot with its outline, build mode on the character and the hand cart. Afterwards it is
/// where the interface and the save find the plot, the chest and the cart.
/// </summary>
public sealed class SettlementBootstrap : Component
{
    /// <summary>Centre of the plank chest, 1 m outside the plot's edge.</summary>
    public static readonly Vector3 ChestPosition = new(9, 0.4f, -31);
    /// <summary>Size of the chest's unit box collider.</summary>
    public static readonly Vector3 ChestScale = new(1.2f, 0.8f, 0.7f);
    /// <summary>Where planks taken from the chest are set down.</summary>
    public static readonly Vector3 ReleasePosition = new(9, 0, -32.5f);
    /// <summary>Centre of the 10 × 10 m plot.</summary>
    public static readonly Vector3 PlotPosition = new(12, 0, -25);

    /// <summary>Name of the chest object.</summary>
    public const string ChestName = "Coffre de planches — E déposer, R retirer";
    /// <summary>Name of the plot object.</summary>
    public const string PlotName = "Parcelle locale — 10 × 10 m";
    /// <summary>Name of each strip of the plot's outline.</summary>
    public const string OutlineName = PlotOutline.StripName;

    /// <summary>The plank resource the chest accepts.</summary>
    public ResourceDefinitionAsset? planks;
    /// <summary>Template of plank lots (chest withdrawals, cart unloads).</summary>
    public WorldResourcePile? plankPile;
    /// <summary>Material of the outline, the plain pieces and the cart.</summary>
    public Material? woodMaterial;
    /// <summary>Visual model of the cart.</summary>
    public Template? cartAppearance;
    /// <summary>The authored catalog of build pieces.</summary>
    public ConstructionCatalogAsset? constructionCatalog;
    /// <summary>Visual model of the chest. Required.</summary>
    public Template? chestAppearance;

    /// <summary>The plot created at start.</summary>
    public ConstructionPlotView? Plot { get; private set; }

    /// <summary>The chest created at start.</summary>
    public LocalStorageView? Storage { get; private set; }

    /// <summary>The cart; replaced when a load recreates it.</summary>
    public CartView? Cart { get; private set; }

    /// <summary>The player's interaction found at start.</summary>
    public PlayerResourceInteraction? Player { get; private set; }

    /// <summary>The build mode added to the player at start.</summary>
    public PlayerBuilding? Building { get; private set; }

    /// <summary>The single-player save driver added at start.</summary>
    public SettlementPersistence? Persistence { get; private set; }

    /// <summary>Points <see cref="Cart"/> at the cart a load created.</summary>
    public void RestoreCartReference(CartView? cart) => Cart = cart;

    protected override void Start()
    {
        var scene = Scene!;
        var player = Single<PlayerResourceInteraction>(scene);
        Player = player;

        var chest = Child(ChestName, ChestPosition);
        chest.Transform.LocalScale = ChestScale;
        var chestBox = chest.AddComponent<BoxCollider>();
        chestBox.Size = Vector3.One;
        if (chestAppearance is null)
            throw new InvalidOperationException("Chest appearance required.");
        var look = scene.Instantiate(chestAppearance, chest, chest.Transform.Position, chest.Transform.Rotation);
        look.Transform.LocalScale = new Vector3(1 / ChestScale.X, 1 / ChestScale.Y, 1 / ChestScale.Z);

        var release = Child("Zone de retrait", ReleasePosition);
        var storage = chest.AddComponent<LocalStorageView>();
        storage.Configure(PlayerResourceInteraction.LocalActorId, planks!, plankPile!, release);
        storage.footprint = chestBox;
        Storage = storage;

        var plotObject = Child(PlotName, PlotPosition);
        var plot = plotObject.AddComponent<ConstructionPlotView>();
        plot.Configure(PlayerResourceInteraction.LocalActorId, storage, woodMaterial, constructionCatalog);
        Plot = plot;
        PlotOutline.Draw(plotObject, woodMaterial);

        var building = player.SceneObject.AddComponent<PlayerBuilding>(b =>
            b.Configure(player.GetComponent<PlayerCommandSource>()!, player, plot));
        Building = building;
        player.SceneObject.AddComponent<AimHighlight>(h => h.Configure(player, building));

        var sawmill = Single<ProcessingStationView>(scene);
        var cart = CartView.Create(SceneObject, sawmill.InputPilePrefab!, plankPile!, woodMaterial, CartView.InitialPosition, cartAppearance);
        cart.SceneObject.SetActive(true);
        Cart = cart;

        Persistence = SceneObject.AddComponent<SettlementPersistence>(p => p.Configure(player, plot, cart));

        WorldPhysics.Of(scene).SyncTransforms();
    }

    // Exactly one in the scene; anything else stops the start-up with the lookup's own error.
    private static T Single<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        scene.FindComponents(found);
        return found.Single();
    }

    private SceneObject Child(string name, Vector3 position)
    {
        var child = Scene!.CreateObject(name);
        child.Transform.Position = position;
        child.Transform.SetParent(Transform, keepWorldPlacement: true);
        return child;
    }
}
