using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The city's people in the real gameplay scene.</summary>
public class PeopleCityTests : TestWorld
{
    private GameManager StartPlay()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        return Engine.FindObjectOfType<GameManager>();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void Walkers_start_in_every_quarter_of_the_city_and_keep_to_walkable_ground()
    {
        StartPlay();
        var walkers = Engine.FindObjectsOfType<Civilian_AI>();
        Assert.True(walkers.Length >= 20, $"{walkers.Length} walkers");
        var quarters = new HashSet<(bool, bool)>();
        foreach (var w in walkers) quarters.Add((w.transform.position.X > 0f, w.transform.position.Z > 0f));
        Assert.Equal(4, quarters.Count);
        Seconds(20f);
        int standing = 0;
        foreach (var w in walkers)
        {
            // The run over are no longer walking their loops.
            if (w.health <= 0f) continue;
            standing++;
            var p = w.transform.position;
            Assert.True(Kerbside.Platform.Navigation.NavMesh.SamplePosition(p, out var hit, 1f, -1), $"{w.name} off the map at {p}");
            Assert.True(Vector3.Distance(Flat(hit.position), Flat(p)) < 0.1f, $"{w.name} off the walkable ground at {p}");
        }
        Assert.True(standing >= 20, $"{standing} walkers still walking");
        Assert.True(AIContoller.manager.currentHumans > 0, "the spawner made passers-by");
    }

    /// <summary>The walker nearest the player, put halfway along the first leg of its loop and held there.</summary>
    private static Civilian_AI HeldWalker(GameManager gm, out Vector3 ahead)
    {
        var player = gm.player.transform;
        Civilian_AI walker = null;
        foreach (var w in Engine.FindObjectsOfType<Civilian_AI>())
            if (walker == null || Vector3.Distance(w.transform.position, player.position) < Vector3.Distance(walker.transform.position, player.position)) walker = w;
        var a = walker.wayPoints[0].transform;
        var b = walker.wayPoints[1].transform;
        walker.transform.SetPositionAndRotation(Vector3.Lerp(a.position, b.position, 0.5f), b.rotation);
        walker.currentWP = 1;
        walker.speed = 0f;
        ahead = Vector3.Normalize(Flat(b.position - a.position));
        return walker;
    }

    [Theory]
    // shoot (the pistol from the weapon button) or punch (the fists), distance behind the walker
    [InlineData(false, 0.9f)]
    [InlineData(true, 8f)]
    public void A_punch_or_a_shot_makes_a_walker_flinch_phone_and_bring_an_officer_and_it_walks_no_more(bool shoot, float behind)
    {
        var gm = StartPlay();
        Frames(5);
        var walker = HeldWalker(gm, out var ahead);
        var player = gm.player.transform;
        player.SetPositionAndRotation(walker.transform.position - ahead * behind + new Vector3(0f, 0.1f, 0f), MathX.LookRotation(ahead));
        gm.playerCamera.GetComponent<PlayerCamera>().x = MathF.Atan2(ahead.X, ahead.Z) * 180f / MathF.PI;
        Assert.True((shoot ? gm.weaponButton : gm.punchButton).Press());
        Seconds(0.5f);

        GameInput.SetMouseButton(0, true);
        Frames(1);
        GameInput.SetMouseButton(0, false);
        Until(() => walker.health < 50f, 1f, "the blow lands");
        walker.speed = 1.4f;
        Frames(1);
        Assert.Equal(45f, walker.health);
        Assert.True(walker.anim.GetBool("IsHurt"));
        Assert.True(walker.bloodPartcile.activeInHierarchy);
        var stoodAt = walker.transform.position;

        Seconds(1.2f);
        Assert.True(walker.phone.activeInHierarchy);
        Assert.True(walker.anim.GetBool("IsCall"));
        Seconds(1f);
        var officer = Assert.Single(Engine.FindObjectsOfType<PoliceUnit>());
        Assert.True(Vector3.Distance(officer.transform.position, walker.policePoint.transform.position) < 1.5f);
        Seconds(3f);
        Assert.True(Vector3.Distance(stoodAt, walker.transform.position) < 1e-3f, "the walker stays where it was hurt");
        Assert.Equal("People", walker.tag);
    }

    /// <summary>A heavy body tagged "Vehicle" rushing at a passer-by from a side where nothing stands in its way.</summary>
    private static GameObject Ram(Transform person, float speed = 14f)
    {
        var centre = person.position + new Vector3(0f, 0.9f, 0f);
        var from = centre;
        for (int k = 0; k < 8 && from == centre; k++)
        {
            var side = Vector3.Transform(Vector3.UnitX, MathX.Euler(0f, 45f * k, 0f));
            // Clear along the whole way in, the stretch beside the person too (a cast starting inside a wall misses it).
            int solid = ~(1 << GameLayers.People);
            if (Physics.OverlapSphere(centre + side * 0.8f, 0.75f, solid).Length == 0 && !Physics.SphereCast(centre + side * 0.8f, 0.75f, side, out _, 3f, solid))
                from = centre + side * 3.5f;
        }
        return TrafficYard.Ram(from, Vector3.One, Vector3.Normalize(centre - from) * speed).gameObject;
    }

    [Fact]
    public void Passers_by_knocked_down_leave_the_crowd_at_once_and_new_ones_take_their_place()
    {
        StartPlay();
        var traffic = AIContoller.manager;
        Until(() => traffic.currentHumans == 8, 120f, "the spawner fills the crowd");
        // The knock-down reads the ram's speed after the blow, so a passer-by walking along a wall, pinned to it,
        // stops the ram dead; the crowd made as the city loads has one such in its first seconds here.
        Seconds(4f);
        var crowd = Engine.FindObjectsOfType<AICharacterControl>();
        Assert.Equal(8, crowd.Length);
        foreach (var person in crowd)
        {
            var ram = Ram(person.transform);
            Until(() => !Component.IsAlive(person), 2f, "the passer-by is knocked down");
            GameObject.Destroy(ram);
        }
        Frames(1);
        Assert.Equal(0, traffic.currentHumans);
        Assert.Empty(Engine.FindObjectsOfType<AICharacterControl>());
        Until(() => traffic.currentHumans == 8, 120f, "the crowd fills up again");
        Assert.Equal(8, Engine.FindObjectsOfType<AICharacterControl>().Length);
    }

    [Theory]
    // seed, traffic cars (-1: the default eight)
    [InlineData(1, -1)]
    [InlineData(4, 40)]
    public void Left_alone_the_traffic_runs_nobody_over(int seed, int cars)
    {
        Rng.Seed(seed);
        TrafficOptions.maxVehicles = cars;
        try
        {
            StartPlay();
            var census = PeopleCensus.manager;
            Seconds(90f);
            Assert.Equal(0, census.dead);
            Assert.Equal(census.walkers.Length, census.Walking());
            Assert.True(AIContoller.manager.currentHumans > 0, "no passers-by were about");
        }
        finally { TrafficOptions.maxVehicles = -1; }
    }

    [Fact]
    public void Driving_into_a_walker_drops_cash_that_the_player_walks_to_and_collects()
    {
        // Seed 4 starts the player at spawn point 12, whose nearest walker has a run-up along the pavement.
        Rng.Seed(4);
        var gm = StartPlay();
        Frames(5);
        StoredSettings.SetInt("TotalEarning", 120);
        var player = gm.player.transform;
        // The walker nearest the player, stopped on a straight stretch of its loop.
        Civilian_AI victim = null;
        foreach (var w in Engine.FindObjectsOfType<Civilian_AI>())
            if (victim == null || Vector3.Distance(w.transform.position, player.position) < Vector3.Distance(victim.transform.position, player.position)) victim = w;
        var wp = victim.wayPoints[0].transform;
        victim.transform.SetPositionAndRotation(wp.position, wp.rotation);
        victim.currentWP = 1;
        var ahead = Flat(victim.wayPoints[1].transform.position - wp.position);
        ahead = Vector3.Normalize(ahead);
        Frames(1);

        // Only a car the player drives runs people over; once it has, the player leaves it standing.
        var car = gm.playerCar;
        var body = car.GetComponent<Rigidbody>();
        var driver = car.GetComponent<AIVehicle>();
        driver.vehicleStatus = VehicleStatus.Player;
        var start = victim.transform.position - ahead * 12f;
        car.transform.SetPositionAndRotation(new Vector3(start.X, 1f, start.Z), MathX.LookRotation(ahead));
        body.velocity = ahead * 10f;
        Until(() => victim.health <= 0f, 5f, "the car hits the walker");
        driver.vehicleStatus = VehicleStatus.EmptyOn;
        Frames(2);
        var cash = victim.cash;
        Assert.True(cash.activeInHierarchy);

        // The player walks up to the cash from behind where the car came.
        player.position = cash.transform.position - ahead * 6f + new Vector3(0f, 0.2f, 0f);
        var camera = gm.playerCamera.transform;
        host.beforeFrame = _ =>
        {
            var to = Flat(cash.transform.position - player.position);
            if (to.LengthSquared() < 0.01f) { GameInput.SetAxis("Vertical", 0f); GameInput.SetAxis("Horizontal", 0f); return; }
            to = Vector3.Normalize(to);
            GameInput.SetAxis("Vertical", Vector3.Dot(to, Vector3.Normalize(Flat(camera.forward))));
            GameInput.SetAxis("Horizontal", Vector3.Dot(to, Vector3.Normalize(Flat(camera.right))));
        };
        Until(() => !cash.activeSelf, 8f, "the player picks the cash up");
        Assert.Equal(120 + PeopleBuilder.CashAmount, StoredSettings.GetInt("TotalEarning"));
        Frames(2);
        Assert.Contains((120 + PeopleBuilder.CashAmount).ToString(), gm.cashText.text);
    }

    /// <summary>The city with the spawner making no more passers-by, and a walkable point 6 to the player's side where one is put.</summary>
    private (CreateAI spawner, AIContoller traffic, Vector3 point) QuietCrowd()
    {
        var gm = StartPlay();
        var spawner = Engine.FindObjectOfType<CreateAI>();
        spawner.createHumans = false;
        // Nobody else about, so no one the passer-by steps round walks differently the second time.
        foreach (var other in Engine.FindObjectsOfType<AICharacterControl>()) GameObject.Destroy(other.gameObject);
        foreach (var walker in Engine.FindObjectsOfType<Civilian_AI>()) GameObject.Destroy(walker.gameObject);
        AIContoller.manager.currentHumans = 0;
        Seconds(2f);
        var near = gm.player.transform.position + gm.player.transform.right * 6f;
        Assert.True(Kerbside.Platform.Navigation.NavMesh.SamplePosition(near, out var hit, 20f, AICharacterControl.TargetAreas), "no pavement by the player");
        return (spawner, AIContoller.manager, hit.position);
    }

    /// <summary>Where the passer-by is every half second for four seconds.</summary>
    private List<Vector3> Track(GameObject person)
    {
        var at = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            Seconds(0.5f);
            at.Add(person.transform.position);
        }
        return at;
    }

    [Fact]
    public void A_passer_by_who_walked_out_of_the_city_comes_back_and_walks_as_its_fresh_copy_did()
    {
        var (spawner, traffic, point) = QuietCrowd();
        var template = traffic.humanTemplates[0];
        Rng.Seed(7);
        var fresh = spawner.PlaceHuman(traffic, template, point);
        var first = Track(fresh);
        // Leaving in the middle of stepping back from a horn, head turned, half way to somewhere else.
        fresh.GetComponent<AICharacterControl>().HearHorn(fresh.transform.position + fresh.transform.forward);
        Seconds(1f);
        fresh.GetComponent<DestroyFarObject>().Remove();
        Assert.False(fresh.activeSelf);
        Assert.Equal((0, 1), (traffic.currentHumans, traffic.people.Count));

        Rng.Seed(7);
        var reused = spawner.PlaceHuman(traffic, template, point);
        Assert.Same(fresh, reused);
        Assert.Equal((1, 0), (traffic.currentHumans, traffic.people.Count));
        Assert.True(reused.activeInHierarchy);
        var second = Track(reused);
        Assert.True(Vector3.Distance(first[0], first[^1]) > 2f, "the passer-by did not walk");
        for (int i = 0; i < first.Count; i++)
            Assert.True(Vector3.Distance(first[i], second[i]) < 0.05f, $"at {(i + 1) * 0.5f} s the reused passer-by was at {second[i]}, its fresh copy at {first[i]}");
    }

    [Theory]
    // what happened to the passer-by before it left the city, and whether it waits to walk again
    [InlineData("nothing", true)]
    [InlineData("brushed by the player's car", false)]
    [InlineData("knocked down", false)]
    [InlineData("hurt", false)]
    public void Only_an_untouched_passer_by_waits_to_walk_again(string what, bool parked)
    {
        var (spawner, traffic, point) = QuietCrowd();
        var template = traffic.humanTemplates[0];
        var person = spawner.PlaceHuman(traffic, template, point);
        Seconds(1f);
        var ai = person.GetComponent<AICharacterControl>();
        GameObject ram = null;
        switch (what)
        {
            case "brushed by the player's car": ram = Ram(person.transform, 6f); break;
            case "knocked down": ram = Ram(person.transform); break;
            case "hurt": person.GetComponent<CharacterHealth>().Health -= 10f; break;
        }
        if (ram != null)
        {
            Until(() => ai.struck || !Component.IsAlive(ai), 2f, "the car reaches the passer-by");
            Frames(1);
            Assert.Equal(what != "knocked down", Component.IsAlive(ai));
            GameObject.Destroy(ram);
        }
        person.GetComponent<DestroyFarObject>().Remove();
        Frames(1);
        Assert.Equal((parked, parked ? 1 : 0), (Component.IsAlive(person), traffic.people.Count));
        var next = spawner.PlaceHuman(traffic, template, point);
        Assert.Equal(parked, ReferenceEquals(next, person));
    }
}
