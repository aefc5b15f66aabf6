using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;

namespace Kerbside.Gameplay;

/// <summary>A fire: its flames, the extinguishing point's light and map item, the truck's spot and the camera that films the spraying.</summary>
public sealed class FireLevel : MissionLevel
{
    /// <summary>A particle effect whose first children are the flame and smoke effects.</summary>
    public GameObject fire;
    /// <summary>The extinguishing point's light; hidden once the fire has been reached.</summary>
    public GameObject extParticle;
    /// <summary>The extinguishing point's map item, the route's target.</summary>
    public MinimapItem extItem;
    /// <summary>Where the truck is put for the spraying.</summary>
    public GameObject truckPoint;
    public GameObject camera;
}
