/*
 * Tests music at three levels: the composer's raw samples, the radio in a car the player sits in,
 * and the main menu's player. The composer tests need no scene and render straight into arrays
 * through MusicComposer.Render. The radio tests start from Seated, then change station, volume or
 * seat and let game time pass, since the sound fades rather than stopping at once. The chosen
 * station is kept in StoredSettings, which each test opens on its own temporary directory, so a
 * station stored by one does not reach another.
 */
using System.Numerics;
using Kerbside.Frontend;
using Kerbside.Music;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Scenes.Frontend;
using Kerbside.Scenes.Gameplay;
using Kerbside.Player;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The music the game composes, the car radio and the menus' music.</summary>
public class RadioTests : TestWorld
{
    private readonly TempDir _dir = new();

    public RadioTests() => StoredSettings.Open(_dir.path);

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Renders the given seconds in pieces of chunk samples, the last one cut to what remains, so
    /// callers can vary the chunk size and compare results.
    /// </summary>
    private static short[] Compose(MusicStyle style, uint seed, float seconds, int chunk)
    {
        var composer = new MusicComposer(style, seed);
        var samples = new short[(int)(seconds * MusicComposer.Rate)];
        for (int at = 0; at < samples.Length; at += chunk) composer.Render(samples, at, Math.Min(chunk, samples.Length - at));
        return samples;
    }

    [Theory]
    [InlineData(0, "KERB FM", 116, 126, 70f)]
    [InlineData(1, "NIGHT DRIVE", 88, 100, 90f)]
    [InlineData(2, "LOUNGE 88", 128, 150, 62f)]
    public void Each_station_plays_songs_of_its_own_tempo_one_after_another(int station, string name, int slowest, int fastest, float twoSongs)
    {
        var style = MusicStyle.Stations[station];
        Assert.Equal(name, style.name);
        Assert.Equal(name, CarRadio.NameOf(station));
        var composer = new MusicComposer(style, 5);
        var ring = new short[MusicComposer.Rate];
        // A single sample is enough to start the first song, which makes its count and tempo
        // readable before the long render.
        composer.Render(ring, 0, 1);
        Assert.Equal(1, composer.songs);
        Assert.InRange(composer.tempo, slowest, fastest);
        int total = (int)(twoSongs * MusicComposer.Rate);
        // The position runs on far past the one-second buffer, so Render has to wrap it round. The
        // length of twoSongs is picked per station to end inside the second song: a count of 1 or
        // 3 fails.
        for (int at = 1; at < total; at += 368) composer.Render(ring, at, Math.Min(368, total - at));
        Assert.Equal(2, composer.songs);
        Assert.InRange(composer.tempo, slowest, fastest);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_station_never_repeats_two_seconds_of_its_music_in_three_minutes_and_is_never_silent(int station)
    {
        // 180 seconds cut into blocks of 2 give the 90 distinct entries expected at the end. Only
        // blocks on those 2-second boundaries are compared, bit for bit.
        var samples = Compose(MusicStyle.Stations[station], 9, 180f, 368);
        int block = 2 * MusicComposer.Rate;
        var seen = new HashSet<string>();
        for (int at = 0; at + block <= samples.Length; at += block)
        {
            var part = samples.AsSpan(at, block);
            int loudest = 0;
            // Widened to int first, because Math.Abs on a short throws for -32768.
            foreach (var s in part) loudest = Math.Max(loudest, Math.Abs((int)s));
            Assert.True(loudest > 1000, $"silent at {at / MusicComposer.Rate} s");
            // The block's bytes become a string because a set compares strings by content, and Add
            // returns false for one already seen.
            Assert.True(seen.Add(Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(part))), $"repeats at {at / MusicComposer.Rate} s");
        }
        Assert.Equal(90, seen.Count);
    }

    [Fact]
    public void The_music_is_the_same_for_a_seed_however_it_is_written_and_another_seed_makes_other_music()
    {
        // The same 20 seconds in one call and in pieces of 367 samples must match exactly, so the
        // composer may not let its state depend on where a call ends.
        var whole = Compose(MusicStyle.KerbFm, 3, 20f, 20 * MusicComposer.Rate);
        var frames = Compose(MusicStyle.KerbFm, 3, 20f, 367);
        var other = Compose(MusicStyle.KerbFm, 4, 20f, 367);
        Assert.Equal(whole, frames);
        Assert.NotEqual(whole, other);
    }

    /// <summary>
    /// Builds the rig with a radio and seats the player, then runs two frames so the radio has
    /// noticed the seat before a test reads it.
    /// </summary>
    private (DrivingRig rig, CarRadio radio) Seated()
    {
        DrivingRig rig = null;
        CarRadio radio = null;
        Build(() =>
        {
            rig = DrivingRig.Build(ControlMode.simple, withDriver: false);
            radio = CabinControls.Radio(rig.entry);
        });
        SitIn(rig.gm, rig.car);
        Frames(2);
        return (rig, radio);
    }

    [Fact]
    public void Seated_the_radio_plays_the_first_station_and_the_button_steps_through_the_stations_to_off_storing_each()
    {
        var (_, radio) = Seated();
        Assert.True(radio.on);
        Assert.True(radio.player.playing);
        Assert.Same(MusicStyle.KerbFm, radio.player.composer.style);
        Assert.True(radio.player.source.music);

        string[] styles = { "NIGHT DRIVE", "LOUNGE 88" };
        for (int i = 0; i < styles.Length; i++)
        {
            radio.NextStation();
            Frames(1);
            // Starting from station 0, the presses store 1 and then 2; the value is checked after
            // each step, not just at the end.
            Assert.Equal(i + 1, StoredSettings.GetInt(ProgressKeys.RadioStation));
            Assert.Equal(styles[i], radio.player.composer.style.name);
        }
        radio.NextStation();
        // The value 3, one past the last station, stands for off and is stored like a station.
        Assert.Equal(3, StoredSettings.GetInt(ProgressKeys.RadioStation));
        Assert.False(radio.on);
        // The radio is off at once, but its player goes on until the fade has run out, so time
        // must pass before this check.
        Seconds(2f);
        Assert.False(radio.player.playing);
        // One frame down and one up make a single press of N, which steps from off (3) round to
        // station 0.
        GameInput.SetKey(Key.N, true);
        Frames(1);
        GameInput.SetKey(Key.N, false);
        Frames(1);
        Assert.Equal(0, StoredSettings.GetInt(ProgressKeys.RadioStation));
        Assert.True(radio.player.playing);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void The_radio_starts_on_the_stored_station_and_an_unusable_value_means_the_first(int stored, int station)
    {
        // Stored before the rig is built, as the radio takes up its station from there. 3 is a
        // usable value and means off, so nothing plays; 7 and -1 lie outside 0 to 3 and become 0.
        StoredSettings.SetInt(ProgressKeys.RadioStation, stored);
        var (_, radio) = Seated();
        Assert.Equal(station, radio.station);
        Assert.Equal(station != 3, radio.player.playing);
    }

    [Fact]
    public void Getting_out_fades_the_radio_out_and_the_music_volume_acts_on_it()
    {
        var (rig, radio) = Seated();
        Seconds(2f);
        // Two seconds are enough for the fade-in to reach the full volume, the starting point for
        // the fade-out below.
        Assert.Equal(radio.player.volume, radio.player.level);

        // With effects muted, whatever is left in the buffer comes from the music. The buffer
        // holds 735 stereo frames, 1470 samples.
        AudioMixer.effectsVolume = 0f;
        var buffer = new short[735 * 2];
        AudioMixer.musicVolume = 0f;
        AudioMixer.Mix(buffer, 735, AudioDevice.SampleRate, Vector3.Zero, Quaternion.Identity);
        // Each volume change is followed by two mixes and only the second is judged, so a
        // transition within the first does not count.
        AudioMixer.Mix(buffer, 735, AudioDevice.SampleRate, Vector3.Zero, Quaternion.Identity);
        Assert.All(buffer, s => Assert.Equal(0, s));
        AudioMixer.musicVolume = 1f;
        AudioMixer.Mix(buffer, 735, AudioDevice.SampleRate, Vector3.Zero, Quaternion.Identity);
        AudioMixer.Mix(buffer, 735, AudioDevice.SampleRate, Vector3.Zero, Quaternion.Identity);
        Assert.Contains(buffer, s => Math.Abs((int)s) > 300);

        GameInput.SetKey(Key.F, true);
        // F is held until the seat is given up, and the fade is timed from there.
        Until(() => rig.entry.seatedVehicle == null, 4f, "getting out starts");
        GameInput.SetKey(Key.F, false);
        Assert.False(radio.on);
        Seconds(0.5f);
        Assert.True(radio.player.playing);
        // Half a second in, the level must lie strictly between silence and full, which proves a
        // fade and not a cut; by two seconds it has ended.
        Assert.InRange(radio.player.level, 0.01f, radio.player.volume - 0.1f);
        Seconds(1.5f);
        Assert.False(radio.player.playing);
        // Getting out silences the radio without storing off, so the chosen station is kept for
        // the next drive.
        Assert.Equal(0, StoredSettings.GetInt(ProgressKeys.RadioStation));
    }

    [Fact]
    public void The_main_menu_plays_its_own_music()
    {
        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        SceneManager.LoadNow(MainMenuScene.Name);
        // Gives the menu music a second to fade in, since the level is checked below.
        Seconds(1f);
        var music = Engine.FindObjectOfType<MusicPlayer>();
        Assert.True(music.playing);
        Assert.Equal("MENU", music.composer.style.name);
        Assert.True(music.level > 0.3f);
    }
}
