using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Gameplay;
using Kerbside.Traffic;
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

        var car = gm.playerCar;
        var body = car.GetComponent<Rigidbody>();
        var start = victim.transform.position - ahead * 12f;
        car.transform.SetPositionAndRotation(new Vector3(start.X, 1f, start.Z), MathX.LookRotation(ahead));
        body.velocity = ahead * 10f;
        Until(() => victim.health <= 0f, 5f, "the car hits the walker");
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
}
