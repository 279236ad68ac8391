namespace Wrenfold.Simulation;

public sealed partial class CoopWorkshop
{
    /// <summary>A lot of planks on the ground. An emptied lot stays in the workshop's list.</summary>
    public sealed class Pile
    {
        internal Pile(string id, double x, double y, double z, Inventory contents)
        {
            Id = id;
            X = x;
            Y = y;
            Z = z;
            Contents = contents;
        }

        public string Id { get; }

        public double X { get; }

        public double Y { get; internal set; }

        public double Z { get; }

        public Inventory Contents { get; }
    }
}
