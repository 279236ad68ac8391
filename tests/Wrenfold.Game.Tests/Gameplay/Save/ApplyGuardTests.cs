/*
 * Saves a valid scene, changes it, then lowers one limit below what the file holds, so that the
 * load must compare the saved amounts with the scene's present limits and refuse the file whole.
 */
using Wrenfold.Game.Tests.Scripting;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>What the commit of a load would refuse halfway is refused before it starts, with the scene untouched.</summary>
public sealed class ApplyGuardTests : IDisposable
{
    private readonly SettlementFixture _f = new();
    private readonly SaveFiles _files;

    public ApplyGuardTests() => _files = new SaveFiles(_f);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Saved_hands_heavier_than_the_hands_can_carry_are_refused_before_anything_changes()
    {
        _f.FellFirstTreeAndPickUp();
        _f.Press(CommandPulse.Save);
        _f.Press(CommandPulse.Drop);

        _f.Interaction.carryCapacityGrams = 4000;
        _files.AssertLoadRefused("Saved hands exceed capacity.");
    }

    [Fact]
    public void A_saved_tree_fuller_than_the_tree_can_be_is_refused_before_anything_changes()
    {
        _f.Press(CommandPulse.Save);
        _f.Trees[0].RestoreRemaining(0);
        _f.Chest.RestoreQuantity(6);
        // The file holds this tree as it stood when full; lowering the limit only after the save
        // is what puts the saved reserve out of range.
        _f.Trees[1].initialQuantity = 2;
        _files.AssertLoadRefused("Saved tree reserve is out of range.");
    }
}
