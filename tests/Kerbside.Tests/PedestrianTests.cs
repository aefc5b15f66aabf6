/*
 * Checks how street people behave by building a small flat world, stepping simulated time and
 * reading the state that results. The scene is put together inside Build, where Street lays the
 * ground and fills the shared police template before any person is added. The test then moves time
 * on with Frames or Seconds. Walkers follow waypoint loops, and passers-by turn into ragdolls.
 * Vehicles coast, are held at a speed or are stopped by hand, because the outcome depends on speed
 * and on who drives. Waits within a test add up, so changing one shifts the moment of every later
 * check.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>Waypoint walkers, passers-by, the police they call, run-overs and the cash they leave, on a flat street.</summary>
public class PedestrianTests : TestWorld
{
    /// <summary>
    /// Filled by Street, so it is null until that has run; walkers must be built after it.
    /// </summary>
    private GameObject police;
    /// <summary>
    /// The fixed seed repeats the same looks and walker choices on each run. xUnit makes a new
    /// instance per test case, so cases do not advance each other's sequence.
    /// </summary>
    private readonly Random _rand = new(4);

    /// <summary>Flat ground tagged "Street" and the police officer template the walkers call.</summary>
    private void Street()
    {
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, the height the
        // tests use for feet and waypoints.
        var g = GameObject.Create("Street", null, new Vector3(0f, -0.5f, 0f));
        g.layer = GameLayers.Ground;
        g.tag = "Street";
        g.AddComponent(new BoxCollider { size = new Vector3(400f, 1f, 400f) });
        var templates = new GameObject("Templates");
        // Switching the parent off keeps the officer template inactive in the hierarchy. The tests
        // that count PoliceUnit objects rely on it staying out of the count.
        templates.SetActive(false);
        police = GameObject.Create("PoliceOfficer", templates.transform, Vector3.Zero);
        police.AddComponent<Animator>().controller = CharacterAnimations.Figure;
        police.AddComponent<PoliceUnit>();
    }

    /// <summary>
    /// Builds the street and one walker looping through the given points, in a single Build.
    /// </summary>
    private Civilian_AI Walker(params Vector3[] loop)
    {
        // Assigned inside the lambda, so the return value depends on Build having run it by then.
        Civilian_AI ai = null;
        Build(() =>
        {
            // Comes first because it sets the police template that the next line hands to the
            // walker.
            Street();
            ai = PeopleBuilder.Walker(null, loop, police, PeopleBuilder.Look(_rand), "Walker", _rand);
        });
        return ai;
    }

    /// <summary>
    /// Empties the loop so the walker has no waypoint to leave for and stays where a car is aimed.
    /// </summary>
    private static Civilian_AI StandingWalker(Civilian_AI ai)
    {
        ai.wayPoints = Array.Empty<GameObject>();
        return ai;
    }

    /// <summary>
    /// At 60 frames a second the two speeds give steps of about 0.02 and 0.5, one short and one
    /// long, so both ways of arriving at a waypoint are tried.
    /// </summary>
    [Theory]
    [InlineData(1.3f)]
    [InlineData(30f)]
    public void A_walker_goes_round_its_loop_in_order_landing_on_every_waypoint(float speed)
    {
        var ai = Walker(new Vector3(0f, 0f, 0f), new Vector3(6f, 0f, 0f), new Vector3(6f, 0f, 6f));
        ai.speed = speed;
        var visits = new List<int>();
        int last = ai.currentWP;
        // The cap is 60 simulated seconds. From the first to the seventh visit is two laps of
        // about 20.5 each, some 32 seconds at speed 1.3, so the slow case fits with room to spare.
        for (int f = 0; f < 60 * 60 && visits.Count < 7; f++)
        {
            Frames(1);
            // A changed currentWP is the sign of arrival, so the position is measured against the
            // waypoint that was current before the change.
            if (ai.currentWP == last) continue;
            // A step longer than the accuracy still ends on the waypoint, never past it.
            float off = Vector3.Distance(ai.transform.position, ai.wayPoints[last].transform.position);
            Assert.True(speed / 60f > ai.accuracyWP ? off < 1e-4f : off < ai.accuracyWP, $"{off} from the waypoint");
            visits.Add(last);
            last = ai.currentWP;
        }
        Assert.Equal(7, visits.Count);
        // Compares each visit with the one before, modulo the three waypoints, so the order 0, 1,
        // 2, 0 passes whichever waypoint comes first.
        for (int i = 1; i < visits.Count; i++) Assert.Equal((visits[i - 1] + 1) % 3, visits[i]);
        Assert.True(ai.anim.GetBool("IsWalk"));
    }

    /// <summary>
    /// The car stands in the same place in both rows, so only its movement can make the walker
    /// wait.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(0f, false)]
    public void A_walker_waits_on_the_kerb_while_a_car_moves_near_the_crossing(float carSpeed, bool waits)
    {
        Rigidbody car = null;
        var ai = Walker(new Vector3(0f, 0.15f, -3f), new Vector3(0f, 0.15f, 0f), new Vector3(0f, 0f, 3f), new Vector3(0f, 0f, 12f));
        Build(() =>
        {
            var go = GameObject.Create("Car", null, new Vector3(-10f, 1f, 5f));
            go.layer = GameLayers.Vehicle;
            go.AddComponent(new BoxCollider { size = new Vector3(4f, 1.4f, 2f) });
            car = go.AddComponent<Rigidbody>();
            // Without gravity the car stays at y = 1, its underside 0.3 above the road, so ground
            // contact cannot slow it.
            car.useGravity = false;
        });
        ai.transform.position = new Vector3(0f, 0.15f, 0f);
        // Waypoint 2 is the first point on the road, so the next leg is the crossing from the kerb
        // at z = 0.
        ai.currentWP = 2;
        car.velocity = new Vector3(carSpeed, 0f, 0f);
        // At speed 6 the car goes from x = -10 to -7 in this time, so it is still approaching when
        // the walker is checked.
        Seconds(0.5f);
        Assert.Equal(waits, ai.transform.position.Z < 0.01f);
        Assert.Equal(!waits, ai.anim.GetBool("IsWalk"));
        // Stopping the car and moving it 40 away leaves nothing to wait for, so a walker that was
        // held must now set off.
        car.velocity = Vector3.Zero;
        car.transform.position = new Vector3(-40f, 1f, 5f);
        Seconds(1f);
        Assert.True(ai.transform.position.Z > 0.5f, "crosses once the road is clear");
    }

    /// <summary>
    /// Follows one timeline from the blow: flinch after one frame, phone out by about 1.2 seconds,
    /// officer there by about 2.2, and still only one after 5 more.
    /// </summary>
    [Fact]
    public void One_blow_makes_a_walker_flinch_phone_and_bring_one_officer_and_it_never_walks_again()
    {
        var ai = Walker(new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        Frames(10);
        // Damage and reaction are separate steps: the caller lowers health itself, then calls
        // Hurt.
        ai.health -= 5f;
        ai.Hurt();
        Frames(1);
        Assert.True(ai.anim.GetBool("IsHurt"));
        Assert.True(ai.bloodPartcile.activeInHierarchy);
        Assert.False(ai.phone.activeSelf);
        var stoodAt = ai.transform.position;

        Seconds(1.15f);
        Assert.True(ai.phone.activeInHierarchy);
        Assert.True(ai.anim.GetBool("IsCall"));
        Assert.False(ai.anim.GetBool("IsHurt"));
        // Also shows that the inactive template is not counted as an officer.
        Assert.Empty(Engine.FindObjectsOfType<PoliceUnit>());

        Seconds(1f);
        var units = Engine.FindObjectsOfType<PoliceUnit>();
        Assert.Single(units);
        Assert.True(Vector3.Distance(units[0].transform.position, ai.policePoint.transform.position) < 1.5f);

        Seconds(5f);
        Assert.True(Vector3.Distance(stoodAt, ai.transform.position) < 1e-3f);
        Assert.Single(Engine.FindObjectsOfType<PoliceUnit>());
    }

    /// <summary>
    /// Ten blows of 5 use up the walker's 50 health. They take 20 frames, a third of a second, so
    /// death comes well before the phone call would be made, and the call must still follow.
    /// </summary>
    [Fact]
    public void Ten_blows_kill_a_walker_who_drops_its_cash_where_it_stood_and_still_calls_once()
    {
        var ai = Walker(new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        Frames(30);
        for (int i = 0; i < 10; i++)
        {
            ai.health -= 5f;
            ai.Hurt();
            Frames(2);
        }
        Assert.True(ai.anim.GetBool("IsDead"));
        Assert.True(ai.cash.activeInHierarchy);
        // The cash has to be detached, or it would be destroyed along with the walker's body.
        Assert.Null(ai.cash.transform.parent);
        var at = ai.transform.position;
        // Heights are flattened to 0 so that only the place on the ground is compared.
        Assert.True(Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(ai.cash.transform.position.X, 0f, ai.cash.transform.position.Z)) < 1e-3f);
        Seconds(3f);
        Assert.Single(Engine.FindObjectsOfType<PoliceUnit>());
    }

    [Fact]
    public void The_officer_walks_in_looks_around_and_leaves()
    {
        PoliceUnit unit = null;
        Build(() =>
        {
            Street();
            // Starting at the origin with no rotation makes Z the distance walked, which can be
            // compared with approach directly.
            unit = GameObject.Instantiate(police, new Vector3(0f, 0f, 0f), Quaternion.Identity).GetComponent<PoliceUnit>();
        });
        Seconds(3.5f);
        Assert.Equal(PoliceUnit.Stage.LookingAround, unit.stage);
        Assert.InRange(unit.transform.position.Z, unit.approach - 0.1f, unit.approach + 0.1f);
        // The look began before the 3.5 second mark, so waiting a full lookTime from here is sure
        // to run past its end.
        Seconds(unit.lookTime);
        Assert.Equal(PoliceUnit.Stage.Leaving, unit.stage);
        Seconds(3f);
        Assert.True(unit.transform.position.Z < unit.approach - 1f, "walks back the way it came");
        // Three seconds of leaving have already gone by, so another whole leaveTime goes beyond
        // the moment of removal.
        Seconds(unit.leaveTime);
        Assert.False(Component.IsAlive(unit.gameObject));
    }

    /// <summary>A car rolling along +Z at the given speed (as the HUD shows it) toward the target, off the pedals, driven by whoever `status` says.</summary>
    private static Rigidbody CarToward(Vector3 target, float hudSpeed, VehicleStatus status = VehicleStatus.Player)
    {
        var car = VehicleFactory.Car(target - new Vector3(0f, 0f, 9f) + new Vector3(0f, VehicleFactory.RideHeight, 0f), 0f,
            VehicleFactory.CarColours[0], status, withDriver: false);
        var body = car.GetComponent<Rigidbody>();
        // Dividing by 2.7 turns the displayed speed into world units per second: 25 becomes about
        // 9.3, which covers the 9 units to the target in about a second.
        body.velocity = new Vector3(0f, 0f, hudSpeed / 2.7f);
        return body;
    }

    [Theory]
    [InlineData(6f, VehicleStatus.Player, false)]
    [InlineData(25f, VehicleStatus.Player, true)]
    // Only the player's driving runs people over: a traffic car, or one left rolling with no one in it, does not.
    [InlineData(25f, VehicleStatus.AI, false)]
    [InlineData(25f, VehicleStatus.EmptyOn, false)]
    public void Only_the_players_car_kills_a_walker_only_at_speed_and_the_body_falls_and_is_cleared_away(float hudSpeed, VehicleStatus driver, bool dies)
    {
        Civilian_AI ai = null;
        Rigidbody car = null;
        Build(() =>
        {
            Street();
            ai = StandingWalker(PeopleBuilder.Walker(null, new[] { Vector3.Zero, new Vector3(1f, 0f, 0f) }, police, PeopleBuilder.Look(_rand), "Walker", _rand));
            car = CarToward(ai.transform.position, hudSpeed, driver);
        });
        // The driver stops short once the walker has been hit, so the body comes down on the street, not the bonnet.
        float lowest = 0f, highest = 0f;
        for (int f = 0; f < 180; f++)
        {
            Frames(1);
            if (ai.health <= 0f) car.velocity = Vector3.Zero;
            lowest = MathF.Min(lowest, ai.transform.position.Y);
            highest = MathF.Max(highest, ai.transform.position.Y);
        }
        if (dies) Assert.True(highest > 0.3f && lowest > -0.3f, $"flung off its feet ({highest}), not into the street ({lowest})");
        var impact = ai.GetComponent<CollideToVehicle>();
        if (!dies)
        {
            Assert.Equal("People", ai.tag);
            Assert.Equal(50f, ai.health);
            // The impact component stays disabled until a hit counts; the case that dies finds it
            // enabled.
            Assert.False(impact.enabled);
            Assert.False(ai.cash.activeInHierarchy);
            return;
        }
        Assert.Equal("Untagged", ai.tag);
        Assert.True(ai.health <= 0f && ai.onetime);
        Assert.True(ai.anim.GetBool("IsDead"));
        Assert.True(ai.cash.activeInHierarchy);
        Assert.True(impact.enabled);
        // From here down the checks show the body handed over to physics: the walking script is
        // off, the collider is solid and gravity pulls.
        Assert.False(ai.enabled);
        Assert.False(ai.GetComponent<CapsuleCollider>().isTrigger);
        Assert.True(ai.GetComponent<Rigidbody>().useGravity);
        // With the 3 seconds of the loop, this reaches 8 seconds after the start, by which time
        // the body is gone.
        Seconds(5f);
        Assert.False(Component.IsAlive(ai.gameObject));
        Assert.True(Component.IsAlive(ai.cash), "the cash stays in the world");
    }

    /// <summary>
    /// The two rows sit either side of the limit of ten, and the car is held at its speed so that
    /// slowing down cannot blur the result.
    /// </summary>
    [Theory]
    // the speed (as the HUD shows it) the player holds up to the walker, whether it is knocked down
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_walker_is_run_over_by_the_players_car_from_a_speed_of_ten(float hudSpeed, bool knocked)
    {
        Civilian_AI ai = null;
        Rigidbody car = null;
        Build(() =>
        {
            Street();
            ai = StandingWalker(PeopleBuilder.Walker(null, new[] { Vector3.Zero, new Vector3(1f, 0f, 0f) }, police, PeopleBuilder.Look(_rand), "Walker", _rand));
            car = CarToward(ai.transform.position, hudSpeed);
        });
        // The car covers 13 units, from z = -9 to 4. At 9 on the display that is 3.33 a second, or
        // about 234 of the 240 frames, so a longer run-up needs a higher cap.
        for (int f = 0; f < 240 && car.position.Z < 4f; f++)
        {
            // Set again before each frame so that contact cannot slow the car; the vertical part
            // is kept so it still settles on its own.
            car.velocity = new Vector3(0f, car.velocity.Y, hudSpeed / 2.7f);
            Frames(1);
        }
        // Without this, the slow row could pass simply because the car never arrived.
        Assert.True(car.position.Z >= 4f, "the car drove past the walker's place");
        Assert.Equal(knocked ? "Untagged" : "People", ai.tag);
        Assert.Equal(knocked ? 0f : 50f, ai.health);
    }

    /// <summary>
    /// Unlike a walker, an enemy's body is not removed: it must still be there, and unmoved, ten
    /// seconds after it has come to rest.
    /// </summary>
    [Fact]
    public void A_run_over_enemy_dies_and_is_left_lying_where_it_landed()
    {
        GameObject enemy = null;
        Build(() =>
        {
            Street();
            enemy = CharacterFactory.CreateFigure(GameCharacters.Kit, null, Vector3.Zero, Quaternion.Identity, FigureRole.Walker, PeopleBuilder.Look(_rand), "Enemy");
            enemy.tag = "Enemy";
            PeopleBuilder.RunOverImpact(enemy, isEnemy: true);
            CarToward(Vector3.Zero, 25f);
        });
        Seconds(6f);
        Assert.Equal("Untagged", enemy.tag);
        Assert.True(enemy.GetComponent<CharacterHealth>().isDead);
        Assert.False(enemy.GetComponent<ThirdPersonCharacter>().isAlive);
        var body = enemy.GetComponent<Rigidbody>();
        Assert.True(body.isKinematic, "lies still");
        Assert.True(enemy.GetComponent<CapsuleCollider>().isTrigger, "cars pass over the body");
        Assert.False(enemy.GetComponent<CollideToVehicle>().bloodParticle.activeSelf);
        var lying = enemy.transform.position;
        Seconds(10f);
        Assert.True(Component.IsAlive(enemy));
        Assert.True(Vector3.Distance(lying, enemy.transform.position) < 1e-3f);
        Assert.True(lying.Y > -0.2f, "on the street, not through it");
    }

    /// <summary>
    /// A null driver means the ram carries no AIVehicle at all. With the player driving, 9 spares
    /// the passer-by and 11 does not; with no AIVehicle, 8 spares and 14 does not.
    /// </summary>
    [Theory]
    [InlineData(8f, null, false)]
    [InlineData(9f, VehicleStatus.Player, false)]
    [InlineData(11f, VehicleStatus.Player, true)]
    [InlineData(14f, null, true)]
    [InlineData(14f, VehicleStatus.Player, true)]
    // A traffic car that touches a passer-by all the same leaves them be.
    [InlineData(14f, VehicleStatus.AI, false)]
    public void A_passer_by_hit_by_a_fast_vehicle_the_player_drives_becomes_a_ragdoll_and_is_gone_ten_seconds_later(float vehicleSpeed, VehicleStatus? driver, bool knocked)
    {
        GameObject person = null;
        Build(() =>
        {
            Street();
            person = PeopleBuilder.CrowdTemplate(null, PeopleBuilder.Look(_rand), "Pedestrian");
            // The ram's front starts at x = -3.5, so even at speed 8 it reaches the passer-by at x
            // = 0 in under half a second, within the first wait.
            var ram = TrafficYard.Ram(new Vector3(-4f, 0.9f, 0f), new Vector3(1f, 1.4f, 2f), new Vector3(vehicleSpeed, 0f, 0f));
            if (driver is VehicleStatus status) ram.gameObject.AddComponent(new AIVehicle { vehicleStatus = status });
        });
        Seconds(1f);
        // One ragdoll part stands for the rest: kinematic while the person walks, moved by physics
        // once knocked down.
        var part = person.transform.Find("Ragdoll").GetChild(0);
        if (!knocked)
        {
            Assert.NotNull(person.GetComponent<AICharacterControl>());
            Assert.True(part.GetComponent<Rigidbody>().isKinematic);
            // Goes past the ten seconds after which a knocked down passer-by is removed, to show
            // that this one is not.
            Seconds(11f);
            Assert.True(Component.IsAlive(person));
            return;
        }
        Assert.Null(person.GetComponent<AICharacterControl>());
        Assert.Null(person.GetComponent<Kerbside.Platform.Navigation.NavMeshAgent>());
        Assert.False(person.GetComponent<Animator>().enabled);
        Assert.False(person.GetComponent<ThirdPersonCharacter>().enabled);
        Assert.True(person.GetComponent<CapsuleCollider>().isTrigger);
        Assert.False(part.GetComponent<Rigidbody>().isKinematic);
        Assert.True(part.GetComponent<BoxCollider>().enabled);
        Assert.True(person.GetComponent<Kerbside.Platform.Audio.AudioSource>().clip != null);
        Assert.True(part.position.Y > -0.3f, "the ragdoll lands on the street");
        // Brings the total to 10.5 seconds, and the hit falls within the first third of a second,
        // so just over ten have passed since.
        Seconds(9.5f);
        Assert.False(Component.IsAlive(person));
    }

    [Theory]
    // the ram's speed, whether a wall stands just behind the passer-by
    [InlineData(14f, false)]
    [InlineData(14f, true)]
    public void A_passer_by_rammed_at_speed_falls_even_when_a_wall_behind_stops_the_ram(float vehicleSpeed, bool wall)
    {
        GameObject person = null;
        Rigidbody ram = null;
        Build(() =>
        {
            Street();
            person = PeopleBuilder.CrowdTemplate(null, PeopleBuilder.Look(_rand), "Pedestrian");
            if (wall)
            {
                // The wall's near face is at x = 0.25. The ram reaches 0.5 ahead of its centre, so
                // it is stopped with its centre near -0.25, under the 0.5 checked below.
                var block = GameObject.Create("Wall", null, new Vector3(0.75f, 2f, 0f));
                block.layer = GameLayers.Ground;
                block.AddComponent(new BoxCollider { size = new Vector3(1f, 4f, 10f) });
            }
            ram = TrafficYard.Ram(new Vector3(-4f, 0.9f, 0f), new Vector3(1f, 1.4f, 2f), new Vector3(vehicleSpeed, 0f, 0f));
            ram.gameObject.AddComponent(new AIVehicle { vehicleStatus = VehicleStatus.Player });
        });
        Seconds(1f);
        if (wall) Assert.True(ram.position.X < 0.5f, $"the wall stops the ram ({ram.position.X})");
        Assert.Null(person.GetComponent<AICharacterControl>());
        Assert.False(person.transform.Find("Ragdoll").GetChild(0).GetComponent<Rigidbody>().isKinematic);
    }

    [Fact]
    public void Cash_pays_the_player_once_and_ignores_everyone_else()
    {
        GameObject[] pickups = new GameObject[2];
        GameObject walker = null;
        StoredSettings.SetInt("TotalEarning", 250);
        Build(() =>
        {
            Street();
            for (int i = 0; i < 2; i++)
            {
                var ai = PeopleBuilder.Walker(null, new[] { new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 5.01f) }, police, PeopleBuilder.Look(_rand), "W" + i, _rand);
                pickups[i] = ai.cash;
                // Must come before the walker is destroyed, since a child goes with its parent.
                ai.cash.transform.SetParent(null, true);
                ai.cash.SetActive(true);
                GameObject.Destroy(ai.gameObject);
            }
            walker = GameObject.Create("Passer", null, new Vector3(0f, 0f, 0f));
            walker.AddComponent<Rigidbody>().useGravity = false;
            walker.AddComponent(new CapsuleCollider { center = new Vector3(0f, 0.9f, 0f), radius = 0.3f, height = 1.8f });
        });
        Frames(2);
        // Still untagged, the body stands on both pickups, and neither the total nor the cash may
        // change.
        walker.transform.position = new Vector3(0f, 0f, 5f);
        Frames(5);
        Assert.Equal(250, StoredSettings.GetInt("TotalEarning"));
        Assert.True(pickups[0].activeSelf && pickups[1].activeSelf);

        // Steps off before becoming the player, so that the next visit is a fresh contact and not
        // the old one carried on.
        walker.transform.position = Vector3.Zero;
        walker.tag = "Player";
        Frames(5);
        walker.transform.position = new Vector3(0f, 0f, 5f);
        Frames(5);
        // The two pickups together add 100 to the starting 250.
        Assert.Equal(350, StoredSettings.GetInt("TotalEarning"));
        Assert.False(pickups[0].activeSelf || pickups[1].activeSelf);
        // A third visit finds the pickups inactive, so the total must stay at 350.
        walker.transform.position = Vector3.Zero;
        Frames(5);
        walker.transform.position = new Vector3(0f, 0f, 5f);
        Frames(5);
        Assert.Equal(350, StoredSettings.GetInt("TotalEarning"));
    }
}
