/*
 * Exercises the settings store against real files: saving and reloading, repairing bad values,
 * setting damaged files aside, command-line overrides and failed writes. Most tests write JSON
 * with Put or start without a file, open a store on that path, change it through Update, then
 * compare Current, Saved or Notice with the JSON read back by OnDisk. The last two tests go
 * through a TestHost instead, to cover the store that a runtime opens in its own folder.
 */
using System.Text.Json.Nodes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Settings;

namespace Wrenfold.Game.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own path, so tests can't see one another's files. The
    /// folder isn't created here: some tests depend on its absence.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wrenfold-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the static file calls below
    /// are written with their full namespace.
    /// </summary>
    private string File => Path.Combine(_folder, SettingsStore.FileName);

    /// <summary>
    /// The check is needed because a test may never create the folder, and Directory.Delete throws
    /// when the path is missing.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Parses the raw file without going through SettingsStore, so a test sees what was written and
    /// not what the store would repair while reading. A root that isn't an object fails the cast.
    /// </summary>
    private JsonObject OnDisk() => (JsonObject)JsonNode.Parse(System.IO.File.ReadAllText(File))!;

    private void Put(string json)
    {
        Directory.CreateDirectory(_folder);
        System.IO.File.WriteAllText(File, json);
    }

    [Fact]
    public void Every_section_survives_a_round_trip_and_a_missing_file_gives_the_defaults()
    {
        var first = SettingsStore.Open(File);
        // With no file the store starts from the defaults, and opening it must not write one: only
        // a change does.
        Assert.Equal(GameSettings.Default, first.Current);
        Assert.False(System.IO.File.Exists(File));

        var interact = new BindingSlot("Interact", BindingDevice.Keyboard);
        first.Update(s => s with
        {
            Sound = s.Sound with { Master = 40, Ambience = 0, MuteOnFocusLoss = false },
            Controls = s.Controls.With(interact, "<Keyboard>/q"),
            Camera = s.Camera with { MouseSensitivity = 250, InvertY = true, FieldOfView = 70 },
            Display = s.Display with { Fullscreen = true, FrameCap = 0, InterfaceScale = 125, ShowControls = false },
            Accessibility = s.Accessibility with { ColorBlindGhostPattern = false, ReducedMotion = true },
        });

        // A second store on the same path shares nothing with the first but the file, so equality
        // here proves that Update wrote the values.
        var second = SettingsStore.Open(File);
        Assert.Equal(first.Current, second.Current);
        Assert.Equal("<Keyboard>/q", second.Current.Controls.PathOf(interact));
        Assert.Equal(SettingsJson.Version, (int)OnDisk()["version"]!);

        // Put back to its default, a binding leaves the file.
        second.Update(s => s with { Controls = s.Controls.With(interact, "<Keyboard>/e") });
        // The "controls" object itself must remain for this lookup to work; only the entry equal
        // to its default is dropped.
        Assert.Null(OnDisk()["controls"]!["Interact"]);
    }

    [Fact]
    public void Values_out_of_range_are_clamped_wrong_kinds_defaulted_and_unknown_keys_kept()
    {
        Put("""
            {
              "version": 1,
              "sound": { "master": 250, "effects": -3, "ambience": "loud", "muteOnFocusLoss": 1 },
              "camera": { "fieldOfView": 10, "mouseSensitivity": 55.4 },
              "display": { "frameCap": 500, "windowWidth": 20, "windowHeight": 100000 },
              "controls": { "Interact": { "keyboard": "<Keyboard>/notAKey", "gamepad": "<gamepad>/BUTTONNORTH" },
                            "Dance": { "keyboard": "<Keyboard>/j" } },
              "accessibility": "yes",
              "future": { "weather": "rain" }
            }
            """);
        var store = SettingsStore.Open(File);
        var s = store.Current;
        // 250 is clamped to 100 and -3 to 0, while "loud" and the number 1 are of the wrong kind
        // and give the defaults, 100 and true.
        Assert.Equal((100, 0, 100, true), (s.Sound.Master, s.Sound.Effects, s.Sound.Ambience, s.Sound.MuteOnFocusLoss));
        // 10 is raised to the minimum field of view, and the fractional 55.4 becomes the whole
        // number 55.
        Assert.Equal((CameraSettings.MinFieldOfView, 55), (s.Camera.FieldOfView, s.Camera.MouseSensitivity));
        Assert.Equal((120, DisplaySettings.MinWindowWidth, DisplaySettings.MaxWindowHeight),
            (s.Display.FrameCap, s.Display.WindowWidth, s.Display.WindowHeight));
        // A path naming no known key falls back to the default E. The gamepad path differs only in
        // letter case, so it is accepted and comes back in its usual spelling.
        Assert.Equal("<Keyboard>/e", s.Controls.PathOf(new BindingSlot("Interact", BindingDevice.Keyboard)));
        Assert.Equal("<Gamepad>/buttonNorth", s.Controls.PathOf(new BindingSlot("Interact", BindingDevice.Gamepad)));
        Assert.Equal(new AccessibilitySettings(), s.Accessibility);
        // Repairs to single values, or to a section of the wrong kind, are silent; a notice is
        // expected only when the file as a whole can't be used.
        Assert.Null(store.Notice);

        // Changing one unrelated value rewrites the file: unknown entries must survive it, and the
        // repaired master volume, 100, replaces the 250.
        store.Update(x => x with { Sound = x.Sound with { Interface = 30 } });
        var disk = OnDisk();
        Assert.Equal("rain", (string)disk["future"]!["weather"]!);
        Assert.Equal("<Keyboard>/j", (string)disk["controls"]!["Dance"]!["keyboard"]!);
        Assert.Equal(100, (int)disk["sound"]!["master"]!);
        Assert.Equal(30, (int)disk["sound"]!["interface"]!);
    }

    /// <summary>
    /// Broken syntax and valid JSON with the wrong root, such as an array, are treated alike: the
    /// content is moved out of the way and the player is told.
    /// </summary>
    [Theory]
    [InlineData("{ \"sound\": { \"master\": 40 ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_replaced_by_the_defaults_with_a_message(string content)
    {
        Put(content);
        var store = SettingsStore.Open(File);

        Assert.Equal(GameSettings.Default, store.Current);
        Assert.Contains("settings.json.damaged", store.Notice);
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".damaged"));
        // The first open already dealt with the damage, so opening the path again gives the
        // defaults without repeating the message.
        Assert.Equal(GameSettings.Default, SettingsStore.Open(File).Current);
        Assert.Null(SettingsStore.Open(File).Notice);
    }

    [Fact]
    public void A_command_line_option_wins_for_the_run_and_reaches_the_file_only_once_the_player_changes_it()
    {
        Put("""{ "version": 1, "display": { "frameCap": 30, "fullscreen": true } }""");
        // "none" stands for a frame cap of 0. Current shows the values in force for this run,
        // overrides included, while Saved keeps what the file holds.
        var store = SettingsStore.Open(File, SettingsOverrides.Parse(["-wrenfold-frame-cap", "none", "-wrenfold-windowed"]));
        Assert.Equal((0, false), (store.Current.Display.FrameCap, store.Current.Display.Fullscreen));
        Assert.Equal((30, true), (store.Saved.Display.FrameCap, store.Saved.Display.Fullscreen));

        // Another setting changes: the overrides hold and stay out of the file.
        store.Update(s => s with { Camera = s.Camera with { InvertY = true } });
        Assert.Equal((0, false), (store.Current.Display.FrameCap, store.Current.Display.Fullscreen));
        Assert.Equal(30, (int)OnDisk()["display"]!["frameCap"]!);

        // The player picks a frame cap: that one is saved and no longer overridden; full screen still is.
        store.Update(s => s with { Display = s.Display with { FrameCap = 120 } });
        Assert.Equal((120, false), (store.Current.Display.FrameCap, store.Current.Display.Fullscreen));
        Assert.Equal((120, true), ((int)OnDisk()["display"]!["frameCap"]!, (bool)OnDisk()["display"]!["fullscreen"]!));
    }

    /// <summary>
    /// Values out of range in the file are clamped, but on the command line they throw. "1280" is
    /// refused because a window size needs both a width and a height.
    /// </summary>
    [Theory]
    [InlineData("-wrenfold-frame-cap", "45")]
    [InlineData("-wrenfold-window-size", "100x100")]
    [InlineData("-wrenfold-window-size", "1280")]
    [InlineData("-wrenfold-interface-scale", "500")]
    public void Bad_command_line_values_are_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => SettingsOverrides.Parse([option, value]));

    [Fact]
    public void A_settings_folder_that_cannot_be_written_keeps_the_change_for_the_run_and_says_so()
    {
        // A plain file where the folder should be: no folder can be made there, whoever runs the test.
        System.IO.File.WriteAllText(_folder, "");
        try
        {
            var store = SettingsStore.Open(File);
            // Update returns false when the write fails, yet Current still carries the new value.
            Assert.False(store.Update(s => s with { Camera = s.Camera with { FieldOfView = 60 } }));
            Assert.Equal(60, store.Current.Camera.FieldOfView);
            Assert.Equal("Réglages non enregistrés : le fichier ne peut pas être écrit.", store.Notice);
        }
        finally
        {
            // Dispose removes only a directory, so the plain file standing at that path has to be
            // deleted here, even when an assertion fails.
            System.IO.File.Delete(_folder);
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_told_to_the_player_on_screen()
    {
        using var host = new TestHost(GameScenes.Register);
        GameResources.Register(host.Runtime.Resources);
        var folder = host.Runtime.Application.ConfigPath;
        Directory.CreateDirectory(folder);
        // The damaged file must be in place before the scene loads, so that the settings are read
        // from it and the warning can appear as a toast.
        System.IO.File.WriteAllText(Path.Combine(folder, SettingsStore.FileName), "{ oops");
        host.Load(GameScenes.Prototype);
        host.Frames(2);

        var toasts = Wrenfold.UI.Toasts.Of(host.Scene).Showing;
        Assert.Contains(toasts, line => line.StartsWith("Réglages endommagés", StringComparison.Ordinal));
        Assert.True(System.IO.File.Exists(Path.Combine(folder, SettingsStore.FileName + ".damaged")));
    }

    [Fact]
    public void The_runtime_service_reads_the_runtime_settings_folder_and_its_command_line()
    {
        using var host = new TestHost(options: new EngineOptions { Arguments = ["-wrenfold-interface-scale", "150"] });
        var store = SettingsStore.Of(host.Runtime);
        // The runtime keeps one store: asking twice gives the same instance, so a change made by
        // one user of it is seen by the others.
        Assert.Same(store, SettingsStore.Of(host.Runtime));
        Assert.StartsWith(host.Runtime.Application.PersistentDataPath, store.Path);
        Assert.Equal(150, store.Current.Display.InterfaceScale);
    }
}
