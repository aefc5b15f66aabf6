using Kerbside.Platform.Core;

namespace Kerbside.Gameplay;

/// <summary>A police level: a chase of one car, or a hunt for enemies on foot (when it has no chase car).</summary>
public sealed class PoliceLevel : MissionLevel
{
    public GameObject chaseCar;
    public GameObject chaseCarStartPoint;
    /// <summary>The enemies to kill, in the order the route leads to them.</summary>
    public GameObject[] enemies = System.Array.Empty<GameObject>();
    /// <summary>Where each enemy stands again when the level comes round once more.</summary>
    public GameObject[] enemyStartPoints = System.Array.Empty<GameObject>();
    /// <summary>Enemies put back at their start are told to walk their waypoints again.</summary>
    public bool walkOnReset;

    public bool IsChase => chaseCar != null;

    public GameObject Enemy(int i) => i < enemies.Length ? enemies[i] : null;
    public GameObject EnemyStartPoint(int i) => i < enemyStartPoints.Length ? enemyStartPoints[i] : null;
}
