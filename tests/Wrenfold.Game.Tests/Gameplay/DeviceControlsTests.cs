/*
 * Plays the first steps of the resource loop in the loaded scene, from raw key or button state
 * through to the character's interaction. The character is placed by hand before a tree, interact
 * is held until the tree is felled, a second press picks up the lot, and the build key must then
 * be refused. The same path runs once with the keyboard and once with the gamepad.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Input;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>The loop's first steps through the real devices and the scene's own input, keyboard and gamepad alike.</summary>
public sealed class DeviceControlsTests
{
    /// <summary>
    /// Puts the feet 1.3 m from the target, on the side of from, and turns the character towards
    /// it. Height is dropped before normalising, so from must differ horizontally from the target.
    /// Yaw 0 faces +z: standing on the +z side gives Atan2(0, -1.3), half a turn.
    /// </summary>
    private static void StandBefore(SceneScript script, ResourceTarget target, Vector3 from)
    {
        var root = script.Scene.Services.Get<PlayerCharacter>()!.Root;
        var point = target.InteractionPosition;
        var away = Vector3.Normalize(WorldObjects.Horizontal(from - point));
        var feet = point + (away * 1.3f);
        var direction = point - feet;
        root.Transform.SetPositionAndRotation(feet with { Y = Terrain.Height(feet.X, feet.Z) },
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Holding_interact_fells_a_tree_its_lot_is_picked_up_and_build_mode_refuses_full_hands(bool gamepad)
    {
        using var script = SceneScript.Load();
        script.Frames(1);
        var player = script.Scene.Services.Get<PlayerCharacter>()!;
        var building = script.Find<SettlementBootstrap>().Building!;
        var keyboard = script.Input.Keyboard;
        var pad = script.Input.Gamepad;
        pad.SetConnected(gamepad);
        void Interact(bool down)
        {
            if (gamepad)
                pad.SetButton(GamepadButton.South, down);
            else
                keyboard.SetKey(Key.E, down);
        }

        var tree = script.Find<ResourceNodeView>();
        StandBefore(script, tree, tree.Transform.Position + new Vector3(0, 0, 3));
        // A little longer than the roughly 1.5 s a harvest takes; the release afterwards makes the
        // next press count as a new one.
        script.Step(() => Interact(true)).Seconds(1.6f);
        script.Step(() => Interact(false));
        Assert.Equal(0, tree.Remaining);

        var lot = tree.dropAnchor!.Transform.Position;
        // The character has not moved since felling, so the lot must become its target by itself.
        var pile = player.Interaction.CurrentTarget as WorldResourcePile
                   ?? throw new Xunit.Sdk.XunitException("The felled lot is not offered.");
        Assert.True(Vector3.Distance(lot, pile.Transform.Position) < 0.2f);
        script.Step(() => Interact(true)).Step(() => Interact(false));
        Assert.True(player.Interaction.IsCarrying);

        script.Step(() =>
        {
            if (gamepad)
                pad.SetButton(GamepadButton.Start, true);
            else
                keyboard.Press(Key.B);
        });
        Assert.False(building.IsBuilding);
        Assert.Equal("Libère tes mains et dételle le chariot avant de construire", building.Feedback);
        script.AssertNoErrors();
    }
}
