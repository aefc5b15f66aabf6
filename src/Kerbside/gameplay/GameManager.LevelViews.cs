/*
 * Gives read-only access to the objects inside the mission levels, both under fixed level-numbered
 * names and through lookups by key. Each accessor goes through TaxiAt, FireAt or PoliceAt to the
 * chain's level and returns one of its members, or null when no level comes back. Nothing is
 * cached here, so a read reflects the levels the chains hold at that moment. To change what a name
 * returns, change the level object or the chain's list of levels.
 */
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;

namespace Kerbside.Gameplay;

/// <summary>
/// The per-level objects by their level-numbered names (level N is stored key N − 1) and by key, read from the
/// chains' levels: the names the level content goes by in the game's tools and checks.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>
    /// The number in the name is one above the key, so lvl3_Passenger reads TaxiAt(2) and gives the
    /// same object as PassengerOf(2).
    /// </summary>
    public GameObject lvl1_Passenger => TaxiAt(0)?.passenger;
    public GameObject lvl2_Passenger => TaxiAt(1)?.passenger;
    public GameObject lvl3_Passenger => TaxiAt(2)?.passenger;
    public GameObject lvl4_Passenger => TaxiAt(3)?.passenger;
    public GameObject lvl5_Passenger => TaxiAt(4)?.passenger;

    /// <summary>
    /// GiveUpRide takes an inactive pick-up particle on the current level as the sign that the
    /// passenger was already picked up, so its active state carries meaning beyond display.
    /// </summary>
    public GameObject lvl1_PickParticle => TaxiAt(0)?.pickParticle;
    public GameObject lvl2_PickParticle => TaxiAt(1)?.pickParticle;
    public GameObject lvl3_PickParticle => TaxiAt(2)?.pickParticle;
    public GameObject lvl4_PickParticle => TaxiAt(3)?.pickParticle;
    public GameObject lvl5_PickParticle => TaxiAt(4)?.pickParticle;

    /// <summary>
    /// TaxiStartMissionButton routes to this item, and SetTaxiMarkers shows or hides it together
    /// with the passenger's drop item.
    /// </summary>
    public MinimapItem lvl1_pickItem => TaxiAt(0)?.pickItem;
    public MinimapItem lvl2_pickItem => TaxiAt(1)?.pickItem;
    public MinimapItem lvl3_pickItem => TaxiAt(2)?.pickItem;
    public MinimapItem lvl4_pickItem => TaxiAt(3)?.pickItem;
    public MinimapItem lvl5_pickItem => TaxiAt(4)?.pickItem;

    public GameObject lvl1_PickCarPoint => TaxiAt(0)?.pickCarPoint;
    public GameObject lvl2_PickCarPoint => TaxiAt(1)?.pickCarPoint;
    public GameObject lvl3_PickCarPoint => TaxiAt(2)?.pickCarPoint;
    public GameObject lvl4_PickCarPoint => TaxiAt(3)?.pickCarPoint;
    public GameObject lvl5_PickCarPoint => TaxiAt(4)?.pickCarPoint;

    public GameObject lvl1_AgainStartPoint => TaxiAt(0)?.againStartPoint;
    public GameObject lvl2_AgainStartPoint => TaxiAt(1)?.againStartPoint;
    public GameObject lvl3_AgainStartPoint => TaxiAt(2)?.againStartPoint;
    public GameObject lvl4_AgainStartPoint => TaxiAt(3)?.againStartPoint;
    public GameObject lvl5_AgainStartPoint => TaxiAt(4)?.againStartPoint;

    /// <summary>
    /// SetFireLooping needs a ParticleSystem on this object and on its first FireEffects children,
    /// so their order and number matter.
    /// </summary>
    public GameObject lvl1_Fire => FireAt(0)?.fire;
    public GameObject lvl2_Fire => FireAt(1)?.fire;
    public GameObject lvl3_Fire => FireAt(2)?.fire;
    public GameObject lvl4_Fire => FireAt(3)?.fire;
    public GameObject lvl5_Fire => FireAt(4)?.fire;

    /// <summary>
    /// FireExtContact hides this object when the fire truck arrives, and FireTruckNextLevel
    /// relights a fire only if it finds the object inactive.
    /// </summary>
    public GameObject lvl1_ExtParticle => FireAt(0)?.extParticle;
    public GameObject lvl2_ExtParticle => FireAt(1)?.extParticle;
    public GameObject lvl3_ExtParticle => FireAt(2)?.extParticle;
    public GameObject lvl4_ExtParticle => FireAt(3)?.extParticle;
    public GameObject lvl5_ExtParticle => FireAt(4)?.extParticle;

    public MinimapItem lvl1_ExtItem => FireAt(0)?.extItem;
    public MinimapItem lvl2_ExtItem => FireAt(1)?.extItem;
    public MinimapItem lvl3_ExtItem => FireAt(2)?.extItem;
    public MinimapItem lvl4_ExtItem => FireAt(3)?.extItem;
    public MinimapItem lvl5_ExtItem => FireAt(4)?.extItem;

    /// <summary>
    /// FireTruck_FadeOutON copies this object's position and rotation to the truck, and skips the
    /// move when it is null.
    /// </summary>
    public GameObject lvl1_fireTruckCarPoint => FireAt(0)?.truckPoint;
    public GameObject lvl2_fireTruckCarPoint => FireAt(1)?.truckPoint;
    public GameObject lvl3_fireTruckCarPoint => FireAt(2)?.truckPoint;
    public GameObject lvl4_fireTruckCarPoint => FireAt(3)?.truckPoint;
    public GameObject lvl5_fireTruckCarPoint => FireAt(4)?.truckPoint;

    /// <summary>
    /// Shown by FireTruck_FadeOutON in place of the player camera and hidden again by
    /// FireTruckLevelComplete.
    /// </summary>
    public GameObject lvl1_Camera => FireAt(0)?.camera;
    public GameObject lvl2_Camera => FireAt(1)?.camera;
    public GameObject lvl3_Camera => FireAt(2)?.camera;
    public GameObject lvl4_Camera => FireAt(3)?.camera;
    public GameObject lvl5_Camera => FireAt(4)?.camera;

    /// <summary>
    /// Chase cars are named for levels 1, 3 and 5 only, keys 0, 2 and 4. The mission flow itself
    /// decides by IsChase, so these names hold only while the layout keeps chases at those keys.
    /// </summary>
    public GameObject lvl1_ChaseCar => PoliceAt(0)?.chaseCar;
    public GameObject lvl3_ChaseCar => PoliceAt(2)?.chaseCar;
    public GameObject lvl5_ChaseCar => PoliceAt(4)?.chaseCar;

    public GameObject lvl1_ChaseCarStartPoint => PoliceAt(0)?.chaseCarStartPoint;
    public GameObject lvl3_ChaseCarStartPoint => PoliceAt(2)?.chaseCarStartPoint;
    public GameObject lvl5_ChaseCarStartPoint => PoliceAt(4)?.chaseCarStartPoint;

    /// <summary>
    /// Enemy levels take a second index, counted from zero within the level: lvl4_Enemy2 is key 3,
    /// enemy 1.
    /// </summary>
    public GameObject lvl2_Enemy => PoliceAt(1)?.Enemy(0);
    public GameObject lvl4_Enemy1 => PoliceAt(3)?.Enemy(0);
    public GameObject lvl4_Enemy2 => PoliceAt(3)?.Enemy(1);

    public GameObject lvl2_EnemyStartPoint => PoliceAt(1)?.EnemyStartPoint(0);
    public GameObject lvl4_Enemy1StartPoint => PoliceAt(3)?.EnemyStartPoint(0);
    public GameObject lvl4_Enemy2StartPoint => PoliceAt(3)?.EnemyStartPoint(1);

    /// <summary>
    /// The lookups by key also reach levels past the fifth, which have no numbered name, if a chain
    /// is given more.
    /// </summary>
    public GameObject PassengerOf(int key) => TaxiAt(key)?.passenger;
    public GameObject PickParticleOf(int key) => TaxiAt(key)?.pickParticle;
    public MinimapItem PickItemOf(int key) => TaxiAt(key)?.pickItem;
    public GameObject PickCarPointOf(int key) => TaxiAt(key)?.pickCarPoint;
    public GameObject AgainStartPointOf(int key) => TaxiAt(key)?.againStartPoint;
    /// <summary>The passenger behaviour of the taxi level at this key.</summary>
    public Passenger PassengerScriptOf(int key) => TaxiAt(key)?.Passenger;
    public GameObject FireOf(int key) => FireAt(key)?.fire;
    public GameObject ExtParticleOf(int key) => FireAt(key)?.extParticle;
    public MinimapItem ExtItemOf(int key) => FireAt(key)?.extItem;
    public GameObject FireTruckCarPointOf(int key) => FireAt(key)?.truckPoint;
    public GameObject CameraOf(int key) => FireAt(key)?.camera;
    /// <summary>The chased car of a chase level; none for the enemy levels.</summary>
    public GameObject ChaseCarOf(int key) => PoliceAt(key)?.chaseCar;
    /// <summary>Where the chase car of a chase level starts.</summary>
    public GameObject ChaseCarStartPointOf(int key) => PoliceAt(key)?.chaseCarStartPoint;
}
