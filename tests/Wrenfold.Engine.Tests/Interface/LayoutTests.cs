/*
 * Builds small element trees under a fixture's root, sets styles and compares the resulting
 * rectangles with numbers worked out by hand. Nothing here asks for a layout pass: reading Layout,
 * WorldBound or Block after a change has to give current values, so several tests read, change a
 * style and read again. Layout is measured from the parent's corner and WorldBound from the
 * panel's. Expected text sizes follow from the fixture's metrics of 8 per character and 20 per
 * line at font size 16.
 */
using System.Drawing;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Tests.Interface;

public class LayoutTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the root starts empty and trees from
    /// different cases cannot mix.
    /// </summary>
    private readonly PanelFixture _fixture = new();

    [Theory]
    [InlineData(1280f, 580f)] // 48 % is 614.4, above the maximum
    [InlineData(1000f, 480f)] // 48 % of a narrower container stays under it
    public void PercentWidthStopsAtMaxWidth(float containerWidth, float expected)
    {
        var container = PanelFixture.Box(0, 0, containerWidth, 400);
        var panel = new VisualElement();
        panel.Style.Position = Position.Absolute;
        panel.Style.Width = Length.Percent(48);
        panel.Style.MaxWidth = 580;
        container.Add(panel);
        _fixture.Root.Add(container);

        // Compared to three decimals because a percentage of a float width need not come out
        // exact.
        Assert.Equal(expected, panel.Layout.Width, 3);
    }

    [Fact]
    public void TextLaidOutBeforeTheRealFontIsMeasuredAgainWithIt()
    {
        var row = PanelFixture.Box(0, 0, 100, 100);
        row.Style.FlexDirection = FlexDirection.Row;
        var label = new Label("Bois brut");
        var note = new Label("Coffre");
        row.Add(label);
        row.Add(note);
        _fixture.Root.Add(row);
        // 9 characters × 8. This read matters beyond its value: it makes the panel measure the
        // text once, so there is an old result to throw away below.
        Assert.Equal(72f, label.Layout.Width, 3);

        // Neither label is touched after this, so only the change of measurer can cause the new
        // widths.
        _fixture.Panel.TextMeasurer = new DoubleWidthMeasurer();

        Assert.Equal(100f, label.Layout.Width, 3); // 144 wide now: capped at the row
        // Each word is 4 × 16 = 64 wide and fits in 100, while both together do not, so the line
        // breaks at the space.
        Assert.Equal(["Bois", "brut"], label.Block.Lines);
        // 6 × 16 = 96 fits in the row on its own, so it keeps its full width although the label
        // already fills the line: items are not shrunk to share it.
        Assert.Equal(96f, note.Layout.Width, 3);
    }

    /// <summary>
    /// Doubles widths but keeps line heights, so a changed width can come only from the new
    /// measurer and stays easy to work out.
    /// </summary>
    private sealed class DoubleWidthMeasurer : ITextMeasurer
    {
        public float Width(ReadOnlySpan<char> text, FontAsset font, float size, float scale) =>
            2 * FixedTextMeasurer.Instance.Width(text, font, size, scale);

        public float LineHeight(FontAsset font, float size) => FixedTextMeasurer.Instance.LineHeight(font, size);
    }

    [Fact]
    public void BottomAndRightAnchorsMeasureFromTheFarEdges()
    {
        var corner = new VisualElement();
        corner.Style.Position = Position.Absolute;
        corner.Style.Right = 20;
        corner.Style.Bottom = 26;
        corner.Style.Width = 350;
        corner.Style.Height = 100;
        // A margin on the anchored side adds to the offset, moving the box 5 further from the
        // right edge.
        corner.Style.MarginRight = 5;
        var stretched = new VisualElement();
        stretched.Style.Position = Position.Absolute;
        stretched.Style.Left = 18;
        stretched.Style.Right = 18;
        stretched.Style.Top = 18;
        stretched.Style.Height = 40;
        _fixture.Root.Add(corner);
        _fixture.Root.Add(stretched);

        // Works out to x = 905 and y = 594.
        Assert.Equal(new RectangleF(1280 - 20 - 5 - 350, 720 - 26 - 100, 350, 100), corner.WorldBound);
        // With Left and Right both set and no width, the width is what remains between them: 1280
        // - 36 = 1244.
        Assert.Equal(new RectangleF(18, 18, 1280 - 36, 40), stretched.WorldBound);
    }

    [Fact]
    public void BottomAnchorFollowsTheContentHeight()
    {
        var panel = new VisualElement();
        panel.Style.Position = Position.Absolute;
        panel.Style.Left = 18;
        panel.Style.Bottom = 18;
        panel.Style.Width = 300;
        panel.Style.SetPadding(12, 16);
        var label = new Label("Mains libres");
        panel.Add(label);
        _fixture.Root.Add(panel);

        // One line of 20 plus 12 of padding above and below; the first argument of SetPadding is
        // the vertical one.
        Assert.Equal(20 + 24, panel.Layout.Height);
        Assert.Equal(720 - 18 - 44, panel.WorldBound.Y);

        label.Text = "line one\nline two";
        // The second line makes the panel 64 tall. Its top rises from 658 to 638 while the bottom
        // edge stays at 702.
        Assert.Equal(720 - 18 - 64, panel.WorldBound.Y);
    }

    [Fact]
    public void ColumnChildrenStackWithMarginsInsidePaddingAndBorder()
    {
        var column = PanelFixture.Box(10, 10, 200, 300);
        column.Style.SetPadding(12, 16);
        column.Style.SetBorderWidth(1);
        var first = new VisualElement();
        first.Style.Height = 30;
        // The 10 is the bottom margin: it pushes the second child down and leaves the first one's
        // own position alone.
        first.Style.SetMargin(0, 0, 10, 0);
        var second = new VisualElement();
        second.Style.Height = 20;
        second.Style.MarginLeft = 4;
        column.Add(first);
        column.Add(second);
        _fixture.Root.Add(column);

        // Children start after border and padding, at 1 + 16 = 17 across and 1 + 12 = 13 down, and
        // stretch to 200 - 2 × 17 = 166.
        Assert.Equal(new RectangleF(17, 13, 166, 30), first.Layout);
        // The left margin of 4 shifts the child and also comes off its stretched width, 166 - 4 =
        // 162.
        Assert.Equal(new RectangleF(21, 13 + 30 + 10, 162, 20), second.Layout);
        Assert.Equal(new RectangleF(31, 63, 162, 20), second.WorldBound);
    }

    [Fact]
    public void RowOfButtonsWrapsOntoNewLines()
    {
        var row = PanelFixture.Box(0, 0, 300, 0);
        // Box always sets a height; Auto undoes that so the row's height comes from its wrapped
        // lines.
        row.Style.Height = Length.Auto;
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.FlexWrap = Wrap.Wrap;
        var buttons = new List<Button>();
        foreach (var text in new[] { "Construction · B", "Sauvegarder · F5", "Charger · F9", "Coopération locale" })
        {
            var button = new Button(text);
            button.Style.Height = 32;
            button.Style.MarginRight = 6;
            button.Style.MarginBottom = 5;
            buttons.Add(button);
            row.Add(button);
        }
        _fixture.Root.Add(row);

        // Each button is its text (8 per character) plus 2 × 10 of padding.
        Assert.Equal(new RectangleF(0, 0, 16 * 8 + 20, 32), buttons[0].Layout);
        // The right margin decides this break: two buttons of 148 would fit in 300, but 148 + 6 +
        // 148 = 302 does not. A line takes 32 + 5 = 37.
        Assert.Equal(new RectangleF(0, 37, 16 * 8 + 20, 32), buttons[1].Layout);
        // Shares the second line, since 154 + 116 + 6 = 276 is within 300; the next button, 164
        // wide, no longer fits.
        Assert.Equal(new RectangleF(154, 37, 12 * 8 + 20, 32), buttons[2].Layout);
        Assert.Equal(new RectangleF(0, 74, 18 * 8 + 20, 32), buttons[3].Layout);
        // Three lines of 37, so the bottom margin of the last line counts too.
        Assert.Equal(111, row.Layout.Height);
    }

    [Fact]
    public void RowWithoutWrapKeepsOneLineAndGrowsTheFlexibleChild()
    {
        var row = PanelFixture.Box(0, 0, 400, 30);
        row.Style.FlexDirection = FlexDirection.Row;
        var fixedChild = new VisualElement();
        fixedChild.Style.Width = 100;
        var growing = new VisualElement();
        growing.Style.FlexGrow = 1;
        growing.Style.MarginLeft = 10;
        row.Add(fixedChild);
        row.Add(growing);
        _fixture.Root.Add(row);

        // Gets 400 - 100 - 10 = 290. Its height is 0 because it has no content and a row does not
        // stretch its children to its own 30.
        Assert.Equal(new RectangleF(110, 0, 290, 0), growing.Layout);
    }

    /// <summary>
    /// Each case asks for less than the 26 that padding and border need: 24, then 5 % of 200 × 300
    /// (10 × 15), then a maximum width of 10, which must give way as well.
    /// </summary>
    public static TheoryData<string, Action<Style>> UndersizedBoxes => new()
    {
        { "fixed", s => { s.Width = 24; s.Height = 24; } },
        { "percentage", s => { s.Width = Length.Percent(5); s.Height = Length.Percent(5); } },
        { "max width", s => { s.Width = 24; s.MaxWidth = 10; s.Height = 24; } },
    };

    [Theory]
    [MemberData(nameof(UndersizedBoxes))]
    public void BoxIsNeverSmallerThanItsPaddingAndBorder(string sizing, Action<Style> size)
    {
        var column = PanelFixture.Box(0, 0, 200, 300);
        var button = new Button("×");
        size(button.Style);
        button.Style.SetPadding(10);
        button.Style.SetBorderWidth(3);
        var next = new Label("next");
        column.Add(button);
        column.Add(next);
        _fixture.Root.Add(column);

        // The floor is 2 × (10 + 3) = 26 on both axes. The message names the case, which a bare
        // size would not.
        Assert.True(new SizeF(26, 26) == button.Layout.Size, $"{sizing}: {button.Layout.Size}");
        // The sibling starts below the enlarged box, so the floor takes part in stacking.
        Assert.Equal(26, next.Layout.Y);
    }

    /// <summary>
    /// With a sum below 1 each factor is a direct fraction of the 500 free units: two times 0.25
    /// hands out 250 and leaves 250 empty. From 1 upwards factors are divided by their sum, so 0.5
    /// of 2 gives 125.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, new[] { 250f })]
    [InlineData(new[] { 0.25f, 0.25f }, new[] { 125f, 125f })]
    [InlineData(new[] { 0.5f, 1.5f }, new[] { 125f, 375f })] // a sum of 1 or more shares all the free space
    public void GrowthFactorsBelowOneHandOutOnlyTheirShare(float[] grows, float[] expected)
    {
        var row = PanelFixture.Box(0, 0, 500, 30);
        row.Style.FlexDirection = FlexDirection.Row;
        foreach (var grow in grows)
            row.Add(new VisualElement { Style = { FlexGrow = grow } });
        _fixture.Root.Add(row);

        Assert.Equal(expected, row.Children.Select(c => c.Layout.Width));
    }

    [Fact]
    public void SpaceLeftByAGrowingItemAtItsMaxWidthGoesToTheOthers()
    {
        var row = PanelFixture.Box(0, 0, 500, 30);
        row.Style.FlexDirection = FlexDirection.Row;
        var capped = new VisualElement { Style = { FlexGrow = 1, MaxWidth = 100 } };
        var free = new VisualElement { Style = { FlexGrow = 1 } };
        var third = new VisualElement { Style = { FlexGrow = 2 } };
        row.Add(capped);
        row.Add(free);
        _fixture.Root.Add(row);

        // An even split would be 250 each; the 150 that the capped item cannot take goes to the
        // other one, 250 + 150 = 400.
        Assert.Equal(100, capped.Layout.Width);
        Assert.Equal(new RectangleF(100, 0, 400, 0), free.Layout);

        row.Add(third);
        // The cap leaves 400 for factors 1 and 2, hence thirds, rounded to two decimals for the
        // comparison. Adding the item after a read also shows that siblings are laid out again.
        Assert.Equal([100f, 133.33f, 266.67f], row.Children.Select(c => MathF.Round(c.Layout.Width, 2)));
    }

    [Fact]
    public void DisplayNoneTakesNoSpaceWhileHiddenKeepsItsPlace()
    {
        var column = PanelFixture.Box(0, 0, 200, 300);
        var a = new VisualElement();
        a.Style.Height = 40;
        var b = new VisualElement();
        b.Style.Height = 25;
        column.Add(a);
        column.Add(b);
        _fixture.Root.Add(column);

        // Invisible elements still take part in layout; only the display style below removes the
        // 40 from the column.
        a.Visible = false;
        Assert.Equal(40, b.Layout.Y);
        a.Style.Display = DisplayStyle.None;
        Assert.Equal(0, b.Layout.Y);
        a.Style.Display = DisplayStyle.Flex;
        Assert.Equal(40, b.Layout.Y);
    }

    [Fact]
    public void ShrinkToFitPanelTakesItsWidestLineAndWrapsLongTextAtItsMaxWidth()
    {
        var panel = new VisualElement();
        panel.Style.Position = Position.Absolute;
        panel.Style.MaxWidth = 200;
        panel.Style.SetPadding(0, 10);
        var label = new Label("short");
        panel.Add(label);
        _fixture.Root.Add(panel);

        Assert.Equal(5 * 8 + 20, panel.Layout.Width);

        label.Text = "a rather long sentence that needs several lines";
        // The text is 47 × 8 = 376 wide unwrapped, so the panel is held at its maximum, padding
        // included. It does not shrink back to the longest wrapped line, which would give 176 + 20
        // = 196.
        Assert.Equal(200, panel.Layout.Width);
        // 180 inside the padding holds 22 characters, which breaks the text into three lines.
        Assert.True(label.Layout.Height >= 3 * 20, $"height {label.Layout.Height}");
    }

    [Fact]
    public void FontSizeAndWhiteSpaceAreInherited()
    {
        var parent = PanelFixture.Box(0, 0, 100, 100);
        parent.Style.FontSize = 20;
        parent.Style.WhiteSpace = WhiteSpace.NoWrap;
        var label = new Label("twelve chars");
        parent.Add(label);
        _fixture.Root.Add(parent);

        Assert.Equal(25, label.Layout.Height); // one line of 1.25 × 20, although 12 × 10 is wider than 100
        // The label's own value wins over the inherited one, so the 120 wide text breaks into two
        // lines of 25.
        label.Style.WhiteSpace = WhiteSpace.Normal;
        Assert.Equal(50, label.Layout.Height);
    }

    [Fact]
    public void RelativeOffsetsShiftWithoutMovingSiblings()
    {
        var column = PanelFixture.Box(0, 0, 200, 300);
        var a = new VisualElement();
        a.Style.Height = 10;
        a.Style.Left = 5;
        a.Style.Top = 3;
        var b = new VisualElement();
        b.Style.Height = 10;
        column.Add(a);
        column.Add(b);
        _fixture.Root.Add(column);

        Assert.Equal(new PointF(5, 3), a.Layout.Location);
        // Starts at 10, directly after the unshifted place of its sibling, as if Top were not set.
        Assert.Equal(new PointF(0, 10), b.Layout.Location);
    }

    [Fact]
    public void ScreenSizeChangesThePanelSizeInUnits()
    {
        var settings = new PanelSettings();
        var panel = new InterfacePanel(settings);
        panel.SetScreenSize(2560, 1440);
        Assert.Equal(2f, panel.Scale);
        // The default mode keeps the panel 1280 units wide, so the scale is screen width over 1280
        // and the height follows the screen's shape: 480 / 0.5 = 960 below.
        Assert.Equal(new SizeF(1280, 720), panel.Size);
        panel.SetScreenSize(640, 480);
        Assert.Equal(0.5f, panel.Scale);
        Assert.Equal(new SizeF(1280, 960), panel.Size);

        // In this mode a unit is a pixel, whatever the screen size.
        var pixels = new InterfacePanel(new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize });
        pixels.SetScreenSize(640, 480);
        Assert.Equal(new SizeF(640, 480), pixels.Size);
    }
}
