using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Content;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>
/// The single-player scene with its settlement, driven by scripted commands: the player's interaction, build
/// mode, motor and the bootstrap's chest, plot and cart, with helpers to stand the character somewhere and to
/// count every gram of the settlement.
/// </summary>
internal sealed class SettlementFixture : IDisposable
{
    /// <summary>Ten trees of three logs of 2 kg.</summary>
    public const long TotalMassGrams = 10 * 3 * 2000;

    /// <param name="options">A command line or other engine settings for the scene's host.</param>
    public SettlementFixture(EngineOptions? options = null)
    {
        Script = SceneScript.Load(options: options);
        var scene = Script.Scene;
        var player = scene.Services.Get<PlayerCharacter>()!;
        Character = player.Root;
        Interaction = player.Interaction;
        Motor = player.Motor;
        Script.Frames(1);
        Bootstrap = Script.Find<SettlementBootstrap>();
        Building = Bootstrap.Building!;

        // Scripted commands in place of the devices, and movement along the world's axes (y forward = +z).
        Commands = Character.AddComponent<ScriptedCommandSource>();
        player.Input.Enabled = false;
        Interaction.commands = Commands;
        Building.commands = Commands;
        Persistence = Bootstrap.Persistence!;
        Persistence.commands = Commands;
        Motor.Configure(Commands, scene.CreateObject("Repère"));
        Stand(new Vector3(2, 0, -22), new Vector3(2, 0, -30));
        Script.Frames(1);
        Sawmill = Script.Find<ProcessingStationView>();
        Trees = [];
        scene.FindComponents(Trees);
    }

    public SceneScript Script { get; }

    public SceneObject Character { get; }

    public ScriptedCommandSource Commands { get; }

    public PlayerResourceInteraction Interaction { get; }

    public CozyCharacterMotor Motor { get; }

    public SettlementBootstrap Bootstrap { get; }

    public PlayerBuilding Building { get; }

    public SettlementPersistence Persistence { get; }

    public ProcessingStationView Sawmill { get; }

    public List<ResourceNodeView> Trees { get; }

    public LocalStorageView Chest => Bootstrap.Storage!;

    public ConstructionPlotView Plot => Bootstrap.Plot!;

    public CartView Cart => Bootstrap.Cart!;

    /// <summary>Puts the character's feet at <paramref name="position"/>, facing <paramref name="lookAt"/> horizontally.</summary>
    public void Stand(Vector3 position, Vector3 lookAt)
    {
        var direction = lookAt - position;
        var yaw = MathF.Atan2(direction.X, direction.Z);
        Character.Transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>Stands <paramref name="distance"/> m in front of <paramref name="target"/>, on the side of <paramref name="from"/>, facing it.</summary>
    public void StandBefore(ResourceTarget target, Vector3 from, float distance = 1.3f)
    {
        var point = target.InteractionPosition;
        var away = WorldObjects.Horizontal(from - point);
        away = Vector3.Normalize(away);
        var feet = point + (away * distance);
        Stand(new Vector3(feet.X, Terrain.Height(feet.X, feet.Z), feet.Z), point);
    }

    /// <summary>Presses <paramref name="pulses"/> for one frame and runs it.</summary>
    public void Press(CommandPulse pulses)
    {
        Commands.Press(pulses);
        Script.Frames(1);
    }

    /// <summary>Holds interact for <paramref name="seconds"/> of 1/60 s frames, then releases it.</summary>
    public void HoldInteract(float seconds)
    {
        Commands.interactHeld = true;
        Commands.Press(CommandPulse.Interact);
        Script.Seconds(seconds);
        Commands.interactHeld = false;
        Script.Frames(1);
    }

    /// <summary>Fells the first tree and picks up the lot it drops, which stays in hand.</summary>
    public void FellFirstTreeAndPickUp()
    {
        var tree = Trees[0];
        StandBefore(tree, tree.Transform.Position + new Vector3(0, 0, 3));
        Script.Frames(1);
        HoldInteract(1.55f);
        var lot = GroundLots(tree.dropAnchor!.Transform.Position)[0];
        StandBefore(lot, lot.Transform.Position + new Vector3(0.3f, 0, 1));
        Script.Frames(1);
        Press(CommandPulse.Interact);
    }

    /// <summary>The lots lying in the world (not held, not inside anything), nearest to <paramref name="point"/> first.</summary>
    public List<WorldResourcePile> GroundLots(Vector3 point)
    {
        var piles = new List<WorldResourcePile>();
        Script.Scene.FindComponents(piles);
        return [.. piles.Where(p => p.IsAvailable).OrderBy(p => Vector3.Distance(p.Transform.Position, point))];
    }

    /// <summary>
    /// Every gram of the settlement: trees, lots, hands, cart, sawmill, chest, pieces and the demolished mass.
    /// </summary>
    public long MassGrams()
    {
        long mass = Trees.Sum(t => (long)t.Remaining * 2000);
        var piles = new List<WorldResourcePile>();
        Script.Scene.FindComponents(piles);
        mass += piles.Sum(p => p.Contents.MassGrams);
        mass += Interaction.State.MassGrams;
        mass += Cart.State!.MassGrams;
        var station = Sawmill.State;
        mass += ((station.InputQuantity + station.ReservedInputQuantity) * 2000L) + (station.OutputQuantity * 1000L);
        mass += Chest.State!.Quantity * 1000L;
        var site = Plot.State!;
        mass += site.Records.Sum(r => (long)r.Definition.Cost * r.Definition.Material.UnitMassGrams);
        return mass + site.DemolishedMassGrams;
    }

    public void AssertConserved() => Assert.Equal(TotalMassGrams, MassGrams());

    public void Dispose() => Script.Dispose();
}
