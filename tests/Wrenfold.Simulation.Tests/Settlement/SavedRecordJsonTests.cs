/*
 * Ties the saved settlement types to their exact JSON text. A construction piece and an untouched
 * snapshot are compared with complete strings, so renaming, reordering or adding a field breaks
 * these tests. A played game from Saves is then written, read, written again and validated, which
 * checks that numbers and nested records survive the trip.
 */
namespace Wrenfold.Simulation.Tests.Settlement;

public class SavedRecordJsonTests
{
    [Fact]
    public void Saved_construction_writes_its_keys_in_order_and_reads_back()
    {
        // The value -1.0 / 3.0 has no finite decimal form; the text must hold enough digits to
        // read back as the same double.
        var piece = new SavedConstruction
        {
            id = "0f3c",
            definitionId = "doorway.planks",
            x = 0.1,
            y = 2.5,
            z = -1.0 / 3.0,
            rotation = 3,
            doorOpen = true,
        };

        var text = JsonRecord.Write(piece);
        var back = JsonRecord.Read<SavedConstruction>(text)!;

        Assert.Equal(
            "{\"id\":\"0f3c\",\"definitionId\":\"doorway.planks\",\"x\":0.1,\"y\":2.5,\"z\":-0.3333333333333333,"
            + "\"rotation\":3,\"doorOpen\":true}",
            text);
        Assert.Equal(JsonRecord.Write(back), text);
    }

    [Fact]
    public void A_new_snapshot_is_version_3_with_every_other_field_at_its_default()
    {
        // Arrays and nested records start as null, not empty, so code that builds a snapshot has
        // to fill them itself, as Saves.Fresh does for the ones it needs.
        Assert.Equal(
            "{\"version\":3,\"catalogSignature\":null,\"nodes\":null,\"ground\":null,\"hands\":null,\"walls\":null,"
            + "\"constructionHistory\":null,\"demolishedMassGrams\":0,\"storedPlanks\":0,\"stationInput\":0,"
            + "\"stationOutput\":0,\"stationReserved\":0,\"stationElapsed\":0,\"playerX\":0,\"playerY\":0,\"playerZ\":0,"
            + "\"playerYaw\":0,\"cart\":null}",
            JsonRecord.Write(new SettlementSnapshot()));
    }

    [Fact]
    public void A_whole_snapshot_reads_back_field_for_field_and_still_validates()
    {
        var snapshot = Saves.Played();
        // Fractions such as 0.1f and -7.77f have no exact binary form, so they would expose a
        // float written or read at the wrong precision.
        snapshot.playerX = 0.1f;
        snapshot.hands!.x = 0.1f;
        snapshot.ground![0]!.z = -7.77f;
        snapshot.cart!.yaw = 359.99f;
        snapshot.stationElapsed = 1.0 / 3;

        var text = JsonRecord.Write(snapshot);
        var back = JsonRecord.Read<SettlementSnapshot>(text)!;

        // Equal text alone could hide a loss that happens in both writes, so fragments and field
        // values are checked below as well.
        Assert.Equal(text, JsonRecord.Write(back));
        // The first tree has 0 left because Played fells the first four.
        Assert.Contains("\"nodes\":[{\"id\":\"tree:0:-12\",\"remaining\":0},", text);
        Assert.Contains("\"ground\":[{\"resourceId\":\"wood.raw\",\"quantity\":1,\"x\":2.5,\"y\":0.1,\"z\":-7.77}]", text);
        // Only yaw and lots were set by the test data; the position and hitched come from the
        // initial values of SavedCart.
        Assert.Contains("\"cart\":{\"x\":3.75,\"y\":0.56,\"z\":-20,\"yaw\":359.99,\"hitched\":false,\"lots\":[{\"resourceId\":\"wood.raw\",\"quantity\":1}]}", text);
        Assert.Equal((0.1f, -7.77f, 1.0 / 3), (back.playerX, back.ground![0]!.z, back.stationElapsed));
        Saves.Validate(back);
    }
}
