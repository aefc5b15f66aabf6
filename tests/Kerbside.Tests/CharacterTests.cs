/*
 * Tests the player on foot and other human figures: walking, jumping, weapons, face, health, car
 * entry and posing. World builds a flat ground, a tagged camera and the player, stores them in the
 * fields that the tests share, and runs half a second so that the player is standing before
 * anything is measured. Tests then set input or component state, advance time and read positions,
 * animation states or bones. Objects a test needs in the scene go in through World's two
 * callbacks, one run before the ground is made and one after the player.
 */
using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Player;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The player on foot: on a flat ground box with a camera looking along +X.</summary>
public class CharacterTests : TestWorld
{
    private GameObject _player;
    private ThirdPersonCharacter _motor;
    private Camera _camera;

    private void World(float cameraYaw = 90f, Action extra = null, Action first = null)
    {
        // The control mode is static and outlives a scene, so it is set before the player is
        // built.
        ThirdPersonUserControl.controlMode = 1;
        Build(() =>
        {
            // Runs ahead of everything else so that a test can add a camera older than the tagged
            // one.
            first?.Invoke();
            var ground = new GameObject("Ground") { tag = "Street" };
            // Half the box's height below zero, which puts its top at y = 0, the height the tests
            // expect the feet at.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.transform.SetPositionAndRotation(new Vector3(-4, 2, 0), MathX.Euler(10f, cameraYaw, 0f));
            _camera = cam.AddComponent<Camera>();
            _player = CharacterFactory.CreatePlayer(GameCharacters.Kit, null, Vector3.Zero, Quaternion.Identity);
            _motor = _player.GetComponent<ThirdPersonCharacter>();
            // The player exists by now, so a callback may add components to it.
            extra?.Invoke();
        });
        Seconds(0.5f);
    }

    private Vector3 Pos => _player.transform.position;

    /// <summary>Average ground speed over the given seconds, after the given warm-up with the input held.</summary>
    private Vector3 Travel(float warmUp, float seconds)
    {
        // The warm-up is left out of the measurement, so getting up to speed does not lower the
        // average.
        Seconds(warmUp);
        var a = Pos;
        Seconds(seconds);
        return (Pos - a) / seconds;
    }

    [Theory]
    [InlineData(90f, false, 1f, 0f, 5.5f)]
    [InlineData(0f, false, 0f, 1f, 5.5f)]
    [InlineData(90f, true, 1f, 0f, 2f)]
    [InlineData(-45f, true, -0.7071f, 0.7071f, 2f)]
    public void Vertical_moves_along_the_camera_heading_running_or_walking_with_shift(float yaw, bool shift, float dx, float dz, float speed)
    {
        World(yaw);
        GameInput.SetAxis("Vertical", 1f);
        if (shift) GameInput.SetKey(Key.LeftShift, true);
        var v = Travel(1.5f, 1f);
        // The first value is the speed along the expected heading and the second the drift across
        // it. Running at 5.5 may measure 4.675 to 6.325, while the drift must stay within 0.3.
        Assert.InRange(v.X * dx + v.Z * dz, speed * 0.85f, speed * 1.15f);
        Assert.InRange(MathF.Abs(v.X * dz - v.Z * dx), 0f, 0.3f);
        Assert.InRange(Pos.Y, -0.05f, 0.1f);
        // The body has turned to face where it goes.
        Assert.True(Vector3.Dot(_player.transform.forward, new Vector3(dx, 0, dz)) > 0.98f);
    }

    // A second camera looking along +Z, made before the tagged one looking along +X: the one drawn on the
    // screen is the one walking follows.
    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(-1f, false, false)]
    [InlineData(5f, true, false)]
    public void Walking_follows_the_camera_the_screen_shows(float otherDepth, bool drawsIntoTexture, bool otherIsShown)
    {
        Camera other = null;
        World(90f, first: () =>
        {
            var go = new GameObject("OtherCamera");
            go.transform.SetPositionAndRotation(new Vector3(0, 2, -4), MathX.Euler(10f, 0f, 0f));
            other = go.AddComponent<Camera>();
            other.depth = otherDepth;
            if (drawsIntoTexture) other.targetTexture = new RenderTarget();
        });
        var shown = otherIsShown ? other : _camera;
        // At depth 1 the other camera is shown and at 0 or -1 the tagged one is. Depth 5 does not
        // help a camera that draws into a texture, as its picture is not on the screen.
        Assert.Same(shown, RenderWorld.MainCamera());

        GameInput.SetAxis("Vertical", 1f);
        var v = Travel(1.5f, 1f);
        // The cameras look 10° downwards, so the height is dropped and the rest normalised before
        // it is compared with a walk on flat ground.
        var heading = shown.transform.forward with { Y = 0f };
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.Normalize(heading)) > 0.98f, $"walked {v} while the screen looks along {heading}");
    }

    [Fact]
    public void Horizontal_strafes_to_the_camera_right()
    {
        World(0f);
        GameInput.SetAxis("Horizontal", 1f);
        var v = Travel(1.5f, 1f);
        // With the camera's yaw at 0 its right is +X, and strafing should go at about the running
        // speed of 5.5.
        Assert.InRange(v.X, 4.5f, 6.5f);
        Assert.InRange(MathF.Abs(v.Z), 0f, 0.3f);
    }

    [Fact]
    public void Jump_leaves_the_ground_about_a_unit_high_and_lands()
    {
        World();
        Assert.True(_motor.m_IsGrounded);
        GameInput.SetKey(Key.Space, true);
        Frames(1);
        GameInput.SetKey(Key.Space, false);
        float peak = 0f;
        bool left = false;
        for (int i = 0; i < 90; i++)
        {
            Frames(1);
            peak = MathF.Max(peak, Pos.Y);
            // Being in the air is remembered once seen, because the character has landed again by
            // the end of the 90 frames.
            left |= !_motor.m_IsGrounded;
        }
        Assert.True(left);
        Assert.InRange(peak, 0.75f, 1.3f);
        Assert.True(_motor.m_IsGrounded);
        Assert.InRange(Pos.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void Switched_off_for_a_vehicle_the_character_does_not_move()
    {
        World();
        // As the vehicle entry switches the character's own locomotion off.
        _player.GetComponent<ThirdPersonUserControl>().enabled = false;
        _player.GetComponent<ShooterController>().enabled = false;
        _motor.enabled = false;
        // With its collider off, a body still under the simulation would fall through the ground;
        // a kinematic one stays where it is.
        _player.GetComponent<Rigidbody>().isKinematic = true;
        _player.GetComponent<CapsuleCollider>().enabled = false;
        var start = Pos;
        GameInput.SetAxis("Vertical", 1f);
        GameInput.SetKey(Key.Space, true);
        Seconds(1f);
        Assert.True(Vector3.Distance(start, Pos) < 1e-4f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Walking_into_a_ledge_steps_up_a_kerb_but_not_a_wall(float height, bool climbs)
    {
        World(90f, () =>
        {
            var kerb = new GameObject("Kerb");
            // The box is 10 long with its centre at x = 8, so its near face is at x = 3. Raising
            // it by half its height rests it on the ground.
            kerb.transform.position = new Vector3(3f + 5f, height * 0.5f, 0);
            kerb.AddComponent<BoxCollider>().size = new Vector3(10, height, 10);
        });
        GameInput.SetAxis("Vertical", 1f);
        GameInput.SetKey(Key.LeftShift, true);
        // At the walking speed of 2, three seconds are enough for about 6 units, well past the
        // kerb's edge. At a wall the body must stop short of x = 3.
        Seconds(3f);
        if (climbs)
        {
            Assert.True(Pos.X > 4.5f, $"stopped at x {Pos.X}");
            Assert.InRange(Pos.Y, height - 0.05f, height + 0.1f);
        }
        else Assert.InRange(Pos.X, 2f, 3f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void Selecting_a_slot_shows_exactly_that_weapon_in_the_right_hand(int slot)
    {
        World();
        var inv = _player.GetComponent<CharacterInventory>();
        // Another weapon is drawn first, so the next call must also hide it and not merely show
        // the new one. Slot 0 means empty hands, so the loop below starts at 1.
        inv.SelectWeapon(7);
        inv.SelectWeapon(slot);
        Frames(1);
        for (int i = 1; i < inv.weaponSlots.Length; i++)
            Assert.Equal(i == slot, inv.weaponSlots[i].activeInHierarchy);
        Assert.Equal(slot != 0, _motor.isWeaponEquipted);
        if (slot != 0)
        {
            var hand = _player.GetComponent<HumanFigure>().handR;
            Assert.True(inv.weaponSlots[slot].transform.IsChildOf(hand));
        }
    }

    [Fact]
    public void Putting_the_weapon_away_hides_it_and_taking_it_out_shows_it_again()
    {
        World();
        var inv = _player.GetComponent<CharacterInventory>();
        inv.SelectWeapon(2);
        // Only the flag is cleared and the chosen slot is kept, which is why setting it again
        // brings back weapon 2 without a new selection.
        _motor.isWeaponEquipted = false;
        Frames(1);
        Assert.DoesNotContain(inv.weaponSlots, w => w != null && w.activeSelf);
        _motor.isWeaponEquipted = true;
        Frames(1);
        Assert.True(inv.weaponSlots[2].activeSelf);
        // A slot number beyond the array must be ignored and leave the current weapon as it is.
        inv.SelectWeapon(99);
        Assert.Equal(2, inv.currentWeapon);
    }

    [Fact]
    public void Right_mouse_aims_only_with_a_weapon_in_hand()
    {
        World();
        var shooter = _player.GetComponent<ShooterController>();
        GameInput.SetMouseButton(1, true);
        Frames(2);
        Assert.False(shooter.isAiming);
        // The button is still held from before, so aiming has to start as soon as a weapon is in
        // hand, without a new press.
        _player.GetComponent<CharacterInventory>().SelectWeapon(7);
        Frames(2);
        Assert.True(shooter.isAiming);
        GameInput.SetMouseButton(1, false);
        Frames(1);
        Assert.False(shooter.isAiming);
    }

    [Fact]
    public void The_mouth_weight_opens_the_mouth_and_zero_closes_it()
    {
        World();
        var face = _player.GetComponent<CharacterFace>();
        var mouth = _player.GetComponent<HumanFigure>().mouth;
        Frames(1);
        // The closed size is read from the figure after a frame of posing, so the test does not
        // depend on how large the mouth is modelled.
        float closed = mouth.localScale.Y;
        face.A = 50f;
        Frames(1);
        Assert.True(mouth.localScale.Y > closed * 3f);
        face.A = 0f;
        Frames(1);
        Assert.Equal(closed, mouth.localScale.Y, 5);
    }

    [Fact]
    public void No_health_left_kills_the_character_and_it_falls_over()
    {
        World();
        var health = _player.GetComponent<CharacterHealth>();
        var head = _player.GetComponent<HumanFigure>().head;
        Assert.True(head.position.Y > 1.4f);
        health.TakeDamage(30f);
        Assert.Equal(70f, health.Health);
        // 500 is more than the 70 left; health has to stop at 0 instead of going to -430.
        health.TakeDamage(500f);
        Assert.Equal(0f, health.Health);
        Seconds(1.5f);
        Assert.False(_motor.isAlive);
        Assert.True(head.position.Y < 0.5f, $"head at {head.position.Y}");
        // A dead character must not answer input. The small allowance leaves room for the fallen
        // body to settle.
        GameInput.SetAxis("Vertical", 1f);
        var at = Pos;
        Seconds(1f);
        Assert.True(Vector3.Distance(at, Pos) < 0.05f);
    }

    /// <summary>
    /// Counts contacts with door volumes and keeps the last one; colliders with other tags are left
    /// out, so they cannot raise the count.
    /// </summary>
    private sealed class TriggerProbe : Behaviour
    {
        public int stays;
        public Collider last;
        protected override void OnTriggerStay(Collider other)
        {
            if (!other.CompareTag("HandleTrigger")) return;
            stays++;
            last = other;
        }
    }

    [Fact]
    public void Standing_in_a_door_volume_reports_trigger_contact_every_step()
    {
        TriggerProbe probe = null;
        Collider door = null;
        World(90f, () =>
        {
            var car = new GameObject("Car");
            car.transform.position = new Vector3(0, 0, 3);
            var handle = new GameObject("HandleTrigger", car.transform) { tag = "HandleTrigger" };
            // The car stands at z = 3 and the handle is 3 units back from it, so the volume is
            // centred on the player's spot and reaches from y = 0 to 2.
            handle.transform.localPosition = new Vector3(0, 1, -3);
            var box = handle.AddComponent<BoxCollider>();
            box.size = new Vector3(1.5f, 2, 1.5f);
            box.isTrigger = true;
            door = box;
            probe = _player.AddComponent<TriggerProbe>();
        });
        // Contacts from the half second in which World settles are already counted, so only the
        // increase is checked.
        int before = probe.stays;
        Seconds(0.5f);
        Assert.True(probe.stays - before >= 20, $"{probe.stays - before} stays");
        Assert.Same(door, probe.last);
        // A trigger must not push: the player still stands at ground height inside the volume.
        Assert.InRange(Pos.Y, -0.05f, 0.1f);
    }

    [Fact]
    public void Car_entry_states_follow_the_status_and_end_back_on_the_ground()
    {
        World();
        var anim = _player.GetComponent<Animator>();
        anim.SetFloat("CarStatus", 1f);
        anim.SetBool("DriveCar", true);
        anim.Play(CharacterAnimations.DriveCar);
        // The states in the order of CarStatus 1 to 6, so status n belongs to entry n - 1.
        string[] sequence = { CharacterAnimations.DriveCar, CharacterAnimations.CarGetIn, CharacterAnimations.CarShutDoor,
            CharacterAnimations.CarDriving, CharacterAnimations.CarGetOut, CharacterAnimations.CarCloseDoor };
        for (int status = 1; status <= 6; status++)
        {
            anim.SetFloat("CarStatus", status);
            // Whatever state is current is rewound to its start; 0.1 seconds later the new status
            // must have led to its own state.
            anim.Play(anim.GetCurrentAnimatorStateInfo(0).name, 0, 0f);
            Seconds(0.1f);
            var info = anim.GetCurrentAnimatorStateInfo(0);
            Assert.Equal(sequence[status - 1], info.name);
            // Each step lasts long enough to reach 1 and then waits for the next status.
            Seconds(info.length + 0.1f);
            Assert.Equal(sequence[status - 1], anim.GetCurrentAnimatorStateInfo(0).name);
            Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f);
        }
        anim.SetBool("DriveCar", false);
        Frames(1);
        Assert.Equal(CharacterAnimations.Grounded, anim.GetCurrentAnimatorStateInfo(0).name);
    }

    [Fact]
    public void Seated_at_the_wheel_the_pelvis_rests_on_the_seat_point()
    {
        World();
        var figure = _player.GetComponent<HumanFigure>();
        // Read before sitting down, to measure how far the hips drop.
        float standing = figure.hips.position.Y;
        var anim = _player.GetComponent<Animator>();
        anim.SetFloat("CarStatus", 4f);
        anim.Play(CharacterAnimations.CarDriving);
        Seconds(0.5f);
        Assert.Equal(PoseKind.Drive, figure.kind);
        // Taken relative to the player's own position, because it is the object's origin that is
        // placed on the seat.
        Assert.InRange(figure.hips.position.Y - Pos.Y, 0.04f, 0.12f);
        Assert.True(standing - figure.hips.position.Y > 0.8f);
        // Hands reach forward to the wheel, ahead of the chest.
        Assert.True(_player.transform.InverseTransformPoint(figure.handL.position).Z > 0.3f);
    }

    [Fact]
    public void Running_swings_the_feet_alternately_ahead()
    {
        World();
        var figure = _player.GetComponent<HumanFigure>();
        GameInput.SetAxis("Vertical", 1f);
        Seconds(1f);
        float leftAhead = -1f, rightAhead = -1f;
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            float l = _player.transform.InverseTransformPoint(figure.footL.position).Z;
            float r = _player.transform.InverseTransformPoint(figure.footR.position).Z;
            // The gap between the feet is measured both ways. A run that kept one foot in front
            // would leave one of the two maxima below 0.4.
            leftAhead = MathF.Max(leftAhead, l - r);
            rightAhead = MathF.Max(rightAhead, r - l);
        }
        Assert.True(leftAhead > 0.4f && rightAhead > 0.4f, $"{leftAhead} {rightAhead}");
    }

    [Fact]
    public void A_traffic_driver_released_from_the_seat_falls_over()
    {
        GameObject driver = null;
        // The figure is placed 0.6 above the ground, as on a seat, and begins in the driving pose.
        World(90f, () => driver = CharacterFactory.CreateFigure(GameCharacters.Kit, null, new Vector3(3, 0.6f, 3), Quaternion.Identity, FigureRole.Driver));
        var figure = driver.GetComponent<HumanFigure>();
        Assert.Equal(PoseKind.Drive, figure.kind);
        Assert.True(figure.head.position.Y > 1.2f);
        // What the ejection does: bodies dynamic, colliders on.
        foreach (var b in driver.GetComponentsInChildren<Rigidbody>()) b.isKinematic = false;
        foreach (var c in driver.GetComponentsInChildren<Collider>()) c.enabled = true;
        // Nothing tells the figure that it is dead; it must change its pose itself once its bodies
        // and colliders have been released.
        Seconds(2f);
        Assert.Equal(PoseKind.Dead, figure.kind);
        Assert.True(figure.head.position.Y < 0.5f, $"head at {figure.head.position.Y}");
    }

    [Fact]
    public void Only_figures_in_view_and_near_enough_are_posed_and_one_coming_into_view_is_posed_that_frame()
    {
        // Seated drivers start from the standing pose; the camera at (-4, 2, 0) looks along +x.
        GameObject ahead = null, behind = null, far = null;
        World(90f, () =>
        {
            // 10 units in front of the camera at x = -4. The next figure is 10 units behind it,
            // and the third stands in its direction but beyond the posing distance.
            ahead = CharacterFactory.CreateFigure(GameCharacters.Kit, null, new Vector3(6, 0.6f, 1), Quaternion.Identity, FigureRole.Driver);
            behind = CharacterFactory.CreateFigure(GameCharacters.Kit, null, new Vector3(-14, 0.6f, 1), Quaternion.Identity, FigureRole.Driver);
            far = CharacterFactory.CreateFigure(GameCharacters.Kit, null, new Vector3(FigureSight.PoseDistance + 20f, 0.6f, 1), Quaternion.Identity, FigureRole.Driver);
        });
        // Hip height above the figure's own origin: below 0.3 it has been posed sitting, above 0.8
        // it still has its standing shape.
        float Hips(GameObject f) => f.GetComponent<HumanFigure>().hips.position.Y - f.transform.position.Y;
        // The kind is Drive for all three, so what differs below is only whether the bones were
        // moved.
        foreach (var f in new[] { ahead, behind, far }) Assert.Equal(PoseKind.Drive, f.GetComponent<HumanFigure>().kind);
        Assert.True(Hips(ahead) < 0.3f, $"the driver in view sits: hips at {Hips(ahead)}");
        Assert.True(Hips(behind) > 0.8f, $"the driver behind the camera is left standing: hips at {Hips(behind)}");
        Assert.True(Hips(far) > 0.8f, $"the driver far off is left standing: hips at {Hips(far)}");

        _camera.transform.rotation = MathX.Euler(10f, -90f, 0f);
        Frames(1);
        Assert.True(Hips(behind) < 0.3f, $"turned to, the driver sits at once: hips at {Hips(behind)}");
        // Puts the camera 10 units short of the far figure and 2 above it, so that it comes within
        // range and into view together.
        _camera.transform.position = far.transform.position - new Vector3(10f, -2f, 0f);
        _camera.transform.rotation = MathX.Euler(10f, 90f, 0f);
        Frames(1);
        Assert.True(Hips(far) < 0.3f, $"come near, the far driver sits at once: hips at {Hips(far)}");
    }

    [Fact]
    public void A_figure_told_to_walk_is_carried_forward_by_its_walk_and_stops_when_idle()
    {
        GameObject hero = null;
        World(90f, () => hero = CharacterFactory.CreateFigure(GameCharacters.Kit, null, new Vector3(0, 0, 5), MathX.Euler(0, 90f, 0), FigureRole.Plain));
        var anim = hero.GetComponent<Animator>();
        // With root motion on, the walk itself moves the object; the test sets no velocity and
        // gives no input.
        anim.applyRootMotion = true;
        anim.SetBool("IsIdle", false);
        anim.SetBool("IsWalk", true);
        Seconds(2f);
        Assert.Equal(CharacterAnimations.Walk, anim.GetCurrentAnimatorStateInfo(0).name);
        // 2 to 3 units in 2 seconds is a walk of 1 to 1.5 units a second, along +X because the
        // figure is turned by 90°.
        Assert.InRange(hero.transform.position.X, 2f, 3f);
        Assert.Equal(PoseKind.Walk, hero.GetComponent<HumanFigure>().kind);
        anim.SetBool("IsWalk", false);
        anim.SetBool("IsIdle", true);
        // One frame lets the change to idle happen before the position is noted. From then on the
        // figure may not move at all, so the comparison is exact.
        Frames(1);
        var stop = hero.transform.position;
        Seconds(1f);
        Assert.Equal(CharacterAnimations.Idle, anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal(stop, hero.transform.position);
    }

    [Fact]
    public void A_copy_of_a_figure_poses_and_arms_its_own_body()
    {
        World();
        // The copy's components must refer to its own bones and weapons. If they still pointed at
        // the player's, the calls below would seat and arm the player instead.
        var copy = GameObject.Instantiate(_player, new Vector3(5, 0, 5), Quaternion.Identity);
        copy.GetComponent<CharacterInventory>().SelectWeapon(2);
        var anim = copy.GetComponent<Animator>();
        anim.SetFloat("CarStatus", 4f);
        anim.Play(CharacterAnimations.CarDriving);
        Seconds(0.5f);
        var mine = copy.GetComponent<HumanFigure>();
        Assert.True(mine.hips.IsChildOf(copy.transform));
        // The copy stands on the ground at y = 0, so its hips fall below 0.3 when it sits, while
        // the player's stay above 0.8.
        Assert.True(mine.hips.position.Y < 0.3f);
        Assert.True(copy.GetComponent<CharacterInventory>().weaponSlots[2].transform.IsChildOf(mine.handR));
        Assert.True(copy.GetComponent<CharacterInventory>().weaponSlots[2].activeInHierarchy);
        // The original is untouched: standing, empty-handed.
        Assert.True(_player.GetComponent<HumanFigure>().hips.position.Y > 0.8f);
        Assert.DoesNotContain(_player.GetComponent<CharacterInventory>().weaponSlots, w => w != null && w.activeSelf);
    }
}
