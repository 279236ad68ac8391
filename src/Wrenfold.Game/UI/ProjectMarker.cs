using System.Numerics;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Projects;
using SceneCamera = Wrenfold.Engine.Rendering.Camera;

namespace Wrenfold.UI;

/// <summary>
/// A small floating marker over what the current village project needs, drawn over the world at one screen
/// size whatever the distance, with the distance under it. Off screen it becomes an arrow at the screen's
/// edge pointing the way. It fades out as the player comes within reach of the target.
/// </summary>
public sealed class ProjectMarker : Component
{
    /// <summary>Over the HUD and the projects panel, whose corners an edge arrow may touch; under the menus.</summary>
    public const int SortingOrder = 6;

    /// <summary>Panel units kept between an edge arrow and the screen's edge.</summary>
    public const float EdgeInset = 36;

    /// <summary>Half the height of the band edge arrows keep to, as a share of the screen's height.</summary>
    public const float EdgeBand = 0.2f;

    private const float Size = 34;
    private const float FadeMetres = 2f;
    private static readonly Color Gold = new(1f, 0.8f, 0.3f, 1f);
    private static readonly Color Ink = new(0.1f, 0.08f, 0.04f, 1f);
    private static readonly string[] Arrows = ["→", "↘", "↓", "↙", "←", "↖", "↑", "↗"];

    private VillageProjectsTracker? _tracker;
    private InterfaceDocument? _document;
    private PanelSettings? _settings;
    private VisualElement _marker = null!;
    private Label _badge = null!;
    private Label _distance = null!;
    private Vector2 _placed = new(float.NaN);
    private float _opacity = -1;

    /// <summary>Whether the marker shows, and whether as an arrow at the screen's edge.</summary>
    public bool Showing { get; private set; }

    public bool AtEdge { get; private set; }

    /// <summary>Its centre in screen pixels.</summary>
    public Vector2 ScreenPosition { get; private set; }

    /// <summary>How visible it is, from 0 (within reach) to 1.</summary>
    public float Opacity => MathF.Max(0, _opacity);

    protected override void Start()
    {
        _tracker = Scene!.FindComponent<VillageProjectsTracker>();
        if (_tracker == null)
            return;
        _document = ScreenDocument.Add(this, SortingOrder, out var own);
        _settings = own;
        _marker = ScreenDocument.Layer(_document.RootVisualElement);
        _marker.Name = "project-marker";
        _marker.Style.Width = Size * 2;
        _badge = new Label { Name = "project-marker-badge", PickingMode = PickingMode.Ignore };
        var s = _badge.Style;
        s.Width = Size;
        s.Height = Size;
        s.MarginLeft = Size / 2;
        s.SetBorderRadius(Size / 2);
        s.SetBorderWidth(2);
        s.FontSize = 20;
        s.TextAlign = TextAlign.MiddleCenter;
        _marker.Add(_badge);
        _distance = new Label { Name = "project-marker-distance", PickingMode = PickingMode.Ignore };
        _distance.Style.FontSize = 13;
        _distance.Style.TextAlign = TextAlign.MiddleCenter;
        _distance.Style.MarginTop = 2;
        _marker.Add(_distance);
        Hide();
    }

    protected override void LateUpdate()
    {
        if (_tracker?.Progress == null || _document == null)
            return;
        var camera = SceneCamera.Main(Scene!);
        if (_tracker.Target is not { } target || camera == null)
        {
            Hide();
            return;
        }

        var player = _tracker.PlayerPosition;
        var metres = Vector2.Distance(new(player.X, player.Z), new(target.Position.X, target.Position.Z));
        var opacity = Math.Clamp((metres - target.Reach) / FadeMetres, 0, 1);
        if (opacity <= 0.01f)
        {
            Hide();
            return;
        }

        var app = Runtime.Application;
        var panel = _document.Panel;
        var scale = panel.Scale > 0 ? panel.Scale : 1;
        var size = new Vector2(app.ScreenWidth, app.ScreenHeight);
        var point = camera.WorldToScreenPoint(target.Position + new Vector3(0, target.MarkerHeight, 0));
        var inset = EdgeInset * scale;
        var onScreen = point.Z > 0 && point.X >= inset && point.X <= size.X - inset && point.Y >= inset && point.Y <= size.Y - inset;
        var direction = Vector2.Zero;
        var screen = onScreen ? new Vector2(point.X, point.Y) : EdgePoint(point, size, inset, out direction);

        Showing = true;
        AtEdge = !onScreen;
        ScreenPosition = screen;
        _badge.Text = onScreen ? "↓" : Arrows[ArrowIndex(direction)];
        _distance.Text = $"{MathF.Round(metres):0} m";
        Fade(opacity);
        Place(screen / scale);
    }

    protected override void OnDestroy() => _settings?.Destroy();

    /// <summary>
    /// Where an off-screen point is shown: kept <paramref name="inset"/> inside the left and right edges and
    /// within the middle band of the height, which the HUD's panels leave free. A point in front is clamped
    /// into that frame; one behind the camera goes to the left or right edge at mid-height, on its side.
    /// <paramref name="direction"/> is the way from the shown point to the real one.
    /// </summary>
    internal static Vector2 EdgePoint(Vector3 point, Vector2 size, float inset, out Vector2 direction)
    {
        var centre = size / 2;
        var min = new Vector2(inset, centre.Y - (size.Y * EdgeBand));
        var max = new Vector2(size.X - inset, centre.Y + (size.Y * EdgeBand));
        Vector2 shown;
        if (point.Z > 0)
        {
            shown = Vector2.Clamp(new Vector2(point.X, point.Y), min, max);
            direction = new Vector2(point.X, point.Y) - shown;
        }
        else
        {
            // Behind the camera the projection is mirrored: a point projected to the left lies to the right.
            var right = point.X < centre.X;
            shown = new Vector2(right ? max.X : min.X, centre.Y);
            direction = new Vector2(right ? 1 : -1, 0);
        }
        direction = direction.LengthSquared() > 1e-6f ? Vector2.Normalize(direction) : new Vector2(0, 1);
        return shown;
    }

    // Screen y grows downwards, so the angle turns clockwise through the arrows' order.
    private static int ArrowIndex(Vector2 direction) =>
        ((int)MathF.Round(MathF.Atan2(direction.Y, direction.X) / (MathF.PI / 4)) + 8) % 8;

    private void Place(Vector2 centre)
    {
        if (centre == _placed)
            return;
        _placed = centre;
        _marker.Style.Left = centre.X - Size;
        _marker.Style.Top = centre.Y - (Size / 2);
        _marker.Style.Display = DisplayStyle.Flex;
    }

    private void Fade(float opacity)
    {
        var quantised = MathF.Round(opacity * 20) / 20;
        if (quantised == _opacity)
            return;
        _opacity = quantised;
        _badge.Style.BackgroundColor = Gold with { A = quantised };
        _badge.Style.BorderTopColor = _badge.Style.BorderBottomColor = _badge.Style.BorderLeftColor = _badge.Style.BorderRightColor = Ink with { A = quantised * 0.7f };
        _badge.Style.Color = Ink with { A = quantised };
        _distance.Style.Color = Color.White with { A = quantised };
    }

    private void Hide()
    {
        Showing = false;
        AtEdge = false;
        if (_marker == null)
            return;
        _marker.Style.Display = DisplayStyle.None;
        _placed = new Vector2(float.NaN);
        _opacity = -1;
    }
}
