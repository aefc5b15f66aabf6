using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Player;

/// <summary>
/// The player's horn: the horn key (H) or the touch HORN button sounds the horn of the vehicle they sit in.
/// People within earshot turn their heads to it and step back from it, and the nearest traffic car standing in
/// the way ahead, held by nothing but its own wait, drives on.
/// </summary>
public sealed class PlayerHorn : Behaviour
{
    /// <summary>How far (units) people hear the horn, and how far ahead a traffic car takes it as meant for it.</summary>
    public const float Hearing = 15f, Reach = 30f;
    /// <summary>How far to each side of the vehicle's line a car ahead counts as in the way.</summary>
    public const float AheadHalfWidth = 4f;

    public DriveVehicle entry;
    /// <summary>Times the horn has sounded since the scene started.</summary>
    public int honks;

    private static readonly int PeopleMask = Layers.Mask(GameLayers.People);
    private static readonly int VehicleMask = Layers.Mask(GameLayers.Vehicle);
    private readonly List<Collider> _near = new();
    private readonly List<Behaviour> _reached = new();

    protected override void OnUpdate()
    {
        if (GameInput.GetKeyDown(Key.H)) Sound();
    }

    /// <summary>The horn button: sounds the horn of the vehicle the player sits in; nothing on foot.</summary>
    public void Sound()
    {
        var vehicle = entry == null ? null : entry.seatedVehicle;
        if (vehicle == null) return;
        honks += 1;
        vehicle.horn?.Play();
        var at = vehicle.transform.position;
        Startle(at);
        HurryAhead(vehicle, at);
    }

    private void Startle(Vector3 at)
    {
        int n = Physics.OverlapSphere(at, Hearing, _near, PeopleMask, true);
        for (int i = 0; i < n; i++)
        {
            var c = _near[i];
            Behaviour person = c.GetComponentInParent<AICharacterControl>();
            person ??= c.GetComponentInParent<Civilian_AI>();
            if (person == null || _reached.Contains(person)) continue;
            _reached.Add(person);
            if (person is AICharacterControl passerBy) passerBy.HearHorn(at);
            else ((Civilian_AI)person).HearHorn(at);
        }
        _near.Clear();
        _reached.Clear();
    }

    private void HurryAhead(AIVehicle vehicle, Vector3 at)
    {
        var t = vehicle.transform;
        int n = Physics.OverlapSphere(at + t.forward * (Reach / 2f), Reach / 2f, _near, VehicleMask);
        AIVehicle nearest = null;
        float best = Reach;
        for (int i = 0; i < n; i++)
        {
            var body = _near[i].attachedRigidbody;
            var other = body == null ? null : body.GetComponent<AIVehicle>();
            if (other == null || other == vehicle || other.vehicleStatus != VehicleStatus.AI) continue;
            var local = t.InverseTransformPoint(other.transform.position);
            if (local.Z <= 0f || local.Z >= best || MathF.Abs(local.X) > AheadHalfWidth) continue;
            best = local.Z;
            nearest = other;
        }
        _near.Clear();
        nearest?.Hurry();
    }
}
