/*
 * Exercises ProcessingStationView, the sawmill that turns 3 raw wood into 6 planks: its prompt and
 * status texts, its two visuals, restoring a saved station, and releasing wood or planks as a lot
 * on the ground. The Sawmill helper wires up recipe, lot templates, release anchor and visuals.
 * Tests then drive saw.State directly and advance time through Host.Frames, which lets the view
 * follow the state. A refused release leaves the quantity in the station and no lot in the scene.
 */
using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.World;

public sealed class ProcessingStationViewTests
{
    [Fact]
    public void The_prompt_follows_the_first_matching_rule()
    {
        using var world = new WorldFixture();
        var saw = Sawmill(world);
        var raw = world.RawWood.Definition;

        Assert.Equal("Apporte 3 unités de bois brut à la scierie", saw.PromptFor(new CarryState(12000)));
        Assert.Equal("E — Déposer le bois dans la scierie", saw.PromptFor(WorldFixture.Hands(raw, 2)));
        // What the hands hold decides before the station's content: planks get the refusal, raw
        // wood the offer to deposit.
        Assert.Equal("La scierie accepte du bois brut", saw.PromptFor(WorldFixture.Hands(world.Planks.Definition, 2)));

        Assert.Equal(StationResult.Success, saw.State.TryDeposit(WorldFixture.Hands(raw, 2)));
        // Two units are still short of the 3 a run needs, so the request stays the same as for an
        // empty station.
        Assert.Equal("Apporte 3 unités de bois brut à la scierie", saw.PromptFor(null));
        Assert.Equal(StationResult.Success, saw.State.TryDeposit(WorldFixture.Hands(raw, 1)));
        Assert.Equal("E — Scier 3 bois en 6 planches", saw.PromptFor(null));

        Assert.Equal(StationResult.Success, saw.State.TryStart());
        // Ten frames of 0.2 make 2 seconds, half of the 4-second run, hence 50 %.
        world.Host.Frames(10, 0.2f);
        Assert.Equal("Sciage en cours : 50 %", saw.PromptFor(null));
        // Starting moves the 3 units from deposited to in treatment. The wood stays visible
        // because the input visual covers both.
        Assert.Equal("Bois déposé : 0 · En traitement : 3 · Planches prêtes : 0", saw.Status);
        Assert.True(saw.inputVisual!.ActiveSelf);
        Assert.False(saw.outputVisual!.ActiveSelf);

        Assert.Equal(StationResult.Success, saw.State.TryDeposit(WorldFixture.Hands(raw, 3)));
        world.Host.Frames(10, 0.2f);
        // The 3 units deposited during the run would allow a new start, but ready planks are
        // offered first. Holding the wrong resource still outranks both.
        Assert.Equal("E — Sortir 6 planches au sol", saw.PromptFor(null));
        Assert.Equal("La scierie accepte du bois brut", saw.PromptFor(WorldFixture.Hands(world.Planks.Definition, 1)));
        Assert.True(saw.outputVisual.ActiveSelf);
        Assert.True(saw.inputVisual.ActiveSelf);
    }

    [Fact]
    public void Empty_sides_release_nothing_and_a_foreign_recipe_is_refused()
    {
        using var world = new WorldFixture();
        var saw = Sawmill(world);
        Assert.False(saw.TryWithdrawInput(out var pile, out var result));
        Assert.Equal((StationResult.EmptyInput, null), (result, pile));
        Assert.False(saw.TryCollectOutput(out pile, out result));
        Assert.Equal((StationResult.EmptyOutput, null), (result, pile));

        var state = saw.State;
        // Same resources, amounts and duration as the sawmill's run, so matching figures are not
        // enough to accept a saved station.
        var other = new RecipeDefinition("saw.other", world.RawWood.Definition, 3, world.Planks.Definition, 6, 4);
        foreach (var restored in new[] { null, new ProcessingStation(other, 12000, 6000) })
        {
            var error = Assert.Throws<ArgumentException>(() => saw.Restore(restored));
            // The exact text also fixes that no parameter name is given, since ArgumentException
            // would append it to the message.
            Assert.Equal("Saved station recipe does not match.", error.Message);
            Assert.Same(state, saw.State);
        }
        var same = new ProcessingStation(world.Recipe.Definition, 12000, 6000);
        saw.Restore(same);
        // The view adopts the station object it is handed, so the caller and the view then share
        // it.
        Assert.Same(same, saw.State);
    }

    [Fact]
    public void Collecting_puts_all_planks_in_one_lot_at_the_release_anchor_and_hides_the_output()
    {
        using var world = new WorldFixture();
        world.Ground();
        var saw = Sawmill(world);
        Assert.Equal(StationResult.Success, saw.State.TryDeposit(WorldFixture.Hands(world.RawWood.Definition, 3)));
        Assert.Equal(StationResult.Success, saw.State.TryStart());
        // 25 frames of 0.2 are 5 seconds, past the end of the 4-second run.
        world.Host.Frames(25, 0.2f);
        Assert.True(saw.outputVisual!.ActiveSelf);

        Assert.True(saw.TryCollectOutput(out var pile, out var result));
        Assert.Equal((StationResult.Success, 6, 0), (result, pile!.Quantity, saw.State.OutputQuantity));
        // The anchor is 2 to the right of the sawmill at x -6, which gives -4; the lot rests 0.035
        // above it.
        Assert.Equal(new Vector3(-4, 0.035f, -18), pile.Transform.Position);
        Assert.False(saw.outputVisual.ActiveSelf);
    }

    [Fact]
    public void A_template_of_the_wrong_resource_or_no_room_keeps_the_wood_in_the_station()
    {
        using var world = new WorldFixture();
        world.Ground();
        var saw = Sawmill(world);
        saw.State.TryDeposit(WorldFixture.Hands(world.RawWood.Definition, 2));
        saw.inputPilePrefab = world.PlankPile;
        Assert.False(saw.TryWithdrawInput(out var pile, out var result));
        // A template for another resource is reported as WrongResource, apart from the lack of
        // room tested below.
        Assert.Equal((StationResult.WrongResource, null, 2), (result, pile, saw.State.InputQuantity));

        // A template without resource has no lot to offer: the station keeps everything.
        saw.inputPilePrefab = new Template("Lot sans ressource").Root.AddComponent<WorldResourcePile>();
        Assert.False(saw.TryWithdrawInput(out pile, out result));
        Assert.Equal((StationResult.DestinationFull, null, 2), (result, pile, saw.State.InputQuantity));

        saw.inputPilePrefab = world.RawPile;
        // The crate is 0.25 beside the anchor and does not cover it, so the room is judged over
        // the lot's extent and not at a single point.
        world.Box("Caisse", new Vector3(-3.75f, 0.2f, -18), new Vector3(0.1f));
        Assert.False(saw.TryWithdrawInput(out pile, out result));
        Assert.Equal((StationResult.DestinationFull, 2), (result, saw.State.InputQuantity));
        world.Host.Frame();
        var piles = new List<WorldResourcePile>();
        world.Scene.FindComponents(piles);
        Assert.Empty(piles);
        Assert.True(saw.inputVisual!.ActiveSelf);
    }

    [Fact]
    public void Ready_planks_come_first_in_the_prompt_even_while_a_run_is_in_progress()
    {
        using var world = new WorldFixture();
        var saw = Sawmill(world);
        // Only a station with room for two runs of planks can hold ready planks while sawing.
        var planks = ResourceAssets.CreatePlanks();
        planks.maxStackSize = 12;
        // The recipe must be replaced before Restore, which refuses a station whose recipe differs
        // from the view's.
        saw.recipe = ResourceAssets.CreateSawmillRecipe(world.RawWood, planks);
        saw.outputCapacityGrams = 12000;
        // Restores 3 wood waiting, 6 planks ready and 3 wood in the saw, so a run is under way and
        // both visuals must show.
        saw.Restore(ProcessingStation.Restore(saw.recipe.Definition, 12000, 12000, 3, 6, 3, 2));
        Assert.True(saw.State.IsProcessing);
        Assert.Equal("E — Sortir 6 planches au sol", saw.PromptFor(new CarryState(12000)));
        Assert.Equal((true, true), (saw.inputVisual!.ActiveSelf, saw.outputVisual!.ActiveSelf));
    }

    internal static ProcessingStationView Sawmill(WorldFixture world)
    {
        var saw = world.Add<ProcessingStationView>("Scierie", new Vector3(-6, 0, -18));
        saw.recipe = world.Recipe;
        saw.inputPilePrefab = world.RawPile;
        saw.outputPilePrefab = world.PlankPile;
        saw.releaseAnchor = world.Scene.CreateObject("Sortie", saw.SceneObject);
        saw.releaseAnchor.Transform.LocalPosition = new Vector3(2, 0, 0);
        saw.inputVisual = world.Scene.CreateObject("Bois", saw.SceneObject);
        saw.outputVisual = world.Scene.CreateObject("Planches", saw.SceneObject);
        // Called once recipe and visuals are in place, so the visuals match the empty station from
        // the start.
        saw.RefreshPresentation();
        return saw;
    }

}
