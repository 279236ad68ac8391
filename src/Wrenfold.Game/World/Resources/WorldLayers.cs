using Wrenfold.Engine.Physics;

namespace Wrenfold.World.Resources;

/// <summary>
/// The physics layers the game uses and the masks its queries take. Layer 0 holds the ground, obstacles,
/// interactable objects and built pieces; layer 2 holds carried lots, build previews, co-op bodies and the
/// player's character, which ordinary line and sphere casts skip; layer 3 holds volumes that only keep the
/// camera out (tree crowns, roofs).
/// </summary>
public static class WorldLayers
{
    public const int Solid = 0;

    public const int Carried = 2;

    public const int CameraOnly = 3;

    /// <summary>Layer 0 only: what blocks sight, supports lots and holds targets.</summary>
    public const int SolidMask = 1 << Solid;

    /// <summary>Layer 2 only: carried lots and co-op bodies.</summary>
    public const int CarriedMask = 1 << Carried;

    /// <summary>Layers 0 and 2: everything a moving body or a new piece could run into.</summary>
    public const int BodiesMask = SolidMask | CarriedMask;

    /// <summary>Layers 0 and 3: what the exploration camera stays out of.</summary>
    public const int CameraMask = SolidMask | (1 << CameraOnly);

    /// <summary>Every layer.</summary>
    public const int AllMask = PhysicsLayers.All;
}
