/*
 * Drives the pointer of a real window with xdotool and checks what the engine's input and cursor
 * capture make of it. Each test hands a static method to WindowProcess.Run, which runs it in a
 * child process and brings its failure or skip back. The bodies share WithWindow, which skips
 * without a display or xdotool, opens the host and puts the pointer at a known place before it
 * calls them. Whatever a body then sends takes effect only as it runs further frames.
 */
using System.Diagnostics;
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>The pointer on the real window, driven by xdotool: quick clicks and the pointer held for mouse look.</summary>
[Collection(Interface.WindowTests.Name)]
public sealed class WindowPointerTests
{
    [SkippableFact]
    public void A_left_click_released_before_the_next_frame_still_reaches_the_game_as_one_press() =>
        WindowProcess.Run(QuickLeftClick);

    [SkippableFact]
    public void A_right_click_released_before_the_next_frame_still_reaches_the_game_as_one_press() =>
        WindowProcess.Run(QuickRightClick);

    [SkippableFact]
    public void A_captured_pointer_is_hidden_and_comes_back_where_it_was_taken() => WindowProcess.Run(CaptureAndRelease);

    /// <summary>
    /// WindowProcess looks the body up by type and method name and invokes it without arguments, so
    /// each button needs a named method of its own; a lambda capturing the button would be refused.
    /// </summary>
    private static void QuickLeftClick() => QuickClick(1, MouseButton.Left);

    private static void QuickRightClick() => QuickClick(3, MouseButton.Right);

    private static void QuickClick(int xButton, MouseButton button)
    {
        WithWindow((runtime, host) =>
        {
            // Both events are queued before the next frame polls: only a press seen as it happens survives.
            Assert.True(Xdotool($"click {xButton}"));
            var presses = 0;
            // A loaded display server may take a while to deliver the click; a few frames after it come none more.
            for (var frame = 0; frame < 1000 && presses == 0; frame++)
                presses += Frame(host, runtime, button);
            // These extra frames would catch the same click being reported again, and give the
            // release time to arrive before IsDown is checked.
            for (var frame = 0; frame < 5; frame++)
                presses += Frame(host, runtime, button);

            Assert.Equal(1, presses);
            Assert.False(runtime.Input.Mouse.IsDown(button));
        });
    }

    /// <summary>
    /// The pause gives the display server time to deliver events between frames, as the frame rate
    /// is not capped. The press must be read after every frame, since it is reported only for the
    /// frame it falls in.
    /// </summary>
    private static int Frame(RaylibHost host, EngineRuntime runtime, MouseButton button)
    {
        Thread.Sleep(5);
        host.RunFrame();
        return runtime.Input.Mouse.WasPressedThisFrame(button) ? 1 : 0;
    }

    private static void CaptureAndRelease()
    {
        WithWindow((runtime, host) =>
        {
            var before = GetMousePosition();
            // Setting the property is only a request; the host is expected to have acted on it by
            // the end of the next frame.
            runtime.Application.CaptureCursor = true;
            host.RunFrame();
            Assert.True(IsCursorHidden());

            runtime.Application.CaptureCursor = false;
            host.RunFrame();
            host.RunFrame();
            Assert.False(IsCursorHidden());
            var after = GetMousePosition();
            // One pixel of slack is allowed between the two positions.
            Assert.True(Vector2.Distance(before, after) <= 1, $"pointer back at {after}, taken at {before}");
        });
    }

    /// <summary>A small window with the pointer inside it, a few frames in.</summary>
    private static void WithWindow(Action<EngineRuntime, RaylibHost> test)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (run under xvfb-run)");
        Skip.IfNot(Xdotool("version"), "xdotool is not installed");
        using var directory = new TemporaryFolder();
        using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory.Path, LogToConsole = false, LogToFile = false });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 320, Height = 180, TargetFrameRate = 0 });
        try
        {
            host.RunFrame();
            var corner = GetWindowPosition();
            // No --sync: it waits for a motion that never comes when the pointer is already there.
            Assert.True(Xdotool($"mousemove {(int)corner.X + 100} {(int)corner.Y + 60}"));
            // The move is sent in screen coordinates, the window's corner plus (100, 60), while
            // GetMousePosition is relative to the window and so should reach (100, 60). The wait
            // is bounded at 1000 frames, at least five seconds of pauses.
            for (var frame = 0; frame < 1000 && Vector2.Distance(GetMousePosition(), new Vector2(100, 60)) > 1; frame++)
            {
                Thread.Sleep(5);
                host.RunFrame();
            }
            Assert.Equal(new Vector2(100, 60), GetMousePosition());
            test(runtime, host);
        }
        finally
        {
            host.Dispose();
        }
    }

    private static bool Xdotool(string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdotool", arguments)
            {
                RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            // Reading to the end before waiting keeps xdotool from blocking on a full pipe.
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
