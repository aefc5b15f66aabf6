using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// The world's floor: the player on foot who drops below the ground (through a gap, or off the edge of the land)
/// is put back at the nearest spawn point, and a vehicle that does at the nearest car spawn point, rider and all;
/// a traffic car that falls is simply removed.
/// </summary>
public sealed class FallRescue : Behaviour
{
    public GameManager gm;
    /// <summary>Height below which a body has left the world: well under the floor of the water.</summary>
    public float floor = -12f;
    /// <summary>Times something was put back.</summary>
    public int rescues;

    // The scene's own vehicles (the player's car, the parked fleet, the mission cars), found once.
    private AIVehicle[] _vehicles = System.Array.Empty<AIVehicle>();

    protected override void OnStart()
    {
        var all = Engine.FindObjectsOfType<AIVehicle>(includeInactive: true);
        int n = 0;
        foreach (var v in all) if (v.GetComponent<DestroyFarObject>() == null) all[n++] = v;
        System.Array.Resize(ref all, n);
        _vehicles = all;
    }

    protected override void OnUpdate()
    {
        if (gm == null) return;
        var player = gm.player;
        // A seated player comes back with the vehicle.
        if (player != null && player.activeInHierarchy && player.transform.parent == null && player.transform.position.Y < floor)
            PutBack(player, GameManager.NearestPoint(gm.playerPoints, player.transform.position));
        foreach (var v in _vehicles) Rescue(v);
        var traffic = AIContoller.manager;
        if (traffic == null) return;
        for (int i = traffic.CarCount - 1; i >= 0; i--) Rescue(traffic.Car(i));
    }

    private void Rescue(AIVehicle vehicle)
    {
        if (vehicle == null || !vehicle.gameObject.activeInHierarchy || vehicle.transform.position.Y >= floor) return;
        var far = vehicle.GetComponent<DestroyFarObject>();
        if (far != null && vehicle.vehicleStatus == VehicleStatus.AI) far.Remove();
        else PutBack(vehicle.gameObject, GameManager.NearestPoint(gm.playerCarPoints, vehicle.transform.position));
    }

    private void PutBack(GameObject thing, GameObject point)
    {
        if (point == null) return;
        thing.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        thing.GetComponent<VehicleDamage>()?.Repair();
        var body = thing.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        rescues++;
    }
}
