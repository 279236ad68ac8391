/*
 * Carries out what the player does with lots, the chest, the sawmill, doors and carts. The methods
 * follow one pattern: check the target and the hands, ask the simulation state or the target's
 * view to make the change, and only on success update the scene, raise a game event and tell the
 * player. The hands are kept twice, as contents in State and as the lot object in _carried, and
 * the two must change together. TryPickUp fills both, TryDrop empties both, and ReleaseCarried
 * removes the object once a chest, sawmill or cart has taken the contents.
 */
using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Simulation;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// The player's actions on targets. Each returns whether it succeeded; a refusal changes nothing but the
// message, and refusals for a missing, unavailable or unreachable target say nothing.
public sealed partial class PlayerResourceInteraction
{
    /// <summary>
    /// Metres ahead of the feet where the search for free ground is aimed: facing +Z from z = 4,
    /// that is z = 5.15.
    /// </summary>
    private const float DropDistance = 1.15f;

    /// <summary>Takes the whole lot <paramref name="pile"/> into the hands and holds it at the carry anchor.</summary>
    public bool TryPickUp(WorldResourcePile? pile)
    {
        // Tested before the pile, so a towing player is told why even when there is no lot to
        // take.
        if (IsTowing)
        {
            Refuse("Dételle le chariot avant de porter un lot");
            return false;
        }
        if (pile is null || !pile.IsAvailable || !CanReach(pile) || carryAnchor is null)
            return false;
        // The state decides first; on refusal the pile has been neither attached nor remembered.
        var result = State.TryPickUp(pile.Contents, pile.Resource, pile.Quantity);
        if (result != ResourceResult.Success)
        {
            Refuse(result == ResourceResult.MassCapacityExceeded ? "Ce lot est trop lourd" : "Tes mains sont déjà occupées");
            return false;
        }
        // Read before the pile is attached to the carry anchor, because TryDrop hands this parent
        // back when it sets the lot down.
        _groundParent = pile.SceneObject.Parent;
        _carried = pile;
        pile.AttachTo(carryAnchor);
        Happened(GameEventKind.LotPickedUp, pile.Transform.Position);
        Tell("Lot en main — transporte-le jusqu’à ton lieu de dépôt");
        return true;
    }

    /// <summary>Sets the lot in hand down on free ground ahead of the character.</summary>
    public bool TryDrop()
    {
        // Both halves of the hands are needed: the contents to drop and the object to place.
        if (_carried is null || !IsCarrying)
            return false;
        var feet = Transform.Position;
        // The spot is found before the state changes, so that when there is no room the lot simply
        // stays in hand.
        if (!ResourceDropPlacement.TryFind(Scene!, feet, feet + (Transform.Forward * DropDistance), _carried.PlacementRadius,
                _carried.PlacementHeight, interactionMask, out var spot))
        {
            Refuse("Dépôt impossible ici — cherche un espace libre");
            return false;
        }
        // The contents go back into the same lot object that was carried, which is why it is
        // placed again and not replaced.
        if (State.TryDropInto(_carried.Contents) != ResourceResult.Success)
            return false;
        // Placed before the event, so that the event carries the position on the ground; _carried
        // is cleared last because both lines still use it.
        _carried.PlaceOnGround(_groundParent, spot);
        Happened(GameEventKind.LotPutDown, _carried.Transform.Position);
        _carried = null;
        Tell("Lot déposé au sol");
        return true;
    }

    /// <summary>Deposits the planks in hand into the chest, or with <paramref name="withdraw"/> sets the chest's planks down by it.</summary>
    public bool TryUseStorage(LocalStorageView? storage, bool withdraw)
    {
        if (IsTowing && storage is { IsAvailable: true })
        {
            Refuse("Dételle le chariot pour utiliser le coffre");
            return false;
        }
        // Towing is tested again for the case where no available chest was given, which stays
        // silent.
        if (IsTowing || storage is null || !storage.IsAvailable || !CanReach(storage))
            return false;
        // Filled by whichever branch runs. Success and hand-related refusals return inside the
        // branches, so only a failed deposit or withdrawal reaches the shared message at the end.
        StorageResult result;
        if (withdraw)
        {
            if (IsCarrying)
            {
                Refuse("Libère tes mains avant de retirer les planches");
                return false;
            }
            if (storage.TryWithdraw(ActorId, out result))
            {
                Happened(GameEventKind.ChestUsed, storage.Transform.Position);
                Tell("Planches sorties au sol");
                return true;
            }
        }
        else
        {
            // Empty hands have nothing to deposit, so the player is pointed to the key that takes
            // planks out.
            if (!IsCarrying || _carried is null)
            {
                Refuse("R — Sortir les planches au sol");
                return false;
            }
            result = storage.State!.TryDeposit(ActorId, State);
            if (result == StorageResult.Success)
            {
                // The planks are now in the chest's state; keeping the lot object would show them
                // a second time in the hands.
                ReleaseCarried();
                Happened(GameEventKind.ChestUsed, storage.Transform.Position);
                Tell("Planches stockées sur la parcelle");
                return true;
            }
        }
        Refuse(result switch
        {
            StorageResult.AccessDenied => "Tu n’as pas accès à ce coffre",
            StorageResult.WrongResource => "Ce coffre accepte uniquement les planches",
            StorageResult.Full => "Le coffre est plein (6 planches maximum)",
            StorageResult.Empty => "Le coffre est vide",
            _ => "La zone de retrait est encombrée",
        });
        return false;
    }

    /// <summary>Feeds the sawmill, starts it or collects its planks; with <paramref name="withdrawInput"/> takes its unsawn wood back out.</summary>
    public bool TryUseStation(ProcessingStationView? station, bool withdrawInput)
    {
        if (IsTowing || station is null || !station.IsAvailable || !CanReach(station))
            return false;
        // Each branch sets both the result and the text for success, and the common end decides
        // whether that text is told.
        StationResult result;
        string message;
        if (withdrawInput)
        {
            if (IsCarrying)
            {
                Refuse("Libère tes mains avant de reprendre le bois");
                return false;
            }
            // The event is raised only if wood came out; the text set below is dropped when the
            // result is a failure.
            if (station.TryWithdrawInput(out _, out result))
                Happened(GameEventKind.LotPutDown, station.ReleasePosition);
            message = "Bois repris au sol — ramasse le lot";
        }
        else if (IsCarrying)
        {
            // The state says the hands are full but there is no lot object to release, so nothing
            // is fed.
            if (_carried is null)
                return false;
            // A refusal returns at once, before ReleaseCarried, so that the lot stays in hand.
            result = station.State.TryDeposit(State);
            if (result != StationResult.Success)
            {
                Refuse(StationFeedback(result));
                return false;
            }
            ReleaseCarried();
            station.RefreshPresentation();
            Happened(GameEventKind.SawmillFed, station.Transform.Position);
            message = "Bois livré — appuie à nouveau sur E pour lancer le sciage";
        }
        else if (station.State.OutputQuantity <= 0)
        {
            // With empty hands the finished planks decide what the key does. None waiting means
            // start sawing; any waiting means collect them first, so a new run is not tried from
            // here until the output is empty.
            result = station.State.TryStart();
            // Remembered only for a run that really started.
            if (result == StationResult.Success)
                _workingStation = station;
            message = "Le sciage a commencé";
        }
        else
        {
            if (station.TryCollectOutput(out _, out result))
                Happened(GameEventKind.PlanksOut, station.ReleasePosition);
            message = "Planches sorties au sol — ramasse le lot";
        }
        // Reached by feeding only after success, so failures here come from withdrawing, starting
        // or collecting.
        if (result != StationResult.Success)
        {
            Refuse(StationFeedback(result));
            return false;
        }
        Tell(message);
        return true;
    }

    /// <summary>Opens or closes <paramref name="door"/>.</summary>
    public bool TryUseDoor(ConstructionDoor? door)
    {
        if (door is null || !door.IsAvailable || !CanReach(door))
            return false;
        // The door itself can refuse to turn. The message below reads IsOpen after the toggle and
        // so names the new position.
        if (!door.TryToggle())
        {
            Refuse("Passage encombré — porte conservée en place");
            return false;
        }
        Happened(GameEventKind.DoorToggled, door.Transform.Position);
        Tell(door.IsOpen ? "Porte ouverte" : "Porte fermée");
        return true;
    }

    /// <summary>Hitches <paramref name="cart"/>, or unhitches it when this player tows it.</summary>
    public bool TryToggleCart(CartView? cart)
    {
        if (cart is null || !cart.IsAvailable)
            return false;
        CartResult result;
        // Unhitching skips the reach check: the cart is already tied to this player.
        if (IsTowing && ReferenceEquals(TowedCart, cart))
        {
            result = cart.TryUnhitch(ActorId);
        }
        else
        {
            // A player towing one cart cannot hitch another; this and a cart out of reach are
            // refused silently.
            if (IsTowing || !CanReach(cart))
                return false;
            // Whether the hands are free is passed in, and the cart's answer HandsOccupied selects
            // the message below.
            result = cart.TryHitch(ActorId, SceneObject, handsFree: !IsCarrying);
        }
        if (result != CartResult.Success)
        {
            Refuse(result == CartResult.HandsOccupied ? "Dépose ton chargement avant d’atteler" : "Arrête-toi et vérifie l’accès au chariot");
            return false;
        }
        // Taken from the cart's state after the command, so one line serves hitching and
        // unhitching. The event and the message are chosen by IsTowing afterwards, so keep this
        // assignment ahead of them.
        TowedCart = cart.State!.IsHitched ? cart : null;
        Happened(IsTowing ? GameEventKind.CartHitched : GameEventKind.CartUnhitched, cart.Transform.Position);
        Tell(IsTowing ? "Chariot attelé — marche ralentie" : "Chariot dételé, frein de stationnement actif");
        return true;
    }

    /// <summary>Loads the lot in hand into <paramref name="cart"/>, or with <paramref name="unload"/> sets its first lot down beside it.</summary>
    public bool TryUseCart(CartView? cart, bool unload)
    {
        if (cart is null || !cart.IsAvailable || !CanReach(cart))
            return false;
        if (IsTowing)
        {
            Refuse("Dételle le chariot avant de le charger ou décharger");
            return false;
        }
        CartResult result;
        if (unload)
        {
            // The hands must be empty even though the lot is set down on the ground, since picking
            // it up is the next step.
            if (IsCarrying)
            {
                Refuse("Libère tes mains avant de décharger");
                return false;
            }
            result = cart.TryUnload(ActorId);
            if (result == CartResult.Success)
            {
                Happened(GameEventKind.CartUnloaded, cart.Transform.Position);
                Tell("Lot sorti au sol — ramasse-le");
                return true;
            }
        }
        else
        {
            if (!IsCarrying || _carried is null)
            {
                Refuse("C — Atteler · R — Sortir un lot au sol");
                return false;
            }
            // The cart takes the contents straight from the hands' state. Only after Success may
            // the lot object go; after a refusal the player still holds it.
            result = cart.TryLoad(ActorId, State);
            if (result == CartResult.Success)
            {
                ReleaseCarried();
                Happened(GameEventKind.CartLoaded, cart.Transform.Position);
                Tell("Lot chargé dans le chariot");
                return true;
            }
        }
        Refuse(result switch
        {
            CartResult.Empty => "Chariot vide",
            CartResult.Full => "Chariot plein — trois lots ou 24 kg maximum",
            CartResult.Busy => "Dételle le chariot avant de le charger ou décharger",
            _ => "Déchargement impossible ici — cherche un espace libre",
        });
        return false;
    }

    /// <summary>
    /// Call it for failures only: Success has no entry and would get the text for a blocked output
    /// area, as does any result not listed.
    /// </summary>
    private static string StationFeedback(StationResult result) => result switch
    {
        StationResult.Busy => "Le sciage est déjà en cours",
        StationResult.InsufficientInput => "Apporte davantage de bois brut",
        StationResult.InputFull => "L’entrée de la scierie est pleine",
        StationResult.OutputFull => "Récupère les planches avant de relancer le sciage",
        StationResult.WrongResource => "La scierie accepte uniquement du bois brut",
        StationResult.EmptyInput => "Aucun bois disponible à reprendre",
        StationResult.EmptyOutput => "Aucune planche prête",
        _ => "Espace de sortie encombré — libère le sol près de la scierie",
    };

    /// <summary>
    /// The position is passed in, so that a listener gets the place of the lot, chest or cart and
    /// not that of the player.
    /// </summary>
    private void Happened(GameEventKind kind, Vector3 at) => GameEvents.Of(Scene!).Raise(new GameEvent(kind, at));

    // The hands' content went elsewhere: the empty lot object leaves the world at once.
    private void ReleaseCarried()
    {
        // Call this only after the contents have moved elsewhere, because it discards the object
        // without touching State. Calling it with no lot in hand does nothing.
        if (_carried is not null)
            WorldObjects.Discard(_carried.SceneObject);
        _carried = null;
    }
}
