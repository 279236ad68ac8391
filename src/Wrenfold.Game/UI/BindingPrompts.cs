using System.Text.RegularExpressions;
using Wrenfold.Settings;

namespace Wrenfold.UI;

/// <summary>
/// Puts the player's keys into the game's texts ("Maintenir E — Récolter du bois" becomes "Maintenir Q — …"
/// once Interact is on Q). The texts are written with the default keys; each key name, as a whole word, is
/// replaced by the name of what now drives its action. Lines that begin with "Manette" name gamepad buttons.
/// With the default bindings every text is returned as it is, without work.
/// </summary>
internal sealed partial class BindingPrompts
{
    private const int MaxCached = 512;

    // Default key names, and the action each stands for outside build mode and in it.
    private static readonly (string Name, string Exploring, string Building)[] KeyboardNames =
    [
        ("E", "Interact", "Interact"), ("F", "Drop", "Drop"), ("R", "Withdraw", "BuildRotate"), ("C", "Cart", "Cart"),
        ("B", "Build", "Build"), ("Maj", "Run", "Run"), ("Tab", "NextPiece", "NextPiece"), ("G", "BuildSnap", "BuildSnap"),
        ("H", "BuildAnchors", "BuildAnchors"), ("T", "MovePiece", "MovePiece"), ("Suppr", "RemovePiece", "RemovePiece"),
        ("F5", "Save", "Save"), ("F9", "Load", "Load"),
    ];

    private static readonly (string Name, string Exploring, string Building)[] GamepadNames =
    [
        ("A", "Interact", "Interact"), ("B", "Drop", "BuildCancel"), ("X", "Withdraw", "Withdraw"), ("Y", "NextPiece", "NextPiece"),
        ("RB", "BuildRotate", "BuildRotate"), ("LB", "BuildSnap", "BuildSnap"), ("Start", "Build", "Build"),
        ("Croix haut", "Cart", "Cart"), ("Croix gauche", "MovePiece", "MovePiece"), ("Croix bas", "RemovePiece", "RemovePiece"),
        ("Croix droite", "BuildAnchors", "BuildAnchors"),
    ];

    private readonly Dictionary<(string, bool), string> _cache = [];
    private ControlSettings _controls = ControlSettings.Default;

    /// <summary><paramref name="text"/> with the keys of <paramref name="controls"/>; <paramref name="building"/> picks what R, B and Échap stand for.</summary>
    public string Rewrite(string text, ControlSettings controls, bool building)
    {
        if (controls.Overrides.Count == 0 || string.IsNullOrEmpty(text))
            return text;
        if (!controls.Equals(_controls) || _cache.Count > MaxCached)
        {
            _cache.Clear();
            _controls = controls;
        }
        if (_cache.TryGetValue((text, building), out var done))
            return done;
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var gamepad = line.StartsWith("Manette", StringComparison.Ordinal);
            // The controls lists name build mode's keys on lines of their own.
            var mode = building || line.StartsWith("Construction", StringComparison.Ordinal)
                                || line.StartsWith("Manette en construction", StringComparison.Ordinal);
            lines[i] = gamepad ? RewriteGamepad(line, controls, mode) : RewriteKeyboard(line, controls, mode);
        }
        done = string.Join('\n', lines);
        _cache[(text, building)] = done;
        return done;
    }

    private static string RewriteKeyboard(string line, ControlSettings controls, bool building)
    {
        line = MoveKeys().Replace(line, _ => string.Join(' ',
            Name(controls, ExplorationBindings.MoveUp, BindingDevice.Keyboard), Name(controls, ExplorationBindings.MoveLeft, BindingDevice.Keyboard),
            Name(controls, ExplorationBindings.MoveDown, BindingDevice.Keyboard), Name(controls, ExplorationBindings.MoveRight, BindingDevice.Keyboard)));
        return KeyboardToken().Replace(line, match => match.Value == "Échap"
            ? (building ? Name(controls, "BuildCancel", BindingDevice.Keyboard) : match.Value)
            : Replace(match.Value, KeyboardNames, controls, BindingDevice.Keyboard, building));
    }

    private static string RewriteGamepad(string line, ControlSettings controls, bool building) =>
        GamepadToken().Replace(line, match => Replace(match.Value, GamepadNames, controls, BindingDevice.Gamepad, building));

    private static string Replace(string name, (string Name, string Exploring, string Building)[] names, ControlSettings controls,
        BindingDevice device, bool building)
    {
        foreach (var entry in names)
            if (entry.Name == name)
                return Name(controls, building ? entry.Building : entry.Exploring, device);
        return name;
    }

    private static string Name(ControlSettings controls, string action, BindingDevice device) =>
        BindingNames.Display(controls.PathOf(new BindingSlot(action, device)));

    [GeneratedRegex(@"\bW A S D\b")]
    private static partial Regex MoveKeys();

    // Whole words only: "E" in "E — Ramasser", never the E of a word; Échap, which \b does not bound, by its neighbours.
    [GeneratedRegex(@"(?<![\p{L}\d])(Suppr|Maj|Tab|F5|F9|Échap|[EFRCBGHT])(?![\p{L}\d’'])")]
    private static partial Regex KeyboardToken();

    [GeneratedRegex(@"(?<![\p{L}\d])(Croix haut|Croix bas|Croix gauche|Croix droite|Start|RB|LB|[ABXY])(?![\p{L}\d’'])")]
    private static partial Regex GamepadToken();
}
