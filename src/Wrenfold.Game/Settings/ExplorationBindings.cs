namespace Wrenfold.Settings;

/// <summary>
/// The rebindable actions of the map "Exploration" in the order the options screen lists them, with their
/// default controls. "Move" is listed as its four keyboard directions (the arrow keys and the left stick stay as
/// they are); the mouse look, zoom, pause and screenshot controls are fixed.
/// </summary>
public static class ExplorationBindings
{
    public const string MoveUp = "MoveUp";
    public const string MoveDown = "MoveDown";
    public const string MoveLeft = "MoveLeft";
    public const string MoveRight = "MoveRight";

    public static readonly IReadOnlyList<BindingAction> Actions =
    [
        new(MoveUp, "Avancer", BindingContext.Always, "<Keyboard>/w", null),
        new(MoveDown, "Reculer", BindingContext.Always, "<Keyboard>/s", null),
        new(MoveLeft, "Aller à gauche", BindingContext.Always, "<Keyboard>/a", null),
        new(MoveRight, "Aller à droite", BindingContext.Always, "<Keyboard>/d", null),
        new("Run", "Courir", BindingContext.Always, "<Keyboard>/leftShift", "<Gamepad>/leftStickPress"),
        new("Interact", "Interagir (maintenir pour abattre)", BindingContext.Always, "<Keyboard>/e", "<Gamepad>/buttonSouth"),
        new("Drop", "Poser", BindingContext.Exploring, "<Keyboard>/f", "<Gamepad>/buttonEast"),
        new("Withdraw", "Retirer", BindingContext.Exploring, "<Keyboard>/r", "<Gamepad>/buttonWest"),
        new("Cart", "Chariot", BindingContext.Exploring, "<Keyboard>/c", "<Gamepad>/dpad/up"),
        new("Build", "Construire", BindingContext.Always, "<Keyboard>/b", "<Gamepad>/start"),
        new("NextPiece", "Pièce suivante", BindingContext.Building, "<Keyboard>/tab", "<Gamepad>/buttonNorth"),
        new("BuildRotate", "Tourner", BindingContext.Building, "<Keyboard>/r", "<Gamepad>/rightShoulder"),
        new("BuildSnap", "Grille", BindingContext.Building, "<Keyboard>/g", "<Gamepad>/leftShoulder"),
        new("BuildAnchors", "Ancrages", BindingContext.Building, "<Keyboard>/h", "<Gamepad>/dpad/right"),
        new("MovePiece", "Déplacer", BindingContext.Building, "<Keyboard>/t", "<Gamepad>/dpad/left"),
        new("RemovePiece", "Démolir", BindingContext.Building, "<Keyboard>/delete", "<Gamepad>/dpad/down"),
        new("BuildCancel", "Quitter la construction", BindingContext.Building, "<Keyboard>/escape", "<Gamepad>/buttonEast"),
        new("Save", "Sauver", BindingContext.Always, "<Keyboard>/f5", null),
        new("Load", "Charger", BindingContext.Always, "<Keyboard>/f9", null),
    ];

    /// <summary>The action named <paramref name="action"/> (ordinal), or null.</summary>
    public static BindingAction? Find(string action)
    {
        foreach (var entry in Actions)
            if (string.Equals(entry.Action, action, StringComparison.Ordinal))
                return entry;
        return null;
    }

    /// <summary>The slot's default path, or null when it has none (or is not a slot).</summary>
    public static string? Default(BindingSlot slot) => Find(slot.Action)?.DefaultFor(slot.Device);

    /// <summary>True for the four keyboard-only directions of "Move".</summary>
    public static bool IsMoveDirection(string action) => action is MoveUp or MoveDown or MoveLeft or MoveRight;

    /// <summary>Whether the slot can be rebound at all (the directions of "Move" have no gamepad slot).</summary>
    public static bool IsSlot(BindingSlot slot) =>
        Find(slot.Action) is not null && !(slot.Device == BindingDevice.Gamepad && IsMoveDirection(slot.Action));
}
