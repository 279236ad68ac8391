namespace Wrenfold.Simulation.Tests.Coop;

/// <summary>Co-op workshops in useful states, and short ways to send commands.</summary>
internal static class Workshops
{
    public const ulong Owner = 1;
    public const ulong Visitor = 2;
    public const long Stock = 6000;

    public static readonly BuildPieceDefinition[] Catalog = ConstructionCatalog.Create(Materials.Planks);

    public static CoopWorkshop New() => new(Materials.Planks, Catalog);

    public static CoopCommand Command(int sequence, CoopAction action, string? target = null, double x = 0, double z = 0, int rotation = 0) =>
        new() { sequence = sequence, action = action, target = target, x = x, z = z, rotation = rotation };

    public static void MoveTo(this CoopWorkshop workshop, ulong peer, double x, double z) =>
        workshop.SetServerPose(peer, x, 0.06, z, 0);

    /// <summary>Sends the command and asserts it succeeded.</summary>
    public static void Run(this CoopWorkshop workshop, ulong peer, int sequence, CoopAction action, string? target = null, double x = 0, double z = 0, int rotation = 0) =>
        Assert.Equal("OK", workshop.Execute(peer, Command(sequence, action, target, x, z, rotation), true));

    /// <summary>The owner connected at its spawn with the three planks of "stock.a" in the chest; sequences 1 and 2 are used.</summary>
    public static CoopWorkshop WithThreeInChest()
    {
        var workshop = New();
        workshop.Connect(Owner);
        workshop.Run(Owner, 1, CoopAction.Take, "stock.a");
        workshop.MoveTo(Owner, 12, -28);
        workshop.Run(Owner, 2, CoopAction.Deposit);
        return workshop;
    }

    /// <summary>Planks counted from the live objects, independently of <see cref="CoopWorkshop.Capture"/>.</summary>
    public static long CountedMass(CoopWorkshop workshop, IEnumerable<CoopWorkshop.Actor> everyActor)
    {
        var planks = (long)workshop.Storage.Quantity + workshop.Piles.Sum(pile => pile.Contents.GetQuantity(Materials.Planks.Id))
            + everyActor.Sum(actor => actor.Hands.CarriedStack?.Quantity ?? 0)
            + workshop.Site.Records.Sum(record => record.Definition.Cost);
        return planks * Materials.Planks.UnitMassGrams;
    }
}
