namespace Wrenfold.Simulation;

/// <summary>The village projects of a first session, in the order a player meets them.</summary>
public enum VillageGoal
{
    FellTree = 0,
    DeliverWood = 1,
    SawPlanks = 2,
    StorePlanks = 3,
    BuildWall = 4,
    BuildDoorway = 5,
    BuildRoof = 6,
    FinishCabin = 7,
}
