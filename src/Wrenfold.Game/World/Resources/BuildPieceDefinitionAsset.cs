using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>Authored description of one catalog piece; builds a fresh definition on every call (no cache).</summary>
public sealed class BuildPieceDefinitionAsset
{
    /// <summary>The asset's own name, used in authoring errors.</summary>
    public string name = "";
    public string? pieceId;
    public string? displayName;
    public ResourceDefinitionAsset? material;
    public int cost = 3;
    public BuildPieceKind kind = BuildPieceKind.Wall;
    /// <summary>Width (x), height (y), depth (z), metres.</summary>
    public Vector3 dimensions = new(2.5f, 2.5f, 0.2f);
    /// <summary>Optional authored look; required for tables.</summary>
    public Template? appearance;

    public string? DisplayName => displayName;

    public Template? Appearance => appearance;

    public BuildPieceDefinition CreateDefinition()
    {
        if (string.IsNullOrWhiteSpace(displayName) || material is null)
            throw new InvalidOperationException("Building piece requires a name and material: " + name);
        // The table's top is 0.12 thick and its legs 0.12 square; smaller furniture has no room for them.
        if (kind == BuildPieceKind.Table && (dimensions.X <= 0.24f || dimensions.Y <= 0.12f || dimensions.Z <= 0.24f))
            throw new InvalidOperationException("Furniture dimensions are too small for its collision geometry.");
        return new BuildPieceDefinition(pieceId!, material.Definition, cost, dimensions.X, dimensions.Z, dimensions.Y, kind);
    }

    public override string ToString() => name;
}
