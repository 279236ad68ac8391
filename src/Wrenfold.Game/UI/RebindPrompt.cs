using Wrenfold.Engine.Input;
using Wrenfold.Settings;

namespace Wrenfold.UI;

/// <summary>
/// Waits for the key or button that a player presses for one binding slot, then says what becomes of it: taken,
/// refused (a reserved control), or in conflict with another action (the player may swap or cancel).
/// Escape or the gamepad's Select cancels.
/// </summary>
internal sealed class RebindPrompt
{
    private bool _armed;

    /// <summary>The slot being rebound, or null while nothing is asked.</summary>
    public BindingSlot? Slot { get; private set; }

    /// <summary>The control pressed that another action already uses, waiting for "Échanger" or "Annuler".</summary>
    public (string Path, BindingSlot With)? Conflict { get; private set; }

    public bool IsActive => Slot is not null;

    public void Start(BindingSlot slot)
    {
        Slot = slot;
        Conflict = null;
        // The press that started this (Enter, A) must not be taken as the new control.
        _armed = false;
    }

    public void Cancel()
    {
        Slot = null;
        Conflict = null;
    }

    /// <summary>
    /// Reads this frame's presses. Returns the new controls when the slot was rebound, else null;
    /// <paramref name="message"/> gets what the player should read (null when there is nothing new to say).
    /// </summary>
    public ControlSettings? Poll(InputSystem input, ControlSettings controls, out string? message)
    {
        message = null;
        if (Slot is not { } slot || Conflict is not null)
            return null;
        if (!_armed)
        {
            _armed = true;
            return null;
        }
        // Select, as Escape, stays out of reach: every gamepad button but it may be bound.
        if (input.Keyboard.WasPressedThisFrame(Key.Escape) || input.Gamepad.WasPressedThisFrame(GamepadButton.Select))
        {
            Cancel();
            message = "Changement annulé.";
            return null;
        }
        if (Pressed(input, slot.Device) is not { } path)
            return null;
        if (!BindingNames.IsBindable(slot.Device, path))
        {
            message = $"« {BindingNames.Display(path)} » est réservée : choisis une autre touche.";
            return null;
        }
        if (ReservedInBuildMode(slot, path))
        {
            message = $"« {BindingNames.Display(path)} » choisit une pièce en construction : choisis une autre touche.";
            return null;
        }
        if (controls.ConflictWith(slot, path) is { } other)
        {
            Conflict = (path, other);
            message = $"« {BindingNames.Display(path)} » sert déjà à « {ExplorationBindings.Find(other.Action)!.Label} ». Échanger les deux ?";
            return null;
        }
        Slot = null;
        message = $"{ExplorationBindings.Find(slot.Action)!.Label} : {BindingNames.Display(path)}";
        return controls.With(slot, path);
    }

    /// <summary>Settles a conflict: the swap's controls, or null when the player cancels.</summary>
    public ControlSettings? Resolve(ControlSettings controls, bool swap, out string message)
    {
        message = "Changement annulé.";
        if (Slot is not { } slot || Conflict is not { } conflict)
            return null;
        Cancel();
        if (!swap)
            return null;
        message = $"{ExplorationBindings.Find(slot.Action)!.Label} : {BindingNames.Display(conflict.Path)} · "
                  + $"{ExplorationBindings.Find(conflict.With.Action)!.Label} : {BindingNames.Display(controls.PathOf(slot))}";
        return controls.Swap(slot, conflict.Path, conflict.With);
    }

    // The number keys choose a piece in build mode, beside the map.
    private static bool ReservedInBuildMode(BindingSlot slot, string path) =>
        slot.Device == BindingDevice.Keyboard
        && ExplorationBindings.Find(slot.Action)!.Context != BindingContext.Exploring
        && Enumerable.Range(1, 9).Any(i => string.Equals(path, BindingNames.PathOf(Key.Digit0 + i), StringComparison.Ordinal));

    private static string? Pressed(InputSystem input, BindingDevice device)
    {
        if (device == BindingDevice.Keyboard)
        {
            foreach (var key in Enum.GetValues<Key>())
                if (key != Key.None && input.Keyboard.WasPressedThisFrame(key))
                    return BindingNames.PathOf(key);
            return input.Mouse.WasPressedThisFrame(MouseButton.Middle) ? "<Mouse>/middleButton" : null;
        }
        foreach (var button in Enum.GetValues<GamepadButton>())
            if (button != GamepadButton.Select && input.Gamepad.WasPressedThisFrame(button))
                return BindingNames.PathOf(button);
        if (input.Gamepad.LeftTrigger > 0.6f)
            return "<Gamepad>/leftTrigger";
        return input.Gamepad.RightTrigger > 0.6f ? "<Gamepad>/rightTrigger" : null;
    }
}
