using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer.Child;

/// <summary>
/// A family of distinct, valid server saves numbered from 1, of sizes that vary from a few to some
/// tens of kilobytes; the number is written in the first profile's token, so a save read back names
/// the one it must equal.
/// </summary>
public static class SampleSaves
{
    private static readonly ResourceDefinition Planks = new("wood.plank", "Planches", 1000, 12, ResourceStage.Processed);
    private static readonly BuildPieceDefinition[] Catalog = ConstructionCatalog.Create(Planks);

    public static CoopServerSave Build(int number)
    {
        var workshop = new CoopWorkshop(Planks, Catalog);
        workshop.Connect(1);
        for (var sequence = 1; sequence <= number % 300; sequence++)
        {
            workshop.Execute(1, new CoopCommand { sequence = sequence, action = CoopAction.Drop }, true);
        }

        return new CoopServerSave
        {
            workshop = workshop.CaptureCheckpoint(),
            profiles =
            [
                new CoopProfile { token = number.ToString("x32", System.Globalization.CultureInfo.InvariantCulture), actor = 1 },
                new CoopProfile { token = new string('b', 32), actor = 2 },
            ],
        };
    }

    /// <summary>The number of a save built by <see cref="Build"/>.</summary>
    public static int NumberOf(CoopServerSave save) =>
        int.Parse(save.profiles![0].token!, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
}
