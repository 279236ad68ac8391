/*
 * Checks that reporting a saved screenshot by its full path puts up a toast one frame later,
 * naming the file alone without its folders.
 */
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.UI;

namespace Wrenfold.Game.Tests.UI;

public sealed class ScreenshotToastTests
{
    [Fact]
    public void A_saved_screenshot_is_confirmed_with_its_file_name()
    {
        using var script = SceneScript.Load();
        script.Frames(1);
        script.Host.Runtime.Application.ReportScreenshot(Path.Combine("/data", "Screenshots", "wrenfold-20270103-184210-123.png"));
        script.Frames(1);
        Assert.Contains("Capture enregistrée · wrenfold-20270103-184210-123.png", Toasts.Of(script.Scene).Showing);
    }
}
