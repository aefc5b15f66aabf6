/*
 * Checks how the engine runs its objects: callback order, destruction, world poses, timed calls,
 * routines, scene loads, world reset and copying. Tests mostly create objects inside Build, step
 * the world with Frames or Seconds, and then read what happened. Recorder writes a word for each
 * callback it gets, so order and number can be compared as one list. Tests set host.frameTime or
 * Time.timeScale where they need a known number of physics steps or a paused clock.
 */
using System.Numerics;
using System.Collections;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Xunit;

namespace Kerbside.Tests;

public class CoreLifecycleTests : TestWorld
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Set only by the copying test, which looks at the object this link points to after the
        /// copy.
        /// </summary>
        public Recorder other;
        protected override void OnCreate() => calls.Add("create");
        protected override void OnEnable() => calls.Add("enable");
        protected override void OnStart() => calls.Add("start");
        protected override void OnUpdate() => calls.Add("update");
        protected override void OnLateUpdate() => calls.Add("late");
        protected override void OnPhysicsStep() => calls.Add("physics");
        protected override void OnDisable() => calls.Add("disable");
        protected override void OnDestroy() => calls.Add("destroy");
        /// <summary>
        /// Called by name through Invoke. The tests count entries by the "ping" prefix, so the time
        /// stamp only helps in reading a failure.
        /// </summary>
        public void Ping() => calls.Add("ping@" + Time.time.ToString("0.00"));
        /// <summary>
        /// Goes through three kinds of wait: a scaled second, an unscaled second and the next
        /// frame. A mark is written after each, so the last mark in the list tells which wait is
        /// holding the routine.
        /// </summary>
        public IEnumerator Steps()
        {
            calls.Add("r0");
            yield return Wait.Seconds(1f);
            calls.Add("r1");
            yield return Wait.Unscaled(1f);
            calls.Add("r2");
            yield return null;
            calls.Add("r3");
        }
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_disabled_behaviours_get_no_calls()
    {
        Recorder r = null;
        Build(() => r = new GameObject("a").AddComponent<Recorder>());
        // Both calls come within Build, before any frame; start has to wait for the first frame.
        Assert.Equal(new[] { "create", "enable" }, r.calls);
        // With frames of 0.02 s each frame holds one physics step, so the lists below can be
        // exact.
        host.frameTime = 0.02f;
        Frames(1);
        Assert.Equal(new[] { "create", "enable", "start", "physics", "update", "late" }, r.calls);
        r.calls.Clear();
        r.enabled = false;
        Frames(3);
        Assert.Equal(new[] { "disable" }, r.calls);
        r.calls.Clear();
        r.enabled = true;
        Frames(1);
        // Enabling again brings no second start, and the callbacks resume in the first frame after
        // it.
        Assert.Equal(new[] { "enable", "physics", "update", "late" }, r.calls);
        r.calls.Clear();
        GameObject.Destroy(r.gameObject);
        Frames(1);
        // Destroy only marks the object: it still gets the whole frame's callbacks, and disable
        // and destroy follow at the end.
        Assert.Equal(new[] { "physics", "update", "late", "disable", "destroy" }, r.calls);
    }

    /// <summary>
    /// Counts instead of listing as Recorder does, because a growing list would itself allocate in
    /// the measured frame.
    /// </summary>
    private sealed class Tally : Behaviour
    {
        public int disables, destroys;
        protected override void OnDisable() => disables++;
        protected override void OnDestroy() => destroys++;
    }

    [Fact]
    public void Destroying_objects_allocates_nothing_once_the_world_has_destroyed_one()
    {
        var roots = new GameObject[3];
        var tallies = new Tally[6];
        Build(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                roots[i] = new GameObject("root" + i);
                // Each root takes two slots, its own and its child's: root 1 fills 2 and 3.
                tallies[2 * i] = roots[i].AddComponent<Tally>();
                tallies[2 * i + 1] = new GameObject("child", roots[i].transform).AddComponent<Tally>();
            }
        });
        Frames(1);
        // A warm-up: the first destruction may allocate whatever the world sets up once, and that
        // must happen before the measuring.
        GameObject.Destroy(roots[0]);
        Frames(1);
        GameObject.Destroy(roots[1]);
        GameObject.Destroy(roots[2]);
        // Taken after the two Destroy calls, so only the frame that carries them out is measured.
        // The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(roots, r => Assert.True(r.destroyed));
        // Children are destroyed along with their root, and each of the six is told exactly once.
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, tallies.Select(t => t.disables));
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 1 }, tallies.Select(t => t.destroys));
    }

    [Fact]
    public void A_behaviour_switched_off_and_on_before_its_first_frame_starts_once()
    {
        Recorder r = null;
        Build(() => r = new GameObject("a").AddComponent<Recorder>());
        // Two rounds of off and on before the first frame, one through the behaviour and one
        // through its object. Each adds a disable and an enable, and start still comes once.
        r.enabled = false;
        r.enabled = true;
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        host.frameTime = 0.02f;
        Frames(2);
        Assert.Equal(new[] { "create", "enable", "disable", "enable", "disable", "enable", "start", "physics", "update", "late", "physics", "update", "late" }, r.calls);
    }

    [Fact]
    public void Placing_a_child_at_a_world_pose_is_one_change_and_lands_where_asked()
    {
        var parent = GameObject.Create("p", null, new Vector3(1, 2, 3), MathX.Euler(0, 90, 0)).transform;
        var child = new GameObject("c", parent).transform;
        var grandchild = new GameObject("g", child).transform;
        grandchild.localPosition = new Vector3(0, 0, 2);
        // Reading the position brings the grandchild's pose up to date before its version is
        // noted, so the later difference comes from the move alone.
        _ = grandchild.position;
        int before = child.version, below = grandchild.version;
        child.SetPositionAndRotation(new Vector3(5, 0, 0), Quaternion.Identity);
        // Setting place and turn one after the other would count as two changes. The grandchild's
        // version also rises by one, which tells its users that its world pose has moved.
        Assert.Equal(before + 1, child.version);
        Assert.Equal(below + 1, grandchild.version);
        Assert.Equal(5f, child.position.X, 4);
        Assert.Equal(0f, child.position.Y, 4);
        Assert.Equal(0f, child.position.Z, 4);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(child.rotation, Quaternion.Identity)), 4);
        // The child now stands at (5, 0, 0) without any turn of its own, so the grandchild's
        // offset of (0, 0, 2) lands at (5, 0, 2).
        Assert.Equal(5f, grandchild.position.X, 4);
        Assert.Equal(2f, grandchild.position.Z, 4);
    }

    /// <summary>
    /// The cases cover a plain turn, uneven scale with a turn about three axes, and a mirrored X
    /// scale, for which the length check further down takes the absolute value.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 90f, 0f)]
    [InlineData(2f, 0.5f, 3f, 30f, -45f, 10f)]
    [InlineData(-1f, 1f, 1f, 0f, 0f, 180f)]
    public void A_child_world_pose_puts_its_scale_turn_and_place_under_its_parent(float sx, float sy, float sz, float pitch, float yaw, float roll)
    {
        var parent = GameObject.Create("p", null, new Vector3(1, 2, 3), MathX.Euler(0, 90, 0)).transform;
        parent.localScale = new Vector3(2f, 2f, 2f);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(0.5f, -1f, 4f);
        child.localRotation = MathX.Euler(pitch, yaw, roll);
        child.localScale = new Vector3(sx, sy, sz);
        // System.Numerics multiplies row vectors from the left, so the product reads in the order
        // applied: scale, turn, place, then the parent. The comparison is exact, so a different
        // grouping of the factors could fail by rounding.
        var expected = Matrix4x4.CreateScale(child.localScale) * Matrix4x4.CreateFromQuaternion(child.localRotation) *
                       Matrix4x4.CreateTranslation(child.localPosition) * parent.localToWorldMatrix;
        Assert.Equal(expected, child.localToWorldMatrix);
        // The parent turns the child's offset a quarter round and doubles it: (0.5, -1, 4) lands at (9, 0, 2).
        Assert.Equal(9f, child.position.X, 4);
        Assert.Equal(0f, child.position.Y, 4);
        Assert.Equal(2f, child.position.Z, 4);
        // One local unit along x spans the child's own x scale doubled by the parent's.
        Assert.Equal(MathF.Abs(sx) * 2f, Vector3.Distance(child.TransformPoint(Vector3.UnitX), child.position), 4);
    }

    [Fact]
    public void Inactive_object_is_created_only_when_first_live()
    {
        Recorder child = null, first = null;
        GameObject parent = null;
        Build(() =>
        {
            first = new GameObject("manager").AddComponent<Recorder>();
            parent = new GameObject("set");
            child = new GameObject("hero", parent.transform).AddComponent<Recorder>();
        });
        // In this first world the child is live when Build ends, so it has been created.
        Assert.Contains("create", child.calls);
        var order = new List<Recorder>();
        // A creation call that hides another object stops that object's creation.
        Engine.Reset();
        Build(() =>
        {
            parent = new GameObject("set");
            child = new GameObject("hero", parent.transform).AddComponent<Recorder>();
        });
        // Here the parent is hidden only after Build has returned, so the check is just that the
        // child no longer counts as active.
        parent.SetActive(false);
        Assert.False(child.isActiveAndEnabled);
        Engine.Reset();
        Build(() =>
        {
            parent = new GameObject("set");
            // The parent is hidden before the child exists, so the child is not live at any time
            // during the build and gets no callback, not even create.
            parent.SetActive(false);
            child = new GameObject("hero", parent.transform).AddComponent<Recorder>();
        });
        Frames(2);
        Assert.Empty(child.calls);
        parent.SetActive(true);
        Frames(1);
        // Physics steps are filtered out, because at the default frame length a single frame need
        // not hold one.
        Assert.Equal(new[] { "create", "enable", "start", "update", "late" }, child.calls.Where(c => c != "physics"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void Timed_calls_follow_scaled_time_and_cancel_by_name(float scale)
    {
        Recorder r = null;
        Build(() => r = new GameObject("a").AddComponent<Recorder>());
        Frames(1);
        Time.timeScale = scale;
        // Two calls of the same name are pending. After 0.75 s the one due at 0.5 has fired at
        // scale 1, and neither has at scale 0.
        r.Invoke(nameof(Recorder.Ping), 0.5f);
        r.Invoke(nameof(Recorder.Ping), 1.0f);
        Seconds(0.75f);
        Assert.Equal(scale == 1f ? 1 : 0, r.calls.Count(c => c.StartsWith("ping")));
        // Cancelling by name drops whatever is still pending: the later call at scale 1, both
        // calls at scale 0.
        r.CancelInvoke(nameof(Recorder.Ping));
        Assert.False(r.IsInvoking(nameof(Recorder.Ping)));
        Time.timeScale = 1f;
        // Two seconds at normal pace are enough for either call to come due, so an unchanged count
        // proves they were cancelled.
        Seconds(2f);
        Assert.Equal(scale == 1f ? 1 : 0, r.calls.Count(c => c.StartsWith("ping")));
    }

    [Fact]
    public void Routines_wait_on_scaled_unscaled_and_next_frame()
    {
        Recorder r = null;
        Build(() => r = new GameObject("a").AddComponent<Recorder>());
        Frames(1);
        r.StartRoutine(nameof(Recorder.Steps));
        // The routine runs up to its first wait within StartRoutine, before any frame.
        Assert.Contains("r0", r.calls);
        Time.timeScale = 0f;
        Seconds(2f);
        Assert.DoesNotContain("r1", r.calls); // paused: scaled wait holds
        Time.timeScale = 1f;
        // The extra 0.05 s gives a few frames of margin. The wait had made no progress during the
        // pause, so it needs its full second here.
        Seconds(1.05f);
        Assert.Contains("r1", r.calls);
        Time.timeScale = 0f;
        int frames = 0;
        // Counts the frames until the mark appears. The limit of 200 makes a wait that does not
        // end fail the range check rather than hang the test.
        while (!r.calls.Contains("r2") && frames < 200) { Frames(1); frames++; }
        Assert.InRange(frames, 55, 65); // unscaled wait of 1 s runs through a pause
        // The wait for the next frame must not be resumed in the frame that began it.
        Assert.DoesNotContain("r3", r.calls);
        Frames(1);
        Assert.Contains("r3", r.calls);
    }

    [Fact]
    public void Routine_stops_when_its_object_is_deactivated()
    {
        Recorder r = null;
        Build(() => r = new GameObject("a").AddComponent<Recorder>());
        Frames(1);
        // Starts from an enumerator instead of a name, the other way to start a routine.
        r.StartRoutine(r.Steps());
        r.gameObject.SetActive(false);
        // Switching the object back on must not revive the routine; 3 s is well past its first
        // wait of one second.
        r.gameObject.SetActive(true);
        Seconds(3f);
        Assert.DoesNotContain("r1", r.calls);
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_survivors()
    {
        Recorder keeper = null;
        SceneManager.Register("One", () =>
        {
            keeper = new GameObject("keeper").AddComponent<Recorder>();
            // Marks the keeper as a survivor while its scene is being built; the scenery beside it
            // gets no such mark and goes with the next load.
            Engine.DontDestroyOnLoad(keeper.gameObject);
            new GameObject("scenery");
        });
        SceneManager.Register("Two", () => new GameObject("other"));
        // LoadNow replaces the scene within the call, while LoadScene further down only asks for
        // the change.
        SceneManager.LoadNow("One");
        Frames(1);
        SceneManager.LoadScene("Two");
        Assert.NotNull(GameObject.Find("scenery")); // the load waits for the end of the frame
        Frames(1);
        Assert.Null(GameObject.Find("scenery"));
        Assert.NotNull(GameObject.Find("other"));
        Assert.True(Component.IsAlive(keeper));
        Assert.DoesNotContain("destroy", keeper.calls);
        Assert.Equal("Two", SceneManager.activeScene);
    }

    [Fact]
    public void Reset_drops_a_scene_load_asked_for_before_it()
    {
        SceneManager.Register("One", () => new GameObject("scenery"));
        SceneManager.Register("Two", () => new GameObject("other"));
        SceneManager.LoadNow("One");
        SceneManager.LoadScene("Two");
        Engine.Reset();
        // Reset forgets the active scene as well, leaving an empty name and not the last one
        // loaded.
        Assert.Equal("", SceneManager.activeScene);
        Build(() => new GameObject("fresh"));
        // A load that was still waiting would be carried out in this frame and bring in "other" in
        // place of "fresh".
        Frames(1);
        Assert.Null(GameObject.Find("other"));
        Assert.NotNull(GameObject.Find("fresh"));
    }

    // Two layers that add themselves to the frame on first use; the first one's reset is the second one's first use.
    private static class LateLayer
    {
        public static int resets;
        /// <summary>
        /// A static constructor runs once, at the first use of the class, and here it adds the
        /// layer's stage. The second delegate is the stage's reset, which only counts.
        /// </summary>
        static LateLayer() => Engine.AddStage(FrameStage.EndOfFrame, static () => { }, static () => resets++);
        /// <summary>
        /// Empty on purpose: calling it is what sets off the constructor.
        /// </summary>
        public static void Use() { }
    }

    private static class EarlyLayer
    {
        /// <summary>
        /// LateLayer.Use is handed over as the reset action and not called, so LateLayer joins only
        /// when Engine.Reset runs this action.
        /// </summary>
        static EarlyLayer() => Engine.AddStage(FrameStage.EndOfFrame, static () => { }, LateLayer.Use);
        public static void Use() { }
    }

    [Fact]
    public void A_layer_first_used_while_the_world_resets_is_reset_too()
    {
        EarlyLayer.Use();
        Engine.Reset();
        // LateLayer adds its stage while the resets are being run, so Reset must also reach stages
        // added on the way, and reach each just once.
        Assert.Equal(1, LateLayer.resets);
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_copy()
    {
        Recorder a = null, b = null;
        Build(() =>
        {
            var root = new GameObject("car");
            a = root.AddComponent<Recorder>();
            b = new GameObject("door", root.transform).AddComponent<Recorder>();
            a.other = b;
        });
        var copy = GameObject.Instantiate(a.gameObject);
        var ca = copy.GetComponent<Recorder>();
        var cb = copy.transform.GetChild(0).GetComponent<Recorder>();
        // The copy's link must lead to the copy's own door. Pointing at the template's door would
        // tie the two cars together.
        Assert.Same(cb, ca.other);
        Assert.NotSame(a, ca);
        Assert.Same(b, a.other);
        Assert.True(ca.isActiveAndEnabled);
    }

    /// <summary>
    /// A plain class and not a component, so the copy's own instance has to come from Instantiate's
    /// handling of field values.
    /// </summary>
    private sealed class Tuning
    {
        public float grip = 1f;
    }

    private sealed class Tuned : Behaviour
    {
        public Tuning tuning = new();
    }

    [Fact]
    public void Instantiate_gives_the_copy_its_own_settings_records()
    {
        // A record of the game's (a car's settings) belongs to its object: a copy tuned later must not retune the template.
        Tuned template = null;
        Build(() => template = new GameObject("car").AddComponent<Tuned>());
        template.tuning.grip = 0.3f;
        var copy = GameObject.Instantiate(template.gameObject).GetComponent<Tuned>();
        // Three things are asked for: a separate record, holding the template's 0.3 and not the
        // default 1, and no effect on the template when the copy's value changes.
        Assert.NotSame(template.tuning, copy.tuning);
        Assert.Equal(0.3f, copy.tuning.grip);
        copy.tuning.grip = 0.9f;
        Assert.Equal(0.3f, template.tuning.grip);
    }
}
