using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// Lights what a press would act on: the target E would use, or in build mode the piece that move and demolish
/// would take, warm red once a demolition is armed. The light is a thin see-through shell over each of the
/// target's meshes, on objects of its own, so the target's materials (shared, or faded by the camera) stay
/// untouched.
/// </summary>
public sealed class AimHighlight : Component
{
    public const string RootName = "Surbrillance";

    /// <summary>How much larger than the lit mesh its shell is.</summary>
    public const float Grow = 1.035f;

    private static readonly Material Glow = new("Surbrillance", new Color(1f, 0.94f, 0.62f)) { Opacity = 0.3f };
    private static readonly Material ArmedGlow = new("Démolition armée", new Color(1f, 0.38f, 0.28f)) { Opacity = 0.4f };

    private PlayerResourceInteraction? _interaction;
    private PlayerBuilding? _building;
    private SceneObject? _root;
    private SceneObject? _lit;
    private bool _litArmed;
    private readonly List<MeshRenderer> _found = [];
    private readonly List<(MeshRenderer Shell, MeshRenderer? Source)> _shells = [];

    /// <summary>What is lit now, or none.</summary>
    public SceneObject? Lit => _lit;

    /// <summary>The shells showing now, one per lit mesh.</summary>
    public int Shells => _shells.Count(s => s.Source is not null);

    public void Configure(PlayerResourceInteraction interaction, PlayerBuilding? building)
    {
        _interaction = interaction;
        _building = building;
    }

    protected override void LateUpdate()
    {
        var aimed = _building is { IsBuilding: true } building ? building.AimedPiece?.SceneObject : _interaction?.CurrentTarget?.SceneObject;
        var armed = _building is { IsBuilding: true, RemoveArmed: true };
        if (aimed is { IsDestroyed: true })
            aimed = null;
        if (!ReferenceEquals(aimed, _lit) || armed != _litArmed)
            Light(aimed, armed);
        foreach (var (shell, source) in _shells)
        {
            if (source is null)
                continue;
            // A mesh the camera is looking through is not what the player aims at.
            var shown = source.IsActiveAndEnabled && (source.Material?.Opacity ?? 1) >= 1;
            if (shell.SceneObject.ActiveSelf != shown)
                shell.SceneObject.SetActive(shown);
            if (!shown)
                continue;
            var from = source.Transform;
            shell.Transform.SetPositionAndRotation(from.Position, from.Rotation);
            shell.Transform.LocalScale = from.LossyScale * Grow;
        }
    }

    protected override void OnDisable() => Light(null, armed: false);

    protected override void OnDestroy() => _root?.Destroy();

    private void Light(SceneObject? target, bool armed)
    {
        _lit = target;
        _litArmed = armed;
        _found.Clear();
        target?.GetComponentsInChildren(_found);
        var used = 0;
        foreach (var source in _found)
        {
            if (source.Mesh is null)
                continue;
            if (used == _shells.Count)
                _shells.Add((NewShell(), null));
            var shell = _shells[used].Shell;
            shell.Mesh = source.Mesh;
            shell.Material = armed ? ArmedGlow : Glow;
            _shells[used++] = (shell, source);
        }
        for (var i = used; i < _shells.Count; i++)
        {
            _shells[i].Shell.SceneObject.SetActive(false);
            _shells[i] = (_shells[i].Shell, null);
        }
    }

    private MeshRenderer NewShell()
    {
        _root ??= Scene!.CreateObject(RootName);
        var shell = Scene!.CreateObject("Coque", _root).AddComponent<MeshRenderer>();
        shell.CastShadows = false;
        return shell;
    }
}
