/*
 * Checks how a single panel finds the element under a pointer, passes events from it up through
 * its parents and redirects them while an element holds the pointer. Tracked elements write one
 * line per event into the shared _log, so an expected list fixes both who was told and in which
 * order. Most tests build the three nested boxes, perform a setup step, clear the log and compare
 * only what follows. xUnit gives each test its own instance, so panel and log start fresh.
 */
using System.Numerics;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Tests.Interface;

public class PointerDispatchTests
{
    private readonly PanelFixture _fixture = new();
    private readonly List<string> _log = [];

    private InterfacePanel Panel => _fixture.Panel;

    /// <summary>
    /// Registers its handlers before the test adds any, so an element's line is written even when a
    /// later handler on it stops the event or throws. Returns the element so the call can wrap its
    /// creation.
    /// </summary>
    private VisualElement Tracked(VisualElement element)
    {
        element.RegisterCallback<PointerDownEvent>(e => _log.Add($"down {element.Name} {e.PointerId} {e.LocalPosition.X},{e.LocalPosition.Y}"));
        element.RegisterCallback<PointerMoveEvent>(e => _log.Add($"move {element.Name} {e.PointerId}"));
        element.RegisterCallback<PointerUpEvent>(e => _log.Add($"up {element.Name} {e.PointerId}"));
        element.RegisterCallback<PointerCancelEvent>(e => _log.Add($"cancel {element.Name} {e.PointerId}"));
        element.RegisterCallback<PointerCaptureOutEvent>(e => _log.Add($"lost {element.Name} {e.PointerId}"));
        return element;
    }

    /// <summary>outer (0,0 400×400) ⊃ middle (10,10 200×200) ⊃ inner (10,10 50×50), so inner spans 20..70 on the panel.</summary>
    private (VisualElement Outer, VisualElement Middle, VisualElement Inner) Nest()
    {
        // Local positions in the logs come from these offsets: panel point (25, 30) is (5, 10) in
        // inner and (15, 20) in middle.
        var outer = Tracked(PanelFixture.Box(0, 0, 400, 400, "outer"));
        var middle = Tracked(PanelFixture.Box(10, 10, 200, 200, "middle"));
        var inner = Tracked(PanelFixture.Box(10, 10, 50, 50, "inner"));
        outer.Add(middle);
        middle.Add(inner);
        _fixture.Root.Add(outer);
        return (outer, middle, inner);
    }

    [Fact]
    public void EventsBubbleFromTheTargetToTheRoot()
    {
        Nest();
        Assert.True(Panel.PointerDown(0, new Vector2(25, 30)));
        Assert.Equal(["down inner 0 5,10", "down middle 0 15,20", "down outer 0 25,30"], _log);
    }

    [Fact]
    public void StopPropagationEndsBubblingAfterTheCurrentElement()
    {
        var (_, middle, _) = Nest();
        // Registered ahead of the second handler on purpose: that one must still run, and only the
        // parents are skipped.
        middle.RegisterCallback<PointerDownEvent>(e => e.StopPropagation());
        middle.RegisterCallback<PointerDownEvent>(_ => _log.Add("second handler on middle"));
        Panel.PointerDown(0, new Vector2(25, 30));
        Assert.Equal(["down inner 0 5,10", "down middle 0 15,20", "second handler on middle"], _log);

        _log.Clear();
        var inner = _fixture.Root.Find("inner")!;
        // The stronger form also cuts off handlers registered later on the same element, so
        // "never" must not appear.
        inner.RegisterCallback<PointerUpEvent>(e => e.StopImmediatePropagation());
        inner.RegisterCallback<PointerUpEvent>(_ => _log.Add("never"));
        Panel.PointerUp(0, new Vector2(25, 30));
        Assert.Equal(["up inner 0"], _log);
    }

    [Fact]
    public void PickingIgnoreLetsThePointerThroughToWhatIsBelow()
    {
        var (outer, _, inner) = Nest();
        // Added last and as large as the panel, so it would take every press if it were pickable.
        var cover = Tracked(PanelFixture.Box(0, 0, 1280, 720, "cover"));
        cover.PickingMode = PickingMode.Ignore;
        _fixture.Root.Add(cover);

        Panel.PointerDown(0, new Vector2(25, 30));
        Assert.Equal("down inner 0 5,10", _log[0]);

        inner.PickingMode = PickingMode.Ignore;
        // With the innermost box ignored too, the hit falls to its parent, which contains the same
        // point.
        Assert.Equal("middle", Panel.Pick(new Vector2(25, 30))?.Name);

        // Removes the whole subtree from picking. Only the ignored cover is left there, so the
        // press reports false.
        outer.Style.Display = DisplayStyle.None;
        _log.Clear();
        Assert.Null(Panel.Pick(new Vector2(25, 30)));
        Assert.False(Panel.PointerDown(0, new Vector2(25, 30)));
        Assert.Empty(_log);
    }

    [Fact]
    public void HiddenElementsAreNotHitAndLaterSiblingsAreOnTop()
    {
        var below = PanelFixture.Box(0, 0, 100, 100, "below");
        var above = PanelFixture.Box(50, 50, 100, 100, "above");
        _fixture.Root.Add(below);
        _fixture.Root.Add(above);

        // The point lies in both boxes, and the one added later wins.
        Assert.Equal("above", Panel.Pick(new Vector2(60, 60))?.Name);
        above.Visible = false;
        Assert.Equal("below", Panel.Pick(new Vector2(60, 60))?.Name);
        // Only the hidden box covers this point, so nothing is found.
        Assert.Null(Panel.Pick(new Vector2(120, 120)));
    }

    [Fact]
    public void CaptureKeepsMovesOnTheCapturingElementAfterThePointerLeavesIt()
    {
        var (_, _, inner) = Nest();
        inner.RegisterCallback<PointerDownEvent>(e => inner.CapturePointer(e.PointerId));
        Panel.PointerDown(3, new Vector2(25, 30));
        _log.Clear();

        // Outside even the 400 × 400 outer box, so without the capture no element would get this
        // move.
        Panel.PointerMove(3, new Vector2(900, 600));
        Panel.PointerUp(3, new Vector2(900, 600));
        // Redirected events bubble as usual. The capture ends by itself, after the release has
        // reached the outermost box, and only the holder is told.
        Assert.Equal(["move inner 3", "move middle 3", "move outer 3", "up inner 3", "up middle 3", "up outer 3", "lost inner 3"], _log);
        Assert.False(inner.HasPointerCapture(3));
    }

    [Fact]
    public void ASecondPointerOnACapturedElementIsDeliveredButNotRedirected()
    {
        var (_, _, inner) = Nest();
        var other = Tracked(PanelFixture.Box(500, 0, 100, 100, "other"));
        _fixture.Root.Add(other);
        // -1 means no finger holds the element, which works because the pointer ids used here are
        // not negative.
        var holder = -1;
        // Like a joystick: the first finger holds it, later ones are ignored.
        inner.RegisterCallback<PointerDownEvent>(e =>
        {
            if (holder >= 0)
                return;
            holder = e.PointerId;
            inner.CapturePointer(e.PointerId);
        });
        Panel.PointerDown(1, new Vector2(25, 30));
        _log.Clear();

        Panel.PointerDown(2, new Vector2(30, 30));
        // The point is inside the other box. Pointer 2 has no capture and goes there, while
        // pointer 1 at the same point still goes to its holder.
        Panel.PointerMove(2, new Vector2(550, 50));
        Panel.PointerMove(1, new Vector2(550, 50));

        // The second press bubbles through three boxes and fills entries 0 to 2. The other box has
        // no tracked parent, so its move is entry 3 alone.
        Assert.Equal("down inner 2 10,10", _log[0]);
        Assert.Equal("move other 2", _log[3]);
        Assert.Equal("move inner 1", _log[4]);
        Assert.True(inner.HasPointerCapture(1));
        Assert.False(inner.HasPointerCapture(2));
    }

    [Fact]
    public void CancelReachesTheCapturingElementAndEndsTheCapture()
    {
        var (_, _, inner) = Nest();
        inner.RegisterCallback<PointerDownEvent>(e => inner.CapturePointer(e.PointerId));
        Panel.PointerDown(5, new Vector2(25, 30));
        Panel.PointerMove(5, new Vector2(800, 500));
        _log.Clear();

        // A cancel carries no position, so its target here is the holder; the pointer was last
        // over nothing.
        Assert.True(Panel.PointerCancel(5));
        Assert.Equal(["cancel inner 5", "cancel middle 5", "cancel outer 5", "lost inner 5"], _log);
        Assert.Null(Panel.GetCapturingElement(5));
    }

    [Fact]
    public void CaptureIsLostWhenAnotherElementTakesThePointerOrTheHolderLeavesThePanel()
    {
        var (outer, middle, inner) = Nest();
        inner.CapturePointer(0);
        // A later capture replaces the earlier one at once, and the old holder is notified.
        middle.CapturePointer(0);
        Assert.Equal(["lost inner 0"], _log);
        Assert.Equal(middle, Panel.GetCapturingElement(0));

        _log.Clear();
        // Removes an ancestor, not the holder itself: leaving the panel along with a parent ends
        // the capture as well.
        outer.RemoveFromHierarchy();
        Assert.Equal(["lost middle 0"], _log);
        Assert.Null(Panel.GetCapturingElement(0));

        middle.CapturePointer(0); // detached elements cannot capture
        Assert.Null(Panel.GetCapturingElement(0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HidingTheCapturingElementOrItsParentEndsTheCaptureSoMovesReachWhatIsUnder(bool displayNone)
    {
        var (outer, middle, inner) = Nest();
        Panel.PointerDown(0, new Vector2(25, 25));
        inner.CapturePointer(0);
        _log.Clear();

        // Both ways of hiding are applied to the parent of the holder, so the check has to look up
        // the tree and not only at the holder.
        if (displayNone)
            middle.Style.Display = DisplayStyle.None;
        else
            middle.Visible = false;
        Panel.PointerMove(0, new Vector2(30, 30));

        // The loss is reported before the move is delivered. The move then goes to the outer box,
        // as the two boxes above it no longer count as hit.
        Assert.Equal(["lost inner 0", "move outer 0"], _log);
        Assert.Null(Panel.GetCapturingElement(0));
    }

    [Fact]
    public void AnExceptionInAHandlerIsLoggedAndDispatchGoesOn()
    {
        var (_, middle, _) = Nest();
        // Throws between two other handlers of the same element, so the log shows that both its
        // later handler and its parent still run.
        middle.RegisterCallback<PointerDownEvent>(_ => throw new InvalidOperationException("boom"));
        middle.RegisterCallback<PointerDownEvent>(_ => _log.Add("after the failure"));

        Panel.PointerDown(0, new Vector2(25, 30));

        Assert.Equal(["down inner 0 5,10", "down middle 0 15,20", "after the failure", "down outer 0 25,30"], _log);
        Assert.Single(_fixture.Errors);
        // The fixture stores the panel's message followed by the exception's own text, hence a
        // search and not an exact match.
        Assert.Contains("boom", _fixture.Errors[0]);
    }

    [Fact]
    public void HandlersMayUnregisterThemselvesWhileRunning()
    {
        var box = PanelFixture.Box(0, 0, 10, 10);
        _fixture.Root.Add(box);
        var calls = 0;
        // Declared before the lambda so the lambda can name itself; unregistering needs the same
        // delegate that was registered.
        Action<PointerDownEvent>? once = null;
        once = _ =>
        {
            calls++;
            // Changes the element's handlers while they are being called, which must neither break
            // the dispatch nor leave the handler in place for the second press.
            box.UnregisterCallback(once!);
        };
        box.RegisterCallback(once);
        Panel.PointerDown(0, new Vector2(5, 5));
        Panel.PointerDown(0, new Vector2(5, 5));
        Assert.Equal(1, calls);
    }
}
