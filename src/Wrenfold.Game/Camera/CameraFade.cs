using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Camera;

/// <summary>
/// Marks an occluder that the exploration camera looks through instead of pulling in for it (roofs, walls, the
/// woodshed): while any collider under it stands between the camera and the character, the renderers under
/// <see cref="faded"/> (or under its own object) turn see-through, and they ease back once it no longer does.
/// They draw with copies of their materials only while not fully opaque, so opaque batches stay shared.
/// </summary>
public sealed class CameraFade : Component
{
    /// <summary>Opacity of an occluder fully faded.</summary>
    public const float SeeThroughOpacity = 0.3f;
    /// <summary>Time from opaque to see-through and back.</summary>
    public const float FadeSeconds = 0.25f;

    /// <summary>Where the renderers to fade are; none means this object.</summary>
    public SceneObject? faded;

    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Material?> _shared = [];
    private readonly List<Material?> _copies = [];

    /// <summary>1 when opaque, down to <see cref="SeeThroughOpacity"/>.</summary>
    public float Opacity { get; private set; } = 1;

    /// <summary>The fade that <paramref name="sceneObject"/> belongs to: on it or an ancestor; none for a blocker.</summary>
    public static CameraFade? Of(SceneObject? sceneObject) => sceneObject?.GetComponentInParent<CameraFade>(includeInactive: true);

    /// <summary>
    /// Moves the opacity over <paramref name="dt"/> seconds towards see-through while <paramref name="occluding"/>,
    /// else towards opaque; answers true once opaque again, its renderers back on their shared materials.
    /// </summary>
    public bool Step(bool occluding, float dt)
    {
        var rate = dt * (1 - SeeThroughOpacity) / FadeSeconds;
        Opacity = occluding ? MathF.Max(SeeThroughOpacity, Opacity - rate) : MathF.Min(1, Opacity + rate);
        if (Opacity >= 1 || !IsActiveAndEnabled)
        {
            Opacity = 1;
            Restore();
            return true;
        }
        if (_renderers.Count == 0)
            TakeCopies();
        for (var i = 0; i < _copies.Count; i++)
            if (_copies[i] is { } copy)
                copy.Opacity = Opacity * (_shared[i]?.Opacity ?? 1);
        return false;
    }

    protected override void OnDisable() => Restore();

    private void TakeCopies()
    {
        (faded ?? SceneObject).GetComponentsInChildren(_renderers);
        foreach (var renderer in _renderers)
        {
            _shared.Add(renderer.Material);
            var copy = renderer.Material?.Clone();
            _copies.Add(copy);
            renderer.Material = copy;
        }
    }

    // Only a renderer still on its copy goes back: anything that changed its material since keeps its choice.
    private void Restore()
    {
        for (var i = 0; i < _renderers.Count; i++)
            if (ReferenceEquals(_renderers[i].Material, _copies[i]))
                _renderers[i].Material = _shared[i];
        _renderers.Clear();
        _shared.Clear();
        _copies.Clear();
    }
}
