using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Projects;

/// <summary>
/// Beside the settlement's bootstrap, reads the single-player settlement a few times a second into the village projects' progress and the
/// next step's target. Nothing is stored: the chain is what the world shows, so a loaded save shows its
/// projects done. A project completed while playing raises <see cref="Completed"/>.
/// </summary>
public sealed class VillageProjectsTracker : Component
{
    /// <summary>Seconds of real time between two readings of the world.</summary>
    public const float SurveySeconds = 0.25f;

    /// <summary>From the chest towards the plot's centre, where the marker shows the payable ground.</summary>
    public const float BuildSpotFromChest = 3.5f;

    private readonly List<ResourceNodeView> _trees = [];
    private readonly List<WorldResourcePile> _piles = [];
    private readonly List<Vector3> _standing = [];
    private readonly List<Vector3> _rawLots = [];
    private readonly List<Vector3> _plankLots = [];
    private readonly HashSet<ResourceStage> _towed = [];
    private VillageProjects? _projects;
    private SettlementBootstrap? _settlement;
    private ProcessingStationView? _sawmill;
    private float _nextSurvey;

    /// <summary>The latest progress; null until the settlement has started.</summary>
    public VillageProgress? Progress { get; private set; }

    /// <summary>What the current project needs next, or none.</summary>
    public ProjectTarget? Target { get; private set; }

    /// <summary>Where the player's feet were at the latest reading.</summary>
    public Vector3 PlayerPosition { get; private set; }

    /// <summary>Raised once for a project the player has just completed (not for those a load brings).</summary>
    public event Action<VillageGoal>? Completed;

    /// <summary>Reads the world now instead of at the next survey.</summary>
    public void Survey()
    {
        if (!Find())
            return;
        var settlement = _settlement!;
        var player = settlement.Player!;
        var plot = settlement.Plot!;
        var site = plot.State!;
        var chest = settlement.Storage!;
        var station = _sawmill!.State;

        _standing.Clear();
        var felled = 0;
        foreach (var tree in _trees)
        {
            if (tree.Remaining < tree.initialQuantity)
                felled++;
            if (tree.IsAvailable)
                _standing.Add(tree.Transform.Position);
        }

        _piles.Clear();
        Scene!.FindComponents(_piles);
        _rawLots.Clear();
        _plankLots.Clear();
        var planksOut = false;
        foreach (var pile in _piles)
        {
            if (pile.Quantity <= 0 || pile.resource is null)
                continue;
            var processed = pile.Resource.Stage == ResourceStage.Processed;
            planksOut |= processed;
            if (!pile.IsCarried)
                (processed ? _plankLots : _rawLots).Add(pile.Transform.Position);
        }

        _towed.Clear();
        if (settlement.Cart?.State is { } cart)
        {
            for (var i = 0; i < cart.Count; i++)
            {
                var stage = cart.GetLot(i).Resource.Stage;
                planksOut |= stage == ResourceStage.Processed;
                if (player.IsTowing)
                    _towed.Add(stage);
            }
        }

        var inChest = chest.State?.Quantity ?? 0;
        var atSawmill = station.InputQuantity > 0 || station.IsProcessing || station.OutputQuantity > 0;
        var progress = new SettlementProgress(
            felled, atSawmill, planksOut || inChest > 0 || station.OutputQuantity > 0, inChest, site.Records, site.DemolishedMassGrams);
        var previous = Progress;
        var current = _projects!.Evaluate(progress);
        Progress = current;

        PlayerPosition = player.Transform.Position;
        var world = new ProjectWorld(
            PlayerPosition, _standing, _rawLots, _plankLots, player.State.CarriedStack?.Resource.Stage, _towed,
            station.OutputQuantity > 0, _sawmill.Transform.Position, chest.Transform.Position, BuildSpot(chest, plot));
        Target = ProjectTarget.For(current.Current, world);

        // A load can complete many projects at once; only one finished by hand earns its toast.
        if (previous is not null && current.DoneCount == previous.DoneCount + 1)
            Completed?.Invoke((VillageGoal)previous.DoneCount);
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextSurvey)
            return;
        _nextSurvey = Time.UnscaledTime + SurveySeconds;
        Survey();
    }

    private bool Find()
    {
        if (_settlement is { Plot.State: not null, Storage: not null, Player: not null } && _sawmill != null)
            return true;
        _settlement = GetComponent<SettlementBootstrap>();
        if (_settlement is not { Plot.State: { } site, Storage: not null, Player: not null })
            return false;
        _sawmill = Scene!.FindComponent<ProcessingStationView>();
        if (_sawmill == null)
            return false;
        _trees.Clear();
        Scene.FindComponents(_trees);
        _projects = new VillageProjects(site.HalfWidth, site.HalfDepth);
        return true;
    }

    private static Vector3 BuildSpot(LocalStorageView chest, ConstructionPlotView plot)
    {
        var from = chest.Transform.Position with { Y = plot.Transform.Position.Y };
        var towards = plot.Transform.Position - from;
        var distance = towards.Length();
        return distance < 1e-3f ? from : from + (towards / distance * MathF.Min(BuildSpotFromChest, distance));
    }
}
