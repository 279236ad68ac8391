/*
 * Member values index SoundBank's clip table and seed its recipes, so they must run from zero
 * without gaps, and reordering them changes the sounds.
 */
namespace Wrenfold.Audio;

/// <summary>Every sound of the game's bank.</summary>
public enum SoundId
{
    Chop,
    TreeFall,
    StepGrass,
    StepWood,
    PickUp,
    PutDown,
    CartLoad,
    CartRoll,
    Hitch,
    SawmillHum,
    SawBuzz,
    PlanksOut,
    Chest,
    HammerKnock,
    PieceSettle,
    PieceCrack,
    PieceSlide,
    Door,
    ButtonHover,
    ButtonClick,
    Refusal,
    SaveChime,
    Shutter,
    Wind,
    Bird,
    Leaves,
}
