/*
 * Drives built cars through their AI inputs and checks lamps, engine sound, wheel particles and
 * the police light bar. MakeCar builds the scene and fills the shared fields car, driver and pin,
 * so it must run before Drive or any check that uses them. The pin then forces a speed or wheel
 * rpm in each physics step, which lets a test choose an exact state without really driving there.
 * Lamps and sounds change gradually, so tests run a number of frames before they look.
 */
using System.Numerics;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Physics;
using Kerbside.Player;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>
/// What a car shows and sounds like: lamps, engine pitch and muting, and the wheel dust chosen by the ground's
/// tag. A helper running before the controller pins the body's velocity (and optionally the wheels' rpm).
/// </summary>
public class CarEffectsTests : TestWorld
{
    private sealed class Pin : Behaviour
    {
        public Rigidbody body;
        public WheelCollider[] wheels;
        public Vector3? velocity;
        public float? wheelRpm;

        /// <summary>
        /// A null field leaves the body or wheels to the simulation, while a zero velocity is a
        /// real setting that holds the car still.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            if (velocity.HasValue) body.velocity = velocity.Value;
            if (wheelRpm.HasValue) foreach (var w in wheels) w.rpm = wheelRpm.Value;
        }
    }

    private VehicleControl car;
    private AIVehicle driver;
    private Pin pin;

    /// <summary>A traffic-driven car, in the air without gravity, or standing on a slab tagged groundTag.</summary>
    private void MakeCar(VehicleStatus status = VehicleStatus.AI, string groundTag = null)
    {
        // Frames are made as long as a physics step, so that counted frames stand for steps of the
        // controller.
        host.frameTime = Time.fixedDeltaTime;
        // The manager is static and could still point to another test's scene.
        GameControl.manager = null;
        GameObject go = null;
        Build(() =>
        {
            pin = new GameObject("Pin").AddComponent<Pin>();
            if (groundTag != null)
            {
                // The slab is 1 thick and centred at -0.5, so its top is at y = 0, where the car
                // is placed when a ground tag is given.
                var ground = GameObject.Create("Ground", null, new Vector3(0, -0.5f, 0));
                ground.layer = GameLayers.Ground;
                ground.tag = groundTag;
                ground.AddComponent(new BoxCollider { size = new Vector3(400, 1, 400) });
            }
            go = VehicleFactory.Car(new Vector3(0f, groundTag != null ? 0f : 50f, 0f), 0f, VehicleFactory.CarColours[0], status);
        });
        car = go.GetComponent<VehicleControl>();
        driver = go.GetComponent<AIVehicle>();
        // The pin is created ahead of the car and can only be pointed at its body and wheels once
        // the car exists.
        pin.body = go.GetComponent<Rigidbody>();
        pin.body.useGravity = groundTag != null;
        pin.wheels = Array.ConvertAll(car.wheels, w => w.collider);
        // A car in the air hangs still until a test gives it another velocity; on a slab it is
        // left to settle by itself.
        if (groundTag == null) pin.velocity = Vector3.Zero;
    }

    /// <summary>
    /// Sets all three inputs at each call, so leaving out steer or handBrake also releases what an
    /// earlier call had set.
    /// </summary>
    private void Drive(float accel, float steer = 0f, bool handBrake = false)
    {
        driver.AIAccel = accel;
        driver.AISteer = steer;
        driver.AIBrake = handBrake;
    }

    /// <summary>
    /// On asks for full intensity and Off for exactly zero, so a lamp caught halfway fails both.
    /// </summary>
    private static bool On(Light[] lamps) => lamps.All(l => l.enabled && l.intensity == VehicleEffects.LampOn);
    private static bool Off(Light[] lamps) => lamps.All(l => !l.enabled && l.intensity == 0f);

    [Theory]
    [InlineData(1f, false, 30f, 2, false, false)]  // driving on: dark
    [InlineData(-1f, false, 30f, 2, true, false)]  // braking
    [InlineData(1f, true, 30f, 2, true, false)]    // hand brake
    [InlineData(0f, false, 0.5f, 1, true, false)]  // standing still
    [InlineData(0f, false, 30f, 1, false, false)]  // rolling in first gear
    [InlineData(1f, false, 30f, 0, false, true)]   // backing up in reverse above speed 2
    [InlineData(1f, false, 1.5f, 0, false, false)] // reverse below speed 2: dark
    public void Lamps_light_by_throttle_brake_standstill_and_reverse(float accel, bool handBrake, float speed, int gear, bool brakeLit, bool reverseLit)
    {
        MakeCar();
        // Automatic shifting and neutral are switched off so that the chosen gear stays in while
        // the speed is held.
        car.carSetting.automaticGear = false;
        car.NeutralGear = false;
        car.currentGear = gear;
        // The speeds in the cases are 2.7 times the body's velocity: 30 means about 11.1 units a
        // second. Gear 0 is reverse, so the car is then pushed backwards.
        pin.velocity = new Vector3(0f, 0f, (gear == 0 ? -speed : speed) / 2.7f);
        Drive(accel, handBrake: handBrake);
        // A lamp rises by 0.5 a frame and needs 16 frames to reach 8, so 20 are enough for it to
        // settle.
        Frames(20);
        Assert.True(brakeLit ? On(car.carLights.brakeLights) : Off(car.carLights.brakeLights));
        Assert.True(reverseLit ? On(car.carLights.reverseLights) : Off(car.carLights.reverseLights));
    }

    [Fact]
    public void Stop_lamps_of_a_standing_car_rise_half_a_step_at_a_time_and_a_parked_car_stays_dark()
    {
        MakeCar();
        var lamp = car.carLights.brakeLights[0];
        Frames(1);
        Assert.Equal(0.5f, lamp.intensity);
        // Three more frames bring it to 4 · 0.5 = 2, and after 24 frames it stands at 8 rather
        // than 12, so the rise is capped.
        Frames(3);
        Assert.Equal(2f, lamp.intensity);
        Frames(20);
        Assert.Equal(8f, lamp.intensity);

        // The first car's world is cleared before a second one is built.
        Engine.Reset();
        MakeCar(VehicleStatus.EmptyOff);
        Frames(20);
        Assert.True(Off(car.carLights.brakeLights));
        Assert.True(Off(car.carLights.reverseLights));
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(1000f)]
    [InlineData(2000f)]
    public void Engine_pitch_follows_the_engine_speed(float wheelRpm)
    {
        MakeCar();
        car.carSetting.automaticGear = false;
        car.NeutralGear = false;
        car.currentGear = 1;
        // In first gear the engine turns 9 times as fast as the wheels, so the case value is
        // really the engine speed wanted: 1000 pins the wheels at about 111.
        pin.wheelRpm = wheelRpm / 9f;
        Drive(1f);
        Frames(150);
        var engine = car.carSounds.IdleEngine;
        Assert.True(engine.isPlaying);
        // The engine never sounds slower than its idle of 500.
        Assert.Equal(0.6f + 0.2f * (MathF.Max(car.motorRPM, 500f) - 500f) / 2000f, engine.pitch, 4);
        Assert.InRange(car.motorRPM, wheelRpm - 2f, wheelRpm + 2f);
    }

    [Fact]
    public void Engine_and_boost_are_muted_while_parked_the_engine_idles_while_someone_sits_at_the_wheel_and_dies_away_once_they_get_out()
    {
        MakeCar(VehicleStatus.EmptyOff);
        Frames(5);
        var engine = car.carSounds.IdleEngine;
        Assert.True(engine.mute && car.carSounds.nitro.mute);
        Assert.False(engine.isPlaying);
        Assert.True(car.carOff);

        // The player sits in the standing car: the engine ticks over at idle pitch and the idle volume.
        driver.vehicleStatus = VehicleStatus.Player;
        Frames(120);
        Assert.False(engine.mute || car.carSounds.nitro.mute);
        Assert.True(engine.isPlaying);
        Assert.False(car.carOff);
        Assert.Equal(0.6f, engine.pitch, 4);
        Assert.Equal(0.2f, engine.volume, 3);

        // Getting out switches it off: it dies away within a second and stays silent.
        driver.vehicleStatus = VehicleStatus.EmptyOn;
        Frames(60);
        Assert.False(engine.isPlaying);
        Assert.Equal(0f, engine.volume);
        // A second wait makes sure that the faded engine is not started again while the status
        // stays EmptyOn.
        Frames(60);
        Assert.False(engine.isPlaying);

        driver.vehicleStatus = VehicleStatus.Player;
        Frames(2);
        Assert.True(engine.isPlaying);

        // EmptyOff mutes within two frames, where EmptyOn lets the engine fade out.
        driver.vehicleStatus = VehicleStatus.EmptyOff;
        Frames(2);
        Assert.True(engine.mute && car.carSounds.nitro.mute);
    }

    [Theory]
    [InlineData("Grass", true, "grass")]
    [InlineData("Dirt", true, "gravel")]
    [InlineData("Street", false, null)]
    [InlineData("Untagged", false, null)]
    public void Rolling_wheels_throw_the_dust_of_the_surface_row_picked_by_the_grounds_tag(string tag, bool dust, string clip)
    {
        MakeCar(groundTag: tag);
        // The car settles on the slab before its speed is pinned, so the wheels have found the
        // ground whose tag is tested.
        Frames(30);
        pin.velocity = new Vector3(0f, 0f, 10f / 2.7f);
        Frames(20);
        // If several rows share a tag the last one counts. A tag without a row gives null, and the
        // colour check is then skipped.
        var row = car.carSetting.hitGround.LastOrDefault(r => r.tag == tag);
        for (int i = 0; i < 4; i++)
        {
            var effect = car.Particle[i];
            Assert.NotNull(effect);
            Assert.Equal("WheelParticle", effect.name);
            Assert.Same(car.transform, effect.transform.parent);
            var emitter = effect.GetComponent<ParticleSystem>();
            var sound = effect.GetComponent<AudioSource>();
            Assert.Equal(dust, emitter.emissionEnabled);
            Assert.Equal(dust, sound.isPlaying);
            // A surface without dust must leave no clip at all, so null is compared with null
            // here.
            Assert.Equal(clip, sound.clip?.name);
            if (row != null) Assert.Equal(row.brakeColor, emitter.startColor);
            if (dust) Assert.Equal(0.2f, sound.volume);
        }
    }

    [Fact]
    public void A_braking_slide_on_the_road_smokes_all_four_wheels_and_a_slide_alone_only_the_rear()
    {
        MakeCar(groundTag: "Street");
        Frames(30);
        // The car slides sideways past its wheels' grip.
        pin.velocity = new Vector3(20f / 2.7f, 0f, 0f);
        car.currentGear = 1;
        Drive(0f);
        Frames(10);
        // The first two entries are the front wheels and the last two the rear. With no throttle
        // or brake only the rear pair smokes.
        Assert.Equal(new[] { false, false, true, true }, car.Particle.Select(p => p.GetComponent<ParticleSystem>().emissionEnabled));
        Assert.Equal(0.3f, car.Particle[2].GetComponent<AudioSource>().volume);
        Assert.Equal("skid", car.Particle[2].GetComponent<AudioSource>().clip.name);
        // The slide is still pinned, so the added brake is the only thing that can bring in the
        // front wheels.
        Drive(-1f);
        Frames(3);
        Assert.All(car.Particle, p => Assert.True(p.GetComponent<ParticleSystem>().emissionEnabled));
        Assert.All(car.Particle, p => Assert.Equal(0.3f, p.GetComponent<AudioSource>().volume));
    }

    // Sampled every frame for two seconds: the red half, then the blue, a quarter of a second each.
    [Fact]
    public void The_police_light_bar_flashes_red_and_blue_in_turn_while_the_siren_sounds_and_is_dark_without_it()
    {
        VehicleControl police = null;
        Build(() => police = VehicleFactory.PoliceCar(new Vector3(0f, 0f, 0f), 0f).GetComponent<VehicleControl>());
        var bar = police.carLights.lightBar;
        Assert.Equal(new[] { "LightBarRed", "LightBarBlue" }, bar.Select(l => l.gameObject.name));
        Seconds(1f);
        Assert.All(bar, l => Assert.False(l.isShining));

        police.policeSiren.Play();
        // Collects runs of frames with the same lamp: the last run grows while the lamp stays the
        // same, and a change starts a new one. Exactly one lamp may shine in any frame.
        var runs = new List<(string lamp, int frames)>();
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            var on = bar.Where(l => l.isShining).ToArray();
            Assert.Single(on);
            string lamp = on[0].gameObject.name;
            if (runs.Count > 0 && runs[^1].lamp == lamp) runs[^1] = (lamp, runs[^1].frames + 1);
            else runs.Add((lamp, 1));
        }
        // Whole turns between the first and the last, which the two seconds cut short.
        var whole = runs.Skip(1).SkipLast(1).ToList();
        // 120 frames at about 15 a turn make 8 turns; without the cut-off first and last, 6
        // remain.
        Assert.True(whole.Count >= 6, $"{runs.Count} turns in two seconds");
        Assert.All(whole, r => Assert.InRange(r.frames, 14, 16));
        for (int i = 1; i < runs.Count; i++) Assert.NotEqual(runs[i - 1].lamp, runs[i].lamp);

        police.policeSiren.Stop();
        Frames(1);
        Assert.All(bar, l => Assert.False(l.isShining));
    }
}
