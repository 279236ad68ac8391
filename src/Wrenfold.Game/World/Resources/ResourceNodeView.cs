using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// A tree: a finite reserve of wood; each harvest drops a lot beside it, and an empty tree is hidden, leaving
/// its stump. Felled by a player, it topples away from them and its lot lands where the trunk came down.
/// </summary>
public sealed class ResourceNodeView : ResourceTarget
{
    public ResourceDefinitionAsset? resource;
    public WorldResourcePile? yieldPrefab;
    public SceneObject? visual;
    /// <summary>What an empty tree leaves standing; shown exactly when the tree is hidden.</summary>
    public SceneObject? stump;
    public SceneObject? dropAnchor;
    public int initialQuantity = 3;
    public int unitsPerHarvest = 3;
    public float harvestSeconds = 1.5f;
    public int placementMask = WorldLayers.SolidMask;

    // Where a felled lot lands: this far past the trunk, but no farther than this from the feller's feet.
    private static readonly float[] LandingDistances = [0.95f, 0.7f];
    private static readonly float[] LandingTurns = [0, 25, -25, 50, -50, 75, -75];
    private const float LandingReach = 1.8f;

    private Owned<HarvestableResource>? _reserve;
    private readonly List<Collider> _ownColliders = [];
    private string? _stableId;
    private Vector3 _stableIdPosition;

    public int Remaining => Reserve.Remaining;

    public float HarvestSeconds => harvestSeconds;

    /// <summary>"tree:x:z" from the world position, each coordinate as a single in round-trip form.</summary>
    public string StableId
    {
        get
        {
            // Kept while the tree stays where it is: a save reads every tree's id, and formatting is most of its cost.
            var position = Transform.Position;
            if (_stableId is null || position != _stableIdPosition)
            {
                _stableId = FormatStableId(position);
                _stableIdPosition = position;
            }
            return _stableId;
        }
    }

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
        if (Reserve.Remaining <= 0 || Release((dropAnchor ?? SceneObject).Transform.Position, out pile) != ResourceResult.Success)
            return false;
        if (Reserve.Remaining <= 0)
            Show(false);
        return true;
    }

    /// <summary>
    /// Fells one harvest's worth for a player whose feet are at <paramref name="feller"/>: the lot lands on the
    /// fall line away from them, within their reach (beside the stump where that is taken, the drop anchor
    /// last), and an emptied tree topples that way. Nothing changes on failure.
    /// </summary>
    public bool TryHarvest(Vector3 feller, out WorldResourcePile? pile)
    {
        pile = null;
        if (Reserve.Remaining <= 0)
            return false;
        var away = FallDirection(feller);
        var result = ResourceResult.SlotCapacityExceeded;
        foreach (var spot in LandingSpots(feller, away))
        {
            result = Release(spot, out pile);
            if (result != ResourceResult.SlotCapacityExceeded)
                break;
        }
        if (result != ResourceResult.Success)
            return false;
        // The drop anchor marks where this felling's lot came down.
        if (dropAnchor is not null && pile is not null)
            dropAnchor.Transform.Position = pile.Transform.Position;
        if (Reserve.Remaining <= 0)
        {
            if (visual is not null)
                FallingTree.Start(visual, away);
            Show(false);
        }
        return true;
    }

    /// <summary>Horizontal, from the feller through the trunk; towards the drop anchor when they stand on it.</summary>
    public Vector3 FallDirection(Vector3 feller)
    {
        var away = WorldObjects.Horizontal(Transform.Position - feller);
        if (away.LengthSquared() < 1e-4f && dropAnchor is not null)
            away = WorldObjects.Horizontal(dropAnchor.Transform.Position - Transform.Position);
        return away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitZ;
    }

    // On the fall side past the stump, the fall line first and then fanning out to either side, each brought
    // within reach of the feller; the drop anchor last. Ground that slopes under a lot's footprint is refused,
    // so one spot is not enough.
    private IEnumerable<Vector3> LandingSpots(Vector3 feller, Vector3 away)
    {
        var trunk = Transform.Position;
        foreach (var distance in LandingDistances)
        {
            foreach (var degrees in LandingTurns)
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180));
                var line = WorldObjects.Horizontal(trunk + (Vector3.Transform(away, turn) * distance) - feller);
                if (line.Length() > LandingReach)
                    line = Vector3.Normalize(line) * LandingReach;
                yield return new Vector3(feller.X + line.X, trunk.Y, feller.Z + line.Z);
            }
        }
        yield return (dropAnchor ?? SceneObject).Transform.Position;
    }

    private ResourceResult Release(Vector3 anchor, out WorldResourcePile? pile)
    {
        var reserve = Reserve;
        return ReleaseLot(yieldPrefab, reserve.Resource, anchor, placementMask, ResourceResult.SlotCapacityExceeded,
            ResourceResult.ResourceMismatch, (Reserve: reserve, Units: Math.Min(unitsPerHarvest, reserve.Remaining)),
            static (s, lot) => s.Reserve.TryHarvestTo(lot, s.Units), out pile);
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
        stump?.SetActive(!shown);
        _ownColliders.Clear();
        SceneObject.GetComponents(_ownColliders);
        foreach (var collider in _ownColliders)
            collider.Enabled = shown;
    }
}
