/*
 * Pins down what GameObject.Instantiate copies and what it shares. MakeTemplate builds a two-part
 * object whose Rig fields hold plain records, arrays, lists, parts inside the template, an object
 * outside it, a material and a delegate. The tests compare by identity: references within the
 * template must lead to the matching part of the copy, while outside ones stay the same object.
 * Further tests cover the moment of set-up, the enabled state, and a copy made during another
 * copy's set-up.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;
using Xunit;

namespace Kerbside.Tests;

/// <summary>What a copy of a template shares with it and what it owns, as a spawner relies on.</summary>
public class InstantiateTests : TestWorld
{
    /// <summary>
    /// A plain object, neither component nor material, so a copy must get its own. `partner` lets a
    /// spring point at itself, a loop that copying has to get through.
    /// </summary>
    private sealed class Spring
    {
        public float stiffness = 1f;
        public Spring partner;
    }

    /// <summary>
    /// The value sits in a private field of the base class, so the wear check fails if copying
    /// looks at Rig's own fields alone.
    /// </summary>
    private abstract class Part : Behaviour
    {
        private float _wear;
        public float wear { get => _wear; set => _wear = value; }
    }

    private sealed class Rig : Part
    {
        public Spring front = new(), sameFront;
        public Spring[] springs;
        /// <summary>
        /// Declared as object, so the declared type does not reveal that it holds a Spring to be
        /// copied.
        /// </summary>
        public object anything;
        public List<Rig> linked = new();
        public List<Vector3> points = new();
        public int[] gears;
        public Vector3 offset;
        public string label;
        public Material paint;
        public Action onHit;
        public GameObject outside;
        public Transform inside;
        /// <summary>
        /// Private and readonly, and made with a stiffness of 1. Reading 7 on the copy shows that
        /// the template's value replaced the one from construction.
        /// </summary>
        private readonly Spring _spare = new();
        public Spring spare => _spare;
        public float seenAtCreate = -1f;
        public Rig child;

        /// <summary>
        /// Records what the child holds at the moment of set-up, or -1 when no child is linked yet.
        /// </summary>
        protected override void OnCreate() => seenAtCreate = child?.front.stiffness ?? -1f;
    }

    private (Rig root, Rig child, GameObject outside, Material paint, Action hit) MakeTemplate()
    {
        Rig root = null, child = null;
        var outside = new GameObject("lamp post");
        var paint = new Material(Color.red);
        Action hit = () => { };
        Build(() =>
        {
            root = new GameObject("car").AddComponent<Rig>();
            child = new GameObject("axle", root.transform).AddComponent<Rig>();
        });
        // Switched off, which the copy is expected to inherit. The set-up test switches it on
        // again before copying.
        root.gameObject.SetActive(false);
        root.front.stiffness = 3f;
        root.front.partner = root.front;
        root.sameFront = root.front;
        // The first spring is `front` itself, and `anything` below is the second. Two names for
        // one object in the template must be two names for one object in the copy.
        root.springs = new[] { root.front, new Spring { stiffness = 5f } };
        root.anything = root.springs[1];
        root.linked.Add(child);
        root.linked.Add(root);
        root.points.Add(new Vector3(1, 2, 3));
        root.gears = new[] { 1, 2, 3 };
        root.offset = new Vector3(0, 1, 0);
        root.label = "red car";
        root.paint = paint;
        root.onHit = hit;
        root.outside = outside;
        root.inside = child.transform;
        root.spare.stiffness = 7f;
        root.wear = 0.25f;
        root.child = child;
        child.front.stiffness = 9f;
        return (root, child, outside, paint, hit);
    }

    [Fact]
    public void A_copy_points_inside_itself_and_shares_what_lies_outside()
    {
        var (root, child, outside, paint, hit) = MakeTemplate();
        var copyObject = GameObject.Instantiate(root.gameObject, new Vector3(10, 0, 0), Quaternion.Identity);
        var copy = copyObject.GetComponent<Rig>();
        var copyChild = copyObject.transform.GetChild(0).GetComponent<Rig>();

        Assert.NotSame(child, copyChild);
        Assert.Same(copyChild, copy.child);
        Assert.Same(copyChild.transform, copy.inside);
        // The list is new, but its entries become the copy's own parts, in the same order.
        Assert.Equal(new object[] { copyChild, copy }, copy.linked);
        Assert.Same(outside, copy.outside);
        Assert.Same(paint, copy.paint);
        Assert.Same(hit, copy.onHit);
        Assert.Equal("red car", copy.label);
        Assert.Equal(new Vector3(0, 1, 0), copy.offset);
        Assert.Equal(0.25f, copy.wear);
        Assert.Equal(new Vector3(10, 0, 0), copyObject.transform.position);
        Assert.False(copyObject.activeSelf);
    }

    [Fact]
    public void A_copy_owns_its_records_arrays_and_lists_and_keeps_their_sharing_within_itself()
    {
        var (root, _, _, _, _) = MakeTemplate();
        var copy = GameObject.Instantiate(root.gameObject).GetComponent<Rig>();

        Assert.NotSame(root.front, copy.front);
        Assert.Equal(3f, copy.front.stiffness);
        Assert.Same(copy.front, copy.front.partner);
        Assert.Same(copy.front, copy.sameFront);
        Assert.NotSame(root.springs, copy.springs);
        Assert.Same(copy.front, copy.springs[0]);
        Assert.Equal(5f, copy.springs[1].stiffness);
        Assert.NotSame(root.springs[1], copy.springs[1]);
        Assert.Same(copy.springs[1], copy.anything);
        Assert.NotSame(root.spare, copy.spare);
        Assert.Equal(7f, copy.spare.stiffness);
        Assert.NotSame(root.gears, copy.gears);
        Assert.Equal(new[] { 1, 2, 3 }, copy.gears);
        Assert.NotSame(root.points, copy.points);
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, copy.points);
        Assert.NotSame(root.linked, copy.linked);

        // Writing to the copy and then reading the template finds sharing that equal values would
        // hide.
        copy.gears[0] = 4;
        copy.points.Add(Vector3.Zero);
        copy.springs[1].stiffness = 6f;
        Assert.Equal(1, root.gears[0]);
        Assert.Single(root.points);
        Assert.Equal(5f, root.springs[1].stiffness);
    }

    [Fact]
    public void A_copy_is_set_up_only_once_all_its_fields_are_in_place()
    {
        var (root, _, _, _, _) = MakeTemplate();
        root.gameObject.SetActive(true);
        var copy = GameObject.Instantiate(root.gameObject).GetComponent<Rig>();
        // The root is set up first, and reads its child, which is copied after it.
        Assert.Equal(9f, copy.seenAtCreate);
    }

    private sealed class Ticker : Behaviour
    {
        public int frames, enables;
        protected override void OnEnable() => enables++;
        protected override void OnUpdate() => frames++;
    }

    [Fact]
    public void A_behaviour_switched_off_on_the_template_is_off_on_the_copy_until_switched_on()
    {
        Ticker off = null;
        Build(() =>
        {
            off = new GameObject("lamp").AddComponent<Ticker>();
            off.enabled = false;
            off.gameObject.AddComponent<Ticker>();
        });
        // Copied before any frame has run. The counters are fields and are copied too, so the
        // frame counts below hold just because the template's are still 0.
        var copy = GameObject.Instantiate(off.gameObject).GetComponents<Ticker>();
        Frames(3);
        Assert.False(copy[0].enabled);
        // A component that is switched off gets neither updates nor OnEnable, although its object
        // is active.
        Assert.Equal((0, 0), (copy[0].frames, copy[0].enables));
        Assert.True(copy[1].enabled);
        Assert.Equal(3, copy[1].frames);
        copy[0].enabled = true;
        Frames(2);
        // Switching it on gives one OnEnable, and the two frames are those run since.
        Assert.Equal((2, 1), (copy[0].frames, copy[0].enables));
    }

    private sealed class Spawner : Behaviour
    {
        public GameObject template;
        public GameObject spawned;
        public Spawner partner;
        /// <summary>
        /// Makes a second copy in the middle of this one's set-up. Without a template, as on the
        /// trailer, nothing is spawned.
        /// </summary>
        protected override void OnCreate()
        {
            if (template != null) spawned = GameObject.Instantiate(template);
        }
    }

    [Fact]
    public void A_copy_whose_set_up_makes_another_copy_is_still_whole()
    {
        // Set-up of the copy's first part copies another template before the copy's later parts are attached.
        GameObject crate = null, truck = null;
        Build(() =>
        {
            crate = new GameObject("crate");
            crate.AddComponent<Ticker>();
            truck = new GameObject("truck");
            var loader = truck.AddComponent<Spawner>();
            loader.template = crate;
            loader.partner = new GameObject("trailer", truck.transform).AddComponent<Spawner>();
        });
        var copy = GameObject.Instantiate(truck);
        var copyLoader = copy.GetComponent<Spawner>();
        var copyTrailer = copy.transform.GetChild(0).GetComponent<Spawner>();
        Assert.NotNull(copyLoader.spawned?.GetComponent<Ticker>());
        Assert.NotSame(crate, copyLoader.spawned);
        Assert.Same(copyTrailer, copyLoader.partner);
        Assert.True(copyTrailer.isActiveAndEnabled);
        // One component on each object shows that the inner copy's parts did not land on the outer
        // copy, or the reverse.
        Assert.Single(copy.GetComponents<Spawner>());
        Assert.Single(copyTrailer.gameObject.GetComponents<Spawner>());
        Assert.Single(copyLoader.spawned.GetComponents<Ticker>());
        Assert.Same(copy, copyTrailer.transform.parent.gameObject);
    }
}
