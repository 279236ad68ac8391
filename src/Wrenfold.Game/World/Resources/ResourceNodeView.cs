using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>A tree: a finite reserve of wood; each harvest drops a lot beside it, and an empty tree is hidden.</summary>
public sealed class ResourceNodeView : ResourceTarget
{
    public ResourceDefinitionAsset? resource;
    public WorldResourcePile? yieldPrefab;
    public SceneObject? visual;
    public SceneObject? dropAnchor;
    public int initialQuantity = 3;
    public int unitsPerHarvest = 3;
    public float harvestSeconds = 1.5f;
    public int placementMask = WorldLayers.SolidMask;

    private Owned<HarvestableResource>? _reserve;
    private readonly List<Collider> _ownColliders = [];

    public int Remaining => Reserve.Remaining;

    public float HarvestSeconds => harvestSeconds;

    /// <summary>"tree:x:z" from the world position, each coordinate as a single in round-trip form.</summary>
    public string StableId => FormatStableId(Transform.Position);

    public override bool IsAvailable => Remaining > 0;

    private HarvestableResource Reserve
    {
        get
        {
            Initialise();
            return _reserve!.Value;
        }
    }

    /// <summary>Fells one harvest's worth onto free ground at the drop anchor; nothing changes on failure.</summary>
    public bool TryHarvest(out WorldResourcePile? pile)
    {
        pile = null;
        var reserve = Reserve;
        if (reserve.Remaining <= 0)
            return false;
        var anchor = (dropAnchor ?? SceneObject).Transform.Position;
        var result = ReleaseLot(yieldPrefab, reserve.Resource, anchor, placementMask, ResourceResult.SlotCapacityExceeded,
            ResourceResult.ResourceMismatch, (Reserve: reserve, Units: Math.Min(unitsPerHarvest, reserve.Remaining)),
            static (s, lot) => s.Reserve.TryHarvestTo(lot, s.Units), out var copy);
        if (result != ResourceResult.Success)
            return false;

        pile = copy;
        if (reserve.Remaining <= 0)
            Show(false);
        return true;
    }

    /// <summary>Refills the reserve to exactly <paramref name="quantity"/> units and shows or hides the tree.</summary>
    public void RestoreRemaining(int quantity)
    {
        if (quantity < 0 || quantity > initialQuantity)
            throw new ArgumentOutOfRangeException(nameof(quantity), quantity, "Saved tree reserve is out of range.");
        var definition = Definition();
        var reserve = new HarvestableResource(definition, initialQuantity);
        var taken = initialQuantity - quantity;
        if (taken > 0)
        {
            var sink = new Inventory((long)definition.UnitMassGrams * taken, 1);
            if (reserve.TryHarvestTo(sink, taken) != ResourceResult.Success)
                throw new ArgumentOutOfRangeException(nameof(quantity), quantity, "Saved tree reserve is out of range.");
        }
        _reserve = new(this, reserve);
        Show(quantity > 0);
    }

    internal static string FormatStableId(Vector3 position) => string.Create(
        CultureInfo.InvariantCulture, $"tree:{position.X:R}:{position.Z:R}");

    // A node added by code is configured after it wakes; it then fills its reserve on first use.
    protected override void Awake()
    {
        if (resource is not null)
            Initialise();
    }

    private void Initialise()
    {
        if (_reserve is not null && _reserve.BelongsTo(this))
            return;
        _reserve = new(this, new HarvestableResource(Definition(), initialQuantity));
    }

    private ResourceDefinition Definition() =>
        (resource ?? throw new InvalidOperationException($"Tree '{SceneObject.Name}' has no resource asset.")).Definition;

    private void Show(bool shown)
    {
        visual?.SetActive(shown);
        _ownColliders.Clear();
        SceneObject.GetComponents(_ownColliders);
        foreach (var collider in _ownColliders)
            collider.Enabled = shown;
    }
}
