/*
 * Builds the gameplay scene, advances it in simulated frames and reads the resulting world state
 * to check spawning, land limits, traffic clean-up, footsteps, the intro, weapon buttons and UI
 * draw order. Most tests begin with StartPlay, which stores the intro flag, loads the scene and
 * returns its GameManager; the inherited Frames, Seconds and Until then move time on. Settings,
 * input axes, the scene registry and the random seed are static state, so the flag and seed have
 * to be set before the scene loads. Input set by a test stays in force until it is set again.
 */
using System.Numerics;
using Kerbside.Gameplay;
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

/// <summary>The real gameplay scene with the intro seen: the player starts beside the car and walks to its door.</summary>
public class CityEndToEndTests : TestWorld
{
    /// <summary>
    /// Sits on the player and latches contact with one car's door trigger. It only ever sets atDoor
    /// to true, so a test that wants to see the player leave must clear the flag and step some
    /// frames.
    /// </summary>
    private sealed class DoorProbe : Behaviour
    {
        /// <summary>
        /// Compared with the root of the touched trigger, so this has to be the car's root
        /// transform and not a child.
        /// </summary>
        public Transform car;
        public bool atDoor;

        protected override void OnTriggerStay(Collider other)
        {
            // The tag alone would also match the door handle of another vehicle; the root check
            // narrows it to this car.
            if (other.CompareTag("HandleTrigger") && other.transform.root == car) atDoor = true;
        }
    }

    private GameManager StartPlay(int cutSceneDone = 1)
    {
        // Written before the load so that the scene starts with it: 1 goes straight to play, 0
        // runs the intro first.
        StoredSettings.SetInt("CutSceneDone", cutSceneDone);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        return Engine.FindObjectOfType<GameManager>();
    }

    /// <summary>
    /// Drops the height, so distances between flattened points measure only the gap along the
    /// ground.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void Every_spawn_puts_the_player_on_the_pavement_at_the_driver_door_of_the_car()
    {
        var gm = StartPlay();
        var car = gm.playerCar.transform;
        var door = car.GetComponent<CarComponents>().handleTrigger.transform;
        // The door's place in the car's own space. Passing it through each car point below tells
        // where the door would be at that spawn, without moving the car there.
        var doorInCar = car.InverseTransformPoint(door.position);
        Assert.Equal(13, gm.playerPoints.Length);
        Assert.Equal(13, gm.playerCarPoints.Length);
        for (int i = 0; i < 13; i++)
        {
            var carPoint = gm.playerCarPoints[i].transform;
            var player = gm.playerPoints[i].transform.position;
            var doorAt = carPoint.TransformPoint(doorInCar);
            Assert.True(Vector3.Distance(Flat(player), Flat(doorAt)) < 2.5f, $"spawn {i}: {Vector3.Distance(Flat(player), Flat(doorAt))} from the door");
            // The driver door is on the car's left.
            Assert.True(Vector3.Dot(player - carPoint.position, carPoint.right) < -0.5f, $"spawn {i}: not on the driver's side");
        }
    }

    [Fact]
    public void Seeds_one_to_130_start_the_city_at_every_spawn_point_with_no_point_favoured_and_no_pattern_between_neighbouring_seeds()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        var spawns = new int[130];
        for (int seed = 1; seed <= 130; seed++)
        {
            // Clears the previous seed's world first, then seeds, then loads, so the spawn choice
            // made during loading depends on this seed alone. The scene is registered once before
            // the loop and has to remain registered across each reset.
            Engine.Reset();
            Rng.Seed(seed);
            SceneManager.LoadNow(GamePlayScene.Name);
            spawns[seed - 1] = Engine.FindObjectOfType<GameManager>().randomPos;
        }
        var count = new int[13];
        // Also a range check: a spawn index outside 0 to 12 throws here.
        foreach (int s in spawns) count[s]++;
        // An even share is 10 seeds a point; none may have twice that, and every point has at least one.
        for (int i = 0; i < 13; i++) Assert.InRange(count[i], 1, 20);
        // Neither may the step from one seed's spawn point to the next seed's repeat more than twice its share.
        var step = new int[13];
        // Adding 13 keeps the difference from going negative before the remainder. Going from
        // point 12 to point 0 gives (0 - 12 + 13) % 13 = 1, the same step as from 3 to 4.
        for (int k = 1; k < spawns.Length; k++) step[(spawns[k] - spawns[k - 1] + 13) % 13]++;
        // The 129 steps share 13 values, about 10 each. A step that never occurs is accepted,
        // unlike a spawn point that is never used.
        for (int d = 0; d < 13; d++) Assert.InRange(step[d], 0, 20);
    }

    /// <summary>A car sent at speed across the open land toward its west, north or east edge.</summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void A_car_driven_at_the_edge_of_the_land_is_stopped_by_the_fence_there(float dx, float dz)
    {
        var gm = StartPlay();
        Frames(5);
        var car = gm.playerCar;
        // A unit vector along one axis. Swapping dx and dz below gives a sideways offset of 40
        // that leaves the distance toward the edge unchanged: west, (-1, 0), starts at (-1440, 1,
        // -40).
        var heading = new Vector3(dx, 0f, dz);
        // 60 short of the fence at 1500, 100 short of the end of the land at 1600.
        var start = heading * 1440f + new Vector3(dz * 40f, 1f, dx * 40f);
        car.transform.SetPositionAndRotation(start, MathX.LookRotation(heading));
        // At a steady 30 the car would cover 150 in the five seconds and end near 1590, well past
        // the fence, so a missing fence shows up in the range below.
        car.GetComponent<Rigidbody>().velocity = heading * 30f;
        Seconds(5f);
        // Projects the position on the heading, so one range serves all three edges: x = -1490
        // going west reads as 1490.
        float reached = Vector3.Dot(car.transform.position, heading);
        // The lower bound proves the car came up to the fence instead of stopping early; the upper
        // bound proves it did not get through.
        Assert.InRange(reached, 1480f, 1500f);
        Assert.True(car.transform.position.Y > 0f, $"the car is at height {car.transform.position.Y:0.0}");
    }

    [Fact]
    public void The_player_or_their_car_off_the_end_of_the_land_is_put_back_at_the_nearest_spawn_point()
    {
        var gm = StartPlay();
        Frames(5);
        // Beyond the end of the land, west of the city's north-west and south-west spawn points.
        var player = gm.player.transform;
        player.position = new Vector3(-1700f, 1f, 200f);
        // The player and the car are displaced to different z values on purpose: each must return
        // to the point nearest itself, index 1 for the player and index 0 for the car.
        gm.playerCar.transform.position = new Vector3(-1700f, 2f, -300f);
        Seconds(4f);

        // Checks the lookup directly from a height of -12, as for a body already falling. IndexOf
        // gives -1 for an object outside the array, so this also proves the result is one of the
        // spawn points.
        Assert.Equal(1, Array.IndexOf(gm.playerPoints, GameManager.NearestPoint(gm.playerPoints, new Vector3(-1700f, -12f, 200f))));
        Assert.True(Vector3.Distance(player.position, gm.playerPoints[1].transform.position) < 0.3f, $"the player is at {player.position}");
        Assert.True(Vector3.Distance(gm.playerCar.transform.position, gm.playerCarPoints[0].transform.position) < 0.3f, $"the car is at {gm.playerCar.transform.position}");
    }

    [Fact]
    public void A_traffic_car_that_falls_below_the_road_near_the_player_is_removed()
    {
        StartPlay();
        var traffic = AIContoller.manager;
        // Car(0) needs at least one car, so this waits up to 30 seconds for the first to appear.
        Until(() => traffic.CarCount > 0, 30f, "traffic drives");
        var car = traffic.Car(0);
        Assert.Equal(VehicleStatus.AI, car.vehicleStatus);
        // Under the road where it drives, well within the distance at which far cars are taken away.
        var at = car.transform.position;
        // Only the height changes, so distance along the ground cannot be what gets the car
        // removed.
        car.transform.position = new Vector3(at.X, -3f, at.Z);
        Seconds(2f);
        // Taken out of play (the spawner may put it back on a road later, as good as new).
        Assert.False(car.gameObject.activeInHierarchy && car.transform.position.Y < 0f, "the fallen car is still in play under the road");
        for (int i = 0; i < traffic.CarCount; i++) Assert.True(traffic.Car(i).transform.position.Y > -1f, "a car under the road is still in the traffic");
    }

    /// <summary>The names of the clips the source plays over its main one, gathered while the player walks ahead.</summary>
    private HashSet<string> StepsHeardWalking(GameManager gm, float seconds)
    {
        var voice = gm.player.GetComponent<Kerbside.Platform.Audio.AudioSource>();
        var heard = new HashSet<string>();
        GameInput.SetAxis("Vertical", 1f);
        // Counts 60 frames to the second, so 2 seconds is 120 passes.
        for (int f = 0; f < seconds * 60; f++)
        {
            // Steps one frame at a time, because a short clip could start and finish unseen within
            // a longer step.
            Frames(1);
            // Only the first shotCount entries are read; the set merges repeats of a clip.
            for (int i = 0; i < voice.shotCount; i++) heard.Add(voice.shots[i].clip.name);
        }
        GameInput.SetAxis("Vertical", 0f);
        return heard;
    }

    [Fact]
    public void The_player_walks_with_footsteps_of_the_ground_underfoot_and_the_city_logs_no_warning()
    {
        var gm = StartPlay();
        Frames(30);
        // The set has no order of its own, hence the sort. Equality demands both clips and no
        // others.
        Assert.Equal(new[] { "footstep", "footstep_b" }, StepsHeardWalking(gm, 2f).OrderBy(n => n));

        // Onto the park's lawn, clear of its paths and trees.
        var lawn = new Vector3(-190f, 1f, -150f);
        // Confirms that the chosen spot really is grass, so a changed park layout fails here and
        // not in the footstep check. The hit point then becomes the player's position.
        Assert.True(Physics.Raycast(lawn, -Vector3.UnitY, out var ground, 2f) && ground.collider.CompareTag("Grass"));
        gm.player.transform.SetPositionAndRotation(ground.point, MathX.LookRotation(Vector3.UnitX));
        Frames(30);
        Assert.Equal(new[] { "footstep_grass", "footstep_grass_b" }, StepsHeardWalking(gm, 2f).OrderBy(n => n));

        // The walkers and passers-by about the city, on their legs the whole time.
        Seconds(10f);
        // With no people about, the missing warning below would prove little.
        Assert.True(AIContoller.manager.currentHumans > 0);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("no parameter named"));
    }

    [Fact]
    public void The_player_starts_at_the_car_door_walks_off_along_the_pavement_and_back_into_its_door_volume()
    {
        var gm = StartPlay();
        var player = gm.player.transform;
        var car = gm.playerCar.transform;
        var probe = gm.player.AddComponent<DoorProbe>();
        probe.car = car;
        var getIn = GameControl.manager.getInVehicle;
        Frames(30);

        int i = gm.randomPos;
        Assert.True(gm.player.activeInHierarchy);
        Assert.True(Vector3.Distance(Flat(player.position), Flat(gm.playerPoints[i].transform.position)) < 0.1f);
        Assert.True(Vector3.Distance(car.position, gm.playerCarPoints[i].transform.position) < 0.1f);
        Assert.True(probe.atDoor);
        Assert.True(getIn.activeSelf);

        var door = car.GetComponent<CarComponents>().handleTrigger.transform;
        var camera = gm.playerCamera.transform;
        // The steering callback captures this variable itself, so assigning a new goal later turns
        // the player around without replacing the callback.
        Vector3 goal = Flat(player.position + car.forward * 6f);
        host.beforeFrame = _ =>
        {
            // The keyboard axes toward the goal, relative to the camera as the player sees it.
            var to = goal - Flat(player.position);
            // 0.04 is the square of 0.2. Stopping within that distance also avoids normalising a
            // vector of almost no length.
            if (to.LengthSquared() < 0.04f)
            {
                GameInput.SetAxis("Horizontal", 0f);
                GameInput.SetAxis("Vertical", 0f);
                return;
            }
            to = Vector3.Normalize(to);
            // Splits the direction into the camera's flattened forward and right. A goal directly
            // to the camera's right gives Vertical 0 and Horizontal 1; normalising keeps camera
            // pitch from weakening the input.
            GameInput.SetAxis("Vertical", Vector3.Dot(to, Vector3.Normalize(Flat(camera.forward))));
            GameInput.SetAxis("Horizontal", Vector3.Dot(to, Vector3.Normalize(Flat(camera.right))));
        };

        Seconds(4f);
        Assert.True(Vector3.Distance(goal, Flat(player.position)) < 0.5f);
        // Clears the latch left from the start; two frames inside the volume would set it again.
        probe.atDoor = false;
        Frames(2);
        Assert.False(probe.atDoor);
        Assert.False(getIn.activeSelf);

        goal = Flat(door.position);
        // Gives up after 300 frames, and the assertion that follows then reports the failure.
        for (int f = 0; f < 300 && !probe.atDoor; f++) Frames(1);
        Assert.True(probe.atDoor);
        Frames(2);
        Assert.True(getIn.activeSelf);
        Assert.True(Vector3.Distance(car.position, gm.playerCarPoints[i].transform.position) < 0.1f);
    }

    [Fact]
    public void A_first_run_plays_the_intro_on_the_airfield_then_hands_over_beside_the_parked_car()
    {
        var gm = StartPlay(cutSceneDone: 0);
        Frames(1);
        Assert.Equal("cutscene", gm.ActiveCameraName());
        Assert.False(gm.player.activeInHierarchy);
        var hero = Engine.FindObjectOfType<CS_Player>();
        var start = hero.transform.position;
        Seconds(6f);
        // The hero walked a few steps toward the city and stopped to speak.
        Assert.InRange(Vector3.Distance(start, hero.transform.position), 4f, 6f);
        Assert.True(gm.dialogueImage.activeInHierarchy);

        // Twenty seconds in all, by which time the intro must have ended, stored its flag and
        // handed over to the player camera.
        Seconds(14f);
        Assert.Equal(1, StoredSettings.GetInt("CutSceneDone"));
        Assert.Equal("PlayerCamera", gm.ActiveCameraName());
        int i = gm.randomPos;
        Assert.True(gm.player.activeInHierarchy && gm.pauseButton.activeInHierarchy);
        Assert.True(Vector3.Distance(Flat(gm.player.transform.position), Flat(gm.playerPoints[i].transform.position)) < 0.1f);
        // The car put at its point mid-game stays parked there.
        Assert.True(Vector3.Distance(gm.playerCar.transform.position, gm.playerCarPoints[i].transform.position) < 0.1f);
    }

    [Fact]
    public void The_bat_button_puts_the_bat_in_the_hand_and_the_hands_button_puts_it_away()
    {
        var gm = StartPlay();
        Frames(2);
        var inventory = gm.player.GetComponent<Platform.Character.CharacterInventory>();
        var bat = gm.batButton;
        Assert.True(bat.gameObject.activeInHierarchy);
        Assert.Equal("BAT", bat.GetComponentInChildren<Platform.UI.Text>().text);

        Assert.True(Platform.UI.UiSystem.Click("BatButton"));
        Frames(1);
        Assert.Equal(5, inventory.currentWeapon);
        // The held object must be the slot's own object, not merely one like it.
        Assert.Same(inventory.weaponSlots[5], inventory.held);
        Assert.True(inventory.held.activeInHierarchy);
        Assert.False(bat.interactable);

        Assert.True(Platform.UI.UiSystem.Click("IdleWeaponButton"));
        Frames(1);
        Assert.Null(inventory.held);
        Assert.True(bat.interactable);
    }

    [Fact]
    public void The_open_big_map_covers_the_on_foot_HUD_and_the_pause_menu_comes_over_it()
    {
        var gm = StartPlay();
        var ui = Engine.FindObjectOfType<GameUI>();
        // Climbs from an element to its ancestor directly under the canvas and returns that
        // ancestor's sibling index; later siblings draw over earlier ones. The element has to lie
        // below the canvas, or the climb runs out of parents.
        int Order(GameObject g)
        {
            var t = g.transform;
            while (t.parent != gm.canvas.transform) t = t.parent;
            return t.GetSiblingIndex();
        }
        int map = Order(ui.panels.bigMap);
        foreach (var below in new[] { gm.pauseButton, gm.cashText.gameObject, gm.idleWeaponButton.gameObject, gm.timerImage })
            Assert.True(Order(below) < map, $"{below.name} is drawn over the big map");
        foreach (var above in new[] { gm.pausePanel, gm.loading, gm.missionFail })
            Assert.True(Order(above) > map, $"{above.name} is drawn under the big map");
    }
}
