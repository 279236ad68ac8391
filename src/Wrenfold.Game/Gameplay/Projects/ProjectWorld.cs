using System.Numerics;
using Wrenfold.Simulation;

namespace Wrenfold.Gameplay.Projects;

/// <summary>Where the things a village project may point at stand, and what the player holds.</summary>
/// <param name="Player">The player's feet.</param>
/// <param name="StandingTrees">Trees that can still be felled.</param>
/// <param name="RawLots">Lots of raw wood lying on the ground.</param>
/// <param name="PlankLots">Lots of planks lying on the ground.</param>
/// <param name="Carried">The stage of what the hands hold, if anything.</param>
/// <param name="TowedCargo">The stages of what a towed cart holds (none when nothing is towed).</param>
/// <param name="PlanksWaitAtSawmill">Sawn planks wait at the sawmill's output.</param>
/// <param name="Sawmill">The sawmill's position.</param>
/// <param name="Chest">The chest's position.</param>
/// <param name="BuildSpot">A point of the plot where pieces can be paid from the chest.</param>
public readonly record struct ProjectWorld(
    Vector3 Player,
    IReadOnlyList<Vector3> StandingTrees,
    IReadOnlyList<Vector3> RawLots,
    IReadOnlyList<Vector3> PlankLots,
    ResourceStage? Carried,
    IReadOnlyCollection<ResourceStage> TowedCargo,
    bool PlanksWaitAtSawmill,
    Vector3 Sawmill,
    Vector3 Chest,
    Vector3 BuildSpot);
