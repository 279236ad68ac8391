/*
 * Translates between the settings file's JSON tree and the immutable GameSettings, holding no
 * state of its own. Read looks up each section once and passes it to small typed readers, which
 * return either the file's value or the default and append what they corrected to the caller's
 * list. Apply goes the other way and changes the given document in place, and Write is Apply on an
 * empty document. SettingsStore sends every change through both directions, comparing written
 * documents to find the changed keys and reading the result back, so the key names and shapes used
 * by the two must agree.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wrenfold.Settings;

/// <summary>
/// The settings file's JSON: reading checks every known key (a value out of range is clamped, a value of the
/// wrong kind falls back to its default, each noted as a problem) and leaves every other key alone; writing sets
/// the known keys in a document that keeps the unknown ones.
/// </summary>
public static class SettingsJson
{
    /// <summary>The format written; files of later versions are read for the keys this one knows.</summary>
    public const int Version = 1;

    /// <summary>
    /// Read does not look at this key; SettingsStore compares it with Version to log that a file
    /// comes from a newer version.
    /// </summary>
    public const string VersionKey = "version";

    /// <summary>The settings that <paramref name="root"/> describes; <paramref name="problems"/> collects what was corrected.</summary>
    public static GameSettings Read(JsonObject root, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(root);
        var defaults = GameSettings.Default;
        // A section is null when it is missing or unusable; the readers below then return their
        // defaults without adding a problem for each key.
        var sound = Section(root, "sound", problems);
        var camera = Section(root, "camera", problems);
        var display = Section(root, "display", problems);
        var access = Section(root, "accessibility", problems);
        return new GameSettings
        {
            Sound = new SoundSettings
            {
                Master = Int(sound, "sound", "master", defaults.Sound.Master, 0, 100, problems),
                Effects = Int(sound, "sound", "effects", defaults.Sound.Effects, 0, 100, problems),
                Ambience = Int(sound, "sound", "ambience", defaults.Sound.Ambience, 0, 100, problems),
                Interface = Int(sound, "sound", "interface", defaults.Sound.Interface, 0, 100, problems),
                MuteOnFocusLoss = Bool(sound, "sound", "muteOnFocusLoss", defaults.Sound.MuteOnFocusLoss, problems),
            },
            Controls = ReadControls(Section(root, "controls", problems), problems),
            Camera = new CameraSettings
            {
                MouseSensitivity = Int(camera, "camera", "mouseSensitivity", defaults.Camera.MouseSensitivity,
                    CameraSettings.MinSensitivity, CameraSettings.MaxSensitivity, problems),
                InvertY = Bool(camera, "camera", "invertY", defaults.Camera.InvertY, problems),
                StickSensitivity = Int(camera, "camera", "stickSensitivity", defaults.Camera.StickSensitivity,
                    CameraSettings.MinSensitivity, CameraSettings.MaxSensitivity, problems),
                FieldOfView = Int(camera, "camera", "fieldOfView", defaults.Camera.FieldOfView,
                    CameraSettings.MinFieldOfView, CameraSettings.MaxFieldOfView, problems),
            },
            Display = new DisplaySettings
            {
                Fullscreen = Bool(display, "display", "fullscreen", defaults.Display.Fullscreen, problems),
                WindowWidth = Int(display, "display", "windowWidth", defaults.Display.WindowWidth,
                    DisplaySettings.MinWindowWidth, DisplaySettings.MaxWindowWidth, problems),
                WindowHeight = Int(display, "display", "windowHeight", defaults.Display.WindowHeight,
                    DisplaySettings.MinWindowHeight, DisplaySettings.MaxWindowHeight, problems),
                FrameCap = FrameCap(display, defaults.Display.FrameCap, problems),
                VSync = Bool(display, "display", "vsync", defaults.Display.VSync, problems),
                InterfaceScale = Int(display, "display", "interfaceScale", defaults.Display.InterfaceScale,
                    DisplaySettings.MinInterfaceScale, DisplaySettings.MaxInterfaceScale, problems),
                ShowControls = Bool(display, "display", "showControls", defaults.Display.ShowControls, problems),
            },
            Accessibility = new AccessibilitySettings
            {
                ColorBlindGhostPattern = Bool(access, "accessibility", "colorBlindGhostPattern",
                    defaults.Accessibility.ColorBlindGhostPattern, problems),
                ReducedMotion = Bool(access, "accessibility", "reducedMotion", defaults.Accessibility.ReducedMotion, problems),
            },
        };
    }

    /// <summary>Sets every known key of <paramref name="settings"/> in <paramref name="document"/>, keeping its other keys.</summary>
    public static void Apply(JsonObject document, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(settings);
        // A new setting needs a line here and one in Read. Without the line here,
        // SettingsStore.Update sees no changed key and the change is lost; without the one in
        // Read, the saved value comes back as the default.
        document[VersionKey] = Version;
        var sound = Writable(document, "sound");
        sound["master"] = settings.Sound.Master;
        sound["effects"] = settings.Sound.Effects;
        sound["ambience"] = settings.Sound.Ambience;
        sound["interface"] = settings.Sound.Interface;
        sound["muteOnFocusLoss"] = settings.Sound.MuteOnFocusLoss;
        // Bindings are handled apart because only those that differ from the defaults are stored,
        // whereas the other sections write out each value.
        ApplyControls(Writable(document, "controls"), settings.Controls);
        var camera = Writable(document, "camera");
        camera["mouseSensitivity"] = settings.Camera.MouseSensitivity;
        camera["invertY"] = settings.Camera.InvertY;
        camera["stickSensitivity"] = settings.Camera.StickSensitivity;
        camera["fieldOfView"] = settings.Camera.FieldOfView;
        var display = Writable(document, "display");
        display["fullscreen"] = settings.Display.Fullscreen;
        display["windowWidth"] = settings.Display.WindowWidth;
        display["windowHeight"] = settings.Display.WindowHeight;
        display["frameCap"] = settings.Display.FrameCap;
        display["vsync"] = settings.Display.VSync;
        display["interfaceScale"] = settings.Display.InterfaceScale;
        display["showControls"] = settings.Display.ShowControls;
        var access = Writable(document, "accessibility");
        access["colorBlindGhostPattern"] = settings.Accessibility.ColorBlindGhostPattern;
        access["reducedMotion"] = settings.Accessibility.ReducedMotion;
    }

    /// <summary>A fresh document holding <paramref name="settings"/> and nothing else.</summary>
    public static JsonObject Write(GameSettings settings)
    {
        var document = new JsonObject();
        Apply(document, settings);
        return document;
    }

    private static ControlSettings ReadControls(JsonObject? controls, List<string> problems)
    {
        if (controls is null)
            return ControlSettings.Default;
        // Starts from the defaults and replaces one slot at a time, so a file that names two
        // actions changes just those two. With returns the new settings, which must be assigned
        // back.
        var result = ControlSettings.Default;
        foreach (var (action, node) in controls)
        {
            // Actions this version does not know are left in the file as they are.
            if (ExplorationBindings.Find(action) is null)
                continue;
            if (node is not JsonObject devices)
            {
                problems.Add($"controls.{action} is not an object; its defaults are used.");
                continue;
            }
            foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Gamepad])
            {
                var slot = new BindingSlot(action, device);
                var key = DeviceKey(device);
                // A missing key keeps the default binding, which differs from an empty string,
                // which unbinds the slot. A "gamepad" key under a Move direction is skipped
                // without a problem, since that slot cannot be rebound.
                if (!devices.TryGetPropertyValue(key, out var value) || !ExplorationBindings.IsSlot(slot))
                    continue;
                if (TryBindingPath(value, device, out var path))
                    result = result.With(slot, path);
                else
                    problems.Add($"controls.{action}.{key} {Describe(value)} is not a {key} control; the default is used.");
            }
        }
        return result;
    }

    // An empty string leaves the slot unbound (a swap may give a slot nothing).
    private static bool TryBindingPath(JsonNode? value, BindingDevice device, out string path)
    {
        path = "";
        // A JSON null arrives as a null node, so its kind is null too and it is refused like a
        // number or an object would be.
        if (value?.GetValueKind() != JsonValueKind.String)
            return false;
        var raw = value.GetValue<string>();
        // For an empty string the right side is not evaluated, so path keeps the "" set above and
        // the result is true. Otherwise TryCanonical decides and supplies the path to store.
        return raw.Length == 0 || BindingNames.TryCanonical(device, raw, out path);
    }

    private static void ApplyControls(JsonObject controls, ControlSettings settings)
    {
        // Walks the known actions rather than the file's keys, so entries for unknown actions stay
        // untouched and removing from controls below does not disturb the loop.
        foreach (var entry in ExplorationBindings.Actions)
        {
            // Null when the action is absent or its value is not an object; such a value is
            // replaced only once there is an override to store.
            var devices = controls[entry.Action] as JsonObject;
            foreach (var device in (ReadOnlySpan<BindingDevice>)[BindingDevice.Keyboard, BindingDevice.Gamepad])
            {
                var slot = new BindingSlot(entry.Action, device);
                if (settings.Overrides.TryGetValue(slot, out var path))
                {
                    // Created on the first override and kept in devices, so a gamepad override
                    // that follows goes into the same object as the keyboard one.
                    if (devices is null)
                        controls[entry.Action] = devices = new JsonObject();
                    devices[DeviceKey(device)] = path;
                }
                else
                {
                    // No override means the default applies, and that is stored as no key at all.
                    // SettingsStore.Update relies on this: a binding put back to its default shows
                    // up as a key that disappeared.
                    devices?.Remove(DeviceKey(device));
                }
            }
            // Drops an action left without keys; one that still holds an unknown key has a count
            // above zero and stays.
            if (devices is { Count: 0 })
                controls.Remove(entry.Action);
        }
    }

    /// <summary>
    /// Shared by reading, writing and the problem messages; changing either text would leave
    /// bindings already saved under the old key unread.
    /// </summary>
    private static string DeviceKey(BindingDevice device) => device == BindingDevice.Keyboard ? "keyboard" : "gamepad";

    private static JsonObject? Section(JsonObject root, string name, List<string> problems)
    {
        // A missing section and an explicit null both mean the defaults, with no problem noted.
        if (!root.TryGetPropertyValue(name, out var node) || node is null)
            return null;
        if (node is JsonObject section)
            return section;
        problems.Add($"{name} is not an object; its defaults are used.");
        return null;
    }

    private static JsonObject Writable(JsonObject document, string name)
    {
        if (document[name] is JsonObject section)
            return section;
        // A section of the wrong kind was already reported and replaced by its defaults.
        var fresh = new JsonObject();
        // Attached before the caller fills it: the caller's later assignments reach the document
        // through this same object.
        document[name] = fresh;
        return fresh;
    }

    private static int Int(JsonObject? section, string sectionName, string key, int fallback, int min, int max,
        List<string> problems)
    {
        // A missing key is normal, as in a file that predates the setting, and is not noted. An
        // explicit null passes this check and is reported below.
        if (section is null || !section.TryGetPropertyValue(key, out var node))
            return fallback;
        // By kind and text: a value set in code holds an int, one parsed from the file a JSON element.
        if (node?.GetValueKind() != JsonValueKind.Number
            || !double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
            || !double.IsFinite(number))
        {
            problems.Add($"{sectionName}.{key} {Describe(node)} is not a number; the default {fallback} is used.");
            return fallback;
        }
        // Rounds and clamps while still a double, so a huge number cannot overflow the cast to
        // int. With limits 50 to 200, 250 gives 200, and 99.6 gives 100; both differ from the
        // number read and are noted.
        var clamped = Math.Clamp(Math.Round(number), min, max);
        if (clamped != number)
            problems.Add($"{sectionName}.{key} {number.ToString(CultureInfo.InvariantCulture)} is outside {min}–{max}; {clamped} is used.");
        return (int)clamped;
    }

    private static bool Bool(JsonObject? section, string sectionName, string key, bool fallback, List<string> problems)
    {
        if (section is null || !section.TryGetPropertyValue(key, out var node))
            return fallback;
        // Only the JSON literals count: the string "true" and the number 1 are reported and give
        // the fallback.
        if (node?.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
            return node.GetValueKind() == JsonValueKind.True;
        problems.Add($"{sectionName}.{key} {Describe(node)} is not true or false; the default {(fallback ? "true" : "false")} is used.");
        return fallback;
    }

    private static int FrameCap(JsonObject? display, int fallback, List<string> problems)
    {
        if (display is null || !display.ContainsKey("frameCap"))
            return fallback;
        // The upper limit is int.MaxValue so that a large cap arrives here as asked and is matched
        // against the offered caps below. A value of the wrong kind comes back as the fallback.
        var asked = Int(display, "display", "frameCap", fallback, 0, int.MaxValue, problems);
        if (DisplaySettings.FrameCaps.Contains(asked))
            return asked;
        // The nearest cap offered; anything above the highest is taken as the highest, not as none.
        var nearest = DisplaySettings.FrameCaps.Where(cap => cap > 0).MinBy(cap => Math.Abs(cap - asked));
        problems.Add($"display.frameCap {asked} is not one of 30, 60, 120 or 0 (none); {nearest} is used.");
        return nearest;
    }

    /// <summary>
    /// JsonNode represents a JSON null as a null reference, hence the literal text for the
    /// messages.
    /// </summary>
    private static string Describe(JsonNode? node) => node?.ToJsonString() ?? "null";
}
