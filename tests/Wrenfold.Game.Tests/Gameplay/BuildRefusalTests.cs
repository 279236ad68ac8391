/*
 * Checks the text that explains why a build candidate is refused. Each case stands the builder at
 * a set distance from the chest, optionally drops a box in the scene, enters build mode and reads
 * the building feedback. A blocked case then presses to confirm, which must build nothing and
 * repeat the reason. A shortage of planks is tested apart, as it carries no detail.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Gameplay.Resources;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Gameplay;

/// <summary>The status line's detail after "Obstacle, portée ou coffre inaccessible".</summary>
public sealed class BuildRefusalTests
{
    private const string Blocked = "Obstacle, portée ou coffre inaccessible";

    // From the chest along +z, into the plot (x 7..17, z −30..−20).
    private static readonly Vector3 Chest = SettlementBootstrap.ChestPosition with { Y = 0 };

    /// <summary>
    /// An empty detail marks the case that must succeed; the others expect the text that follows
    /// the blocked message, with a decimal comma in the distance.
    /// </summary>
    public static TheoryData<string, float, string> Cases => new()
    {
        // situation, the builder's distance from the chest along +z, the detail
        { "far from the chest", 7.4f, "coffre à 7,4 m (6 m max)" },
        { "chest hidden", 3f, "le coffre est caché" },
        { "a tree in the way", 3f, "obstacle : Arbre" },
        { "clear", 3f, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_blocked_candidate_says_which_condition_failed(string situation, float fromChest, string detail)
    {
        using var f = new SettlementFixture();
        f.Chest.RestoreQuantity(6);
        var builder = Chest + new Vector3(0, 0, fromChest);
        // Subtracting (0, -1, 1) puts the screen 1 m up and 1 m behind the builder, between him
        // and the chest 3 m behind.
        if (situation == "chest hidden")
            Box(f, "Paravent", builder - new Vector3(0, -1, 1f), new Vector3(3, 2, 0.1f));
        // The object is named "Arbre 11" but the detail must say "Arbre", so the number is dropped
        // from the message.
        if (situation == "a tree in the way")
            Box(f, "Arbre 11", builder + new Vector3(0, 1, 3f), new Vector3(0.5f, 2, 0.5f));
        f.Stand(builder, builder + Vector3.UnitZ);
        f.Press(CommandPulse.BuildToggle);
        f.Script.Frames(1);

        // Only the first line of the feedback carries the status.
        var line = f.Building.Feedback.Split('\n')[0];
        if (detail == "")
        {
            Assert.Equal(BuildResult.Success, f.Building.PreviewResult);
            Assert.EndsWith("Placement valide", line);
            return;
        }
        Assert.Equal(BuildResult.Blocked, f.Building.PreviewResult);
        Assert.EndsWith(" · " + Blocked + " · " + detail, line);

        // Confirming says the same, and other refusals keep their own text alone.
        f.Press(CommandPulse.Interact);
        Assert.Empty(f.Plot.State!.Records);
        // Here the whole text must match, without the part that precedes it in the status line.
        Assert.Equal(Blocked + " · " + detail, f.Interaction.Feedback);
        f.Script.AssertNoErrors();
    }

    [Fact]
    public void Other_refusals_keep_their_text_alone()
    {
        using var f = new SettlementFixture();
        f.Chest.RestoreQuantity(2);
        var builder = Chest + new Vector3(0, 0, 3);
        f.Stand(builder, builder + Vector3.UnitZ);
        f.Press(CommandPulse.BuildToggle);
        f.Script.Frames(1);
        Assert.EndsWith(" · Planches insuffisantes dans le coffre local", f.Building.Feedback.Split('\n')[0]);
        // A refusal that is not a blocked one leaves the structured reason at its default.
        Assert.Equal(default, f.Building.Refusal);
    }

    private static void Box(SettlementFixture f, string name, Vector3 position, Vector3 size)
    {
        var box = f.Script.Scene.CreateObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().Size = size;
        WorldPhysicsSync(f);
    }

    /// <summary>
    /// Hands the transforms just set to the physics world, so that the box is found where it was
    /// placed.
    /// </summary>
    private static void WorldPhysicsSync(SettlementFixture f) => global::Wrenfold.World.Resources.WorldPhysics.Of(f.Script.Scene).SyncTransforms();
}
