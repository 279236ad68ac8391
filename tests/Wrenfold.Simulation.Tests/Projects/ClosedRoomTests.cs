using Wrenfold.Simulation.Tests.Construction;

namespace Wrenfold.Simulation.Tests.Projects;

public class ClosedRoomTests
{
    // The four walls the anchors give round a 2.4 m room: each starts where the last one ends, a pinwheel.
    private static readonly (double X, double Z, int Turns)[] Ring = [(0, 0, 0), (1.35, 1.25, 1), (0.1, 2.6, 0), (-1.25, 1.35, 1)];

    [Theory]
    [InlineData("walls and doorway all round, roofed", -1, true, 1, true)]
    [InlineData("one wall missing", 2, true, 1, false)]
    [InlineData("no roof", -1, false, 1, false)]
    [InlineData("no doorway in the ring", -1, true, -1, false)]
    [InlineData("the doorway on another side", -1, true, 3, true)]
    public void A_cabin_is_a_roofed_ring_with_a_doorway(string layout, int missing, bool roofed, int doorway, bool closed)
    {
        var site = Plot.Site();
        for (var i = 0; i < Ring.Length; i++)
        {
            if (i == missing)
                continue;
            var (x, z, turns) = Ring[i];
            Plot.Place(site, i == doorway ? Plot.Doorway : Plot.Wall, x, z, turns);
        }
        if (roofed)
            Plot.Place(site, Plot.Roof, 0, 1.25, y: 2.5);

        Assert.True(closed == ClosedRoom.Exists(site.Records, site.HalfWidth, site.HalfDepth), layout);
    }

    [Fact]
    public void A_roof_beside_the_room_does_not_close_it()
    {
        var site = Plot.Site();
        for (var i = 0; i < Ring.Length; i++)
            Plot.Place(site, i == 0 ? Plot.Doorway : Plot.Wall, Ring[i].X, Ring[i].Z, Ring[i].Turns);
        // Carried by the room's two side walls' far halves only: most of the room stays open to the sky.
        Plot.Place(site, Plot.Wall, 0, -2.3);
        Plot.Place(site, Plot.Roof, 0, -1.2, y: 2.5);

        Assert.False(ClosedRoom.Exists(site.Records, site.HalfWidth, site.HalfDepth));
    }
}
