using Wrenfold.Engine.Interface;

namespace Wrenfold.UI;

/// <summary>
/// The touch buttons' texts for the mode: what each does while exploring, and in build mode its build action
/// (place, snap, turn, anchors, leave, next piece). The buttons keep their names; only what they show changes.
/// </summary>
internal sealed class TouchButtonLabels(Button action, Button drop, Button withdraw, Button cart, Button build, Button piece)
{
    public const string Place = "Placer";
    public const string Grid = "Grille";
    public const string Turn = "Tourner";
    public const string Anchors = "Ancrages";
    public const string Leave = "Quitter";

    private readonly (Button Button, string Exploring, string Building)[] _texts =
    [
        (action, action.Text, Place),
        (drop, drop.Text, Grid),
        (withdraw, withdraw.Text, Turn),
        (cart, cart.Text, Anchors),
        (build, build.Text, Leave),
        (piece, piece.Text, piece.Text),
    ];

    /// <summary>Whether the buttons show their build actions.</summary>
    public bool Building { get; private set; }

    public void Show(bool building)
    {
        if (building == Building)
            return;
        Building = building;
        foreach (var (button, exploring, buildText) in _texts)
            button.Text = building ? buildText : exploring;
    }
}
