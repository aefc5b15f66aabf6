using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Kerbside.Tests;

/// <summary>
/// First levels played as a newcomer would, in the real city with its traffic: from the spawn into the own car,
/// along the roads to the mission vehicle (its icon on the map), into it, START, then the route on the map to the
/// target and on until the level pays. The driving is done with the keyboard axes, keeping to the right of the road.
/// </summary>
public class MissionRunTests : MissionWorld
{
    /// <summary>What a newcomer should need at most for a first level, from the spawn.</summary>
    private const float Bar = 180f;

    private readonly ITestOutputHelper output;
    private readonly List<Vector3> way = new();

    public MissionRunTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Theory]
    [InlineData("taxi", 1)]
    [InlineData("taxi", 4)]
    [InlineData("fire", 2)]
    [InlineData("fire", 6)]
    public void A_first_level_is_finished_from_the_spawn_within_three_minutes(string kind, int seed)
    {
        Rng.Seed(seed);
        StartPlay();
        var mission = Engine.FindObjectsOfType<VehicleControl>().First(v => kind == "taxi" ? v.isTaxi : v.isFireTruck);
        string key = kind == "taxi" ? GameManager.TaxiKey : GameManager.FireTruckKey;
        float start = Time.time;

        // Into the own car at the spawn, and along the roads to the mission vehicle.
        HoldF(() => entry.playerCarStatus == PlayerCarStatus.Sit, "seated in the own car");
        var door = mission.GetComponent<CarComponents>().handleTrigger.transform;
        var graph = gm.miniMapRoutes.GetComponent<RouteDisplay>().graph;
        Drive(() => { graph.FindRoute(Car.position, door.position, way); return way; }, () => Flat(Car.position - door.position).Length() < 22f, 120f, "at the mission vehicle");
        Brake();
        HoldF(() => !entry.gettingOnCar, "out of the own car");
        Walk(door, 40f);
        HoldF(() => entry.playerCarStatus == PlayerCarStatus.Sit, "seated in the mission vehicle");
        Until(() => Button(kind) != null, 6f, "the start button shows");
        Assert.True(Button(kind).Press());

        var route = gm.miniMapRoutes.GetComponent<RouteDisplay>();
        if (kind == "taxi")
        {
            Drive(() => route.route, () => !gm.lvl1_PickParticle.activeSelf, 150f, "at the pick-up");
            Until(() => gm.PassengerScriptOf(0).state == "riding" && gm.driveControls.activeSelf, 30f, "the passenger is in");
            Drive(() => route.route, () => !gm.PassengerScriptOf(0).dropPointParticle.activeSelf, 150f, "at the drop point");
        }
        else Drive(() => route.route, () => !gm.lvl1_ExtParticle.activeSelf, 150f, "at the fire");
        Until(() => StoredSettings.GetInt(key) == 1, 20f, "the level pays");

        float took = Time.time - start;
        output.WriteLine($"{kind} level 1 from spawn {gm.randomPos}: {took:0.0} s of game time");
        Assert.True(took < Bar, $"{kind} level 1 took {took:0} s from spawn {gm.randomPos}");
        Assert.Equal(GameManager.LevelReward, StoredSettings.GetInt("TotalEarning"));
    }

    private Transform Car => entry.carComponents.transform;

    private Button Button(string kind)
    {
        var panel = kind == "taxi" ? gm.taxiStartMissionPanel : gm.fireTruckStartMissionPanel;
        var b = panel.transform.GetChild(1).GetComponent<Button>();
        return b != null && b.isActiveAndEnabled ? b : null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void HoldF(Func<bool> done, string what)
    {
        GameInput.SetKey(Key.F, true);
        try { Until(done, 12f, what); }
        finally { GameInput.SetKey(Key.F, false); }
        Frames(1);
    }

    private void Brake()
    {
        GameInput.SetAxis("Horizontal", 0f);
        GameInput.SetAxis("Vertical", -1f);
        Until(() => entry.m_VehicleControl.speed < 1f, 10f, "stopped");
        GameInput.SetAxis("Vertical", 0f);
        Seconds(1.5f);
    }

    /// <summary>Drives along a route that keeps being found again, a few metres right of its line, until done.</summary>
    private void Drive(Func<List<Vector3>> route, Func<bool> done, float seconds, string what)
    {
        var body = Car.GetComponent<Platform.Physics.Rigidbody>();
        float stuck = 0f, reversing = 0f, reverseSteer = 0f;
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            var points = route();
            var pos = Flat(Car.position);
            var fwd = Vector3.Normalize(Flat(Car.forward));
            var (aim, bend) = AimAlong(points, pos);
            var to = aim - pos;
            float angle = MathF.Atan2(Vector3.Dot(to, RoadRight(fwd)), Vector3.Dot(to, fwd)) * 180f / MathF.PI;
            float speed = Flat(body.velocity).Length();
            // Facing the wrong way, or stuck against something: back up turning the other way, then go on.
            stuck = speed < 0.8f ? stuck + 1f / 60f : 0f;
            if (reversing <= 0f && (stuck > 1.5f || (MathF.Abs(angle) > 110f && speed < 4f)))
            {
                reversing = 1.8f;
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
            float wanted = bend > 35f ? 8f : 17f;
            if (MathF.Abs(angle) > 45f) wanted = 5f;
            if (points.Count > 0 && Vector3.Distance(Flat(points[^1]), pos) < 40f) wanted = 6f;
            GameInput.SetAxis("Horizontal", Math.Clamp(angle / 25f, -1f, 1f));
            GameInput.SetAxis("Vertical", Math.Clamp((wanted - speed) * 0.4f, -1f, 1f));
            Frames(1);
        }
        GameInput.SetAxis("Horizontal", 0f);
        GameInput.SetAxis("Vertical", 0f);
        Assert.True(done(), $"did not get {what} in {seconds} s (car at {Car.position})");
    }

    private static Vector3 RoadRight(Vector3 fwd) => new(fwd.Z, 0f, -fwd.X);

    private const float Lookahead = 12f;

    // Where the route leaves a circle of 12 m round the car (the last such place along it, so a route that starts
    // by doubling back is cut short), moved 3 m to the right of its leg, and how sharply the route turns after it.
    private static (Vector3 aim, float bend) AimAlong(List<Vector3> points, Vector3 pos)
    {
        if (points.Count < 2) return (points.Count == 1 ? Flat(points[0]) : pos, 0f);
        if (Vector3.Distance(Flat(points[^1]), pos) <= Lookahead) return (Flat(points[^1]), 0f);
        for (int i = points.Count - 2; i >= 0; i--)
        {
            var a = Flat(points[i]);
            var b = Flat(points[i + 1]);
            var d = b - a;
            // |a + t d - pos| = L, the larger root.
            var f = a - pos;
            float qa = Vector3.Dot(d, d), qb = 2f * Vector3.Dot(f, d), qc = Vector3.Dot(f, f) - Lookahead * Lookahead;
            float disc = qb * qb - 4f * qa * qc;
            if (qa < 1e-6f || disc < 0f) continue;
            float t = (-qb + MathF.Sqrt(disc)) / (2f * qa);
            if (t < 0f || t > 1f) continue;
            var dir = d / MathF.Sqrt(qa);
            return (a + d * t + RoadRight(dir) * 3f, Bend(points, i, 30f));
        }
        // Off the route: back to its nearest point.
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float dd = Vector3.Distance(Flat(points[i]), pos);
            if (dd < best) { best = dd; nearest = i; }
        }
        return (Flat(points[nearest]), 0f);
    }

    // The largest turn between legs within some metres after leg i.
    private static float Bend(List<Vector3> points, int i, float metres)
    {
        float worst = 0f, run = 0f;
        for (int k = i; k + 2 < points.Count && run < metres; k++)
        {
            var d1 = Flat(points[k + 1] - points[k]);
            var d2 = Flat(points[k + 2] - points[k + 1]);
            run += d1.Length();
            if (d1.LengthSquared() < 1e-4f || d2.LengthSquared() < 1e-4f) continue;
            float cos = Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2));
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI);
        }
        return worst;
    }

    /// <summary>
    /// Walks to the door point with the walking axes, relative to the camera as the player sees it: first to a spot
    /// a little out from the door, going round the vehicle's front when its body is in the way, then to the door.
    /// </summary>
    private void Walk(Transform door, float seconds)
    {
        var camera = gm.playerCamera.transform;
        var player = gm.player.transform;
        var vehicle = door.root;
        var approach = door.position - door.forward * 2.5f;
        var goal = approach;
        float stuck = 0f, around = 0f;
        var last = player.position;
        for (int i = 0; i < seconds * 60; i++)
        {
            if (Flat(goal - player.position).Length() < 0.4f) goal = door.position;
            var to = Flat(goal - player.position);
            if (goal == door.position && to.Length() < 0.4f && GameControl.manager.getInVehicle.activeSelf) break;
            stuck = Flat(player.position - last).Length() < 0.01f ? stuck + 1f / 60f : 0f;
            last = player.position;
            if (stuck > 0.5f) { around = 1.5f; stuck = 0f; }
            if (around > 0f) { around -= 1f / 60f; to = Flat(vehicle.forward); }
            to = Vector3.Normalize(to);
            GameInput.SetAxis("Vertical", Vector3.Dot(to, Vector3.Normalize(Flat(camera.forward))));
            GameInput.SetAxis("Horizontal", Vector3.Dot(to, Vector3.Normalize(Flat(camera.right))));
            Frames(1);
        }
        GameInput.SetAxis("Vertical", 0f);
        GameInput.SetAxis("Horizontal", 0f);
        Frames(2);
        Assert.True(GameControl.manager.getInVehicle.activeSelf, $"at the door of the mission vehicle (player at {player.position}, door {door.position})");
    }
}
