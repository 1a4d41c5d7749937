/*
 * Carries out the garage and car actions that PlayerActions.Hand picks by tag, each given the
 * object hit and the player's inventory. The inventory flags link the steps: taking a part sets
 * its flag, and fitting it requires the flag and clears it. Fitted parts and the broken plank are
 * reported to GameManager, and a missing item gives a hint instead. Car comes last, since it needs
 * battery, wheels and key.
 */
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Match;
using Manor.Game.World;

namespace Manor.Game.Player;

/// <summary>
/// The local player's side of the garage and the car: wheel and battery carried and fitted, the plank
/// broken off, the garage door tried, the car key taken and the car used.
/// </summary>
public class PlayerCarController : Component
{
    /// <summary>The look of the fitted battery, applied by the local player.</summary>
    public Material? BateryMaterial;

    public void TakeWheel(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        // One wheel is carried at a time; PutWheel clears the flag and so allows the next.
        if (playerInventory.wheel)
        {
            Hints.Show(t => t.WheelMax);
            return;
        }
        Take(hit, playerInventory);
        hit.SetActive(false);
        playerInventory.wheel = true;
        Hints.Show(t => t.Wheel);
    }

    public void PutWheel(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        if (!playerInventory.wheel)
        {
            Hints.Show(t => t.WheelNeed);
            return;
        }
        // The socket has its own wheel mesh, which is made visible; the object picked up stays
        // inactive.
        if (hit.GetComponent<MeshRenderer>() is { } renderer) renderer.Visible = true;
        GameManager.PutWheel();
        playerInventory.wheel = false;
    }

    public void TakeBatery(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        // The flag is set before the pickup is announced, so the battery travels with its own pickup.
        playerInventory.carBattery = true;
        Take(hit, playerInventory);
        hit.SetActive(false);
        Hints.Show(t => t.batery);
    }

    public void PutBatery(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        if (!playerInventory.carBattery)
        {
            Hints.Show(t => t.needBatery);
            return;
        }
        // Without its tag the socket is no longer offered or acted on, so a second battery can't
        // go in.
        hit.Tag = SceneObject.Untagged;
        playerInventory.carBattery = false;
        if (BateryMaterial is not null && hit.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = BateryMaterial;
        GameManager.PutBatery();
    }

    public void Car(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        var car = hit.GetComponent<Car>() ?? hit.GetComponentInParent<Car>();
        if (car is null) return;
        bool wheel = car.isWheel(), battery = car.isBatery();
        Log.Info($"{wheel} {battery}");
        // The first thing missing decides the hint: with neither battery nor wheels, just the
        // battery is named. The key is asked for once both are fitted.
        if (!battery) Hints.Show(t => t.noBatery);
        else if (!wheel) Hints.Show(t => t.noWheels);
        else if (playerInventory.carKey) car.finish(playerInventory.carKey);
        else Hints.Show(t => t.NeedCarCey);
    }

    public void BrokeWood(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        if (!playerInventory.crowbar)
        {
            Hints.Show(t => t.CrowBarNeed);
            return;
        }
        var plank = hit.GetComponent<DoorWood>();
        // A plank with no DoorWood falls by physics instead, and gets a Rigidbody unless it has
        // one.
        if (plank is not null) plank.Fall();
        else if (hit.GetComponent<Rigidbody>() is null) hit.AddComponent<Rigidbody>();
        SceneSearch.ObjectOfType<GarageDoor>()?.Wood();
        // Untagged at once, so another press during the fall can't break the same plank again.
        hit.Tag = SceneObject.Untagged;
        GameManager.HitWood();
        // Not awaited: the method returns now and the plank settles later.
        _ = SettleAfterFall(hit);
    }

    public void GarageDoor(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        var garage = hit.GetComponent<GarageDoor>();
        garage?.Open();
        // The fuse is read after Open has been tried. An object without a GarageDoor gives no
        // hint.
        if (garage is { fuse: false }) Hints.Show(t => t.fuseTamir);
    }

    public void TakeCarKey(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        Take(hit, playerInventory);
        playerInventory.carKey = true;
        hit.SetActive(false);
        Hints.Show(t => t.carKey);
    }

    private static void Take(SceneObject hit, PlayerInventoryManager playerInventory)
    {
        // An object without a NetworkObject isn't announced to GameManager, but the caller still
        // hides it and sets the flag.
        if (hit.GetComponent<NetworkObject>() is { } identity) GameManager.TakeItem(playerInventory, identity);
    }

    private static async Task SettleAfterFall(SceneObject plank)
    {
        await EngineTask.Delay((int)(DoorWood.FallSeconds * 1000));
        // The plank may be destroyed during the wait, for instance with its scene, so it is
        // checked before its components are touched.
        if (plank.IsDestroyed) return;
        if (plank.GetComponent<DoorWood>() is { } wood) wood.Settle();
        else
        {
            // With body and collider gone, the plank stays where it fell and no longer blocks the
            // way.
            SceneObject.Destroy(plank.GetComponent<Rigidbody>());
            SceneObject.Destroy(plank.GetComponent<BoxCollider>());
        }
    }
}
