using Wrenfold.Engine.Input;

namespace Wrenfold.Settings;

/// <summary>
/// The controls a player may bind, by device, with the short French names the interface shows for them. Escape,
/// F3, F12, the gamepad's Select and the left and right mouse buttons stay reserved (cancel and pause, overlays,
/// screenshots, the interface and the camera).
/// </summary>
public static class BindingNames
{
    private const string EscapePath = "<Keyboard>/escape";

    private static readonly Dictionary<string, (string Path, string Name)> Keyboard = BuildKeyboard();

    private static readonly Dictionary<string, (string Path, string Name)> Gamepad = Table(new()
    {
        ["<Gamepad>/buttonSouth"] = "A",
        ["<Gamepad>/buttonEast"] = "B",
        ["<Gamepad>/buttonWest"] = "X",
        ["<Gamepad>/buttonNorth"] = "Y",
        ["<Gamepad>/leftShoulder"] = "LB",
        ["<Gamepad>/rightShoulder"] = "RB",
        ["<Gamepad>/leftTrigger"] = "LT",
        ["<Gamepad>/rightTrigger"] = "RT",
        ["<Gamepad>/start"] = "Start",
        ["<Gamepad>/leftStickPress"] = "L3",
        ["<Gamepad>/rightStickPress"] = "R3",
        ["<Gamepad>/dpad/up"] = "Croix haut",
        ["<Gamepad>/dpad/down"] = "Croix bas",
        ["<Gamepad>/dpad/left"] = "Croix gauche",
        ["<Gamepad>/dpad/right"] = "Croix droite",
    });

    /// <summary>The canonical spelling of <paramref name="path"/> when it may be bound on <paramref name="device"/>.</summary>
    public static bool TryCanonical(BindingDevice device, string path, out string canonical)
    {
        canonical = "";
        // Escape is no player's choice, but "Quitter la construction" has it by default.
        if (device == BindingDevice.Keyboard && path.Equals(EscapePath, StringComparison.OrdinalIgnoreCase))
            canonical = EscapePath;
        else if ((device == BindingDevice.Keyboard ? Keyboard : Gamepad).TryGetValue(path, out var entry))
            canonical = entry.Path;
        return canonical.Length > 0;
    }

    /// <summary>Whether a player may choose <paramref name="path"/> for a slot of <paramref name="device"/>.</summary>
    public static bool IsBindable(BindingDevice device, string path) =>
        (device == BindingDevice.Keyboard ? Keyboard : Gamepad).ContainsKey(path);

    /// <summary>The short name shown for <paramref name="path"/> ("E", "Maj", "Croix haut"); "—" for nothing.</summary>
    public static string Display(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "—";
        if (Keyboard.TryGetValue(path, out var entry) || Gamepad.TryGetValue(path, out entry))
            return entry.Name;
        return path.Equals(EscapePath, StringComparison.OrdinalIgnoreCase) ? "Échap" : path;
    }

    /// <summary>The binding path of a key.</summary>
    public static string PathOf(Key key) => "<Keyboard>/" + char.ToLowerInvariant(key.ToString()[0]) + key.ToString()[1..];

    /// <summary>The binding path of a gamepad button.</summary>
    public static string PathOf(GamepadButton button) => button switch
    {
        GamepadButton.South => "<Gamepad>/buttonSouth",
        GamepadButton.East => "<Gamepad>/buttonEast",
        GamepadButton.West => "<Gamepad>/buttonWest",
        GamepadButton.North => "<Gamepad>/buttonNorth",
        GamepadButton.DpadUp => "<Gamepad>/dpad/up",
        GamepadButton.DpadDown => "<Gamepad>/dpad/down",
        GamepadButton.DpadLeft => "<Gamepad>/dpad/left",
        GamepadButton.DpadRight => "<Gamepad>/dpad/right",
        _ => "<Gamepad>/" + char.ToLowerInvariant(button.ToString()[0]) + button.ToString()[1..],
    };

    private static Dictionary<string, (string Path, string Name)> Table(Dictionary<string, string> names) =>
        names.ToDictionary(pair => pair.Key, pair => (pair.Key, pair.Value), StringComparer.OrdinalIgnoreCase);

    private static Dictionary<string, (string Path, string Name)> BuildKeyboard()
    {
        var names = new Dictionary<string, string>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.Escape or Key.F3 or Key.F12)
                continue;
            names[PathOf(key)] = KeyName(key);
        }
        names["<Mouse>/middleButton"] = "Clic milieu";
        return Table(names);
    }

    private static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Space => "Espace",
        Key.Enter => "Entrée",
        Key.Tab => "Tab",
        Key.Backspace => "Retour arrière",
        Key.Delete => "Suppr",
        Key.Insert => "Inser",
        Key.Home => "Début",
        Key.End => "Fin",
        Key.PageUp => "Page préc.",
        Key.PageDown => "Page suiv.",
        Key.UpArrow => "Flèche haut",
        Key.DownArrow => "Flèche bas",
        Key.LeftArrow => "Flèche gauche",
        Key.RightArrow => "Flèche droite",
        Key.LeftShift => "Maj",
        Key.RightShift => "Maj droite",
        Key.LeftCtrl => "Ctrl",
        Key.RightCtrl => "Ctrl droit",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Alt Gr",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Quote => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Backquote => "`",
        _ => key.ToString(),
    };
}
