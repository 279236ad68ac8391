/*
 * Checks that a mouse press and release which both arrive between two frames still count as one
 * press, for the left and the right button. The body goes through WindowThread.Run, which executes
 * it on the shared window thread and rethrows its failure or skip to the test. There xdotool puts
 * the pointer inside the window and clicks, and the frames that follow are searched for the press.
 */
using System.Diagnostics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>Clicks on the real window with xdotool, press and release sent together, between two frames.</summary>
[Collection(Interface.WindowTests.Name)]
public sealed class QuickClickTests : IDisposable
{
    /// <summary>
    /// Dispose checks that this folder exists because a skipped case ends before a runtime is given
    /// it.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "wrenfold-click-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_directory))
            Directory.Delete(_directory, recursive: true);
    }

    [SkippableTheory]
    [InlineData(1, MouseButton.Left)]
    [InlineData(3, MouseButton.Right)]
    public void A_click_released_before_the_next_frame_still_reaches_the_game_as_one_press(int xButton, MouseButton button)
    {
        WindowThread.Run(() =>
        {
            Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
            Skip.IfNot(Xdotool("version"), "xdotool is not installed");
            using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false, LogToFile = false });
            var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 180, TargetFrameRate = 0 });
            try
            {
                host.RunFrame();
                var corner = GetWindowPosition();
                // No --sync: it waits for a motion that never comes when the pointer is already there.
                Assert.True(Xdotool($"mousemove {(int)corner.X + 100} {(int)corner.Y + 60}"));
                // These frames let the window take in the pointer's move before the click is sent.
                for (var i = 0; i < 3; i++)
                    host.RunFrame();

                // Both events are queued before the next frame polls: only a press seen as it happens survives.
                Assert.True(Xdotool($"click {xButton}"));
                var presses = 0;
                // The loop does not stop at the first press, so a click reported in two frames
                // gives 2 and fails.
                for (var i = 0; i < 6; i++)
                {
                    host.RunFrame();
                    if (runtime.Input.Mouse.WasPressedThisFrame(button))
                        presses++;
                }

                Assert.Equal(1, presses);
                Assert.False(runtime.Input.Mouse.IsDown(button));
            }
            finally
            {
                host.Dispose();
            }
        });
    }

    private static bool Xdotool(string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", arguments)
            {
                RedirectStandardOutput = false, RedirectStandardError = false, UseShellExecute = false,
            })!;
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A missing executable ends up here, so the "version" call returns false and the test
            // is skipped rather than failed.
            return false;
        }
    }
}
