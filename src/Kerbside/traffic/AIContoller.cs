using Kerbside.Platform.Core;
using Kerbside.Player;

namespace Kerbside.Traffic;

/// <summary>
/// The traffic manager of the gameplay scene, reached through <see cref="manager"/>. For now it holds the
/// traffic reference point (the on-foot camera's object), which it publishes for the road network, and the
/// two camera behaviours.
/// </summary>
public sealed class AIContoller : Behaviour
{
    public static AIContoller manager;

    public Transform player;
    public PlayerCamera playerCamera;
    public VehicleCamera vehicleCamera;

    protected internal override void OnCreate()
    {
        manager = this;
        TrafficReference.point = player;
    }

    protected internal override void OnDestroy()
    {
        if (manager == this) manager = null;
    }
}
