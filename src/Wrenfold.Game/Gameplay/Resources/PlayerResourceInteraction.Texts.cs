/*
 * Builds the prompt and the detail line from the current target, the hands and the towed cart,
 * without changing any of them. Both properties take the first matching rule, so the order of the
 * checks decides what is shown. Texts with changing values go through a TextCache, keyed by an
 * object and a number that stand for what the text displays.
 */
using System.Globalization;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// What the screen tells the player: what they can do now and what the target holds.
public sealed partial class PlayerResourceInteraction
{
    /// <summary>What the player can do now, from the first rule that applies.</summary>
    public string Prompt
    {
        get
        {
            // Must come first: Update clears the target in build mode, so later rules would show
            // the hint to approach something.
            if (InteractionsSuppressed)
                return "Mode construction actif";
            // Doors precede the towing rule because they stay usable with a cart hitched.
            if (CurrentTarget is ConstructionDoor door)
                return door.IsOpen ? "E — Fermer la porte" : "E — Ouvrir la porte";
            if (IsTowing)
                return "Chariot attaché — C pour dételer à l’arrêt";
            // Cart, chest and sawmill come before the carrying arm since they can take a lot; for
            // anything else, full hands offer only the drop.
            return CurrentTarget switch
            {
                CartView => IsCarrying ? "E — Charger le lot dans le chariot" : "C — Atteler · R — Sortir un lot au sol",
                LocalStorageView chest => IsCarrying
                    ? "E — Déposer les planches dans le coffre"
                    : _promptText.Get(chest, ChestQuantity(chest), ChestQuantity(chest),
                        static quantity => Format("Coffre local : {0}/6 planches", quantity)),
                ProcessingStationView station => station.PromptFor(State),
                _ when IsCarrying => _promptText.Get(State.CarriedStack!.Resource, 0, State.CarriedStack.Resource,
                    static resource => "F — Déposer " + resource.DisplayName + " au sol"),
                ResourceNodeView => "Maintenir E — Récolter du bois",
                WorldResourcePile pile => _promptText.Get(pile, pile.Quantity, pile,
                    static p => Format("E — Ramasser {0} × {1}", p.Quantity, p.Resource.DisplayName)),
                _ => "Approche-toi d’un arbre récoltable, d’un lot ou de la scierie",
            };
        }
    }

    /// <summary>What the target holds, or the towed cart's state; empty without a target.</summary>
    public string ContextDetails
    {
        get
        {
            // The view's own text is cached too, so the same string object means the same text.
            if (IsTowing)
                return TowedCart!.MotionBlocked
                    ? _detailText.Get(TowedCart.Status, 1, TowedCart.Status, static status => status + " · Terrain trop pentu ou sans support")
                    : TowedCart.Status;
            // The numbers keep variants of one Status apart: 1 is a blocked cart, 2 full hands, 3
            // input to take back, 4 neither. Empty hands with 5 units of input give 3 and add the
            // R hint.
            return CurrentTarget switch
            {
                CartView cart => cart.Status,
                LocalStorageView chest => _detailText.Get(chest, ChestQuantity(chest), ChestQuantity(chest),
                    static quantity => Format("Stockage : {0}/6 planches · R — Sortir le lot au sol", quantity)),
                ProcessingStationView station => _detailText.Get(station.Status,
                    IsCarrying ? 2 : station.State.InputQuantity > 0 ? 3 : 4, (station.Status, IsCarrying, station.State.InputQuantity),
                    static s => s.Status + (s.IsCarrying ? " · F — Déposer au sol" : s.InputQuantity > 0 ? " · R — Reprendre le bois" : "")),
                _ => "",
            };
        }
    }

    /// <summary>
    /// Kept separate from the detail cache: both use the chest and its quantity as key, yet their
    /// texts differ.
    /// </summary>
    private readonly TextCache _promptText = new();
    private readonly TextCache _detailText = new();

    /// <summary>
    /// A chest without state counts as 0, so the text reads 0/6.
    /// </summary>
    private static int ChestQuantity(LocalStorageView chest) => chest.State?.Quantity ?? 0;

    /// <summary>
    /// Formats with one placeholder leave second null, and it is ignored.
    /// </summary>
    private static string Format(string format, object first, object? second = null) =>
        string.Format(CultureInfo.InvariantCulture, format, first, second);
}
