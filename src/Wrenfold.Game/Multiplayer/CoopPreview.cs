using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// Build mode of a player's instance: whether it is on, the quarter turns, and the table preview showing
/// where the table would go, coloured by the server's rules as this client knows them.
/// </summary>
internal sealed class CoopPreview
{
    internal const string PreviewName = "Aperçu de table";

    internal static readonly Color Accepted = new(0.3f, 0.85f, 0.5f, 1);
    internal static readonly Color Refused = new(0.9f, 0.25f, 0.2f, 1);

    /// <summary>How far ahead of the local avatar the previewed table stands, in metres.</summary>
    private const float PreviewDistance = 3;

    /// <summary>Half the plot's side: the whole footprint must lie within it on both axes.</summary>
    private const double PlotHalfSide = 5;

    private readonly CoopSceneParts _parts;
    private readonly List<Collider> _colliders = [];
    private readonly List<MeshRenderer> _renderers = [];
    private SceneObject? _preview;
    private Material? _material;

    public CoopPreview(CoopSceneParts parts) => _parts = parts;

    /// <summary>Whether build mode is on.</summary>
    public bool Building { get; private set; }

    /// <summary>Quarter turns of the previewed table, 0..3.</summary>
    public int Rotation { get; private set; }

    public BuildPose Pose { get; private set; }

    /// <summary>Whether the preview shows this frame.</summary>
    public bool Shown => _preview is { ActiveSelf: true };

    /// <summary>Why the server would refuse the previewed table, in its own words; none while it is green.</summary>
    public string? Reason { get; private set; }

    public SceneObject? Object => _preview;

    public Material? Material => _material;

    public void Toggle() => Building = !Building;

    public void Cancel() => Building = false;

    public void Rotate() => Rotation = (Rotation + 1) % 4;

    /// <summary>Shows the table ahead of the local avatar while building, else hides it.</summary>
    public void Update(CoopActorSnapshot? me, CoopSnapshot? state)
    {
        var avatar = _parts.LocalAvatar;
        if (!Building || me is null || avatar is null || state is null)
        {
            _preview?.SetActive(false);
            return;
        }
        var plot = _parts.Plot;
        var table = _parts.Table;
        _preview ??= Create(table);
        _preview.SetActive(true);

        var transform = avatar.Transform;
        var ahead = transform.Position + (PreviewDistance * transform.Forward);
        var local = plot.Transform.InverseTransformPoint(ahead);
        Pose = plot.Candidate(table, local, Rotation, snap: true, anchors: true, ignoredId: null);
        _preview.Transform.SetPositionAndRotation(plot.WorldPosition(Pose), plot.WorldRotation(Pose));

        Reason = Refusal(me, state, table, plot.GeometryClear(table, Pose, avatar, null));
        _material!.SetColor(Material.BaseColorProperty, Reason is null ? Accepted : Refused);
    }

    // The server's checks in the server's order: permission, its physical verdict, reach, then the plot's rules.
    private string? Refusal(CoopActorSnapshot me, CoopSnapshot state, BuildPieceDefinition table, bool clear)
    {
        if (!me.canBuild)
            return CoopWorkshop.VisitorRefused;
        if (!clear)
            return CoopWorkshop.Obstructed;
        if (me.carried > 0 || !CoopWorkshop.SiteInReach(me.x, me.z, Pose.X, Pose.Z))
            return CoopWorkshop.SiteOutOfReach;
        if (!InsidePlot(table, Pose, Rotation))
            return CoopWorkshop.BuildRefused + nameof(BuildResult.OutsidePlot);
        if (state.stored < table.Cost)
            return CoopWorkshop.BuildRefused + nameof(BuildResult.InsufficientMaterials);
        return null;
    }

    /// <summary>Whether the whole footprint lies within the plot; a quarter turn swaps width and depth.</summary>
    internal static bool InsidePlot(BuildPieceDefinition definition, BuildPose pose, int rotation)
    {
        var odd = rotation % 2 == 1;
        var alongX = odd ? definition.Depth : definition.Width;
        var alongZ = odd ? definition.Width : definition.Depth;
        return Math.Abs(pose.X) + (alongX / 2) <= PlotHalfSide && Math.Abs(pose.Z) + (alongZ / 2) <= PlotHalfSide;
    }

    /// <summary>The preview goes with the scene.</summary>
    public void Destroy()
    {
        if (_preview is not null)
        {
            _preview.SetActive(false);
            _preview.Destroy();
        }
        _preview = null;
        _material = null;
    }

    // The table's own object that nothing can touch: no identity, no colliders, on the layer line casts
    // skip, drawn in its own copy of the wood.
    private SceneObject Create(BuildPieceDefinition table)
    {
        var preview = _parts.Plot.CreatePiece(table, default);
        preview.Name = PreviewName;
        preview.GetComponent<ConstructionIdentity>()?.Destroy();
        _colliders.Clear();
        preview.GetComponentsInChildren(_colliders, includeInactive: true);
        foreach (var collider in _colliders)
        {
            collider.Enabled = false;
            collider.Destroy();
        }
        CoopBodies.SetLayer(preview, CoopPrototype.BodyLayer);
        _material = _parts.WoodMaterial?.Clone() ?? new Material(PreviewName);
        _renderers.Clear();
        preview.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var renderer in _renderers)
            renderer.Material = _material;
        return preview;
    }
}
