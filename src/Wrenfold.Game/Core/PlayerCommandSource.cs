using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Core;

/// <summary>
/// The player's intent, polled once per frame by every component that acts on it. Levels are true while a
/// control is held; every property ending in Pressed is a pulse, true in exactly one frame per press.
/// Building, saving and the cart are optional: their base bodies answer false.
/// </summary>
public abstract class PlayerCommandSource : Component
{
    /// <summary>Planar move intent in the camera's frame (x right, y forward), length at most 1.</summary>
    public abstract Vector2 Movement { get; }

    public abstract bool Run { get; }

    /// <summary>Look displacement gathered over this frame, in pointer units (x turns right, y tilts up).</summary>
    public abstract Vector2 LookDelta { get; }

    /// <summary>Continuous look rate in −1..1 per axis; the consumer scales it by time.</summary>
    public abstract Vector2 LookRate { get; }

    /// <summary>Zoom this frame; positive brings the camera closer.</summary>
    public abstract float Zoom { get; }

    public abstract bool InteractHeld { get; }

    public abstract bool InteractPressed { get; }

    public abstract bool DropPressed { get; }

    public abstract bool WithdrawPressed { get; }

    /// <summary>
    /// Whether a command that cannot be undone (demolishing) asks to be pressed again first: true for a person at
    /// the controls, who can press a key by mistake; false for scripts and the network, which mean what they send.
    /// </summary>
    public virtual bool ConfirmsIrreversibleCommands => false;

    public virtual bool BuildTogglePressed => false;

    public virtual bool BuildRotatePressed => false;

    public virtual bool BuildSnapPressed => false;

    public virtual bool BuildCancelPressed => false;

    public virtual bool BuildNextPressed => false;

    public virtual bool BuildAnchorsPressed => false;

    public virtual bool BuildMovePressed => false;

    public virtual bool BuildRemovePressed => false;

    /// <summary>The number key (1–9) pressed this frame to select that catalog piece, or 0.</summary>
    public virtual int BuildPieceKeyPressed => 0;

    /// <summary>Takes back the last move of a piece.</summary>
    public virtual bool BuildUndoPressed => false;

    public virtual bool SavePressed => false;

    public virtual bool LoadPressed => false;

    public virtual bool CartTogglePressed => false;
}
