using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

// The table preview: where the table would go, coloured by the server's rules as this client knows them.
public sealed partial class CoopPrototype
{
    internal const string PreviewName = "Aperçu de table";

    /// <summary>How far ahead of the local avatar the previewed table stands, in metres.</summary>
    private const float PreviewDistance = 3;

    /// <summary>Half the plot's side: the whole footprint must lie within it on both axes.</summary>
    private const double PlotHalfSide = 5;

    internal static readonly Color PreviewAccepted = new(0.3f, 0.85f, 0.5f, 1);
    internal static readonly Color PreviewRefused = new(0.9f, 0.25f, 0.2f, 1);

    private readonly List<Collider> _previewColliders = [];
    private readonly List<MeshRenderer> _previewRenderers = [];
    private SceneObject? _preview;
    private Material? _previewMaterial;
    private BuildPose _previewPose;
    private bool _building;
    private int _rotation;

    internal SceneObject? Preview => _preview;

    internal Material? PreviewMaterial => _previewMaterial;

    internal BuildPose PreviewPose => _previewPose;

    /// <summary>The catalog's table, the one piece this scene builds.</summary>
    /// <exception cref="InvalidOperationException">The catalog has no table.</exception>
    internal BuildPieceDefinition Table =>
        Array.Find(Plot.Catalog, d => d.Kind == BuildPieceKind.Table)
        ?? throw new InvalidOperationException("The co-op catalog has no table piece.");

    private void UpdatePreview()
    {
        if (!_building || Me is not { } me || localAvatar is null || _snapshot is not { } state)
        {
            _preview?.SetActive(false);
            return;
        }
        var table = Table;
        _preview ??= CreatePreview(table);
        _preview.SetActive(true);

        var avatar = localAvatar.Transform;
        var ahead = avatar.Position + (PreviewDistance * avatar.Forward);
        var local = Plot.Transform.InverseTransformPoint(ahead);
        _previewPose = Plot.Candidate(table, local, _rotation, snap: true, anchors: true, ignoredId: null);
        _preview.Transform.SetPositionAndRotation(Plot.WorldPosition(_previewPose), Plot.WorldRotation(_previewPose));

        var valid = me.canBuild && me.carried == 0 && state.stored >= table.Cost
                    && InsidePlot(table, _previewPose, _rotation)
                    && Plot.GeometryClear(table, _previewPose, localAvatar, null);
        _previewMaterial!.SetColor(Material.BaseColorProperty, valid ? PreviewAccepted : PreviewRefused);
    }

    /// <summary>Whether the whole footprint lies within the plot; a quarter turn swaps width and depth.</summary>
    internal static bool InsidePlot(BuildPieceDefinition definition, BuildPose pose, int rotation)
    {
        var odd = rotation % 2 == 1;
        var alongX = odd ? definition.Depth : definition.Width;
        var alongZ = odd ? definition.Width : definition.Depth;
        return Math.Abs(pose.X) + (alongX / 2) <= PlotHalfSide && Math.Abs(pose.Z) + (alongZ / 2) <= PlotHalfSide;
    }

    // The table's own object that nothing can touch: no identity, no colliders, on the layer line casts
    // skip, drawn in its own copy of the wood.
    private SceneObject CreatePreview(BuildPieceDefinition table)
    {
        var preview = Plot.CreatePiece(table, default);
        preview.Name = PreviewName;
        preview.GetComponent<ConstructionIdentity>()?.Destroy();
        _previewColliders.Clear();
        preview.GetComponentsInChildren(_previewColliders, includeInactive: true);
        foreach (var collider in _previewColliders)
        {
            collider.Enabled = false;
            collider.Destroy();
        }
        SetLayer(preview, BodyLayer);
        _previewMaterial = woodMaterial?.Clone() ?? new Material(PreviewName);
        _previewRenderers.Clear();
        preview.GetComponentsInChildren(_previewRenderers, includeInactive: true);
        foreach (var renderer in _previewRenderers)
            renderer.Material = _previewMaterial;
        return preview;
    }
}
