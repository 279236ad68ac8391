/*
 * Opens the real window and judges it mostly by the pictures it saves. The drawing tests take one
 * path: register a scene, let the host run until it has written a screenshot, then load that file
 * and compare pixels. Their bodies are static methods without parameters, because WindowProcess
 * starts them by name in a child process and turns the exit code into a pass, a failure or a skip.
 * Other tests cover where native captures land, the refusal to open without a display, and a check
 * of the window library that needs no window.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Raylib;
using Wrenfold.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Wrenfold.Engine.Rendering.Color;

namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>Opens the real window (under a virtual screen in CI), each test in its own process; skipped when there is no display.</summary>
[Collection(Interface.WindowTests.Name)]
public sealed class WindowSmokeTests
{

    [SkippableFact]
    public void A_lit_scene_is_drawn_and_saved_as_a_screenshot_that_is_not_blank() => WindowProcess.Run(DrawLitCubes);

    private static void DrawLitCubes()
    {
        using var directory = new TemporaryFolder();
        var screenshot = Path.Combine(directory.Path, "shot.png");
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory.Path, LogToConsole = false });
        runtime.Scenes.Register("Cubes", BuildCubes);
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = 320, Height = 180, TargetFrameRate = 0, ScreenshotPath = screenshot, ScreenshotAfterSeconds = 0.2f,
        });
        runtime.Scenes.Load("Cubes");

        // Nothing here asks the host to stop: the test relies on Run returning by itself after the
        // screenshot, which is due 0.2 seconds in. The file can be read only after that.
        var exitCode = host.Run();

        Assert.Equal(0, exitCode);
        Assert.True(File.Exists(screenshot));
        // LoadImage returns native memory that the garbage collector does not know of, so
        // UnloadImage has to run even when an assertion throws.
        var image = LoadImage(screenshot);
        try
        {
            Assert.Equal(320, image.Width);
            // The middle column, two rows below the top edge, is expected to show background above
            // both cubes.
            var sky = GetImageColor(image, 160, 2);
            Assert.True(sky.B > sky.R, $"sky {sky.R},{sky.G},{sky.B} should be blue");
            // Each cube lands where the engine's camera projects it: the world's axes survive the backend's mirror.
            var crate = PixelOf(image, _crate);
            var barrel = PixelOf(image, _barrel);
            // The crate's colour has red 0.9 against blue 0.2, the barrel's blue 0.9 against red
            // 0.2. A lead of more than 40 out of 255 therefore tells the two apart, and fails on a
            // grey or black pixel.
            Assert.True(crate.R > crate.B + 40, $"crate {crate.R},{crate.G},{crate.B} should be lit orange");
            Assert.True(barrel.B > barrel.R + 40, $"barrel {barrel.R},{barrel.G},{barrel.B} should be lit blue");
            // Every sixth pixel in both directions gives 54 x 30 = 1620 samples. Shaded faces and
            // background must yield more than 20 distinct colours, which a blank or flatly filled
            // picture cannot.
            var colours = new HashSet<(byte, byte, byte)>();
            for (var y = 0; y < image.Height; y += 6)
                for (var x = 0; x < image.Width; x += 6)
                {
                    var c = GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            Assert.True(colours.Count > 20, $"only {colours.Count} colours drawn");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_native_libraries_own_captures_stay_out_of_the_working_directory() => WindowProcess.Run(TakeNativeCapture);

    private static void TakeNativeCapture()
    {
        using var directory = new TemporaryFolder();
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory.Path, LogToConsole = false });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 160, Height = 90, TargetFrameRate = 0 });
        // The capture is given a bare file name, so this is where it would land if the native
        // library resolved it against the working directory.
        var stray = Path.Combine(Directory.GetCurrentDirectory(), "wrenfold-native-probe.png");
        try
        {
            // The same call the native F12 handler makes.
            TakeScreenshot("wrenfold-native-probe.png");
            Assert.False(File.Exists(stray), "the native capture landed in the working directory");
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so this matters only after a
            // failed check, when the stray file would otherwise spoil the next run.
            File.Delete(stray);
            host.Dispose();
        }
    }

    [SkippableFact]
    public void An_object_with_a_negative_scale_is_drawn_as_the_mirror_image_of_its_original() => WindowProcess.Run(DrawMirroredCubes);

    private static void DrawMirroredCubes()
    {
        using var directory = new TemporaryFolder();
        var screenshot = Path.Combine(directory.Path, "mirror.png");
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory.Path, LogToConsole = false });
        // Two cubes mirror images of each other across x = 0, under a sun and a camera on that plane: the
        // picture must be symmetric. Drawn inside out, the mirrored cube would show its far faces instead.
        runtime.Scenes.Register("Mirror", scene =>
        {
            scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation =
                Quaternion.CreateFromYawPitchRoll(0, 0.9f, 0);
            var original = Primitives.CreateCube(scene, "Original", color: new Color(0.9f, 0.5f, 0.2f));
            original.Transform.Position = new Vector3(-1.5f, 0, 0);
            original.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0);
            var mirrored = Primitives.CreateCube(scene, "Mirrored", color: new Color(0.9f, 0.5f, 0.2f));
            mirrored.Transform.Position = new Vector3(1.5f, 0, 0);
            // Mirroring across x = 0 reverses a turn about the y axis and keeps one about the x
            // axis, so yaw 0.5 becomes -0.5 while pitch stays 0.3. The position changes sign in x
            // for the same reason.
            mirrored.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.3f, 0);
            // A cube is its own mirror image, so this leaves the outline alone but reverses the
            // winding of its triangles. That is the case under test: a renderer that ignored it
            // would cull the near faces.
            mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
            var camera = scene.CreateObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -5);
            camera.Transform.LookAt(Vector3.Zero);
        });
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = 320, Height = 180, TargetFrameRate = 0, ScreenshotPath = screenshot, ScreenshotAfterSeconds = 0.2f,
            SunShadows = false,
        });
        runtime.Scenes.Load("Mirror");

        Assert.Equal(0, host.Run());

        var image = LoadImage(screenshot);
        try
        {
            var unlike = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width / 2; x++)
                {
                    var left = GetImageColor(image, x, y);
                    // Column x is paired with column 319 - x, so 0 meets 319 and 159 meets 160. Of
                    // the 160 x 180 = 28800 pairs, fewer than 40 may differ by more than 30 summed
                    // over the three channels, which leaves room for a few edge pixels.
                    var right = GetImageColor(image, image.Width - 1 - x, y);
                    if (Math.Abs(left.R - right.R) + Math.Abs(left.G - right.G) + Math.Abs(left.B - right.B) > 30)
                        unlike++;
                }
            Assert.True(unlike < 40, $"{unlike} pixels differ from their mirror image");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [SkippableFact]
    public void A_material_of_opacity_below_one_lets_what_stands_behind_it_show_through() => WindowProcess.Run(DrawPanes);

    private static void DrawPanes()
    {
        using var directory = new TemporaryFolder();
        var screenshot = Path.Combine(directory.Path, "blend.png");
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory.Path, LogToConsole = false });
        // A red wall behind two green panes, the left one half see-through: only through it is the red seen.
        runtime.Scenes.Register("Panes", scene =>
        {
            scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation =
                Quaternion.CreateFromYawPitchRoll(0, 0.6f, 0);
            var wall = Primitives.CreateCube(scene, "Wall", color: new Color(0.9f, 0.1f, 0.1f));
            wall.Transform.Position = new Vector3(0, 0, 3);
            wall.Transform.LocalScale = new Vector3(6, 3, 0.2f);
            // Both panes stand at z = 1, between the camera at z = -4 and the wall at z = 3, and
            // differ only in side and opacity.
            foreach (var (name, x, opacity) in new[] { ("See-through", -1f, 0.5f), ("Solid", 1f, 1f) })
            {
                var pane = Primitives.CreateCube(scene, name, color: new Color(0.1f, 0.9f, 0.1f));
                pane.Transform.Position = new Vector3(x, 0, 1);
                pane.Transform.LocalScale = new Vector3(1.5f, 1.5f, 0.1f);
                // This relies on each cube having a material of its own. With a shared one, the
                // second pass would set both panes to opacity 1 and the see-through check would
                // fail.
                pane.GetComponent<MeshRenderer>()!.Material!.Opacity = opacity;
            }
            var camera = scene.CreateObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0, 0, -4);
            camera.Transform.LookAt(new Vector3(0, 0, 3));
        });
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = 320, Height = 180, TargetFrameRate = 0, ScreenshotPath = screenshot, ScreenshotAfterSeconds = 0.2f,
            SunShadows = false,
        });
        runtime.Scenes.Load("Panes");

        Assert.Equal(0, host.Run());

        var image = LoadImage(screenshot);
        try
        {
            // The camera looks along +z, so the world's -x (the see-through pane) is on the picture's left.
            var seeThrough = GetImageColor(image, 160 - 45, 90);
            // Each pane is 1.5 wide around x = -1 or x = 1, which leaves a gap from -0.25 to 0.25
            // in the middle. The two samples sit 45 pixels either side of the centre column to
            // land on the panes and not in that gap.
            var solid = GetImageColor(image, 160 + 45, 90);
            // The pane has little red and the wall little green, so both channels pass 60 only
            // where the two colours mix.
            Assert.True(seeThrough.R > 60 && seeThrough.G > 60, $"see-through pane {seeThrough.R},{seeThrough.G},{seeThrough.B} should mix red and green");
            Assert.True(solid.G > solid.R + 60, $"solid pane {solid.R},{solid.G},{solid.B} should hide the red wall");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [SkippableTheory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "X11: Failed to open display :987")] // set but served by nobody
    public void Without_a_display_the_window_refuses_with_the_reason_and_advice_instead_of_crashing(string? display, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        // A null DISPLAY removes the variable from the child's environment. The expected reason
        // travels the same way, because the body cannot take parameters.
        WindowProcess.Run(OpenWithoutDisplay, new Dictionary<string, string?> { ["DISPLAY"] = display, ["EXPECTED_REASON"] = reason });
    }

    private static void OpenWithoutDisplay()
    {
        using var directory = new TemporaryFolder();
        using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory.Path, LogToConsole = false, LogToFile = false });
        // Not DisplayUnavailableException itself: the child process reports that one as a skip.
        var error = Assert.Throws<DisplayUnavailableException>(() => new RaylibHost(runtime));
        Assert.Equal(Environment.GetEnvironmentVariable("EXPECTED_REASON"), error.Reason);
        Assert.Contains("-wrenfold-headless", error.Message);
    }

    /// <summary>
    /// Runs in the test process itself, as it opens no window. The equality works both ways:
    /// CanPrepare must be true on x64 Linux and false on every other platform, so supporting
    /// another one means changing this condition too.
    /// </summary>
    [Fact]
    public void The_window_library_can_be_checked_before_the_window_opens()
    {
        // Its functions are found in the bundled native library's symbol table; a stripped build would lose the check.
        Assert.Equal(OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
            == System.Runtime.InteropServices.Architecture.X64, WindowLibrary.CanPrepare);
    }

    /// <summary>
    /// These three are filled by BuildCubes when the scene is built and read by PixelOf after the
    /// run. They are static because both methods are, and reading them before the scene exists
    /// would throw.
    /// </summary>
    private static Camera? _camera;
    private static Engine.Scenes.SceneObject? _crate;
    private static Engine.Scenes.SceneObject? _barrel;

    private static Raylib_cs.Color PixelOf(Raylib_cs.Image image, Engine.Scenes.SceneObject? target)
    {
        // The centre lies inside the cube, so the pixel found there shows whichever surface hides
        // it from the camera. Screen coordinates can index the picture directly because the
        // screenshot has the window's size.
        var screen = _camera!.WorldToScreenPoint(target!.Transform.Position);
        return GetImageColor(image, (int)screen.X, (int)screen.Y);
    }

    private static void BuildCubes(Engine.Scenes.Scene scene)
    {
        scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation =
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.7f, 0);
        // Off-centre along x and y, so a mirrored axis would put them on the wrong side.
        _crate = Primitives.CreateCube(scene, "Crate", color: new Color(0.9f, 0.5f, 0.2f));
        _crate.Transform.Position = new Vector3(2.5f, 0.5f, 0);
        _crate.Transform.LocalScale = new Vector3(2);
        _crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        _barrel = Primitives.CreateCube(scene, "Barrel", color: new Color(0.2f, 0.4f, 0.9f));
        _barrel.Transform.Position = new Vector3(-2.5f, -0.5f, 1);
        _barrel.Transform.LocalScale = new Vector3(1.6f);
        _camera = scene.CreateObject("Camera").AddComponent<Camera>();
        // From here the camera looks towards +z, so +x is on the right: the crate at x = 2.5
        // belongs in the right half of the picture and the barrel at x = -2.5 in the left.
        _camera.Transform.Position = new Vector3(0, 2, -7);
        _camera.Transform.LookAt(Vector3.Zero);
    }
}
