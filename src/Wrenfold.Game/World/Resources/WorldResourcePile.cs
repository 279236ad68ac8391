using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// A lot of one resource in the world: lying on the ground with its authored colliders and layers, or
/// carried (colliders off, every part on the carried-lot layer, a child of the carry anchor).
/// </summary>
public sealed class WorldResourcePile : ResourceTarget
{
    /// <summary>The layer of carried lots, which the ordinary queries (mask 1) do not see.</summary>
    public const int CarriedLayer = WorldLayers.Carried;

    public ResourceDefinitionAsset? resource;
    public float placementRadius = 0.32f;
    public float placementHeight = 0.45f;

    private Owned<Inventory>? _inventory;
    private readonly List<Collider> _colliders = [];
    private readonly List<bool> _colliderStates = [];
    private readonly List<SceneObject> _parts = [];
    private readonly List<int> _layers = [];

    public ResourceDefinition Resource =>
        (resource ?? throw new InvalidOperationException($"Pile '{SceneObject.Name}' has no resource asset.")).Definition;

    public float PlacementRadius => placementRadius;

    public float PlacementHeight => placementHeight;

    /// <summary>True while the pile is held, from <see cref="AttachTo"/> until <see cref="PlaceOnGround"/>.</summary>
    public bool IsCarried { get; private set; }

    public Inventory Contents
    {
        get
        {
            Initialise();
            return _inventory!.Value;
        }
    }

    public int Quantity => Contents.GetQuantity(Resource.Id);

    public override bool IsAvailable => !IsCarried && Quantity > 0;

    /// <summary>Holds the pile with its origin exactly on <paramref name="anchor"/>.</summary>
    public void AttachTo(SceneObject anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        Initialise();
        IsCarried = true;
        foreach (var collider in _colliders)
            collider.Enabled = false;
        foreach (var part in _parts)
            part.Layer = CarriedLayer;
        Transform.SetParent(anchor.Transform, keepWorldPlacement: false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Puts the pile down upright at <paramref name="position"/>, its authored layers and colliders back.</summary>
    public void PlaceOnGround(SceneObject? parent, Vector3 position)
    {
        Transform.SetParent(parent?.Transform, keepWorldPlacement: true);
        Transform.SetPositionAndRotation(position, Quaternion.Identity);
        for (var i = 0; i < _parts.Count; i++)
            _parts[i].Layer = _layers[i];
        for (var i = 0; i < _colliders.Count; i++)
            _colliders[i].Enabled = _colliderStates[i];
        IsCarried = false;
    }

    // A pile added by code is configured after it wakes; it then initialises on first use.
    protected override void Awake()
    {
        if (resource is not null)
            Initialise();
    }

    private void Initialise()
    {
        if (_inventory is not null && _inventory.BelongsTo(this))
            return;
        var definition = Resource;
        _inventory = new(this, new Inventory((long)definition.UnitMassGrams * definition.MaxStackSize, 1));
        _colliders.Clear();
        _colliderStates.Clear();
        _parts.Clear();
        _layers.Clear();
        SceneObject.GetComponentsInChildren(_colliders, includeInactive: true);
        foreach (var collider in _colliders)
            _colliderStates.Add(collider.Enabled);
        Collect(SceneObject);
    }

    private void Collect(SceneObject part)
    {
        _parts.Add(part);
        _layers.Add(part.Layer);
        foreach (var child in part.Transform.Children)
            Collect(child.SceneObject);
    }
}
