/*
 * Checks what surrounds layout: the lifetime of settings, routing of pointers and typing between
 * panels, tooltips and the draw list. Tests about several panels go through InterfaceHost, which
 * takes screen pixels and asks its panels in sorting order; the others drive one fixture panel
 * directly. Input is simulated by plain calls, and time for tooltips passes by handing amounts to
 * Update. Steps inside a test build on each other, as pressed pointers, focus and the mouse
 * position carry over.
 */
using System.Numerics;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Wrenfold.Engine.Tests.Interface;

public class PanelTests
{
    [Fact]
    public void SettingsCopiesAreIndependentAndDestroyedOnesRefuseUse()
    {
        var shared = new PanelSettings { Name = "WrenfoldPanel" };
        var copy = shared.Copy();
        copy.ReferenceWidth = 640;
        // The shared settings keep the default, so the write went to the copy alone.
        Assert.Equal(1280, shared.ReferenceWidth);
        Assert.Equal("WrenfoldPanel", copy.Name);

        var panel = new InterfacePanel(copy);
        panel.SetScreenSize(1280, 720);
        copy.Destroy();
        Assert.True(copy.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        Assert.Throws<InvalidOperationException>(copy.Copy);
        Assert.Throws<InvalidOperationException>(() => copy.ReferenceWidth = 1280);
        Assert.Throws<InvalidOperationException>(() => new InterfacePanel(copy));

        // The last scale is 1280 / 640 = 2; settings still in force would have given 1920 / 640 =
        // 3.
        panel.SetScreenSize(1920, 1080); // a panel outliving its settings keeps working at its last scale
        Assert.Equal(2f, panel.Scale);
        Assert.NotNull(panel.GetDrawList());
    }

    /// <summary>
    /// NaN and infinity are listed because a plain "not above zero" comparison would let both
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ReferenceWidthMustBePositive(float width) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PanelSettings { ReferenceWidth = width });

    [Fact]
    public void HostHitTestsFromTheHighestSortingOrderAndLetsTheRestThrough()
    {
        var host = new InterfaceHost();
        host.SetScreenSize(2560, 1440); // two pixels per unit
        var hud = new InterfacePanel(new PanelSettings()) { SortingOrder = 0 };
        var touch = new InterfacePanel(new PanelSettings()) { SortingOrder = -10 };
        var log = new List<string>();
        // Both panels get a box at the same place, so the logged name tells which one took the
        // press, and the logged X shows the position in units.
        foreach (var (panel, name) in new[] { (hud, "hud"), (touch, "touch") })
        {
            var box = PanelFixture.Box(0, 0, 200, 200, name);
            box.RegisterCallback<PointerDownEvent>(e => log.Add($"{name} {e.Position.X}"));
            panel.Root.Add(box);
        }
        // Only the lower panel has something here, covering pixels 0 to 320 across and 800 to 1120
        // down.
        var joystick = PanelFixture.Box(0, 400, 160, 160, "joystick");
        joystick.RegisterCallback<PointerDownEvent>(e => log.Add("joystick"));
        touch.Root.Add(joystick);
        host.Add(hud);
        host.Add(touch);

        // Listed from lowest to highest order, although the higher panel was added first.
        Assert.Equal([touch, hud], host.Panels);
        // Every press in this test uses a new pointer id because none is released, and a held
        // pointer stays with its panel.
        Assert.True(host.PointerDown(0, new Vector2(100, 100)));
        Assert.Equal(["hud 50"], log);
        // Unit (50, 450) misses the upper panel's box, so the press falls through to the panel
        // below.
        Assert.True(host.PointerDown(1, new Vector2(100, 900)));
        Assert.Equal("joystick", log[^1]);
        Assert.False(host.PointerDown(2, new Vector2(2000, 1000))); // the world's
        Assert.True(host.IsPointerOverInterface(1));
        Assert.False(host.IsPointerOverInterface(2));
        // This pointer never pressed anything, so only the given position counts: unit 150 is
        // inside the 200 wide box, unit 250 below is not.
        Assert.True(host.IsPointerOverInterface(3, new Vector2(300, 300)));
        Assert.False(host.IsPointerOverInterface(3, new Vector2(500, 300)));

        // Changing the order after adding takes effect on the next press.
        touch.SortingOrder = 5;
        host.PointerDown(4, new Vector2(100, 100));
        Assert.Equal("touch 50", log[^1]);
    }

    [Fact]
    public void APressedPointerStaysWithItsPanelUntilReleased()
    {
        var host = new InterfaceHost();
        var panel = new InterfacePanel(new PanelSettings());
        var area = PanelFixture.Box(0, 0, 100, 100, "area");
        var moves = new List<Vector2>();
        area.RegisterCallback<PointerMoveEvent>(e => moves.Add(e.Position));
        panel.Root.Add(area);
        host.Add(panel);

        host.PointerDown(0, new Vector2(50, 50));
        Assert.True(host.PointerMove(0, new Vector2(700, 500))); // over nothing, but the press began on the panel
        Assert.True(host.IsPointerOverInterface(0));
        // Releasing ends the panel's hold, so the same move at the same place is refused
        // afterwards.
        host.PointerUp(0, new Vector2(700, 500));
        Assert.False(host.PointerMove(0, new Vector2(700, 500)));
        Assert.False(host.IsPointerOverInterface(0));
        Assert.Empty(moves); // without a capture the far-away moves reach nothing
    }

    [Fact]
    public void FocusLivesInOnePanelAndTypingGoesThere()
    {
        var host = new InterfaceHost();
        var a = new InterfacePanel(new PanelSettings());
        var b = new InterfacePanel(new PanelSettings());
        var fieldA = new TextField(null, "a");
        var fieldB = new TextField(null, "b");
        // Moves the second field clear of the first, so each press below can hit only one of them.
        fieldB.Style.MarginTop = 100;
        a.Root.Add(fieldA);
        b.Root.Add(fieldB);
        host.Add(a);
        host.Add(b);

        host.PointerDown(0, new Vector2(10, 5));
        host.PointerUp(0, new Vector2(10, 5));
        Assert.True(host.IsTextInputActive);
        // Pressing a field in the other panel has to take focus away from the first, or typing
        // would have two possible receivers.
        host.PointerDown(0, new Vector2(10, 105));
        host.TypeText("!");
        Assert.False(fieldA.IsFocused);
        Assert.Equal("b!", fieldB.Value);
        b.Root.Style.Display = DisplayStyle.None; // the screen closed with its field focused
        Assert.False(host.IsTextInputActive);
        b.Root.Style.Display = DisplayStyle.Flex;
        // Focused again explicitly, so the next press surely has a focus to remove.
        fieldB.Focus();
        // A press on empty space clears the focus, after which typing reports that no field took
        // it.
        host.PointerDown(0, new Vector2(700, 600));
        Assert.False(host.IsTextInputActive);
        Assert.False(host.TypeText("?"));
    }

    [Fact]
    public void TooltipShowsAfterTheMouseRestsAndHidesWhenItMovesOn()
    {
        var fixture = new PanelFixture();
        var button = PanelFixture.Box(100, 100, 100, 40, "piece");
        button.Tooltip = "2 × 0.2 m · 2 planches du coffre";
        // Made pickable so that the label, which has no tooltip of its own, is what the mouse hits
        // and the text must come from its parent.
        var label = new Label("inside") { PickingMode = PickingMode.Position };
        button.Add(label);
        fixture.Root.Add(button);
        var panel = fixture.Panel;

        panel.PointerMove(0, new Vector2(110, 110));
        panel.Update(0.3f);
        Assert.Null(panel.ShownTooltip);
        // Rest time adds up over updates: nothing at 0.3, shown by 0.6.
        panel.Update(0.3f);
        Assert.Equal(button.Tooltip, panel.ShownTooltip); // inherited by the label under the mouse
        Assert.Contains(panel.GetDrawList().Commands, c => c.Text == button.Tooltip);

        panel.PointerDown(0, new Vector2(110, 110));
        Assert.Null(panel.ShownTooltip);
        panel.Update(1f);
        Assert.Null(panel.ShownTooltip); // not again until the mouse moves to something else

        // Leaving for an empty spot and returning starts a new rest period. The return point lies
        // below the label's single line, on the button itself.
        panel.PointerMove(0, new Vector2(1270, 710));
        panel.PointerMove(0, new Vector2(150, 130));
        panel.Update(0.6f);
        Assert.NotNull(panel.ShownTooltip);
    }

    [Fact]
    public void TooltipNearTheCornerStaysOnScreen()
    {
        var fixture = new PanelFixture();
        var corner = PanelFixture.Box(1180, 680, 100, 40);
        corner.Tooltip = "a tooltip long enough to run past the right edge";
        fixture.Root.Add(corner);
        // Only 5 units remain to the right and bottom edges, far too few for 48 characters, so the
        // tooltip must be moved back inside.
        fixture.Panel.PointerMove(0, new Vector2(1275, 715));
        fixture.Panel.Update(1f);

        // The tooltip is drawn over the content, so its background is the last box in the list.
        var box = fixture.Panel.GetDrawList().Commands.Last(c => c.Kind == DrawCommandKind.Box).Rect;
        Assert.True(box.Right <= 1280 && box.Bottom <= 720 && box.X >= 0 && box.Y >= 0, box.ToString());
    }

    [Fact]
    public void DrawListIsRebuiltOnlyAfterAChange()
    {
        var fixture = new PanelFixture();
        var panelBox = PanelFixture.Box(18, 18, 300, 100);
        panelBox.Style.BackgroundColor = new Color(0.025f, 0.07f, 0.15f, 0.92f);
        panelBox.Style.SetBorderRadius(16, 0, 8, 0);
        panelBox.Style.SetBorderWidth(1);
        panelBox.Style.SetBorderColor(new Color(0.22f, 0.62f, 0.8f));
        panelBox.Style.SetPadding(12, 16);
        var label = new Label("Mains libres");
        label.Style.Color = new Color(0.88f, 0.95f, 1f);
        panelBox.Add(label);
        fixture.Root.Add(panelBox);

        var list = fixture.Panel.GetDrawList();
        // Kept as a number before the changes, so that later versions have something fixed to be
        // compared with.
        var version = list.Version;
        // Background and border share one box command and the text is the other; the bare root
        // adds none.
        Assert.Equal(2, list.Commands.Count);
        var box = list.Commands[0];
        Assert.Equal(new RectangleF(18, 18, 300, 100), box.Rect);
        Assert.Equal(new Corners(16, 0, 8, 0), box.Radii);
        Assert.Equal(new Edges(1, 1, 1, 1), box.BorderWidths);
        var text = list.Commands[1];
        // Border 1 plus padding 16 across and 12 down shift the text by 17 and 13 from the box's
        // corner.
        Assert.Equal(new RectangleF(18 + 17, 18 + 13, 12 * 8, 20), text.Rect);
        Assert.Equal("Mains libres", text.Text);
        Assert.Equal(16, text.FontSize);
        Assert.Same(FontAsset.Builtin, text.Font);

        label.Text = "Mains libres"; // same text: nothing to do
        panelBox.Style.Left = 18;
        Assert.Equal(version, fixture.Panel.GetDrawList().Version);
        label.Style.Color = Color.White;
        // A colour change alone raises the version by exactly one, although no rectangle moves.
        Assert.Equal(version + 1, fixture.Panel.GetDrawList().Version);
    }

    [Fact]
    public void ButtonTextIsCentredAndPressedButtonsDrawDarker()
    {
        var fixture = new PanelFixture();
        var button = new Button("OK");
        button.Style.Position = Position.Absolute;
        button.Style.Width = 100;
        button.Style.Height = 40;
        fixture.Root.Add(button);

        var commands = fixture.Panel.GetDrawList().Commands;
        // Two characters are 16 wide, so the text starts at 50 - 8 = 42; vertically (40 - 20) / 2
        // = 10.
        Assert.Equal(new RectangleF(50 - 8, 10, 16, 20), commands[1].Rect);
        var normal = commands[0].Color;

        // Not released, so the button is still in its pressed state when the list is read again.
        fixture.Panel.PointerDown(0, new Vector2(10, 10));
        Assert.True(fixture.Panel.GetDrawList().Commands[0].Color.R < normal.R);
    }
}
