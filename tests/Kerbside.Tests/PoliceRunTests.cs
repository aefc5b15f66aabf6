using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Kerbside.Tests;

/// <summary>
/// The police chase played in the real city with its traffic: into a police car at its door, START, siren on,
/// then after the fleeing car with the keyboard axes, ramming it until it is caught and the level pays.
/// </summary>
public class PoliceRunTests : MissionWorld
{
    /// <summary>What a newcomer should need at most to catch a chased car once seated in the police car.</summary>
    private const float Bar = 120f;

    private readonly ITestOutputHelper output;

    public PoliceRunTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    public void A_chased_car_is_caught_by_ramming_and_the_level_pays(int key, int seed)
    {
        Rng.Seed(seed);
        StoredSettings.SetInt(GameManager.PoliceKey, key);
        StartPlay();
        var police = Engine.FindObjectsOfType<VehicleControl>().First(v => v.isPolice && !v.isChaseCar);
        GetIn(police);
        Until(() => StartButton() != null, 6f, "the police start button shows");
        Assert.True(StartButton().Press());
        gm.SirenButton();
        Assert.True(police.policeSiren.isPlaying);

        var chase = gm.ChaseCarOf(key);
        Assert.True(chase.activeInHierarchy);
        Assert.True(gm.chaseCarImage.activeInHierarchy);
        float start = Time.time;
        Ram(police, chase.transform, () => chase.CompareTag("Untagged"), Bar);
        float caught = Time.time - start;
        output.WriteLine($"chase level {key + 1}: caught after {caught:0.0} s of game time");

        // Caught: it stands smoking where it was, the police car frozen under the fade.
        Assert.True(chase.GetComponent<Platform.Physics.Rigidbody>().isKinematic);
        Assert.True(chase.GetComponent<CarComponents>().smokeParticle.activeSelf);
        Until(() => StoredSettings.GetInt(GameManager.PoliceKey) == key + 1, 10f, "the level pays");
        Assert.Equal(GameManager.LevelReward, StoredSettings.GetInt("TotalEarning"));
        Until(() => gm.policeLevels[(key + 1) % GameManager.LevelCount].activeSelf, 6f, "the next level is set up");
        Assert.False(gm.policeLevels[key].activeSelf);
        Assert.True(caught < Bar, $"caught after {caught:0} s");
    }

    [Fact]
    public void The_first_enemy_is_shot_on_foot_and_the_level_pays_within_three_minutes()
    {
        Rng.Seed(4);
        StoredSettings.SetInt(GameManager.PoliceKey, 1);
        StartPlay();
        var police = Engine.FindObjectsOfType<VehicleControl>().First(v => v.isPolice && !v.isChaseCar);
        float start = Time.time;
        GetIn(police);
        Until(() => StartButton() != null, 6f, "the police start button shows");
        Assert.True(StartButton().Press());
        var enemy = gm.lvl2_Enemy.transform;

        // Along the map's route to the enemy, then out of the car some way off.
        Ram(police, enemy, () => Flat(enemy.position - police.transform.position).Length() < 25f, 150f);
        GameInput.SetAxis("Vertical", -1f);
        Until(() => police.speed < 1f, 10f, "stopped");
        GameInput.SetAxis("Vertical", 0f);
        GameInput.SetKey(Key.F, true);
        try { Until(() => !entry.gettingOnCar && gm.player.transform.parent == null && gm.controls.activeInHierarchy, 12f, "out of the car"); }
        finally { GameInput.SetKey(Key.F, false); }
        Assert.True(gm.weaponButton.Press());

        // Turn the view onto the enemy, close in to shooting range and fire until it drops.
        var view = gm.playerCamera.GetComponent<PlayerCamera>();
        var health = gm.lvl2_Enemy.GetComponent<EnemyHealth>();
        for (int i = 0; i < 40 * 60 && !health.isDead; i++)
        {
            var to = Flat(enemy.position - gm.player.transform.position);
            view.x = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            GameInput.SetAxis("Vertical", to.Length() > 12f ? 1f : 0f);
            GameInput.SetMouseButton(0, i % 20 == 0);
            Frames(1);
        }
        GameInput.SetAxis("Vertical", 0f);
        GameInput.SetMouseButton(0, false);
        Assert.True(health.isDead, $"the enemy still has {health.Health} health");
        Frames(2);
        Assert.Equal(1, gm.killEnemy);
        Until(() => StoredSettings.GetInt(GameManager.PoliceKey) == 2, 10f, "the level pays");
        float took = Time.time - start;
        output.WriteLine($"enemy level 2: {took:0.0} s of game time from the police car's door, player health {gm.player.GetComponent<Platform.Character.CharacterHealth>().Health}");
        // Left lying where it fell until the level hides it.
        Assert.False(gm.lvl2_Enemy.activeSelf);
        Assert.True(took < 180f, $"took {took:0} s");
    }

    private Button StartButton()
    {
        var b = gm.policeStartMissionPanel.transform.GetChild(1).GetComponent<Button>();
        return b != null && b.isActiveAndEnabled ? b : null;
    }

    // Stands the player at the car's door and holds F until seated.
    private void GetIn(VehicleControl car)
    {
        var door = car.GetComponent<CarComponents>().handleTrigger.transform;
        gm.player.transform.position = door.position;
        Frames(5);
        GameInput.SetKey(Key.F, true);
        try { Until(() => entry.playerCarStatus == PlayerCarStatus.Sit, 12f, "seated in the police car"); }
        finally { GameInput.SetKey(Key.F, false); }
        Frames(1);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // The first point of the map's route more than 12 m off, moved 3 m into the right-hand lane of its leg.
    private Vector3 AlongRoute(Vector3 pos)
    {
        var points = gm.miniMapRoutes.GetComponent<Platform.Minimap.RouteDisplay>().route;
        for (int k = 1; k < points.Count; k++)
        {
            var p = Flat(points[k]);
            if (Vector3.Distance(p, pos) < 12f) continue;
            var leg = p - Flat(points[k - 1]);
            if (leg.LengthSquared() < 1e-4f) return p;
            leg = Vector3.Normalize(leg);
            return p + new Vector3(leg.Z, 0f, -leg.X) * 3f;
        }
        return points.Count > 0 ? Flat(points[^1]) : pos;
    }

    /// <summary>
    /// Drives at the target's position a little ahead of it, flat out on the straight, dropping back after each
    /// touch for a fresh run at it, backing off when it is pointing the wrong way or pinned, until done.
    /// </summary>
    private void Ram(VehicleControl car, Transform target, Func<bool> done, float seconds)
    {
        var body = car.GetComponent<Platform.Physics.Rigidbody>();
        var targetBody = target.GetComponent<Platform.Physics.Rigidbody>();
        float stuck = 0f, reversing = 0f, reverseSteer = 0f;
        bool droppingBack = false;
        float fill = gm.chaseBar.fillAmount;
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            var pos = Flat(car.transform.position);
            var fwd = Vector3.Normalize(Flat(car.transform.forward));
            float gap = Flat(target.position - pos).Length();
            // Far off: along the route the map draws to the chased car; close: straight at it, a little ahead.
            var aim = gap > 35f ? AlongRoute(pos) : Flat(target.position + targetBody.velocity * MathF.Min(gap / 25f, 1.2f));
            var to = aim - pos;
            float angle = MathF.Atan2(Vector3.Dot(to, new Vector3(fwd.Z, 0f, -fwd.X)), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
            float speed = Flat(body.velocity).Length();
            stuck = speed < 0.8f ? stuck + 1f / 60f : 0f;
            if (reversing <= 0f && (stuck > 1.5f || (MathF.Abs(angle) > 120f && speed < 4f && gap > 10f)))
            {
                reversing = 1.5f;
                reverseSteer = -MathF.Sign(angle);
                stuck = 0f;
            }
            if (reversing > 0f)
            {
                reversing -= 1f / 60f;
                GameInput.SetAxis("Horizontal", reverseSteer);
                GameInput.SetAxis("Vertical", -1f);
                Frames(1);
                continue;
            }
            // A ram is one touch: after it (the bar moves, or the noses meet), drop back (backing off a car that
            // stands) for another run at it.
            if (gm.chaseBar.fillAmount != fill || gap < 4.6f) droppingBack = true;
            else if (gap > 12f) droppingBack = false;
            fill = gm.chaseBar.fillAmount;
            float targetSpeed = Flat(targetBody.velocity).Length();
            float wanted = MathF.Abs(angle) > 50f ? 7f : droppingBack ? targetSpeed - 4f : gap < 12f ? targetSpeed + 5f : 30f;
            GameInput.SetAxis("Horizontal", Math.Clamp(angle / 25f, -1f, 1f));
            GameInput.SetAxis("Vertical", Math.Clamp((wanted - speed) * 0.4f, -1f, 1f));
            Frames(1);
        }
        GameInput.SetAxis("Horizontal", 0f);
        GameInput.SetAxis("Vertical", 0f);
        Assert.True(done(), $"not caught in {seconds} s (police at {car.transform.position}, chased car at {target.position}, bar {gm.chaseBar.fillAmount})");
    }
}
