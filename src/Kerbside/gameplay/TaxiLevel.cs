using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;

namespace Kerbside.Gameplay;

/// <summary>A taxi ride: who waits where, the pick-up's light and map item, and where the taxi stands while they get in.</summary>
public sealed class TaxiLevel : MissionLevel
{
    public GameObject passenger;
    /// <summary>The pick-up point's light in the world; hidden once the ride has been picked up.</summary>
    public GameObject pickParticle;
    /// <summary>The pick-up point's map item, the route's target while driving to the passenger.</summary>
    public MinimapItem pickItem;
    /// <summary>Where the taxi is put while the passenger gets in.</summary>
    public GameObject pickCarPoint;
    /// <summary>Where the passenger waits again when the ride comes round once more.</summary>
    public GameObject againStartPoint;

    public Passenger Passenger => passenger?.GetComponent<Passenger>();
}
