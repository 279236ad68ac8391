using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Raylib;
using Wrenfold.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Wrenfold.Engine.Rendering.Color;

namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>Opens the real window (under a virtual screen in CI); skipped when there is no display.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "wrenfold-draw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_directory))
            Directory.Delete(_directory, recursive: true);
    }

    [SkippableFact]
    public void A_lit_scene_is_drawn_and_saved_as_a_screenshot_that_is_not_blank()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        var screenshot = Path.Combine(_directory, "shot.png");
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false });
        runtime.Scenes.Register("Cubes", BuildCubes);
        var host = new RaylibHost(runtime, new RaylibHostOptions
        {
            Width = 320, Height = 180, TargetFrameRate = 0, ScreenshotPath = screenshot, ScreenshotAfterSeconds = 0.2f,
        });
        runtime.Scenes.Load("Cubes");

        var exitCode = host.Run();

        Assert.Equal(0, exitCode);
        Assert.True(File.Exists(screenshot));
        var image = LoadImage(screenshot);
        try
        {
            Assert.Equal(320, image.Width);
            var sky = GetImageColor(image, 160, 2);
            var cube = GetImageColor(image, 160, 120);
            Assert.True(sky.B > sky.R, $"sky {sky.R},{sky.G},{sky.B} should be blue");
            Assert.True(cube.R > cube.B + 40, $"cube {cube.R},{cube.G},{cube.B} should be lit orange");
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

    [SkippableTheory]
    [InlineData(null)]
    [InlineData(":987")] // set but served by nobody: the window library would crash the process
    public void Without_a_display_the_window_refuses_with_advice_instead_of_crashing(string? display)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false, LogToFile = false });
            var error = Assert.Throws<DisplayUnavailableException>(() => new RaylibHost(runtime));
            Assert.Contains("-wrenfold-headless", error.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    private static void BuildCubes(Engine.Scenes.Scene scene)
    {
        scene.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.Rotation =
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.7f, 0);
        var cube = Primitives.CreateCube(scene, "Crate", color: new Color(0.9f, 0.5f, 0.2f));
        cube.Transform.LocalScale = new Vector3(3);
        cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var camera = scene.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -7);
        camera.Transform.LookAt(Vector3.Zero);
    }
}
