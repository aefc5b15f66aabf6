using System.Numerics;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// The player's weapons on open ground: strikes hurt only within reach in front, shots fly before they hit,
/// stop at the first body and carry no further than their range; the left mouse button fires toward the view.
/// </summary>
public class WeaponTests : TestWorld
{
    private GameObject _player, _target;
    private CharacterHealth _targetHealth;
    private Camera _camera;

    // The player at the origin facing +z (the camera behind them), a figure standing at the given place.
    private void World(Vector3 target, int slot, CharacterKit kit = null)
    {
        kit ??= GameCharacters.Kit;
        ThirdPersonUserControl.controlMode = 1;
        Build(() =>
        {
            var ground = new GameObject("Ground") { tag = "Street" };
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.transform.SetPositionAndRotation(new Vector3(0, 1.7f, -3.5f), Quaternion.Identity);
            _camera = cam.AddComponent<Camera>();
            _player = CharacterFactory.CreatePlayer(kit, null, Vector3.Zero, Quaternion.Identity);
            _player.GetComponent<ShooterController>().aimCamera = cam.transform;
            _target = CharacterFactory.CreateFigure(GameCharacters.Kit, null, target, MathX.Euler(0f, 180f, 0f), FigureRole.Walker, name: "Target");
            _targetHealth = _target.GetComponent<CharacterHealth>();
        });
        Seconds(0.3f);
        _player.GetComponent<CharacterInventory>().SelectWeapon(slot);
        Frames(1);
    }

    private CharacterWeapon Weapon => _player.GetComponent<CharacterWeapon>();

    [Theory]
    // slot, target x, target z, hit
    [InlineData(6, 0f, 1.2f, true)]
    [InlineData(6, 0f, 1.6f, false)]
    [InlineData(6, 0.5f, 1.1f, true)]
    [InlineData(6, 0f, 2.2f, false)]
    [InlineData(6, 0f, -1.0f, false)]
    [InlineData(5, 0f, 1.8f, true)]
    [InlineData(5, 0f, 2.6f, false)]
    public void A_strike_hurts_within_reach_in_front_and_not_beyond(int slot, float x, float z, bool hit)
    {
        World(new Vector3(x, 0f, z), slot);
        Assert.True(Weapon.Use(Vector3.UnitZ));
        Frames(1);
        float expected = hit ? 100f - GameWeapons.Slots[slot].damage : 100f;
        Assert.Equal(expected, _targetHealth.Health, 3);
        // Not ready again at once: a second strike in the same breath does nothing.
        Assert.False(Weapon.Use(Vector3.UnitZ));
    }

    [Theory]
    // slot, name, damage, seconds between uses, melee, automatic
    [InlineData(1, "SubmachineGun", 14f, 0.11f, false, true)]
    [InlineData(2, "Shotgun", 45f, 0.9f, false, false)]
    [InlineData(3, "AssaultRifle", 20f, 0.14f, false, true)]
    [InlineData(4, "SniperRifle", 100f, 1.3f, false, false)]
    [InlineData(5, "Bat", 34f, 0.65f, true, false)]
    [InlineData(6, "Fists", 20f, 0.45f, true, false)]
    [InlineData(7, "Pistol", 25f, 0.35f, false, false)]
    public void The_player_carries_the_games_weapon_in_each_slot(int slot, string name, float damage, float interval, bool melee, bool automatic)
    {
        World(new Vector3(0f, 0f, 30f), slot);
        var inventory = _player.GetComponent<CharacterInventory>();
        var kind = inventory.KindOf(slot);
        Assert.Equal((name, damage, interval, melee, automatic), (kind.name, kind.damage, kind.interval, kind.melee, kind.automatic));
        Assert.Equal(name, inventory.weaponSlots[slot].name);
        Assert.True(Weapon.Use(Vector3.UnitZ));
        Assert.Equal(interval, Weapon.cooldown);
    }

    [Fact]
    public void A_weapon_the_kit_brings_strikes_as_its_kind_says()
    {
        var kit = GameCharacters.Kit;
        kit.weapons = [null, new WeaponKind { name = "Pan", shape = WeaponShape.Bat, hold = WeaponHold.Club, damage = 7f, interval = 2f, reach = 1.6f }];
        World(new Vector3(0f, 0f, 1.8f), 1, kit);
        Assert.Equal("Pan", _player.GetComponent<CharacterInventory>().held.name);
        Assert.True(Weapon.Use(Vector3.UnitZ));
        Frames(1);
        Assert.Equal(93f, _targetHealth.Health, 3);
        Assert.Equal(2f, Weapon.cooldown, 1);
    }

    [Fact]
    public void Empty_hands_do_nothing()
    {
        World(new Vector3(0f, 0f, 1f), 0);
        Assert.False(Weapon.Use(Vector3.UnitZ));
        Frames(2);
        Assert.Equal(100f, _targetHealth.Health);
    }

    [Theory]
    // distance of the target (metres), hit
    [InlineData(20f, true)]
    [InlineData(60f, true)]
    [InlineData(Projectile.Range + 10f, false)]
    public void A_shot_flies_to_its_mark_taking_time_and_carries_no_further_than_its_range(float distance, bool hit)
    {
        World(new Vector3(0f, 0f, distance), 7);
        GameInput.SetMouseButton(0, true);
        Frames(1);
        GameInput.SetMouseButton(0, false);
        // A pistol shot covers 100 m a second: not there on the frame it is fired.
        Assert.Equal(100f, _targetHealth.Health);
        Assert.Equal(1, Weapon.uses);
        Seconds(distance / GameWeapons.Slots[7].shotSpeed + 0.5f);
        Assert.Equal(hit ? 100f - GameWeapons.Slots[7].damage : 100f, _targetHealth.Health, 3);
    }

    [Fact]
    public void A_shot_stops_at_the_first_body_and_knocks_a_loose_box()
    {
        World(new Vector3(0f, 0f, 30f), 7);
        Rigidbody crate = null;
        Build(() =>
        {
            var box = GameObject.Create("Crate", null, new Vector3(0f, 1.3f, 12f));
            box.AddComponent<BoxCollider>().size = new Vector3(1.5f, 2.6f, 1.5f);
            crate = box.AddComponent<Rigidbody>();
            crate.mass = 50f;
        });
        Seconds(0.5f);
        Weapon.Use(Vector3.UnitZ);
        Seconds(1f);
        Assert.Equal(100f, _targetHealth.Health);
        Assert.True(crate.transform.position.Z > 12.01f, $"the crate stayed at {crate.transform.position}");
    }

    [Fact]
    public void The_left_button_fires_along_the_view_turning_the_player_to_it()
    {
        World(new Vector3(20f, 0f, 0f), 7);
        // The view turned to look along +x, at the figure to the player's right.
        _camera.transform.SetPositionAndRotation(new Vector3(-3.5f, 1.7f, 0f), MathX.Euler(0f, 90f, 0f));
        GameInput.SetMouseButton(0, true);
        Frames(1);
        GameInput.SetMouseButton(0, false);
        Assert.True(Vector3.Dot(_player.transform.forward, Vector3.UnitX) > 0.99f);
        Seconds(0.6f);
        Assert.Equal(100f - GameWeapons.Slots[7].damage, _targetHealth.Health, 3);
    }

    [Theory]
    // bearing of the figure from the view's heading (degrees), hit
    [InlineData(0f, true)]
    [InlineData(6f, true)]
    [InlineData(25f, false)]
    public void A_view_looking_down_over_the_shoulder_still_hits_a_figure_ahead_but_not_one_well_aside(float bearing, bool hit)
    {
        float rad = bearing * MathF.PI / 180f;
        World(new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * 25f, 7);
        // Pitched down as the on-foot view is: its centre falls on the ground a few metres ahead.
        _camera.transform.SetPositionAndRotation(new Vector3(0f, 2.4f, -3.5f), MathX.Euler(18f, 0f, 0f));
        GameInput.SetMouseButton(0, true);
        Frames(1);
        GameInput.SetMouseButton(0, false);
        Seconds(0.6f);
        Assert.Equal(hit ? 100f - GameWeapons.Slots[7].damage : 100f, _targetHealth.Health, 3);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(0, false)]
    public void With_the_touch_controls_the_fire_button_uses_the_weapon_in_hand(int slot, bool fires)
    {
        World(new Vector3(0f, 0f, 1.1f), slot);
        ThirdPersonUserControl.controlMode = 2;
        try
        {
            var shooter = _player.GetComponent<ShooterController>();
            // The mouse does not fire with the touch controls.
            GameInput.SetMouseButton(0, true);
            Frames(2);
            GameInput.SetMouseButton(0, false);
            Assert.Equal(0, Weapon.uses);
            shooter.Fire();
            Frames(1);
            Assert.Equal(fires ? 1 : 0, Weapon.uses);
        }
        finally { ThirdPersonUserControl.controlMode = 1; }
    }

    [Fact]
    public void Killed_by_shots_the_figure_dies()
    {
        World(new Vector3(0f, 0f, 10f), 7);
        for (int i = 0; i < 4; i++)
        {
            Weapon.Use(Vector3.UnitZ);
            Seconds(0.5f);
        }
        Assert.True(_targetHealth.isDead);
        Assert.False(_target.GetComponent<ThirdPersonCharacter>().isAlive);
    }

    [Theory]
    // weapon slot (6 fists, 5 bat, 7 pistol, 1 submachine gun, 4 sniper rifle, 2 shotgun, 3 assault rifle), hits that kill
    [InlineData(6, 5)]
    [InlineData(5, 3)]
    [InlineData(7, 4)]
    [InlineData(1, 8)]
    [InlineData(4, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 5)]
    public void Each_weapon_kills_a_figure_of_full_health_in_its_own_number_of_hits(int slot, int hits)
    {
        World(new Vector3(0f, 0f, GameWeapons.Slots[slot].melee ? 1f : 6f), slot);
        for (int i = 1; i <= hits; i++)
        {
            Assert.False(_targetHealth.isDead, $"dead after {i - 1} hits");
            Assert.True(Weapon.Use(Vector3.UnitZ));
            Seconds(1.5f);
        }
        Assert.True(_targetHealth.isDead, $"alive after {hits} hits at {_targetHealth.Health}");
    }

    [Theory]
    // weapon slot, the walker's tag, its health after the hit
    [InlineData(4, "People", 45f)]          // the sniper rifle takes no more than a punch
    [InlineData(6, "People", 45f)]
    [InlineData(4, "Untagged", 50f)]        // knocked down by a car: no longer hurt
    [InlineData(6, "Untagged", 50f)]
    public void A_walker_passing_through_others_is_hurt_by_a_shot_or_a_punch_while_still_on_its_feet(int slot, string tag, float health)
    {
        World(new Vector3(0f, 0f, 40f), slot);
        var rng = new Random(3);
        var walker = PeopleBuilder.Walker(null, new[] { new Vector3(0f, 0f, 1.1f), new Vector3(0f, 0f, 1.2f) }, null,
            PeopleBuilder.Look(rng), "Walker", rng);
        walker.wayPoints = Array.Empty<GameObject>();
        walker.gameObject.tag = tag;
        Frames(2);
        Assert.True(walker.GetComponent<CapsuleCollider>().isTrigger);
        Assert.True(Weapon.Use(Vector3.UnitZ));
        Seconds(0.3f);
        Assert.Equal(health, walker.health);
        Assert.Equal(health < 50f, walker.anim.GetBool("IsHurt"));
        Assert.Equal(100f, _targetHealth.Health);
    }
}
