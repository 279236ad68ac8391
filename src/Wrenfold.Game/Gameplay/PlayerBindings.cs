using Wrenfold.Engine.Input;
using Wrenfold.Settings;

namespace Wrenfold.Gameplay;

/// <summary>Puts the player's chosen controls into the map "Exploration", in place of the rebindable defaults.</summary>
internal static class PlayerBindings
{
    /// <summary>Rebinds every rebindable action of <paramref name="map"/> from <paramref name="controls"/>; an enabled map is switched off and on around it.</summary>
    public static void Apply(InputActionMap map, ControlSettings controls)
    {
        var enabled = map.Enabled;
        map.Disable();
        foreach (var entry in ExplorationBindings.Actions)
        {
            if (ExplorationBindings.IsMoveDirection(entry.Action) || map.FindAction(entry.Action) is not { } action)
                continue;
            action.ClearBindings();
            foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Gamepad])
            {
                if (controls.PathOf(new BindingSlot(entry.Action, device)) is { Length: > 0 } path)
                    action.AddBinding(path);
            }
        }
        if (map.FindAction("Move") is { } move)
        {
            // The chosen directions first; the arrow keys and the left stick always move as well.
            move.ClearBindings()
                .AddVector2Composite(Direction(controls, ExplorationBindings.MoveUp), Direction(controls, ExplorationBindings.MoveDown),
                    Direction(controls, ExplorationBindings.MoveLeft), Direction(controls, ExplorationBindings.MoveRight))
                .AddVector2Composite("<Keyboard>/upArrow", "<Keyboard>/downArrow", "<Keyboard>/leftArrow", "<Keyboard>/rightArrow")
                .AddBinding("<Gamepad>/leftStick");
        }
        if (enabled)
            map.Enable();
    }

    private static string Direction(ControlSettings controls, string action) =>
        controls.PathOf(new BindingSlot(action, BindingDevice.Keyboard)) is { Length: > 0 } path
            ? path
            : ExplorationBindings.Find(action)!.KeyboardDefault;
}
