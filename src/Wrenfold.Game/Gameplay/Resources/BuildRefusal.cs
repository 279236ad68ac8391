using System.Globalization;
using System.Text.RegularExpressions;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

/// <summary>Which condition made build mode refuse a candidate as blocked.</summary>
public enum BuildRefusalKind
{
    None,
    HandsBusy,
    PieceOutOfReach,
    ChestMissing,
    ChestTooFar,
    PieceFarFromChest,
    ChestHidden,
    Obstacle,
    UnevenGround,
    PieceOutOfSight,
}

/// <summary>
/// What the status line adds after "Obstacle, portée ou coffre inaccessible": which of its conditions failed,
/// with the distance or the obstacle. Distances are kept in tenths of a metre, as shown, so that the line is
/// rebuilt only when what it says changes.
/// </summary>
public readonly partial record struct BuildRefusal(BuildRefusalKind Kind, int Tenths = 0, string? Obstacle = null)
{
    public static BuildRefusal Distance(BuildRefusalKind kind, float metres) =>
        new(kind, float.IsFinite(metres) ? (int)MathF.Min(MathF.Round(metres * 10), 99_990) : 99_990);

    /// <summary>The thing in the way, by the name a player knows it: a built piece by its catalog name, else the object's.</summary>
    public static BuildRefusal Blocked(SceneObject? blocker, ConstructionPlotView plot)
    {
        if (blocker is null)
            return new(BuildRefusalKind.UnevenGround);
        if (blocker.GetComponentInParent<ConstructionIdentity>(includeInactive: true) is { } piece
            && plot.State?.Find(piece.Id) is { } record)
            return new(BuildRefusalKind.Obstacle, Obstacle: plot.DisplayName(record.Definition) ?? record.Definition.Id);
        var top = blocker;
        while (top.Transform.Parent is { } parent)
            top = parent.SceneObject;
        return new(BuildRefusalKind.Obstacle, Obstacle: PlainName(top.Name));
    }

    /// <summary>The detail, without the separator; empty when there is none.</summary>
    public string Text => Kind switch
    {
        BuildRefusalKind.HandsBusy => "mains occupées",
        BuildRefusalKind.PieceOutOfReach => $"pièce à {Metres} m (5 m max)",
        BuildRefusalKind.ChestMissing => "pas de coffre",
        BuildRefusalKind.ChestTooFar => $"coffre à {Metres} m ({ConstructionPlotView.StorageReach} m max)",
        BuildRefusalKind.PieceFarFromChest => $"pièce à {Metres} m du coffre ({ConstructionPlotView.StoragePayRadius} m max)",
        BuildRefusalKind.ChestHidden => "le coffre est caché",
        BuildRefusalKind.Obstacle => "obstacle : " + Obstacle,
        BuildRefusalKind.UnevenGround => "sol inégal",
        BuildRefusalKind.PieceOutOfSight => "pièce visée hors de vue",
        _ => "",
    };

    // French texts write decimals with a comma, whatever the machine's culture.
    private string Metres => (Tenths / 10).ToString(CultureInfo.InvariantCulture) + "," + (Tenths % 10).ToString(CultureInfo.InvariantCulture);

    // "Arbre 3" is a tree, "Coffre de planches — E déposer, R retirer" the chest.
    private static string PlainName(string name)
    {
        var dash = name.IndexOf(" — ", StringComparison.Ordinal);
        return TrailingNumber().Replace(dash >= 0 ? name[..dash] : name, "");
    }

    [GeneratedRegex(@"\s+\d+$")]
    private static partial Regex TrailingNumber();
}
