/*
 * Ties a ProcessingStation, which holds the quantities and progress, to an object in the scene.
 * The State getter creates the station on first use, and Restore replaces it with a saved one.
 * Update advances it and then switches the two visuals to match. Prompts and status text are read
 * from the same state through caches keyed by the numbers they show. Both public release methods
 * go through Release, which hands the lot to ReleaseLot and refreshes the visuals on success.
 */
using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.World.Processing;

/// <summary>
/// The sawmill in the world: advances its station every frame, shows whether wood is inside and planks
/// ready, and releases either side as a lot on the ground at its release anchor.
/// </summary>
public sealed class ProcessingStationView : ResourceTarget
{
    public RecipeDefinitionAsset? recipe;
    public WorldResourcePile? inputPilePrefab;
    public WorldResourcePile? outputPilePrefab;
    public SceneObject? releaseAnchor;
    public SceneObject? inputVisual;
    public SceneObject? outputVisual;
    /// <summary>
    /// The capacities are read only when State creates a station; changing them later does not
    /// alter one that exists.
    /// </summary>
    public int inputCapacityGrams = 12000;
    public int outputCapacityGrams = 6000;
    public int placementMask = WorldLayers.SolidMask;

    private Owned<ProcessingStation>? _state;
    private readonly TextCache _status = new();
    private readonly TextCache _prompt = new();

    public ProcessingStation State
    {
        get
        {
            // Creates a station when there is none or when the held one belongs to another
            // component. A missing recipe throws here, so it must be assigned before the first
            // access, which Update makes too.
            if (_state is null || !_state.BelongsTo(this))
            {
                var definition = (recipe ?? throw new InvalidOperationException(
                    $"Sawmill '{SceneObject.Name}' has no recipe asset.")).Definition;
                _state = new(this, new ProcessingStation(definition, inputCapacityGrams, outputCapacityGrams));
            }
            return _state.Value;
        }
    }

    /// <summary>
    /// Falls back to the sawmill's own position when no anchor is set.
    /// </summary>
    public Vector3 ReleasePosition => (releaseAnchor ?? SceneObject).Transform.Position;

    public WorldResourcePile? InputPilePrefab => inputPilePrefab;

    public WorldResourcePile? OutputPilePrefab => outputPilePrefab;

    public override bool IsAvailable => IsActiveAndEnabled;

    public string Status
    {
        get
        {
            var state = State;
            // Packs three counts into one key, 21 bits apart, so a change in any of them rebuilds
            // the text. Input 2, reserved 1 and output 3 give 2 + 2^21 + 3 × 2^42. The first two
            // must stay below 2,097,152 to keep keys distinct. The casts matter: shifting an int
            // by 42 would shift it by only 10.
            return _status.Get(state, state.InputQuantity + ((long)state.ReservedInputQuantity << 21) + ((long)state.OutputQuantity << 42), state,
                static s => string.Format(CultureInfo.CurrentCulture, "Bois déposé : {0} · En traitement : {1} · Planches prêtes : {2}",
                    s.InputQuantity, s.ReservedInputQuantity, s.OutputQuantity));
        }
    }

    /// <summary>The context prompt for a player whose hands are <paramref name="carrier"/>.</summary>
    public string PromptFor(CarryState? carrier)
    {
        var state = State;
        var definition = state.Recipe;
        // The order of these cases is the priority: full hands come first, then ready planks,
        // running work, enough wood, and last the request for more.
        if (carrier is { IsCarrying: true })
            return carrier.CarriedStack!.Resource.Matches(definition.Input)
                ? "E — Déposer le bois dans la scierie"
                : "La scierie accepte du bois brut";
        // The cases below share one cache, so their keys must not meet. Plank counts are positive;
        // progress uses -1 and below, for example -801 at one half; the two fixed texts take the
        // extreme long values.
        if (state.OutputQuantity > 0)
            return _prompt.Get(state, state.OutputQuantity, state,
                static s => string.Format(CultureInfo.CurrentCulture, "E — Sortir {0} planches au sol", s.OutputQuantity));
        // Sixteenths of a per cent never straddle the half per cent where the shown number rounds up.
        if (state.IsProcessing)
            return _prompt.Get(state, -1 - (long)(state.Progress * 1600), state,
                static s => string.Format(CultureInfo.CurrentCulture, "Sciage en cours : {0:0} %", s.Progress * 100));
        if (state.InputQuantity >= definition.InputQuantity)
            return _prompt.Get(definition, long.MaxValue, definition, static d => string.Format(CultureInfo.CurrentCulture,
                "E — Scier {0} bois en {1} planches", d.InputQuantity, d.OutputQuantity));
        return _prompt.Get(definition, long.MinValue, definition, static d => string.Format(CultureInfo.CurrentCulture,
            "Apporte {0} unités de bois brut à la scierie", d.InputQuantity));
    }

    public void RefreshPresentation()
    {
        var state = State;
        // Wood being sawn counts as well, so the input visual stays on while a batch is reserved.
        inputVisual?.SetActive(state.InputQuantity + state.ReservedInputQuantity > 0);
        outputVisual?.SetActive(state.OutputQuantity > 0);
    }

    /// <summary>Adopts a restored station of the same recipe; anything else leaves the current state.</summary>
    public void Restore(ProcessingStation? restored)
    {
        // Throws for null or another recipe id before anything is assigned, so the current station
        // survives a refused restore.
        if (restored is null || !string.Equals(restored.Recipe.Id, State.Recipe.Id, StringComparison.Ordinal))
            throw new ArgumentException("Saved station recipe does not match.");
        // Wrapped with this view as owner; otherwise the State getter would discard the restored
        // station and create a new one.
        _state = new(this, restored);
        RefreshPresentation();
    }

    /// <summary>Takes the deposited wood back out as one lot at the release anchor.</summary>
    public bool TryWithdrawInput(out WorldResourcePile? pile, out StationResult result) =>
        Release(input: true, out pile, out result);

    /// <summary>Takes the ready planks out as one lot at the release anchor.</summary>
    public bool TryCollectOutput(out WorldResourcePile? pile, out StationResult result) =>
        Release(input: false, out pile, out result);

    protected override void Update()
    {
        // Advances first, so the visuals show this frame's quantities rather than the last one's.
        State.Advance(Time.DeltaTime);
        RefreshPresentation();
    }

    private bool Release(bool input, out WorldResourcePile? pile, out StationResult result)
    {
        pile = null;
        var state = State;
        // Set before the check so that an empty side returns its own reason with a null pile;
        // otherwise ReleaseLot's result replaces it.
        result = input ? StationResult.EmptyInput : StationResult.EmptyOutput;
        if ((input ? state.InputQuantity : state.OutputQuantity) == 0)
            return false;

        // The side chosen by input picks the prefab, the resource and the transfer call together,
        // so these three must stay in step. The tuple carries the state into the static lambda,
        // which cannot capture locals.
        result = ReleaseLot(input ? inputPilePrefab : outputPilePrefab, input ? state.Recipe.Input : state.Recipe.Output, ReleasePosition,
            placementMask, StationResult.DestinationFull, StationResult.WrongResource, (State: state, Input: input),
            static (s, lot) => s.Input ? s.State.TryWithdrawInputInto(lot) : s.State.TryCollectOutputInto(lot), out pile);
        if (result != StationResult.Success)
            return false;
        RefreshPresentation();
        return true;
    }
}
