/*
 * Plays the police missions in the full gameplay scene and checks the game state that follows: the
 * chase bar, tags, stored progress and cash, panels and the map route. A test stores a level key,
 * starts play and presses the mission button through StartPolice, then causes rams with driven
 * cars, deals damage directly or moves the player. The stored key decides the level, so it has to
 * be written before the mission starts. Outcomes are read from the manager and from StoredSettings
 * after time has run, since much of a level's ending happens seconds after the event that caused
 * it.
 */
using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The police chain in the real gameplay scene: the ramming rule, the kill count and the completion sequence.</summary>
public class PoliceMissionTests : MissionWorld
{
    /// <summary>
    /// Keys count from zero, so key 3 starts level four. The chased car of that key is returned;
    /// the tests of enemy levels have no use for it.
    /// </summary>
    private GameObject StartPolice(int key)
    {
        StoredSettings.SetInt(GameManager.PoliceKey, key);
        StartPlay();
        gm.PoliceStartMissionButton();
        Frames(2);
        return gm.ChaseCarOf(key);
    }

    // A car (the player's, or one driven by the traffic) put `gap` m off the chased car's road side, facing `heading`.
    private VehicleControl CarBeside(GameObject chase, bool police, bool driven, float gap, Quaternion heading)
    {
        // The road side is the car's left, hence the minus in front of right.
        var at = chase.transform.position - chase.transform.right * gap;
        var status = driven ? VehicleStatus.Player : VehicleStatus.AI;
        GameObject car = null;
        Build(() => car = police
            ? VehicleFactory.PoliceCar(new Vector3(at.X, 0f, at.Z), 0f, status, "Rammer")
            : VehicleFactory.Car(new Vector3(at.X, 0f, at.Z), 0f, VehicleFactory.CarColours[0], status, name: "Rammer"));
        // The factory gets a heading of 0, and the wanted rotation is written afterwards. One
        // frame then runs before the car is handed back.
        car.transform.rotation = heading;
        Frames(1);
        return car.GetComponent<VehicleControl>();
    }

    // A car driven straight into the chased car's road side from 6 m away at a set speed (world units per second).
    private VehicleControl Rammer(GameObject chase, bool police, bool driven, bool chased, float metresPerSecond)
    {
        // Placed to the left of the chased car and facing along its right, the rammer points
        // straight at its flank.
        var vc = CarBeside(chase, police, driven, 6f, MathX.LookRotation(chase.transform.right));
        vc.isChaseCar = chased;
        // The speed is given once and not held, so the car coasts into the hit. Tests that need an
        // exact speed at impact pass 0 and set it themselves on each frame.
        vc.GetComponent<Rigidbody>().velocity = chase.transform.right * metresPerSecond;
        return vc;
    }

    /// <summary>
    /// The first row is the one that counts, and others change a condition or the starting bar.
    /// Judged by the factor of 2.7 used further down, 8 m/s shows as 21.6, above the limit of ten,
    /// and 2.5 m/s as 6.75, below it. A ram adds 0.4 up to a cap of 1, so 0.9 ends at 1 without a
    /// catch; only a bar already full leads to one.
    /// </summary>
    [Theory]
    // police, the player drives it, chased itself, m/s, bar before, bar after, caught
    [InlineData(true, true, false, 8f, 0f, 0.4f, false)]
    [InlineData(true, true, false, 2.5f, 0f, 0f, false)]
    [InlineData(false, true, false, 8f, 0f, 0f, false)]
    [InlineData(true, true, true, 8f, 0f, 0f, false)]
    [InlineData(true, true, false, 8f, 0.9f, 1f, false)]
    [InlineData(true, true, false, 8f, 1f, 1f, true)]
    // A police car of the traffic neither fills the bar nor catches the car.
    [InlineData(true, false, false, 8f, 0f, 0f, false)]
    [InlineData(true, false, false, 8f, 1f, 1f, false)]
    public void A_ram_fills_the_bar_only_for_the_players_police_car_at_speed_and_catches_once_full(bool police, bool driven, bool chased, float mps, float before, float after, bool caught)
    {
        var chase = StartPolice(0);
        // Set before the ram, as the catch depends on the bar's level when the hit comes.
        gm.chaseBar.fillAmount = before;
        var car = Rammer(chase, police, driven, chased, mps);
        Seconds(1.5f);

        Assert.Equal(after, gm.chaseBar.fillAmount, 3);
        // The tag is the sign of a catch: it changes from "EnemyCar" to "Untagged". The remaining
        // checks tie the rest of the scene to the same flag, so a half-finished catch fails too.
        Assert.Equal(caught, chase.CompareTag("Untagged"));
        var record = chase.GetComponent<CarComponents>();
        Assert.Equal(caught, chase.GetComponent<Rigidbody>().isKinematic);
        Assert.Equal(caught, record.smokeParticle.activeSelf);
        Assert.Equal(!caught, record.arrow.activeSelf);
        Assert.Equal(caught, car.GetComponent<Rigidbody>().isKinematic);
        Assert.Equal(caught, gm.fadePanel.activeSelf);
    }

    /// <summary>
    /// The limit is inclusive: 10.0 counts and 9.9 does not.
    /// </summary>
    [Theory]
    // the police car's speed as the HUD shows it, held up to the hit; the bar after the ram
    [InlineData(9.9f, 0f)]
    [InlineData(10.0f, 0.4f)]
    public void A_ram_counts_from_a_speed_of_ten(float hudSpeed, float after)
    {
        var chase = StartPolice(0);
        var car = Rammer(chase, true, true, false, 0f);
        var hit = car.gameObject.AddComponent<ContactProbe>();
        var body = car.GetComponent<Rigidbody>();
        var toward = chase.transform.right;
        // The speed is written again on each frame so that nothing can slow the car before the
        // hit. At 10 / 2.7 = 3.7 m/s, 150 frames allow about 9 m for a gap of less than 6.
        for (int i = 0; i < 150 && !hit.touched; i++)
        {
            body.velocity = toward * (hudSpeed / 2.7f);
            Frames(1);
        }
        // Without this check the 9.9 row would also pass if the car never arrived, since the bar
        // would be 0 then too.
        Assert.True(hit.touched, "the police car reached the chased car");
        Seconds(1f);
        Assert.Equal(after, gm.chaseBar.fillAmount, 3);
    }

    /// <summary>
    /// Ends the approach loop at the first touch, so the speed is no longer forced once the cars
    /// have met.
    /// </summary>
    private sealed class ContactProbe : Behaviour
    {
        public bool touched;

        protected override void OnContactBegin(Collision collision)
        {
            // The car also touches other things, such as the road under it, so only a contact with
            // an object tagged as the chased car counts.
            if (collision.gameObject != null && collision.gameObject.CompareTag("EnemyCar")) touched = true;
        }
    }

    [Theory]
    // sideways push of the police car (m/s) while both drive on at 12 m/s
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.25f)]
    public void A_police_car_pressed_against_the_chased_car_as_they_drive_on_rams_it_once(float push)
    {
        // At 12 m/s both cars are far above the speed limit for a ram throughout, so speed cannot
        // be what keeps the count at one; the long press has to be taken as a single ram.
        var chase = StartPolice(0);
        var car = CarBeside(chase, true, true, 2.3f, chase.transform.rotation);
        var police = car.GetComponent<Rigidbody>();
        var chased = chase.GetComponent<Rigidbody>();
        var fwd = chase.transform.forward;
        var right = chase.transform.right;
        for (int i = 0; i < 150; i++)
        {
            // Height speed is kept so that the cars stay under gravity, while the drive and the
            // sideways push are renewed on each of the 150 frames to keep the sides pressed
            // together for most of 2.5 s.
            police.velocity = new Vector3(0f, police.velocity.Y, 0f) + fwd * 12f + right * push;
            chased.velocity = new Vector3(0f, chased.velocity.Y, 0f) + fwd * 12f;
            Frames(1);
        }
        // One step of the bar. Counting a second touch would give 0.8.
        Assert.Equal(0.4f, gm.chaseBar.fillAmount, 3);
        Assert.Equal("EnemyCar", chase.tag);
    }

    [Theory]
    // rams, each from 6 m off with the cars apart in between: bar after, caught
    [InlineData(2, 0.8f, false)]
    [InlineData(3, 1f, false)]
    [InlineData(4, 1f, true)]
    public void Each_separate_ram_fills_the_bar_a_step_and_the_one_after_it_is_full_catches_the_car(int rams, float after, bool caught)
    {
        // The bar goes 0.4, 0.8, then 1 because 1.2 is capped. The third ram only fills it, and
        // the fourth finds it full and catches.
        var chase = StartPolice(0);
        var car = Rammer(chase, true, true, false, 8f);
        Seconds(1.5f);
        // Starts at 1 because the first ram has already been made above.
        for (int k = 1; k < rams; k++)
        {
            // Backed off 6 m and standing there a second before the next run at it.
            var side = chase.transform.right;
            var at = chase.transform.position - side * 6f;
            var body = car.GetComponent<Rigidbody>();
            car.transform.SetPositionAndRotation(new Vector3(at.X, car.transform.position.Y, at.Z), MathX.LookRotation(side));
            // Moving the transform does not stop the body, so its speed is cleared or the car
            // would drift off during the second of standing.
            body.velocity = Vector3.Zero;
            Seconds(1f);
            body.velocity = side * 8f;
            Seconds(1.5f);
        }
        Assert.Equal(after, gm.chaseBar.fillAmount, 3);
        Assert.Equal(caught, chase.CompareTag("Untagged"));
    }

    [Fact]
    public void A_catch_fades_pays_once_and_sets_up_the_next_level_on_time()
    {
        var chase = StartPolice(0);
        gm.chaseBar.fillAmount = 1f;
        var car = Rammer(chase, true, true, false, 8f);
        // Waits for the catch itself, so the times below count from it and not from the start of
        // the run at the car.
        Until(() => chase.CompareTag("Untagged"), 1.5f, "the catch");
        float caught = Time.time;
        // Runs on to t seconds after the catch, whatever has passed already: At(1.9f) followed by
        // At(2.1f) runs about 0.2 s. The times must rise from call to call.
        void At(float t) => Seconds(caught + t - Time.time);

        // Checks just before and just after a moment pin it down: the car is still there at 1.9 s
        // and gone at 2.1 s.
        At(1.9f);
        Assert.True(chase.activeSelf);
        At(2.1f);
        // Two seconds on: the caught car is gone under the fade.
        Assert.False(chase.activeSelf);
        Assert.True(gm.fadePanel.activeSelf);
        At(4.1f);
        Assert.False(gm.fadePanel.activeSelf);
        Assert.False(gm.chaseCarImage.activeSelf);
        // The fade has ended, but the level is not yet paid, so the stored key must still be the
        // old one.
        Assert.Equal(0, StoredSettings.GetInt(GameManager.PoliceKey));
        At(5.1f);
        // Five seconds on: paid and the banner up.
        Assert.Equal(1, StoredSettings.GetInt(GameManager.PoliceKey));
        Assert.Equal(GameManager.LevelReward, StoredSettings.GetInt("TotalEarning"));
        Assert.True(gm.missionPass.activeSelf);
        At(7.1f);
        Assert.False(gm.missionPass.activeSelf);
        // The banner is gone while the next level is not yet set up, so the two must not happen
        // together.
        Assert.False(gm.policeLevels[1].activeSelf);
        At(9.1f);
        // Nine seconds on: the enemy level is set up, paid once.
        Assert.True(gm.policeLevels[1].activeSelf);
        Assert.False(gm.policeLevels[0].activeSelf);
        Assert.Equal(1, gm.totalEnemy);
        Assert.Equal(0, gm.killEnemy);
        // The caught car stays untagged until its own level comes round again.
        Assert.Equal("Untagged", chase.tag);
        Assert.Equal(GameManager.LevelReward, StoredSettings.GetInt("TotalEarning"));
        // The route must lead to the enemy's minimap marker. The true argument also searches
        // inactive children, so the marker is found even if it is switched off.
        Assert.Same(gm.lvl2_Enemy.GetComponentInChildren<MinimapItem>(true).transform, gm.miniMapRoutes.GetComponent<RouteDisplay>().destination);
    }

    [Fact]
    public void Each_enemy_counts_once_and_the_first_kill_of_level_four_points_at_the_second()
    {
        StartPolice(3);
        Assert.Equal(2, gm.totalEnemy);
        var first = gm.lvl4_Enemy1.GetComponent<EnemyHealth>();
        var second = gm.lvl4_Enemy2.GetComponent<EnemyHealth>();
        var route = gm.miniMapRoutes.GetComponent<RouteDisplay>();
        Assert.Same(gm.lvl4_Enemy1.GetComponentInChildren<MinimapItem>(true).transform, route.destination);

        // More than double the full health of 100 in one blow; the kill must still count once.
        first.TakeDamage(250f);
        Frames(10);
        Assert.Equal(1, gm.killEnemy);
        Assert.True(first.oneTime);
        Assert.False(first.arrow.activeSelf);
        // With one enemy left the mission goes on, so the route moves to the second and neither
        // fade nor loss of controls may set in.
        Assert.Same(gm.lvl4_Enemy2.GetComponentInChildren<MinimapItem>(true).transform, route.destination);
        Assert.False(gm.fadePanel.activeSelf);
        Assert.True(gm.controls.activeSelf);

        // On foot the last kill takes the on-foot controls and the map away and fades.
        second.TakeDamage(100f);
        Frames(10);
        Assert.Equal(2, gm.killEnemy);
        Assert.False(gm.controls.activeSelf);
        Assert.False(gm.map.activeSelf);
        Assert.True(gm.fadePanel.activeSelf);
        Seconds(2.2f);
        Assert.False(gm.lvl4_Enemy1.activeSelf);
        Assert.False(gm.lvl4_Enemy2.activeSelf);
        Until(() => StoredSettings.GetInt(GameManager.PoliceKey) == 4, 4f, "the level pays");
        Until(() => gm.controls.activeSelf, 3f, "the on-foot controls come back");
        // Checked again after the level has paid and the controls are back: the ending itself must
        // not add to the kills.
        Assert.Equal(2, gm.killEnemy);
    }

    [Theory]
    [InlineData(1, "lvl4_Enemy2")]
    [InlineData(2, "lvl4_Enemy1")]
    public void On_level_four_the_route_leads_to_the_enemy_still_standing_whichever_falls_first(int killedFirst, string standing)
    {
        StartPolice(3);
        // The row names the one to fall; the other is the one the route must lead to.
        var fallen = killedFirst == 1 ? gm.lvl4_Enemy1 : gm.lvl4_Enemy2;
        fallen.GetComponent<EnemyHealth>().TakeDamage(250f);
        Frames(10);
        Assert.Equal(1, gm.killEnemy);
        var route = gm.miniMapRoutes.GetComponent<RouteDisplay>();
        // The destination is the marker's transform, whose parent is the enemy, so the name is
        // read one level up.
        Assert.Equal(standing, route.destination.parent.name);
        Assert.True(route.destination.parent.GetComponent<EnemyHealth>().Health > 0f);
    }

    [Fact]
    public void An_enemy_level_set_up_again_brings_its_enemy_back_alive_at_its_start()
    {
        StartPolice(0);
        var enemy = gm.lvl2_Enemy;
        var health = enemy.GetComponent<EnemyHealth>();
        // These lines put the enemy by hand into the state of one killed earlier: no health,
        // already counted, untagged and switched off. Setting up its level must undo all of it.
        health.TakeDamage(100f);
        health.oneTime = true;
        enemy.tag = "Untagged";
        enemy.SetActive(false);
        // Stored first, because PoliceNextLevel sets up the level the key points to.
        StoredSettings.SetInt(GameManager.PoliceKey, 1);
        gm.PoliceNextLevel();
        Frames(2);

        Assert.True(enemy.activeSelf);
        Assert.Equal("Enemy", enemy.tag);
        Assert.Equal(100f, health.Health);
        Assert.False(health.oneTime);
        Assert.True(health.motor.isAlive);
        Assert.True(health.arrow.activeSelf);
        Assert.False(enemy.GetComponent<CapsuleCollider>().isTrigger);
        // The enemy may have started walking in the two frames since, so half a metre is allowed.
        Assert.True(Vector3.Distance(enemy.transform.position, gm.lvl2_EnemyStartPoint.transform.position) < 0.5f);
        Assert.True(enemy.GetComponent<Platform.Character.WaypointWalker>().visiting);
    }

    [Fact]
    public void An_enemy_walks_its_block_and_turns_on_a_player_who_comes_near()
    {
        // Key 1 is the level with a single enemy on its walk.
        StartPolice(1);
        var enemy = gm.lvl2_Enemy.transform;
        var attack = gm.lvl2_Enemy.GetComponent<Platform.Character.EnemyAttack>();
        var from = enemy.position;
        Seconds(3f);
        Assert.True(Vector3.Distance(enemy.position, from) > 2f, "the enemy stood still");
        Assert.False(attack.engaged);

        var player = gm.player.GetComponent<Platform.Character.CharacterHealth>();
        // Seven metres straight ahead of the enemy, within the distance at which it has to notice
        // the player.
        gm.player.transform.position = enemy.position + enemy.forward * 7f;
        Seconds(6f);
        Assert.True(attack.engaged);
        Assert.True(player.Health < 100f, "the enemy never hurt the player");
        // The fight must hurt without being over in six seconds, so this bounds the damage from
        // above as the line before bounds it from below.
        Assert.True(player.Health > 0f, $"the player went down in 6 s");
    }

    [Fact]
    public void A_dead_player_comes_back_at_the_nearest_spawn_point_keeping_cash_and_levels()
    {
        StartPlay();
        // Cash and level are given values other than zero, so that a reset on death would show.
        StoredSettings.SetInt("TotalEarning", 250);
        StoredSettings.SetInt(GameManager.PoliceKey, 2);
        var spawn = gm.playerPoints[5].transform;
        // Six metres to the side of one spawn point, so the player should return to this one and
        // not to the first in the list.
        gm.player.transform.position = spawn.position + new Vector3(6f, 0f, 0f);
        Frames(2);
        var health = gm.player.GetComponent<Platform.Character.CharacterHealth>();
        var life = gm.GetComponent<PlayerLife>();
        health.TakeDamage(60f);
        Frames(2);
        // 60 of 100 health is gone, so the bar shows 0.4. The second blow of the same size takes
        // more than what is left.
        Assert.Equal(0.4f, life.healthBar.fillAmount, 3);
        Assert.True(life.hurtFlash.gameObject.activeSelf);
        health.TakeDamage(60f);
        Frames(2);
        Assert.False(health.motor.isAlive);
        Assert.True(life.dying);

        Seconds(5f);
        Assert.False(life.dying);
        Assert.Equal(1, life.respawns);
        Assert.Equal(100f, health.Health);
        Assert.True(health.motor.isAlive);
        Assert.True(Vector3.Distance(gm.player.transform.position, spawn.position) < 1f);
        Assert.False(gm.fadePanel.activeSelf);
        Assert.Equal(250, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(2, StoredSettings.GetInt(GameManager.PoliceKey));
    }

    // On a carriageway of the street grid: within a road's half-width of its centre line.
    private static bool OnRoad(Scenes.RoadGrid grid, Vector3 p)
    {
        // A column is a road of fixed X and a row one of fixed Z, so one coordinate decides: a
        // column at X = 100 with a half-width of 5 takes in X from 95 to 105, whatever Z is. At a
        // crossing either match is enough.
        foreach (var c in grid.columns) if (MathF.Abs(p.X - c.coord) <= c.half) return true;
        foreach (var r in grid.rows) if (MathF.Abs(p.Z - r.coord) <= r.half) return true;
        return false;
    }

    [Theory]
    // metres behind the chased car the player stands, it drives off
    [InlineData(30f, true)]
    [InlineData(150f, false)]
    public void A_chased_car_flees_along_the_roads_once_the_player_comes_near(float behind, bool flees)
    {
        // The two rows differ only in how far back the player stands, 30 m or 150 m, and the car
        // must flee in the first only.
        var chase = StartPolice(0).transform;
        var grid = new Scenes.RoadGrid(Scenes.CityLayout.Default());
        var start = chase.position;
        gm.player.transform.position = start - chase.forward * behind + new Vector3(0f, 0.3f, 0f);
        int off = 0, samples = 0;
        // Twenty seconds of frames. The position is sampled on every tenth, which makes 120
        // samples.
        for (int i = 0; i < 20 * 60; i++)
        {
            Frames(1);
            if (i % 10 != 0) continue;
            samples++;
            if (!OnRoad(grid, chase.position)) off++;
        }
        float moved = Vector3.Distance(chase.position, start);
        Assert.Equal(flees, chase.GetComponent<ChaseDriver>().fleeing);
        if (!flees)
        {
            // A car left alone may settle on its wheels, so up to a metre of movement is accepted.
            Assert.True(moved < 1f, $"a car nobody chases drove {moved:0} m");
            return;
        }
        float away = Vector3.Distance(chase.position, gm.player.transform.position);
        // From 30 m to 150 m in 20 s takes an average gain of at least 6 m/s in a straight line
        // from a player who is not moved again.
        Assert.True(away > 150f, $"only {away:0} m from the player after 20 s");
        // Integer division: 120 / 50 = 2, so at most two samples may be off the road, for instance
        // where a corner is cut.
        Assert.True(off <= samples / 50, $"off the road in {off} of {samples} samples");
    }
}
