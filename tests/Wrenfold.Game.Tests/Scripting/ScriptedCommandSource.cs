using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Hosting;

namespace Wrenfold.Game.Tests.Scripting;

/// <summary>
/// Player commands set by a test. Levels (<see cref="movement"/>, <see cref="run"/>, <see cref="lookRate"/>,
/// <see cref="interactHeld"/>) hold until changed. Pulses given to <see cref="Press"/> and the per-frame amounts
/// <see cref="lookDelta"/> and <see cref="zoom"/> are taken at the start of the next frame, seen by every
/// consumer during that whole frame, and gone in the frame after.
/// </summary>
public sealed class ScriptedCommandSource : PlayerCommandSource
{
    public Vector2 movement;
    public bool run;
    public Vector2 lookRate;
    public bool interactHeld;
    public Vector2 lookDelta;
    public float zoom;

    private readonly FrameStart _frameStart;
    private CommandPulse _pending;
    private CommandPulse _pulses;
    private Vector2 _lookDelta;
    private float _zoom;
    private int _pendingPieceKey;
    private int _pieceKey;

    public ScriptedCommandSource() => _frameStart = new FrameStart(this);

    public override Vector2 Movement => movement;

    public override bool Run => run;

    public override Vector2 LookDelta => _lookDelta;

    public override Vector2 LookRate => lookRate;

    public override float Zoom => _zoom;

    public override bool InteractHeld => interactHeld;

    public override bool InteractPressed => Has(CommandPulse.Interact);

    public override bool DropPressed => Has(CommandPulse.Drop);

    public override bool WithdrawPressed => Has(CommandPulse.Withdraw);

    public override bool BuildTogglePressed => Has(CommandPulse.BuildToggle);

    public override bool BuildRotatePressed => Has(CommandPulse.BuildRotate);

    public override bool BuildSnapPressed => Has(CommandPulse.BuildSnap);

    public override bool BuildCancelPressed => Has(CommandPulse.BuildCancel);

    public override bool BuildNextPressed => Has(CommandPulse.BuildNext);

    public override bool BuildAnchorsPressed => Has(CommandPulse.BuildAnchors);

    public override bool BuildMovePressed => Has(CommandPulse.BuildMove);

    public override bool BuildRemovePressed => Has(CommandPulse.BuildRemove);

    /// <summary>Stands for a person at the controls: irreversible commands ask for a second press.</summary>
    public bool asksConfirmation;

    public override bool ConfirmsIrreversibleCommands => asksConfirmation;

    public override bool SavePressed => Has(CommandPulse.Save);

    public override bool LoadPressed => Has(CommandPulse.Load);

    public override bool CartTogglePressed => Has(CommandPulse.CartToggle);

    public override bool BuildUndoPressed => Has(CommandPulse.BuildUndo);

    public override int BuildPieceKeyPressed => _pieceKey;

    /// <summary>A number key for the next frame, as <see cref="Press"/> does for pulses.</summary>
    public void PressPieceKey(int number) => _pendingPieceKey = number;

    /// <summary>Pulses for the next frame; several pressed before it all fire together.</summary>
    public void Press(CommandPulse pulses) => _pending |= pulses;

    protected override void Awake() => Runtime.AddEventPoller(_frameStart);

    protected override void OnDestroy() => Runtime.RemoveEventPoller(_frameStart);

    private bool Has(CommandPulse pulse) => (_pulses & pulse) != 0;

    /// <summary>Event pollers run before the physics steps and every update: the one place that starts a frame for all.</summary>
    private sealed class FrameStart(ScriptedCommandSource source) : IEventPoller
    {
        public void PollEvents()
        {
            source._pulses = source._pending;
            source._pending = CommandPulse.None;
            source._pieceKey = source._pendingPieceKey;
            source._pendingPieceKey = 0;
            source._lookDelta = source.lookDelta;
            source.lookDelta = Vector2.Zero;
            source._zoom = source.zoom;
            source.zoom = 0;
        }
    }
}
