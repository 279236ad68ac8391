using System.Numerics;
using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Projects;

/// <summary>What the next step's marker stands over.</summary>
public enum ProjectTargetKind
{
    Tree,
    Lot,
    Sawmill,
    Chest,
    BuildSpot,
}

/// <summary>The object a village project needs next: where its marker floats and how near counts as there.</summary>
public readonly record struct ProjectTarget(ProjectTargetKind Kind, Vector3 Position)
{
    /// <summary>Height of the marker above the target's foot, clear of its top.</summary>
    public float MarkerHeight => Kind switch
    {
        ProjectTargetKind.Tree => 3.2f,
        ProjectTargetKind.Lot => 1.3f,
        ProjectTargetKind.Sawmill => 2.9f,
        ProjectTargetKind.Chest => 1.6f,
        _ => 0.6f,
    };

    /// <summary>Within this distance of the target the player is there and the marker fades out.</summary>
    public float Reach => Kind == ProjectTargetKind.BuildSpot ? 3.5f : 2.6f;

    /// <summary>
    /// The target of <paramref name="goal"/>: the nearest standing tree to fell; the sawmill for wood in hand or
    /// in the towed cart, else the nearest raw lot; the sawmill to saw; the chest for planks in hand or cart,
    /// else the nearest plank lot or the planks waiting at the sawmill; the plot's payable area to build.
    /// </summary>
    public static ProjectTarget? For(VillageGoal? goal, in ProjectWorld world)
    {
        switch (goal)
        {
            case VillageGoal.FellTree:
                return Nearest(ProjectTargetKind.Tree, world.StandingTrees, world.Player);
            case VillageGoal.DeliverWood:
                if (Holds(world, ResourceStage.Raw))
                    return new(ProjectTargetKind.Sawmill, world.Sawmill);
                return Nearest(ProjectTargetKind.Lot, world.RawLots, world.Player) ?? new(ProjectTargetKind.Sawmill, world.Sawmill);
            case VillageGoal.SawPlanks:
                return new(ProjectTargetKind.Sawmill, world.Sawmill);
            case VillageGoal.StorePlanks:
                if (Holds(world, ResourceStage.Processed))
                    return new(ProjectTargetKind.Chest, world.Chest);
                if (Nearest(ProjectTargetKind.Lot, world.PlankLots, world.Player) is { } lot)
                    return lot;
                return world.PlanksWaitAtSawmill ? new(ProjectTargetKind.Sawmill, world.Sawmill) : new(ProjectTargetKind.Chest, world.Chest);
            case null:
                return null;
            default:
                return new(ProjectTargetKind.BuildSpot, world.BuildSpot);
        }
    }

    private static bool Holds(in ProjectWorld world, ResourceStage stage) =>
        world.Carried == stage || world.TowedCargo.Contains(stage);

    private static ProjectTarget? Nearest(ProjectTargetKind kind, IReadOnlyList<Vector3> positions, Vector3 from)
    {
        ProjectTarget? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < positions.Count; i++)
        {
            var distance = Vector3.DistanceSquared(positions[i], from);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = new ProjectTarget(kind, positions[i]);
            }
        }
        return best;
    }
}
