/*
 * Takes the fixture's character through hitching, three seconds of pulling and unhitching, and
 * checks its hands and lean from the animation driver, the animator's IK goals and the cart's grip
 * points. The character has to stand by the cart before the toggle is pressed, and the same toggle
 * hitches and unhitches.
 */
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Animation;
using Wrenfold.Game.Tests.Gameplay;
using Wrenfold.Game.Tests.Scripting;

namespace Wrenfold.Game.Tests.Characters;

/// <summary>Towing the cart, both hands hold its shafts' grips and the body leans into the pull.</summary>
public sealed class TowingHoldTests
{
    [Fact]
    public void Towing_puts_both_hands_on_the_grips_leans_into_the_pull_and_lets_go_when_unhitched()
    {
        using var f = new SettlementFixture();
        var driver = f.Character.GetComponentInChildren<CharacterAnimationDriver>()!;
        var animator = driver.GetComponent<Animator>()!;
        var cart = f.Cart;
        f.StandBefore(cart, cart.Transform.Position + new Vector3(0, 0, 3), 1.6f);
        f.Script.Frames(1);
        f.Press(CommandPulse.CartToggle);
        Assert.True(f.Interaction.IsTowing);

        f.Commands.movement = new Vector2(0, 1);
        f.Script.Seconds(3);
        Assert.Equal(1, driver.HoldWeight);
        Assert.InRange(driver.Lean, 3, 8);
        // The IK goal must sit on the grip within 1 mm, but the hand bone may be up to 15 cm away,
        // since it ends where the arm brings it.
        foreach (var (goal, bone, left) in new[] { (AvatarGoal.LeftHand, HumanBone.LeftHand, true), (AvatarGoal.RightHand, HumanBone.RightHand, false) })
        {
            var grip = cart.GripPosition(left);
            Assert.True(Vector3.Distance(grip, animator.GetIKPosition(goal)) < 1e-3f, $"{goal} aims at {animator.GetIKPosition(goal)}");
            var hand = animator.GetBoneTransform(bone)!.Position;
            Assert.True(Vector3.Distance(hand, grip) < 0.15f, $"{bone} at {hand}, grip at {grip}");
        }
        // The cart follows at the shafts' length: the grips stay at the hands, just behind the hips.
        var behind = Vector3.Dot(f.Character.Transform.Position - cart.GripPosition(true), f.Character.Transform.Forward);
        // Positive means the grip is behind: a character at z 5 facing +z with the grip at z 4.7
        // gives 0.3.
        Assert.InRange(behind, 0.1f, 0.6f);

        f.Commands.movement = Vector2.Zero;
        f.Script.Seconds(1.5f);
        f.Press(CommandPulse.CartToggle);
        Assert.False(f.Interaction.IsTowing);
        f.Script.Seconds(1);
        Assert.Equal((0f, 0f), (driver.HoldWeight, driver.Lean));
        f.Script.AssertNoErrors();
    }
}
