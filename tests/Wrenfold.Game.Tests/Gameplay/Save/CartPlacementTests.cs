using System.Numerics;
using Wrenfold.Content;
using Wrenfold.Engine.Platform;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>A restored cart must stand free: of the ground beyond a resting sink, of walls, of restored lots and of the player.</summary>
public sealed class CartPlacementTests : IDisposable
{
    // The cart's box reaches 0.55 m below its body and 1.05 m to either side along its length.
    private const float BoxBelow = 0.55f;
    private const float HalfLength = 1.05f;

    private static readonly Vector2 Home = new(3.75f, -20);
    private static readonly Vector2 Away = new(2, -24);

    private readonly SettlementFixture _f = new();
    private readonly SaveFiles _files;

    public CartPlacementTests() => _files = new SaveFiles(_f);

    public void Dispose() => _f.Dispose();

    private static float Ground(Vector2 spot) => Terrain.Height(spot.X, spot.Y);

    // The scene as it is now, with the player saved away from everything and the cart where the test puts it.
    private SettlementSnapshot Snapshot(Vector3 cart)
    {
        var snapshot = _f.Persistence.Capture();
        (snapshot.playerX, snapshot.playerY, snapshot.playerZ) = (Away.X, Ground(Away), Away.Y);
        (snapshot.cart!.x, snapshot.cart.y, snapshot.cart.z) = (cart.X, cart.Y, cart.Z);
        return snapshot;
    }

    private void Load(SettlementSnapshot snapshot)
    {
        _files.Write(_files.Current, snapshot);
        _f.Press(CommandPulse.Load);
        Assert.Equal(SettlementPersistence.RestoredStatus, _f.Persistence.Status);
        _f.Script.AssertNoErrors();
    }

    private void Refuse(SettlementSnapshot snapshot, string message, string obstacle)
    {
        _files.Write(_files.Current, snapshot);
        _files.AssertLoadRefused(message);
        Assert.Contains(_f.Script.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(obstacle, StringComparison.Ordinal));
    }

    private Vector3 Sunk(float depth) => new(Home.X, Ground(Home) + BoxBelow - depth, Home.Y);

    [Fact]
    public void A_cart_resting_three_centimetres_into_the_ground_is_accepted()
    {
        Load(Snapshot(Sunk(0.03f)));
        Assert.Equal(Sunk(0.03f), _f.Cart.Transform.Position);
    }

    [Fact]
    public void A_cart_five_centimetres_into_the_ground_is_refused_naming_the_ground()
    {
        Refuse(Snapshot(Sunk(0.05f)), "L’emplacement sauvegardé du chariot est occupé", "Terrain (TerrainCollider, position");
    }

    [Theory]
    [InlineData(0.015f, null)]
    [InlineData(0.03f, "pénétration 0.03, normale")]
    public void A_wall_touched_sideways_is_tolerated_up_to_two_centimetres(float overlap, string? obstacle)
    {
        // A wall of the planks of one felled tree, on the plot in front of the chest.
        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        _f.Stand(new Vector3(10, 0, -28.5f), new Vector3(10, 0, -20));
        _f.Press(CommandPulse.BuildToggle);
        _f.Script.Frames(1);
        _f.Press(CommandPulse.Interact);
        _f.Press(CommandPulse.BuildToggle);
        var wall = Assert.Single(_f.Plot.State!.Records);
        var face = _f.Plot.WorldPosition(wall.Pose) - new Vector3(0, 0, (float)wall.Definition.Depth / 2);

        var spot = new Vector2(face.X, face.Z - HalfLength + overlap);
        var snapshot = Snapshot(new Vector3(spot.X, Ground(spot) + 0.56f, spot.Y));
        if (obstacle is null)
            Load(snapshot);
        else
            Refuse(snapshot, "L’emplacement sauvegardé du chariot est occupé", obstacle);
    }

    [Fact]
    public void A_player_saved_where_the_cart_stands_is_refused()
    {
        var snapshot = Snapshot(new Vector3(Home.X, Ground(Home) + 0.56f, Home.Y));
        (snapshot.playerX, snapshot.playerY, snapshot.playerZ) = (Home.X + 0.5f, Ground(Home), Home.Y);
        _files.Write(_files.Current, snapshot);
        _files.AssertLoadRefused("Chariot sauvegardé dans le joueur");
    }

    [Fact]
    public void A_lot_in_the_restored_carts_box_is_tolerated_when_it_goes_and_refused_when_it_comes_back()
    {
        // A felled lot carried out into the open and put down there.
        _f.FellFirstTreeAndPickUp();
        _f.Stand(new Vector3(0, Ground(new Vector2(0, -14)), -14), new Vector3(0, 0, -10));
        _f.Press(CommandPulse.Drop);
        var live = Assert.Single(_f.GroundLots(Vector3.Zero));
        var spot = new Vector2(live.Transform.Position.X, live.Transform.Position.Z);

        // Saved: the cart over the live lot, which is about to go, and the lot itself saved farther on.
        var elsewhere = Snapshot(new Vector3(spot.X, Ground(spot) + 0.56f, spot.Y));
        var away = new Vector2(spot.X, spot.Y - 4);
        (elsewhere.ground![0]!.x, elsewhere.ground[0]!.y, elsewhere.ground[0]!.z) = (away.X, Ground(away), away.Y);
        Load(elsewhere);

        // Saved: the restored lot itself inside the cart at its home.
        var inside = Snapshot(new Vector3(Home.X, Ground(Home) + 0.56f, Home.Y));
        (inside.ground![0]!.x, inside.ground[0]!.y, inside.ground[0]!.z) = (Home.X + 0.3f, Ground(Home), Home.Y);
        Refuse(inside, "L’emplacement sauvegardé du chariot est occupé", "(BoxCollider, position");
    }

    [Fact]
    public void A_scene_with_two_sawmills_can_be_neither_saved_nor_loaded()
    {
        _f.Press(CommandPulse.Save);
        var content = _f.Script.Scene.Services.Get<SettlementContent>()!;
        _f.Script.Scene.CreateObject("Deuxième scierie").AddComponent<ProcessingStationView>(s => s.recipe = content.SawmillRecipe);
        var files = _files.Contents();
        _f.Press(CommandPulse.Save);
        Assert.Equal("Sauvegarde : The settlement needs exactly one sawmill; the scene holds 2.", _f.Persistence.Status);
        Assert.Equal(files, _files.Contents());
        _files.AssertLoadRefused("The settlement needs exactly one sawmill; the scene holds 2.");
    }
}
