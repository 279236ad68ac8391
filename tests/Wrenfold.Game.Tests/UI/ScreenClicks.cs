using System.Numerics;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Game.Tests.Scripting;

namespace Wrenfold.Game.Tests.UI;

/// <summary>Finding the screens' buttons by their text and clicking them with the mouse, as a player would.</summary>
internal static class ScreenClicks
{
    public static Button Button(VisualElement root, string text) =>
        Find(root, text) ?? throw new Xunit.Sdk.XunitException($"No button \"{text}\" on the screen.");

    /// <summary>A left click in the middle of the element (the screen is 1280 wide: one pixel a unit), then a frame to read it.</summary>
    public static void Click(SceneScript script, VisualElement element)
    {
        var bound = element.WorldBound;
        var mouse = script.Input.Mouse;
        mouse.SetPosition(new Vector2(bound.X + (bound.Width / 2), bound.Y + (bound.Height / 2)));
        mouse.SetButton(MouseButton.Left, true);
        script.Frames(1);
        mouse.SetButton(MouseButton.Left, false);
        // One more frame, so that every screen has read what the click changed whatever order the components run in.
        script.Frames(2);
    }

    private static Button? Find(VisualElement element, string text)
    {
        if (element is Button button && button.Text == text)
            return button;
        foreach (var child in element.Children)
        {
            if (Find(child, text) is { } found)
                return found;
        }
        return null;
    }
}
