namespace Wrenfold.Simulation.Tests.Settlement;

public class SavedRecordJsonTests
{
    [Fact]
    public void Saved_construction_writes_its_keys_in_order_and_reads_back()
    {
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
}
