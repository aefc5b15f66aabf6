using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Render;

namespace Kerbside.Gameplay;

/// <summary>
/// The city's time of day. The clock runs on game time (a day lasts the stored <see cref="ProgressKeys.DayLength"/>
/// minutes, 24 by default; pausing stops it) and moves the sun along an arc from the east at 06:15, high in the south
/// at 13:00, to the west at 19:45; the moon rides opposite it. Sky, fog and ambient colours follow the sun's height
/// through dawn, day, dusk and night. Below <see cref="LampsOnBelow"/> degrees of sun the street lamps, headlamps and
/// lit windows come on. The hour lives on the session, so it carries on across visits to the city.
/// </summary>
public sealed class DayClock : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        /// <summary>The hour asked for with --time, or −1.</summary>
        public float startHours = -1f;
        /// <summary>The hour the clock last showed, or −1 before the first visit to the city.</summary>
        public float hours = -1f;
        public bool lampsOn;
    }

    private static State S => GameSession.Current.dayClock;

    public const float DefaultStartHours = 12f;
    public const int DefaultDayMinutes = 24;
    /// <summary>Sun height (degrees) under which the lamps are on: a little before sunset, until a little after sunrise.</summary>
    public const float LampsOnBelow = 3f;
    /// <summary>How far the sun's arc leans to the south: at noon it stands 90 − this many degrees high.</summary>
    private const float Tilt = 35f;

    /// <summary>Whether the street lamps, headlamps and lit windows are on (false outside the city).</summary>
    public static bool lampsOn => S.lampsOn;
    /// <summary>The hour --time started the city at, or −1.</summary>
    public static float startHours { get => S.startHours; set => S.startHours = value; }

    public Atmosphere atmosphere;
    /// <summary>The street lamps' lights, switched on together at dusk.</summary>
    public List<Light> lamps = new();
    /// <summary>Game time of day in hours, 0 to below 24.</summary>
    public float hours;
    /// <summary>Real seconds (of game time) a whole day takes.</summary>
    public float dayLength = DefaultDayMinutes * 60f;
    /// <summary>The clock stands still (at noon unless --time chose the hour).</summary>
    public bool alwaysDay;
    /// <summary>The sun's height over the horizon in degrees (negative at night).</summary>
    public float sunHeight;

    private bool _lampsShown;

    /// <summary>Adds --time to the command line.</summary>
    public static void Register() =>
        LaunchOptions.AddOption("--time", "HH:MM", "start the city at this time of day (24-hour clock)", v => startHours = ParseTime(v), () => startHours = -1f);

    /// <summary>Hours from "HH:MM" (00:00 to 23:59); throws ArgumentException with a one-line message otherwise.</summary>
    public static float ParseTime(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2 || parts[0].Length is < 1 or > 2 || parts[1].Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) || h > 23 || m > 59)
            throw new ArgumentException($"--time needs a time of day from 00:00 to 23:59, like 19:30, not \"{text}\"");
        return h + m / 60f;
    }

    /// <summary>Takes the stored day length and "always day" (the options screen calls this after a change).</summary>
    public void ReadStoredOptions()
    {
        dayLength = PlayerOptions.Read(ProgressKeys.DayLength, DefaultDayMinutes) * 60f;
        bool wasAlwaysDay = alwaysDay;
        alwaysDay = PlayerOptions.Read(ProgressKeys.AlwaysDay, 0) == 1;
        if (alwaysDay && !wasAlwaysDay) hours = DefaultStartHours;
    }

    protected override void OnCreate()
    {
        ReadStoredOptions();
        // The command line wins (and holds the clock still there if it stands still); then the last visit's hour; then noon.
        hours = startHours >= 0f ? startHours : alwaysDay ? DefaultStartHours : S.hours >= 0f ? S.hours : DefaultStartHours;
        startHours = -1f;
        _lampsShown = !lampsOnFor(hours);
        Apply();
        Trace.AddField("clock", w => w.WriteNumberValue(MathF.Round(hours, 3)), this);
        Trace.AddField("lampsOn", w => w.WriteBooleanValue(S.lampsOn), this);
    }

    protected override void OnUpdate()
    {
        if (!alwaysDay && dayLength > 0f)
        {
            hours += Time.deltaTime * 24f / dayLength;
            if (hours >= 24f) hours -= 24f;
        }
        Apply();
    }

    protected override void OnDestroy() => S.lampsOn = false;

    private static bool lampsOnFor(float h) => SunHeightAt(h) < LampsOnBelow;

    /// <summary>Sunrise and sunset: a summer day, so that early morning and early evening are twilight.</summary>
    public const float Sunrise = 6.25f, Sunset = 19.75f;

    /// <summary>The direction toward the sun at an hour of the day (east is +X, south −Z).</summary>
    public static Vector3 TowardSun(float h)
    {
        // The day's hours take the upper half of the sun's circle, the night's the lower.
        float day = Sunset - Sunrise;
        float since = h - Sunrise;
        if (since < 0f) since += 24f;
        float a = since <= day ? since / day * MathF.PI : MathF.PI + (since - day) / (24f - day) * MathF.PI;
        float tilt = Tilt * MathF.PI / 180f;
        return Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a) * MathF.Cos(tilt), -MathF.Sin(a) * MathF.Sin(tilt)));
    }

    /// <summary>The sun's height over the horizon in degrees at an hour.</summary>
    public static float SunHeightAt(float h) => MathF.Asin(TowardSun(h).Y) * 180f / MathF.PI;

    private void Apply()
    {
        S.hours = hours;
        var toSun = TowardSun(hours);
        sunHeight = MathF.Asin(toSun.Y) * 180f / MathF.PI;
        bool on = sunHeight < LampsOnBelow;
        S.lampsOn = on;
        if (on != _lampsShown)
        {
            _lampsShown = on;
            foreach (var lamp in lamps)
                if (Component.IsAlive(lamp)) lamp.enabled = on;
        }
        if (atmosphere != null) SkyFor(atmosphere, toSun, sunHeight);
    }

    // Colours at a few sun heights (degrees), blended in between: night, dusk, sunset, day.
    private static readonly float[] Heights = { -14f, -5f, 3f, 16f };
    private static readonly Color[] SunColors = { new(0.16f, 0.19f, 0.3f), new(0.1f, 0.1f, 0.16f), new(0.95f, 0.55f, 0.32f), new(1f, 0.96f, 0.88f) };
    private static readonly Color[] Ambients = { new(0.17f, 0.19f, 0.28f), new(0.2f, 0.19f, 0.3f), new(0.36f, 0.32f, 0.38f), new(0.42f, 0.46f, 0.55f) };
    private static readonly Color[] SkyTops = { new(0.01f, 0.015f, 0.05f), new(0.05f, 0.07f, 0.2f), new(0.28f, 0.36f, 0.62f), new(0.35f, 0.58f, 0.9f) };
    private static readonly Color[] Horizons = { new(0.05f, 0.07f, 0.13f), new(0.34f, 0.22f, 0.3f), new(0.98f, 0.62f, 0.4f), new(0.78f, 0.86f, 0.95f) };
    private static readonly Color[] Fogs = { new(0.05f, 0.06f, 0.1f), new(0.2f, 0.16f, 0.23f), new(0.72f, 0.58f, 0.52f), new(0.75f, 0.83f, 0.92f) };

    /// <summary>Sets the scene's light and sky for a sun at this place: the sun lights the city by day, the moon by night.</summary>
    public static void SkyFor(Atmosphere a, Vector3 toSun, float height)
    {
        int i = 0;
        while (i < Heights.Length - 2 && height > Heights[i + 1]) i++;
        float t = MathX.Clamp01((height - Heights[i]) / (Heights[i + 1] - Heights[i]));
        Color Pick(Color[] c) => Color.Lerp(c[i], c[i + 1], t);
        var toMoon = Vector3.Normalize(new Vector3(-toSun.X, MathF.Max(-toSun.Y, 0.25f), -toSun.Z * 0.5f + 0.2f));
        bool sunUp = height > -4f;
        a.sunDirection = -(sunUp ? Vector3.Normalize(new Vector3(toSun.X, MathF.Max(toSun.Y, 0.05f), toSun.Z)) : toMoon);
        a.moonDirection = -toMoon;
        a.sunColor = Pick(SunColors);
        a.ambient = Pick(Ambients);
        a.skyTop = Pick(SkyTops);
        a.skyHorizon = Pick(Horizons);
        a.fogColor = Pick(Fogs);
        // Twilight is already a quarter dark, so the lamps that switch on there show on the road and in the windows.
        float dark = MathX.Clamp01((LampsOnBelow + 4f - height) / 15f);
        a.nightGlow = dark;
        a.stars = MathX.Clamp01((-2f - height) / 8f);
        a.pointLightStrength = 0.35f + 0.65f * dark;
        // Moonlight casts faint shadows; around the turn from sun to moon there are none to flip.
        a.shadowStrength = sunUp ? MathX.Clamp01((height + 4f) / 6f) : 0.3f * a.stars;
    }
}
