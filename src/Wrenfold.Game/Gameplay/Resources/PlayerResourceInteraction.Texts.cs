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
            if (InteractionsSuppressed)
                return "Mode construction actif";
            if (CurrentTarget is ConstructionDoor door)
                return door.IsOpen ? "E — Fermer la porte" : "E — Ouvrir la porte";
            if (IsTowing)
                return "Chariot attaché — C pour dételer à l’arrêt";
            return CurrentTarget switch
            {
                CartView => IsCarrying ? "E — Charger le lot dans le chariot" : "C — Atteler · R — Sortir un lot au sol",
                LocalStorageView chest => IsCarrying
                    ? "E — Déposer les planches dans le coffre"
                    : Format("Coffre local : {0}/6 planches", ChestQuantity(chest)),
                ProcessingStationView station => station.PromptFor(State),
                _ when IsCarrying => "F — Déposer " + State.CarriedStack!.Resource.DisplayName + " au sol",
                ResourceNodeView => "Maintenir E — Récolter du bois",
                WorldResourcePile pile => Format("E — Ramasser {0} × {1}", pile.Quantity, pile.Resource.DisplayName),
                _ => "Approche-toi d’un arbre récoltable, d’un lot ou de la scierie",
            };
        }
    }

    /// <summary>What the target holds, or the towed cart's state; empty without a target.</summary>
    public string ContextDetails
    {
        get
        {
            if (IsTowing)
                return TowedCart!.MotionBlocked ? TowedCart.Status + " · Terrain trop pentu ou sans support" : TowedCart.Status;
            return CurrentTarget switch
            {
                CartView cart => cart.Status,
                LocalStorageView chest => Format("Stockage : {0}/6 planches · R — Sortir le lot au sol", ChestQuantity(chest)),
                ProcessingStationView station => station.Status + (IsCarrying
                    ? " · F — Déposer au sol"
                    : station.State.InputQuantity > 0 ? " · R — Reprendre le bois" : ""),
                _ => "",
            };
        }
    }

    private static int ChestQuantity(LocalStorageView chest) => chest.State?.Quantity ?? 0;

    private static string Format(string format, object first, object? second = null) =>
        string.Format(CultureInfo.InvariantCulture, format, first, second);
}
