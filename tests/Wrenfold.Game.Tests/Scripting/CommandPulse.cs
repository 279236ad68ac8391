/*
 * Gives each command its own bit, so a script can combine several in one frame: Interact | Drop is
 * 1 | 2 = 3, and None is 0.
 */
namespace Wrenfold.Game.Tests.Scripting;

/// <summary>The one-frame commands of a <see cref="Core.PlayerCommandSource"/>, for scripting them.</summary>
[Flags]
public enum CommandPulse
{
    None = 0,
    Interact = 1 << 0,
    Drop = 1 << 1,
    Withdraw = 1 << 2,
    BuildToggle = 1 << 3,
    BuildRotate = 1 << 4,
    BuildSnap = 1 << 5,
    BuildCancel = 1 << 6,
    BuildNext = 1 << 7,
    BuildAnchors = 1 << 8,
    BuildMove = 1 << 9,
    BuildRemove = 1 << 10,
    Save = 1 << 11,
    Load = 1 << 12,
    CartToggle = 1 << 13,
    BuildUndo = 1 << 14,
}
