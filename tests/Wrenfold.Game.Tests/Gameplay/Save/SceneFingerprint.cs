using System.Globalization;
using System.Numerics;
using System.Text;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Gameplay.Save;

/// <summary>
/// A text of the whole scene: every object in order with its flags and placement, and the state of every settlement
/// component (trees, lots, hands, chest, sawmill, plot, pieces, doors, cart); the camera and the bones of animated
/// models, which move on their own, are left out. Two equal texts are the same scene.
/// </summary>
internal static class SceneFingerprint
{
    public static string Of(Scene scene)
    {
        var text = new StringBuilder();
        foreach (var root in scene.RootObjects)
            Describe(root, 0, text);
        return text.ToString();
    }

    private static void Describe(SceneObject item, int depth, StringBuilder text)
    {
        // The camera eases after the player on its own; it is no part of the settlement.
        if (item.GetComponent<Engine.Rendering.Camera>() is not null)
            return;
        var t = item.Transform;
        text.Append(' ', depth * 2).Append(item.Name).Append(item.ActiveSelf ? " on " : " off ")
            .Append(Format(t.Position)).Append(' ').Append(Format(t.Rotation)).AppendLine();
        foreach (var component in item.Components)
            text.Append(' ', (depth * 2) + 1).Append(State(component)).AppendLine();
        // An animated model's bones move with its idle pose on their own; the model's root is enough.
        if (item.GetComponent<Engine.Animation.Animator>() is not null)
            return;
        foreach (var child in t.Children)
            Describe(child.SceneObject, depth + 1, text);
    }

    private static string State(Component component) => component switch
    {
        ResourceNodeView tree => $"tree {tree.StableId} {tree.Remaining}",
        WorldResourcePile lot => $"lot {lot.Quantity} carried {lot.IsCarried} enabled {lot.Enabled}",
        LocalStorageView chest => $"chest {chest.State?.Quantity}",
        ProcessingStationView mill => Invariant($"sawmill {mill.State.InputQuantity} {mill.State.ReservedInputQuantity} {mill.State.OutputQuantity} {mill.State.ElapsedSeconds:0.###}"),
        ConstructionPlotView plot => "plot " + string.Join(";", plot.State!.Records.Select(r => $"{r.Id} {r.Definition.Id} {r.Pose}"))
                                     + Invariant($" demolished {plot.State.DemolishedMassGrams} journal {plot.State.CaptureHistory().Length}"),
        ConstructionIdentity identity => "piece " + identity.Id,
        ConstructionDoor door => "door open " + door.IsOpen,
        CartView cart => "cart " + cart.Status + " " + string.Join(";", Enumerable.Range(0, cart.State!.Count).Select(i => cart.State.GetLot(i).ToString())),
        PlayerResourceInteraction hands => $"hands {hands.State.CarriedStack} towing {hands.TowedCart?.SceneObject.Name}",
        PlayerBuilding building => "building " + building.IsBuilding,
        Collider collider => $"{collider.GetType().Name} enabled {collider.Enabled}",
        _ => component.GetType().Name,
    };

    private static string Format(Vector3 v) => Invariant($"({v.X:0.###} {v.Y:0.###} {v.Z:0.###})");

    private static string Format(Quaternion q) => Invariant($"({q.X:0.###} {q.Y:0.###} {q.Z:0.###} {q.W:0.###})");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
