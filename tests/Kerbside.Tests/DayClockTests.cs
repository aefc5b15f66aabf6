/*
 * Starts the city at a chosen hour and checks what follows from it: the sun's height, the sky's
 * glow, the street lamps and the lamps of cars. The start hour is a static of the clock and the
 * day's length and fixed noon are stored settings, so both have to be set before play starts;
 * StartAt does the first and then starts play. Tests that need traffic or a moving clock then let
 * simulated seconds pass. The last tests follow the hour out into the trace and in from the
 * command line.
 */
using System.Text.Json;
using Kerbside.Frontend;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Render;
using Kerbside.Platform.Storage;
using Kerbside.Traffic;
using Kerbside.Vehicles;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The city's time of day: the clock, the sky it sets, and the lamps, windows and headlamps it switches.</summary>
public class DayClockTests : MissionWorld
{
    /// <summary>
    /// A null time leaves the start hour alone, for the test in which a stored setting decides the
    /// hour.
    /// </summary>
    private DayClock StartAt(string time)
    {
        if (time != null) DayClock.startHours = DayClock.ParseTime(time);
        StartPlay();
        return Engine.FindObjectOfType<DayClock>();
    }

    [Theory]
    [InlineData("06:30", 6.5f, true, 2.7f)]     // dawn: the sun just up, the lamps still on
    [InlineData("12:00", 12f, false, 52.9f)]
    [InlineData("19:30", 19.5f, true, 2.7f)]    // dusk
    [InlineData("23:00", 23f, true, -42.6f)]
    [InlineData("03:15", 3.25f, true, -39.8f)]
    public void The_time_given_on_the_command_line_sets_the_sun_and_the_lamps(string time, float hours, bool lampsOn, float sunHeight)
    {
        var clock = StartAt(time);
        Assert.Equal(hours, clock.hours, 2);
        // The sun stands at 2.7 at both 06:30 and 19:30 with the lamps on, so they switch while it
        // is still above the horizon, not at sunrise or sunset.
        Assert.Equal(sunHeight, clock.sunHeight, 1);
        Assert.Equal(lampsOn, DayClock.lampsOn);
        Assert.All(clock.lamps, lamp => Assert.Equal(lampsOn, lamp.enabled));
        // The check on each lamp would also pass on an empty list; this count keeps it meaningful.
        Assert.True(clock.lamps.Count > 100);
    }

    [Fact]
    public void At_night_windows_glow_stars_show_and_the_lamps_light_the_ground_strongly()
    {
        StartAt("23:00");
        var sky = Engine.FindObjectOfType<Atmosphere>();
        // Compared without tolerance, so by 23:00 the fade into night must be complete.
        Assert.Equal(1f, sky.nightGlow);
        Assert.Equal(1f, sky.stars);
        Assert.Equal(1f, sky.pointLightStrength);
        // The moon lights the city from above, and its shadows are faint.
        Assert.True(sky.sunDirection.Y < -0.2f);
        Assert.Equal(0.3f, sky.shadowStrength, 3);
    }

    [Fact]
    public void By_day_no_window_glows_and_the_sun_casts_full_shadows()
    {
        StartAt("12:00");
        var sky = Engine.FindObjectOfType<Atmosphere>();
        Assert.Equal(0f, sky.nightGlow);
        Assert.Equal(0f, sky.stars);
        // By day the lamps' light is weakened to 0.35, not cut to zero.
        Assert.Equal(0.35f, sky.pointLightStrength, 3);
        Assert.Equal(1f, sky.shadowStrength);
    }

    [Fact]
    public void Driven_cars_have_their_headlamps_on_after_dark_and_parked_ones_stay_dark()
    {
        StartAt("23:00");
        Seconds(6f);
        var lamps = Engine.FindObjectsOfType<Headlamps>();
        var driven = lamps.Where(h => h.GetComponent<AIVehicle>().vehicleStatus == VehicleStatus.AI).ToArray();
        var parked = lamps.Where(h => h.GetComponent<AIVehicle>().vehicleStatus == VehicleStatus.EmptyOff).ToArray();
        // Both groups must have members, since a check over an empty group passes unseen.
        Assert.NotEmpty(driven);
        Assert.NotEmpty(parked);
        Assert.All(driven, h => Assert.All(h.lamps, l => Assert.True(l.isShining)));
        Assert.All(parked, h => Assert.All(h.lamps, l => Assert.False(l.enabled)));
        // Each car: two spot beams ahead and two tail glows.
        Assert.Equal(2, driven[0].lamps.Count(l => l.type == LightType.Spot));
    }

    [Fact]
    public void A_broken_lamp_keeps_its_headlamp_or_tail_glow_dark_at_night_until_the_car_is_repaired()
    {
        StartAt("23:00");
        Seconds(6f);
        var car = Engine.FindObjectsOfType<Headlamps>().First(h => h.GetComponent<AIVehicle>().vehicleStatus == VehicleStatus.AI);
        var damage = car.GetComponent<VehicleDamage>();
        // lamps: the left and right beams, then the left and right tail glows; hit the left ones, front and back.
        var forward = car.transform.forward;
        // Each blow pushes into the car: backwards on the front lamp, forwards on the rear one.
        // Lamps 0 and 2 break, which gives the pattern false, true, false, true.
        damage.Hit(car.lamps[0].transform.position, -forward, 12f);
        damage.Hit(car.lamps[2].transform.position, forward, 12f);
        Seconds(1f);
        Assert.Equal(new[] { false, true, false, true }, car.lamps.Select(l => l.isShining).ToArray());

        // No time passes between the repair and the check, so the lamps must shine again at once.
        damage.Repair();
        Assert.Equal(new[] { true, true, true, true }, car.lamps.Select(l => l.isShining).ToArray());
    }

    [Fact]
    public void The_clock_runs_a_day_in_the_stored_minutes_and_switches_the_lamps_at_dusk()
    {
        // Stored before play starts, so the clock has it from its first frame.
        StoredSettings.SetInt(ProgressKeys.DayLength, 2);   // two real minutes a day: an hour in five seconds
        var clock = StartAt("19:00");
        // With the 19:30 case above, where the lamps are on, this places the switch between 19:00
        // and 19:30.
        Assert.False(DayClock.lampsOn);
        Seconds(5f);
        Assert.Equal(20f, clock.hours, 1);
        Assert.True(DayClock.lampsOn);
        Assert.All(clock.lamps, lamp => Assert.True(lamp.enabled));
    }

    [Fact]
    public void Always_day_keeps_the_clock_at_noon()
    {
        StoredSettings.SetInt(ProgressKeys.AlwaysDay, 1);
        var clock = StartAt(null);
        Seconds(3f);
        // An exact match after three seconds shows that the clock stands still, not just that it
        // began at noon.
        Assert.Equal(12f, clock.hours);
        Assert.False(DayClock.lampsOn);
    }

    [Fact]
    public void The_trace_shows_the_clock_in_hours_and_whether_the_lamps_are_on()
    {
        using var dir = new TempDir();
        StartAt("21:30");
        string path = dir.File("trace.jsonl");
        // The sample is asked for directly, so the ten-second interval does not matter; leaving
        // the using block closes the file before it is read.
        using (var trace = new Trace(path, 10f)) trace.Sample();
        var line = JsonDocument.Parse(File.ReadAllLines(path)[0]).RootElement;
        Assert.Equal(21.5, line.GetProperty("clock").GetDouble(), 2);
        Assert.True(line.GetProperty("lampsOn").GetBoolean());
    }

    [Theory]
    [InlineData("24:00")]
    [InlineData("7:5")]
    [InlineData("noon")]
    [InlineData("12:60")]
    public void A_time_that_is_not_a_time_of_day_is_refused_in_one_line(string text)
    {
        // Makes --time known to the parser, which must happen before the first parse.
        GameOptions.Register();
        // Parse returns the complaint as text, and null when it accepts the arguments. The cases
        // are an hour past 23, a one-digit minute, a word and a minute past 59.
        Assert.Equal($"--time needs a time of day from 00:00 to 23:59, like 19:30, not \"{text}\"", LaunchOptions.Parse(new[] { "--time", text }));
        // A one-digit hour is accepted although a one-digit minute is not; 7:05 becomes 7 + 5/60,
        // about 7.083 hours.
        Assert.Null(LaunchOptions.Parse(new[] { "--time", "7:05" }));
        Assert.Equal(7f + 5f / 60f, DayClock.startHours, 4);
    }
}
