using System.Numerics;
using Wrenfold.Core;

namespace Wrenfold.Benchmarks.Gameplay;

/// <summary>A player who walks in a wide circle for ever, touching nothing else.</summary>
internal sealed class CirclingCommands : PlayerCommandSource
{
    /// <summary>Radians per second of game time by which the walking direction turns.</summary>
    public float turnRate = 0.45f;

    public override Vector2 Movement => new(MathF.Sin(Time.Time * turnRate), MathF.Cos(Time.Time * turnRate));

    public override bool Run => false;

    public override Vector2 LookDelta => Vector2.Zero;

    public override Vector2 LookRate => Vector2.Zero;

    public override float Zoom => 0;

    public override bool InteractHeld => false;

    public override bool InteractPressed => false;

    public override bool DropPressed => false;

    public override bool WithdrawPressed => false;
}
