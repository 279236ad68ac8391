/*
 * Prepares one panel for a test and offers its root to fill, a factory for placed boxes and a
 * complete click. Exceptions the panel reports collect in Errors without failing anything, so a
 * test must check that list itself.
 */
using System.Numerics;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Tests.Interface;

/// <summary>A 1280 × 720 panel (one unit per pixel) with the deterministic text metrics: at size 16 a character is 8 wide and a line 20 tall.</summary>
internal sealed class PanelFixture
{
    public PanelFixture(int width = 1280, int height = 720)
    {
        Panel = new InterfacePanel(new PanelSettings { Name = "Test", FontSize = 16 }) { ErrorLog = (m, e) => Errors.Add($"{m}: {e.Message}") };
        // Reference width defaults to 1280, so another width also changes the scale.
        Panel.SetScreenSize(width, height);
    }

    public InterfacePanel Panel { get; }

    public VisualElement Root => Panel.Root;

    public List<string> Errors { get; } = [];

    /// <summary>
    /// Absolute, so siblings cannot move it; the caller adds it to a parent.
    /// </summary>
    public static VisualElement Box(float x, float y, float width, float height, string? name = null)
    {
        var box = new VisualElement { Name = name };
        box.Style.Position = Position.Absolute;
        box.Style.Left = x;
        box.Style.Top = y;
        box.Style.Width = width;
        box.Style.Height = height;
        return box;
    }

    public void Click(float x, float y, int pointerId = 0)
    {
        Panel.PointerDown(pointerId, new Vector2(x, y));
        Panel.PointerUp(pointerId, new Vector2(x, y));
    }
}
