using System.Collections;
using System.Text.Json;
using Kerbside.Analytics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Gameplay;

/// <summary>
/// The police chain: levels 1, 3 and 5 chase a car that is rammed until the chase bar is full and then caught,
/// levels 2 and 4 hunt one and then two enemies on foot. Either way a fade follows, the caught car or the
/// enemies vanish, the level pays and the next one is set up.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Slowest speed (speed units) at which a police car's ram counts.</summary>
    public const float RamSpeed = 10f;
    /// <summary>Chase bar gained per ram, per second of the physics step the ram is reported in.</summary>
    public const float RamFill = 20f;
    /// <summary>
    /// How long (seconds) the police car and the chased car must have been apart for a touch to be a new ram: two
    /// cars pressed together part and touch again many times a second, and that is still the one ram.
    /// </summary>
    public const float RamSeparation = 0.5f;

    /// <summary>When the player's police car last touched the chased car (game time).</summary>
    private float _lastRamTouch = float.NegativeInfinity;

    public int killEnemy;

    /// <summary>
    /// A car began touching an object tagged "EnemyCar". Only the police car the player drives (never a chased car
    /// or one of the traffic's police cars) counts, going at <see cref="RamSpeed"/> or more, and only after the two
    /// have been apart for <see cref="RamSeparation"/>: each such ram fills the bar a step, and the ram after it is
    /// full catches the car.
    /// </summary>
    public void EnemyCarContact(VehicleControl car, GameObject hit)
    {
        if (hit == null || !Rams(car)) return;
        bool parted = Time.time - _lastRamTouch >= RamSeparation;
        _lastRamTouch = Time.time;
        if (!parted || car.speed < RamSpeed || chaseBar == null) return;
        if (chaseBar.fillAmount < 1f)
        {
            chaseBar.fillAmount = Math.Clamp(chaseBar.fillAmount + RamFill * Time.deltaTime, 0f, 1f);
            return;
        }
        hit.tag = "Untagged";
        var chase = police.Current<PoliceLevel>()?.chaseCar;
        if (chase != null)
        {
            var body = chase.GetComponent<Rigidbody>();
            var record = chase.GetComponent<CarComponents>();
            if (body == null || record == null) return;
            body.isKinematic = true;
            if (!Show(record.smokeParticle) || !Hide(record.arrow)) return;
        }
        FreezeCar(car);
        Police_FadeInON();
    }

    /// <summary>The player's police car is still touching the chased car: the same contact goes on.</summary>
    public void EnemyCarTouching(VehicleControl car)
    {
        if (Rams(car)) _lastRamTouch = Time.time;
    }

    private static bool Rams(VehicleControl car) =>
        car != null && !car.isChaseCar && car.isPolice && car.status == VehicleStatus.Player;

    /// <summary>An enemy's death was counted: the last one needed fades the level out.</summary>
    public void EnemyKilled()
    {
        killEnemy++;
        // With more enemies to go the route moves on to the next one standing.
        int key = police.Key;
        if (PoliceAt(key)?.enemies.Length > 1) SetRoute(PoliceTargetOf(key));
        if (killEnemy < totalEnemy) return;
        if (driveControls != null && driveControls.activeSelf)
        {
            if (!SetDrivingHud(false)) return;
            driveControls.SetActive(false);
        }
        else if (controls != null && controls.activeSelf)
        {
            // The HUD puts the on-foot controls back every frame while it runs, so it rests until the level is done.
            if (!SetDrivingHud(false)) return;
            controls.SetActive(false);
        }
        if (!Hide(map)) return;
        Police_FadeInON();
    }

    public void Police_FadeInON()
    {
        if (!FadeIn()) return;
        Invoke(nameof(Police_FadeOutON), 2f);
    }

    public void Police_FadeOutON()
    {
        var seated = SeatedCar();
        var body = seated == null ? null : seated.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        var level = police.Current<PoliceLevel>();
        if (level == null) return;
        if (level.IsChase)
        {
            var record = level.chaseCar.GetComponent<CarComponents>();
            if (record == null || !Hide(record.smokeParticle)) return;
            level.chaseCar.SetActive(false);
        }
        else
        {
            foreach (var enemy in level.enemies)
                if (!Hide(enemy)) return;
        }
        if (!FadeOut()) return;
        StartRoutine(PoliceLevelComplete());
    }

    public IEnumerator PoliceLevelComplete()
    {
        yield return Wait.Seconds(2f);
        if (!Hide(fadePanel) || !Hide(chaseCarImage) || !Show(map) || !Show(playerCamera)) yield break;
        yield return Wait.Seconds(1f);
        GA_Manager.Live?.TriggerPoliceMissionComplete(police.Key);
        MissionReward(PoliceKey);
        yield return Wait.Seconds(2f);
        if (!Hide(missionPass)) yield break;
        if (playerOnCar)
        {
            if (!GiveDrivingBack()) yield break;
        }
        else if (!SetDrivingHud(true) || !Show(controls)) yield break;
        var last = LastCarBody();
        if (last != null) last.isKinematic = false;
        yield return Wait.Seconds(2f);
        PoliceNextLevel();
    }

    /// <summary>The step to the next police level: a chase car put back at its start, or the enemies set up again.</summary>
    public void PoliceNextLevel()
    {
        police.HideFinished();
        int key = police.ShowNext();
        Log.Info("PoliceLevel " + StoredSettings.GetInt(PoliceKey));
        var level = PoliceAt(key);
        if (level == null) return;
        if (level.IsChase)
        {
            var chase = level.chaseCar;
            chase.tag = "EnemyCar";
            if (chaseBar == null) return;
            chaseBar.fillAmount = 0f;
            if (!Show(chaseCarImage)) return;
            if (!chase.activeSelf)
            {
                var start = level.chaseCarStartPoint;
                var body = chase.GetComponent<Rigidbody>();
                var record = chase.GetComponent<CarComponents>();
                if (start == null || body == null || record == null) return;
                chase.SetActive(true);
                chase.transform.position = start.transform.position;
                chase.transform.rotation = start.transform.rotation;
                body.isKinematic = false;
                if (!Show(record.arrow)) return;
            }
            SetRoute(PoliceTargetOf(key));
            return;
        }
        totalEnemy = level.enemies.Length;
        killEnemy = 0;
        if (Array.IndexOf(level.enemies, null) >= 0) return;
        for (int i = 0; i < level.enemies.Length; i++)
        {
            var enemy = level.enemies[i];
            if (enemy.activeSelf) continue;
            if (!ResetEnemy(enemy, level.EnemyStartPoint(i))) return;
            if (level.walkOnReset) enemy.GetComponent<Platform.Character.WaypointWalker>()?.StartVisiting();
        }
        SetRoute(PoliceTargetOf(key));
    }

    /// <summary>An enemy back on its feet at its start point, tagged, solid, alive, at full health and marked.</summary>
    public static bool ResetEnemy(GameObject enemy, GameObject start)
    {
        var health = enemy.GetComponent<EnemyHealth>();
        var capsule = enemy.GetComponent<CapsuleCollider>();
        if (start == null || health == null || capsule == null) return false;
        enemy.tag = "Enemy";
        enemy.SetActive(true);
        enemy.transform.position = start.transform.position;
        enemy.transform.rotation = start.transform.rotation;
        capsule.isTrigger = false;
        var body = enemy.GetComponent<Rigidbody>();
        if (body != null) body.isKinematic = false;
        if (health.motor == null) return false;
        health.motor.enabled = true;
        health.motor.isAlive = true;
        health.Health = 100f;
        health.oneTime = false;
        health.motor.Revive();
        return Show(health.arrow);
    }

    private void AddPoliceTraceFields() => Trace.AddField("police", WritePolice, this);

    private void WritePolice(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("chaseBar", chaseBar == null ? 0f : MathF.Round(chaseBar.fillAmount, 3));
        w.WriteNumber("killEnemy", killEnemy);
        w.WriteNumber("totalEnemy", totalEnemy);
        // The enemies of a running enemy level, where they stand and their hit points (0 once down).
        w.WriteStartArray("enemies");
        var level = police.running ? police.Current<PoliceLevel>() : null;
        if (level != null && !level.IsChase)
            foreach (var enemy in level.enemies)
            {
                if (enemy == null || !enemy.activeInHierarchy) continue;
                var p = enemy.transform.position;
                w.WriteStartObject();
                w.WriteString("name", enemy.name);
                w.WriteNumber("x", MathF.Round(p.X, 2));
                w.WriteNumber("z", MathF.Round(p.Z, 2));
                w.WriteNumber("health", MathF.Round(Math.Max(0f, enemy.GetComponent<EnemyHealth>()?.Health ?? 0f), 1));
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
