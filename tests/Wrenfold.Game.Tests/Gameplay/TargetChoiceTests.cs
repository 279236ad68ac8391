/*
 * Drives the real interaction code through SettlementFixture and checks which target it offers,
 * what a press does and what it says when refused. The tests share one pattern: build a fresh
 * fixture, place the player, run a frame or two so the choice follows the new position, then read
 * CurrentTarget or press a command. Sides and SilentPresses feed the theories, and a SilentPresses
 * row also picks its own setup by its situation text.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Core;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>Which target the interaction offers: from every side of a large one, and the one that would act first.</summary>
public sealed class TargetChoiceTests
{
    /// <summary>
    /// Directions in the target's own frame, turned into world space by the box's rotation in the
    /// test, so a rotated sawmill or cart is still approached from its own front, back, left and
    /// right.
    /// </summary>
    public static TheoryData<string, Vector3> Sides => new()
    {
        { "front", new(0, 0, 1) },
        { "back", new(0, 0, -1) },
        { "left", new(-1, 0, 0) },
        { "right", new(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_chest_sawmill_and_cart_answer_from_every_side(string side, Vector3 outward)
    {
        using var f = new SettlementFixture();
        foreach (var target in new ResourceTarget[] { f.Chest, f.Sawmill, f.Cart })
        {
            var box = target.footprint!;
            // World size halved: the scale has to be applied here because local below is only
            // rotated, never scaled.
            var half = box.Size * box.Transform.LossyScale / 2;
            // 0.45 m out from that face, near one end of it, facing it square.
            var centre = box.Transform.TransformPoint(box.Center);
            // Horizontal axis at right angles to outward: front (0, 0, 1) gives (1, 0, 0), right
            // (1, 0, 0) gives (0, 0, -1).
            var along = new Vector3(outward.Z, 0, -outward.X);
            // Abs drops the sign that back and left would give the half extent. With half = (1, 1,
            // 0.5) and front, local is (0.8, 0, 0.95): 0.45 beyond the face and 80 % of the way to
            // its end.
            var local = (outward * (MathF.Abs(Vector3.Dot(outward, half)) + 0.45f)) + (along * 0.8f * MathF.Abs(Vector3.Dot(along, half)));
            var face = centre + Vector3.Transform(local, box.Transform.Rotation);
            var feet = new Vector3(face.X, Terrain.Height(face.X, face.Z), face.Z);
            f.Stand(feet, feet - Vector3.Transform(outward, box.Transform.Rotation));
            f.Script.Frames(2);

            Assert.True(ReferenceEquals(target, f.Interaction.CurrentTarget), $"{target.SceneObject.Name}, {side}: {f.Interaction.CurrentTarget?.SceneObject.Name ?? "nothing"}");
            var aim = target.InteractionPointFor(feet);
            // The feet are 0.45 m from the face, so a limit of 0.51 m forces the aim point onto
            // the near part of that face; aiming at the centre of a large target would fail.
            Assert.True(Vector3.Distance(WorldObjects.Horizontal(aim - feet), Vector3.Zero) < 0.5f + 0.01f, $"{side}: aims at {aim}");
        }
    }

    /// <summary>
    /// From the feet at (0.9, −25.6) the corner is about 0.89 m away and the lot about 0.94 m, so a
    /// choice by distance alone would pick the sawmill and fail.
    /// </summary>
    [Fact]
    public void A_lot_by_the_sawmill_wins_over_the_nearer_sawmill_until_the_sawmill_would_act_too()
    {
        using var f = new SettlementFixture();
        var content = f.Script.Scene.Services.Get<SettlementContent>()!;
        // The sawmill's corner (0.5, −26.4) is nearer to these feet than the lot at its release spot.
        var spot = new Vector3(1.4f, 0, -26.4f);
        var lot = f.Script.Scene.Instantiate(content.PlankPile.SceneObject, null, spot, Quaternion.Identity).GetComponent<WorldResourcePile>()!;
        Assert.Equal(Simulation.ResourceResult.Success, lot.Contents.TryAdd(lot.Resource, 2));
        var feet = new Vector3(0.9f, 0, -25.6f);
        f.Stand(feet with { Y = Terrain.Height(feet.X, feet.Z) }, spot);
        f.Script.Frames(2);
        // Proves the sawmill is a real rival; were it out of reach, the lot would win without any
        // preference being tested.
        Assert.True(f.Interaction.CanReach(f.Sawmill));
        Assert.Same(lot, f.Interaction.CurrentTarget);

        f.Press(CommandPulse.Interact);
        Assert.Same(lot, f.Interaction.CarriedPile);
    }

    /// <summary>
    /// The first text of a row is also the key of the switch in the test. A text with no case there
    /// falls to the default setup, away from everything, so renaming a row here means renaming its
    /// case.
    /// </summary>
    public static TheoryData<string, CommandPulse, string> SilentPresses => new()
    {
        { "E with nothing in reach", CommandPulse.Interact, "Rien à portée" },
        { "R with nothing in reach", CommandPulse.Withdraw, "Rien à reprendre ici" },
        { "F with empty hands", CommandPulse.Drop, "Tu n’as rien en main" },
        { "C away from the cart", CommandPulse.CartToggle, "Aucun chariot à portée — approche-toi du timon" },
        { "E at a tree while towing", CommandPulse.Interact, "Dételle le chariot pour abattre" },
        { "E at a tree with a lot in hand", CommandPulse.Interact, "Dépose ton lot (F) pour abattre" },
        { "E at the chest with empty hands", CommandPulse.Interact, "R — Sortir les planches au sol" },
    };

    [Theory]
    [MemberData(nameof(SilentPresses))]
    public void A_press_that_changes_nothing_says_why_and_is_heard_once(string situation, CommandPulse press, string message)
    {
        using var f = new SettlementFixture();
        var tree = f.Trees[0];
        switch (situation)
        {
            case "E at a tree while towing":
                var resources = f.Script.Scene.Services.Get<SettlementContent>()!;
                f.Cart.RestoreState(Simulation.CartState.Restore("local.player", [resources.RawWood.Definition, resources.Planks.Definition], [], true, true),
                    tree.Transform.Position + new Vector3(0, 0.56f, 5), 0, f.Character);
                // Restoring the cart's state and telling the interaction that it tows this cart
                // are two separate steps, and the player is placed after both.
                f.Interaction.RestoreTowedCart(f.Cart);
                f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
                break;
            case "E at a tree with a lot in hand":
                var content = f.Script.Scene.Services.Get<SettlementContent>()!;
                var lot = f.Script.Scene.Instantiate(content.RawPile.SceneObject, null, new Vector3(2, 0, -10), Quaternion.Identity).GetComponent<WorldResourcePile>()!;
                lot.Contents.TryAdd(lot.Resource, 1);
                f.Interaction.RestoreCarry(lot);
                f.StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
                break;
            case "E at the chest with empty hands":
                f.StandBefore(f.Chest, f.Chest.Transform.Position + new Vector3(0, 0, -3), 1.1f);
                break;
            default:
                f.Stand(new Vector3(2, Terrain.Height(2, -14), -14), new Vector3(2, 0, -13));
                break;
        }
        f.Script.Frames(1);
        // Taken after the setup, which may have added a lot, so the comparison covers the press
        // alone.
        var mass = f.MassGrams();
        var refusals = 0;
        // Subscribed only now, so that refusals raised during the setup are not counted.
        GameEvents.Of(f.Script.Scene).Raised += e => refusals += e.Kind == GameEventKind.ActionRefused ? 1 : 0;

        f.Press(press);
        Assert.Equal(message, f.Interaction.Feedback);
        Assert.Equal(1, refusals);
        Assert.Equal(mass, f.MassGrams());
        // The message has to clear by itself: no further press is made in these 3.1 seconds.
        f.Script.Seconds(3.1f);
        Assert.Equal("", f.Interaction.Feedback);
    }
}
