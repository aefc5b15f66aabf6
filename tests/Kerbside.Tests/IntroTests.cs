/*
 * Runs the opening cutscene in simulated time and checks it against its timeline. BuildIntro sets
 * up the cast under the fixture's cut scene and keeps the parts in fields, so a test calls it
 * first, then steps frames with At or Seconds and reads the state. The sequence goes from the
 * camera move at 1 s through three spoken lines between 6 and 15 s to the hand-over to play at 17
 * s and the end of the fade at 19 s. The stored CutSceneDone value decides whether it runs at all.
 */
using System.Numerics;
using Kerbside.Assets;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Xunit;

namespace Kerbside.Tests;

public class IntroTests : TestWorld
{
    private CS_Player _hero;
    private Animator _heroAnimator, _cameraMove, _fade;
    private CharacterFace _face;


    private GameManagerFixture BuildIntro()
    {
        return new GameManagerFixture(f =>
        {
            var set = f.cutScene.transform;
            var plane = GameObject.Create("aeroplane", set, new Vector3(0, 20, 0));
            var cam = new GameObject("cutsceneCamera", set);
            _cameraMove = cam.AddComponent<Animator>();
            // Left off so that the test can see the script switch it on at 1 s.
            _cameraMove.enabled = false;
            var hero = new GameObject("hero", set);
            _heroAnimator = hero.AddComponent<Animator>();
            _heroAnimator.controller = new AnimatorController { defaultState = "Idle" };
            _heroAnimator.controller.states.Add(new AnimatorState { name = "Idle" });
            _heroAnimator.controller.parameters["IsIdle"] = ParameterType.Bool;
            _heroAnimator.controller.parameters["IsWalk"] = ParameterType.Bool;
            _face = new GameObject("head", hero.transform).AddComponent<CharacterFace>();
            _hero = hero.AddComponent<CS_Player>();
            _hero.plane = plane;
            _hero.camera = cam;
            // The mouth starts in its opening phase; isInc and isDec mark the two directions.
            _hero.isInc = true;
            _hero.airplaneSound = Sound(plane, "airplane");
            _hero.cityOfDreamers = Sound(hero, "horn");
            _hero.nowLets = Sound(hero, "horn");
            _hero.theDream = Sound(hero, "horn");
            _fade = f.gm.fadePanel.GetComponent<Animator>();
        });
    }

    private static AudioSource Sound(GameObject on, string clip)
    {
        var source = on.AddComponent<AudioSource>();
        source.clip = GameSounds.Get(clip);
        // Looping keeps a started line audible to the checks, whatever the clip's length.
        source.loop = true;
        return source;
    }

    /// <summary>
    /// The text is found by position, as the first child of the bubble, so another child placed
    /// before it would break this.
    /// </summary>
    private string Line(GameManagerFixture f) => f.gm.dialogueImage.transform.GetChild(0).GetComponent<Text>().text;

    /// <summary>Runs to a moment of the timeline; each step is scheduled when the last one ran, so steps may come a frame late each.</summary>
    private void At(float t)
    {
        while (Time.time < t - 1e-4f) Frames(1);
    }

    /// <summary>
    /// Slack after a nominal moment, nine frames at 60 a second. The checks before a moment stop
    /// 0.05 s ahead of it, so a change has to fall between the two.
    /// </summary>
    private const float Late = 0.15f;

    [Fact]
    public void First_run_plays_the_timeline_then_stores_the_intro_as_seen_and_hands_over_to_play()
    {
        var f = BuildIntro();
        // The link to the manager shows that the cutscene started; it stays null when the intro
        // was already seen.
        Assert.Same(f.gm, _hero.gameManagerScript);
        Assert.True(_hero.airplaneSound.isPlaying);

        At(0.95f);
        Assert.False(_cameraMove.enabled);
        At(1f + Late);
        Assert.True(_cameraMove.enabled);
        Assert.True(_heroAnimator.GetBool("IsWalk"));
        Assert.False(_heroAnimator.GetBool("IsIdle"));

        At(5f + Late);
        Assert.False(_heroAnimator.GetBool("IsWalk"));
        Assert.True(_heroAnimator.GetBool("IsIdle"));
        Assert.False(f.gm.dialogueImage.activeSelf);

        At(6f + Late);
        Assert.True(f.gm.dialogueImage.activeSelf);
        Assert.Equal(CS_Player.FirstLine, Line(f));
        // The engine sound is turned down under the speech, not stopped.
        Assert.Equal(0.1f, _hero.airplaneSound.volume);
        Assert.True(_hero.cityOfDreamers.isPlaying);

        At(9.5f + Late);
        Assert.Equal(CS_Player.SecondLine, Line(f));
        Assert.True(_hero.nowLets.isPlaying);
        At(12f + Late);
        Assert.Equal(CS_Player.ThirdLine, Line(f));
        Assert.True(_hero.theDream.isPlaying);

        At(15f + Late);
        Assert.False(_hero.isMouth);
        Assert.Equal(0f, _face.A);
        Assert.False(f.gm.dialogueImage.activeSelf);
        Assert.True(f.gm.fadePanel.activeSelf);

        // Just before the hand-over nothing is stored yet and the player is still off, so both
        // must change in the step at 17 s.
        At(16.95f);
        Assert.Equal(0, StoredSettings.GetInt("CutSceneDone"));
        Assert.False(f.gm.player.activeSelf);
        At(17f + Late);
        Assert.Equal(1, StoredSettings.GetInt("CutSceneDone"));
        Assert.True(_fade.GetBool("IsFadeOut"));
        Assert.False(f.cutScene.activeSelf);
        Assert.True(f.gm.player.activeSelf && f.gm.playerCamera.activeSelf);
        // The player and the car stand at the drawn pair of points (real bodies settle a few millimetres on the ground).
        Assert.True(Vector3.Distance(f.gm.playerPoints[f.gm.randomPos].transform.position, f.gm.player.transform.position) < 0.02f);
        Assert.True(Vector3.Distance(f.gm.playerCarPoints[f.gm.randomPos].transform.position, f.gm.playerCar.transform.position) < 0.02f);
        Assert.False(f.HudShown);

        // The fade panel outlasts the cutscene by two seconds, and the HUD stays hidden until it
        // is gone.
        At(18.95f);
        Assert.True(f.gm.fadePanel.activeSelf);
        At(19f + Late);
        Assert.False(f.gm.fadePanel.activeSelf);
        Assert.True(f.HudShown);
    }

    // What the speech bubble shows just before and just after each of its changes: no line comes early.
    [Fact]
    public void Each_line_shows_at_its_moment_and_not_before()
    {
        var f = BuildIntro();
        // A null line stands for a hidden bubble. The entries must be in rising time, since At
        // steps forward and does nothing for a moment already past.
        var timeline = new (float time, string line)[]
        {
            (5.95f, null), (6f + Late, CS_Player.FirstLine),
            (9.45f, CS_Player.FirstLine), (9.5f + Late, CS_Player.SecondLine),
            (11.95f, CS_Player.SecondLine), (12f + Late, CS_Player.ThirdLine),
            (14.95f, CS_Player.ThirdLine), (15f + Late, null),
        };
        foreach (var (time, line) in timeline)
        {
            At(time);
            string shown = f.gm.dialogueImage.activeSelf ? Line(f) : null;
            Assert.True(line == shown, $"at {Time.time:0.00} s the bubble shows \"{shown}\", not \"{line}\"");
        }
    }

    [Fact]
    public void The_mouth_opens_and_closes_within_its_bounds_while_speaking_and_shuts_after()
    {
        BuildIntro();
        At(6f + Late);
        float max = 0f, min = float.MaxValue;
        int openings = 0;
        bool wasInc = true;
        // From 6.15 to 14.9 s is 8.75 s. Opening to 50 at 200 a second and closing again takes 0.5
        // s, so about 17 cycles are due.
        while (Time.time < 14.9f)
        {
            Frames(1);
            max = MathF.Max(max, _face.A);
            min = MathF.Min(min, _face.A);
            // Counts the turn from opening to closing, which comes once in a full cycle.
            if (wasInc && _hero.isDec) openings++;
            wasInc = _hero.isInc;
        }
        Assert.True(_hero.isMouth);
        // One frame moves the mouth by 200/60, about 3.3, so the peak may land up to one step
        // either side of 50 and the low point up to one step below 0.
        Assert.InRange(max, 50f - 200f / 60f, 50f + 200f / 60f);
        Assert.InRange(min, -200f / 60f, 0f);
        // About twice a second over the speech.
        Assert.InRange(openings, 15, 19);
        At(15f + Late);
        Assert.False(_hero.isMouth);
        Assert.Equal(0f, _face.A);
        // Further frames show that nothing goes on moving the mouth once the speech is over.
        Frames(10);
        Assert.Equal(0f, _face.A);
    }

    [Fact]
    public void The_aeroplane_flies_off_backwards_at_ten_units_a_second()
    {
        BuildIntro();
        var plane = _hero.plane.transform;
        // A quarter turn makes the plane's own backwards the world's -X. Two seconds at ten units
        // give -20 there and nothing on Z, which a movement along the world's Z would fail.
        plane.rotation = MathX.Euler(0, 90, 0);
        var start = plane.position;
        Seconds(2f);
        var travelled = plane.position - start;
        Assert.Equal(-20f, travelled.X, 1);
        Assert.Equal(0f, travelled.Z, 3);
    }

    [Fact]
    public void A_seen_intro_never_starts_and_leaving_early_keeps_it_unseen()
    {
        // Stored before the scene is built, because the value is read as the cutscene starts.
        StoredSettings.SetInt("CutSceneDone", 1);
        var seen = BuildIntro();
        Assert.False(seen.cutScene.activeSelf);
        Assert.Null(_hero.gameManagerScript);
        Seconds(8f);
        Assert.False(_cameraMove.enabled);
        Assert.False(seen.gm.dialogueImage.activeSelf);

        // Clears the first world, so the second intro starts from a fresh one.
        Engine.Reset();
        StoredSettings.SetInt("CutSceneDone", 0);
        BuildIntro();
        // 12 s is well into the speech but short of the 17 s at which the intro is stored as seen.
        Seconds(12f);
        Engine.Reset();
        Assert.Equal(0, StoredSettings.GetInt("CutSceneDone"));
    }
}
