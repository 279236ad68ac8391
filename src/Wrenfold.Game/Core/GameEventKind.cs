namespace Wrenfold.Core;

/// <summary>Something that happened in the game that a player would hear; raised where it happens.</summary>
public enum GameEventKind
{
    /// <summary>A foot planted on the ground; <see cref="GameEvent.Intensity"/> is higher running, <see cref="GameEvent.Heavy"/> while carrying.</summary>
    Footstep,
    /// <summary>The axe struck a tree.</summary>
    Chop,
    /// <summary>A tree came down.</summary>
    TreeFelled,
    LotPickedUp,
    LotPutDown,
    CartLoaded,
    CartUnloaded,
    CartHitched,
    CartUnhitched,
    /// <summary>Wood went into the sawmill's hopper.</summary>
    SawmillFed,
    /// <summary>The sawmill's planks were taken out to the ground.</summary>
    PlanksOut,
    /// <summary>The chest was opened to put in or take out (it closes by itself after).</summary>
    ChestUsed,
    /// <summary>The hammer struck during the build gesture.</summary>
    HammerKnock,
    PiecePlaced,
    PieceDemolished,
    PieceMoved,
    DoorToggled,
    /// <summary>A press that changed nothing (an action refused, a red ghost confirmed).</summary>
    ActionRefused,
    GameSaved,
    /// <summary>A village project was completed by the player.</summary>
    ProjectCompleted,
}
