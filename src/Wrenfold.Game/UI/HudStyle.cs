/*
 * Creates the styled panels, labels, buttons and rows that the interface is put together from.
 * Each factory makes a new element, sets its style, appends it to the given parent and returns it,
 * so children stand in the order of the calls. Callers then override single values on the returned
 * element, as BuildBar does with its button heights. The only shared state is the read-only
 * colours, which other screens also use directly.
 */
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.UI;

/// <summary>The look shared by the heads-up display and the pause menu: dark blue panels, pale text, blue buttons.</summary>
internal static class HudStyle
{
    /// <summary>
    /// Slightly transparent, with an alpha of 0.92; OptionsScreen takes a copy with alpha 1, so a
    /// change of hue here reaches it too.
    /// </summary>
    public static readonly Color PanelColor = new(0.025f, 0.07f, 0.15f, 0.92f);
    public static readonly Color BorderColor = new(0.22f, 0.62f, 0.8f, 1f);
    public static readonly Color TextColor = new(0.88f, 0.95f, 1f, 1f);
    public static readonly Color TitleColor = new(1f, 0.82f, 0.4f, 1f);
    public static readonly Color ButtonColor = new(0.07f, 0.28f, 0.44f, 1f);

    public static VisualElement Panel(VisualElement parent)
    {
        var panel = new VisualElement();
        var s = panel.Style;
        s.BackgroundColor = PanelColor;
        s.SetBorderRadius(16);
        s.SetBorderWidth(1);
        s.SetBorderColor(BorderColor);
        s.SetPadding(12, 16);
        s.MarginBottom = 10;
        parent.Add(panel);
        return panel;
    }

    /// <summary>A small panel for a corner of the screen, in the panels' colours with a tighter frame; it catches no pointer.</summary>
    public static VisualElement CornerPanel(VisualElement parent, string name)
    {
        var panel = new VisualElement { Name = name, PickingMode = PickingMode.Ignore };
        var s = panel.Style;
        s.BackgroundColor = PanelColor;
        s.SetBorderRadius(12);
        s.SetBorderWidth(1);
        s.SetBorderColor(BorderColor);
        s.SetPadding(8, 12);
        parent.Add(panel);
        return panel;
    }

    public static Label Text(VisualElement parent, float size, string text = "")
    {
        var label = new Label(text);
        var s = label.Style;
        s.FontSize = size;
        s.Color = TextColor;
        s.WhiteSpace = WhiteSpace.Normal;
        s.MarginBottom = 5;
        parent.Add(label);
        return label;
    }

    /// <summary>
    /// Sets no border width, because MenuNavigation and OptionsScreen use the border as their
    /// highlight and put it back to 0 when they take it away; a default border set here would be
    /// lost after the first highlight.
    /// </summary>
    public static Button Button(VisualElement parent, string text, Action clicked)
    {
        var button = new Button(text, clicked);
        var s = button.Style;
        s.Height = 32;
        s.MarginRight = 6;
        s.MarginBottom = 5;
        s.BackgroundColor = ButtonColor;
        s.Color = Color.White;
        s.SetBorderRadius(8, 0, 8, 0);
        parent.Add(button);
        return button;
    }

    /// <summary>A horizontal row, wrapping onto new lines when asked.</summary>
    public static VisualElement Row(VisualElement parent, bool wrap)
    {
        var row = new VisualElement();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.FlexWrap = wrap ? Wrap.Wrap : Wrap.NoWrap;
        parent.Add(row);
        return row;
    }
}
