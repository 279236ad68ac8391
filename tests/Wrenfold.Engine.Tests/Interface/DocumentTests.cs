/*
 * Checks interface documents inside a running engine: how mouse, touch, keyboard and window focus
 * reach the panels, and how documents come and go with their scene objects. Each test starts from
 * an empty scene in a TestHost, creates documents, adds elements below their root and feeds device
 * input through Step. The interface system carries that input to the panels during the frame, so
 * results are read after a Step or Frame. Stacking, capture and repeat timing are seen through the
 * recorded events, and the panels in use through the system's host.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Interface;

public class DocumentTests : IDisposable
{
    private readonly TestHost _host = new();

    public DocumentTests() => _host.LoadEmpty();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up from the runtime on every use. Inside this class the name hides the System
    /// namespace, so System.Host below means this property's Host.
    /// </summary>
    private InterfaceSystem System => InterfaceSystem.Of(_host.Runtime);

    /// <summary>
    /// Adds a document to a new scene object. The settings are copied, so every document made here
    /// has its own instance and a change to one cannot reach another.
    /// </summary>
    private InterfaceDocument Document(string name, int sortingOrder = 0)
    {
        var document = _host.Scene.CreateObject(name).AddComponent<InterfaceDocument>();
        document.PanelSettings = new PanelSettings { Name = "WrenfoldPanel" }.Copy();
        document.SortingOrder = sortingOrder;
        return document;
    }

    /// <summary>
    /// Position and button are set within the same step, so the press arrives at the new position
    /// and not at the previous one.
    /// </summary>
    private void Press(Vector2 position) => _host.Step(() =>
    {
        _host.Input.Mouse.SetPosition(position);
        _host.Input.Mouse.SetButton(MouseButton.Left, true);
    });

    /// <summary>
    /// The release comes in a step of its own, so a panel sees the button down in one frame and up
    /// in the next.
    /// </summary>
    private void Click(Vector2 position)
    {
        Press(position);
        _host.Step(() => _host.Input.Mouse.SetButton(MouseButton.Left, false));
    }

    /// <summary>
    /// Instantiating copies the document's settings reference and its order, but not its panel:
    /// sharing one would mix the elements of both copies. Once the first copy is destroyed and a
    /// frame has run, only the second is listed, so the template's own document is not on screen
    /// either.
    /// </summary>
    [Fact]
    public void A_document_copied_from_a_template_keeps_its_settings_and_order_on_a_panel_of_its_own()
    {
        var settings = new PanelSettings { Name = "WrenfoldPanel" };
        var template = new Engine.Scenes.Template("Sign");
        var original = template.Root.AddComponent<InterfaceDocument>();
        original.PanelSettings = settings;
        original.SortingOrder = 7;

        var copy = template.Instantiate(_host.Scene, Vector3.Zero, Quaternion.Identity).GetComponent<InterfaceDocument>()!;
        var other = template.Instantiate(_host.Scene, Vector3.One, Quaternion.Identity).GetComponent<InterfaceDocument>()!;

        Assert.NotSame(original.Panel, copy.Panel);
        Assert.NotSame(copy.Panel, other.Panel);
        Assert.Same(settings, copy.PanelSettings);
        Assert.Equal(7, copy.SortingOrder);
        copy.SceneObject.Destroy();
        _host.Frame();
        Assert.Equal([other.Panel], System.Host.Panels);
    }

    /// <summary>
    /// The cover fills the screen but ignores picking, so it neither blocks the button at (18, 18)
    /// nor counts as interface. At (640, 400) nothing else lies under the pointer, and the game
    /// world may use it.
    /// </summary>
    [Fact]
    public void MouseClicksReachButtonsAndTheWorldGetsTheRest()
    {
        var hud = Document("HUD");
        var clicks = 0;
        var button = new Button("Charger · F9", () => clicks++);
        button.Style.Position = Position.Absolute;
        button.Style.Left = 18;
        button.Style.Top = 18;
        var cover = new VisualElement { PickingMode = PickingMode.Ignore };
        cover.Style.Position = Position.Absolute;
        cover.Style.Width = Length.Percent(100);
        cover.Style.Height = Length.Percent(100);
        hud.RootVisualElement.Add(cover);
        hud.RootVisualElement.Add(button);

        Click(new Vector2(30, 30));
        Assert.Equal(1, clicks);
        Assert.True(System.IsPointerOverInterface());

        _host.Step(() => _host.Input.Mouse.SetPosition(new Vector2(640, 400)));
        Assert.False(System.IsPointerOverInterface());
    }

    /// <summary>
    /// At 2560 pixels the scale is 2, so the 100-unit box at the right edge spans 200 pixels, x
    /// from 2360 to 2560. The point at 2400 is inside and 2300 is outside; with an unscaled box,
    /// from 2460, the first would miss.
    /// </summary>
    [Fact]
    public void PanelsScaleWithTheScreenWidth()
    {
        var hud = Document("HUD");
        var box = new VisualElement();
        box.Style.Position = Position.Absolute;
        box.Style.Right = 0;
        box.Style.Width = 100;
        box.Style.Height = 100;
        hud.RootVisualElement.Add(box);

        _host.Step(() => _host.Runtime.Application.SetScreen(2560, 1440));
        Assert.Equal(2f, hud.Panel.Scale);
        Assert.True(System.Host.IsPointerOverInterface(0, new Vector2(2400, 100)));
        Assert.False(System.Host.IsPointerOverInterface(0, new Vector2(2300, 100)));
    }

    /// <summary>
    /// Both boxes cover the same spot, and the document with order 0 lies above the one with -10.
    /// Only the topmost gets a press, so the order of hits is HUD, then the lower one while the HUD
    /// is disabled, then the HUD again.
    /// </summary>
    [Fact]
    public void HigherSortingOrderIsHitFirstAndDisabledDocumentsAreNotHit()
    {
        var below = Document("Touch", sortingOrder: -10);
        var above = Document("HUD");
        var hits = new List<string>();
        foreach (var (document, name) in new[] { (below, "touch"), (above, "hud") })
        {
            var box = new VisualElement();
            box.Style.Width = 200;
            box.Style.Height = 200;
            box.RegisterCallback<PointerDownEvent>(_ => hits.Add(name));
            document.RootVisualElement.Add(box);
        }

        Click(new Vector2(50, 50));
        above.Enabled = false;
        Click(new Vector2(50, 50));
        above.SceneObject.SetActive(true);
        above.Enabled = true;
        below.SceneObject.Destroy();
        Click(new Vector2(50, 50));

        Assert.Equal(["hud", "touch", "hud"], hits);
        Assert.Single(System.Host.Panels);

        _host.LoadEmpty("Next"); // loading a scene takes its documents off the screen
        Assert.Empty(System.Host.Panels);
    }

    /// <summary>
    /// The stick captures touch 7 on its way down and so still receives the move to x = 900, far
    /// outside its 160 units. Feeding an empty list lifts the finger. That must end the capture, or
    /// the id would go on counting as over the interface.
    /// </summary>
    [Fact]
    public void TouchPointsKeepTheirIdsAndLiftingOneEndsItsCapture()
    {
        var controls = Document("Touch");
        var stick = new VisualElement();
        stick.Style.Width = 160;
        stick.Style.Height = 160;
        var seen = new List<string>();
        stick.RegisterCallback<PointerDownEvent>(e =>
        {
            seen.Add($"down {e.PointerId}");
            stick.CapturePointer(e.PointerId);
        });
        stick.RegisterCallback<PointerMoveEvent>(e => seen.Add($"move {e.PointerId} {e.LocalPosition.X}"));
        stick.RegisterCallback<PointerCaptureOutEvent>(e => seen.Add($"lost {e.PointerId}"));
        controls.RootVisualElement.Add(stick);

        var touches = _host.Input.Touchscreen;
        _host.Step(() => touches.SetTouches([new TouchPoint(7, new Vector2(80, 80))]));
        _host.Step(() => touches.SetTouches([new TouchPoint(7, new Vector2(900, 80))]));
        Assert.True(System.IsPointerOverInterface(7)); // captured, though far from the stick
        _host.Step(() => touches.SetTouches([]));

        Assert.Equal(["down 7", "move 7 900", "lost 7"], seen);
        Assert.False(System.IsPointerOverInterface(7));
    }

    /// <summary>
    /// Twenty frames make 1/3 s, so a frame lasts 1/60 s. The press itself removes one character,
    /// before the count of removed ones starts. The next 12 frames are 0.2 s, room for about five
    /// repeats of 0.04 s; the range of 3 to 6 allows for where the delay ends and for the release
    /// frame.
    /// </summary>
    [Fact]
    public void TypingReachesTheFocusedFieldAndHeldBackspaceRepeats()
    {
        var document = Document("Panel");
        var field = new TextField("Serveur", "");
        document.RootVisualElement.Add(field);
        var keyboard = _host.Input.Keyboard;

        Click(new Vector2(200, 10));
        Assert.True(System.IsTextInputActive);
        _host.Step(() => keyboard.AddTypedText("127.0.0.1 — café"));
        Assert.Equal("127.0.0.1 — café", field.Value);

        _host.Step(() => keyboard.Press(Key.Backspace));
        Assert.Equal("127.0.0.1 — caf", field.Value);
        _host.Frames(20); // 1/3 s: not yet repeating
        Assert.Equal("127.0.0.1 — caf", field.Value);
        _host.Frames(12); // past the delay, one repeat every 0.04 s
        _host.Step(() => keyboard.Release(Key.Backspace));
        var removed = "127.0.0.1 — caf".Length - field.Value.Length;
        Assert.InRange(removed, 3, 6);

        _host.Step(() => keyboard.Press(Key.Escape));
        Assert.False(System.IsTextInputActive);
    }

    /// <summary>
    /// The handler given to the constructor throws first, yet the one added later still runs. The
    /// exception's message ends up in the engine log as an error and does not escape from the Step.
    /// </summary>
    [Fact]
    public void AFailingHandlerIsLoggedByTheEngineAndTheFrameGoesOn()
    {
        var document = Document("Panel");
        var button = new Button("Coopération locale", () => throw new InvalidOperationException("no scene"));
        var after = 0;
        button.Clicked += () => after++;
        document.RootVisualElement.Add(button);

        Click(new Vector2(20, 10));

        Assert.Equal(1, after);
        Assert.True(_host.Log.Contains(LogLevel.Error, "no scene"));
    }

    /// <summary>
    /// Without focus the window may never report the release, so the held pointer is cancelled
    /// instead. The area hears of it once and loses its capture of pointer 0, the mouse.
    /// </summary>
    [Fact]
    public void LosingTheWindowFocusCancelsHeldPointers()
    {
        var document = Document("Panel");
        var area = new VisualElement();
        area.Style.Width = 300;
        area.Style.Height = 300;
        var cancelled = 0;
        area.RegisterCallback<PointerDownEvent>(e => area.CapturePointer(e.PointerId));
        area.RegisterCallback<PointerCancelEvent>(_ => cancelled++);
        document.RootVisualElement.Add(area);

        Press(new Vector2(50, 50));
        _host.Step(() => _host.Runtime.SetFocus(false));

        Assert.Equal(1, cancelled);
        Assert.False(area.HasPointerCapture(0));
    }

    /// <summary>
    /// The resource name must lead to the very same instance as FontAsset.Builtin, not to an equal
    /// copy. The frame gives the interface system a chance to run before the lookup.
    /// </summary>
    [Fact]
    public void TheBuiltInFontIsANamedResourceOnceDocumentsRun()
    {
        Document("Panel");
        _host.Frame();
        Assert.Same(FontAsset.Builtin, _host.Runtime.Resources.Load<FontAsset>("LegacyRuntime.ttf"));
    }
}
