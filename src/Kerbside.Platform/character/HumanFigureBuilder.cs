/*
 * Assembles a person as nested joints and hangs primitive pieces on them, so that turning one
 * joint carries everything below it. Build makes the materials and the trunk, then calls Arm, Leg
 * and Hair, which attach to joints it has already created. Only the "Figure" joint carries the
 * person's scale; the size of a piece sits on the piece itself, which keeps it from stretching the
 * next joint down. The joints are stored on the HumanFigure, whose Apply later rotates them and
 * moves the figure and hips.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>
/// Builds the articulated low-poly body of a person under a character object: a joint hierarchy (hips, spine,
/// head, shoulders, elbows, hands, legs, knees, feet) with primitive meshes hung on it, the feet on the
/// object's origin and the face toward +Z. The <see cref="HumanFigure"/> it returns poses the joints.
/// </summary>
public static class HumanFigureBuilder
{
    /// <summary>
    /// HumanFigure.Apply adds the pose's hipsY to this same height, so it must match the leg
    /// lengths: 0.95 - 0.06 - 0.44 - 0.41 puts the ankle at 0.04, and the shoe's underside at
    /// -0.005, about on the origin.
    /// </summary>
    public const float HipsHeight = 0.95f;
    // One shared mesh per shape for every figure in every world (a primitive mesh is never changed).
    private static readonly Mesh[] Shapes = Enum.GetValues<PrimitiveShape>().Select(Mesh.Primitive).ToArray();

    /// <summary>
    /// HumanFigure.Apply uses the joints without null checks, so each one it poses must be assigned
    /// here before the first pose.
    /// </summary>
    public static HumanFigure Build(GameObject owner, FigureLook look)
    {
        var skin = new Material(look.skin);
        var hair = new Material(look.hair);
        var shirt = new Material(look.shirt);
        var trousers = new Material(look.trousers);
        var shoes = new Material(look.shoes);
        var dark = new Material(Color.Hex(0x1A1412));
        var lips = new Material(Color.Hex(0x5A1E1E));
        // Only the forearm takes this material; the upper arm wears the shirt either way.
        var sleeve = look.shortSleeves ? skin : shirt;

        var f = owner.AddComponent<HumanFigure>();
        f.look = look;
        f.figure = Joint("Figure", owner.transform, Vector3.Zero);
        // Build widens X and Z but not Y: height 1.1 with build 0.9 gives 0.99 across and 1.1
        // tall. Apply leaves this scale alone, and Locomotion divides its stride reach by the Z
        // part to match it.
        f.figure.localScale = new Vector3(look.height * look.build, look.height, look.height * look.build);
        f.hips = Joint("Hips", f.figure, new Vector3(0, HipsHeight, 0));
        Part("Pelvis", f.hips, PrimitiveShape.Cube, new Vector3(0, -0.02f, 0), new Vector3(0.34f, 0.2f, 0.21f), trousers);
        Part("Belt", f.hips, PrimitiveShape.Cube, new Vector3(0, 0.075f, 0), new Vector3(0.345f, 0.04f, 0.215f), dark);

        // Head and arms hang from this joint and the legs from the hips, so bending the back
        // leaves the legs where they are.
        f.spine = Joint("Spine", f.hips, new Vector3(0, 0.06f, 0));
        Part("Belly", f.spine, PrimitiveShape.Cube, new Vector3(0, 0.11f, 0), new Vector3(0.33f, 0.24f, 0.2f), shirt);
        Part("Chest", f.spine, PrimitiveShape.Cube, new Vector3(0, 0.34f, 0.005f), new Vector3(0.42f, 0.3f, 0.24f), shirt);
        Part("Neck", f.spine, PrimitiveShape.Cylinder, new Vector3(0, 0.52f, 0.01f), new Vector3(0.115f, 0.08f, 0.115f), skin);

        // The pivot lies inside the top of the neck (0.48 to 0.56), so a nod or turn opens no gap
        // there.
        f.head = Joint("Head", f.spine, new Vector3(0, 0.545f, 0.01f));
        Part("Skull", f.head, PrimitiveShape.Sphere, new Vector3(0, 0.13f, 0), new Vector3(0.22f, 0.26f, 0.24f), skin);
        Part("Nose", f.head, PrimitiveShape.Cube, new Vector3(0, 0.115f, 0.12f), new Vector3(0.035f, 0.05f, 0.04f), skin);
        // The skull's surface is at about z 0.106 here, so an eye of radius 0.016 centred at 0.103
        // stands out by roughly 0.013.
        f.eyeL = Part("EyeL", f.head, PrimitiveShape.Sphere, new Vector3(-0.048f, 0.15f, 0.103f), new Vector3(0.032f), dark).transform;
        f.eyeR = Part("EyeR", f.head, PrimitiveShape.Sphere, new Vector3(0.048f, 0.15f, 0.103f), new Vector3(0.032f), dark).transform;
        Part("BrowL", f.head, PrimitiveShape.Cube, new Vector3(-0.05f, 0.185f, 0.105f), new Vector3(0.05f, 0.012f, 0.02f), hair);
        Part("BrowR", f.head, PrimitiveShape.Cube, new Vector3(0.05f, 0.185f, 0.105f), new Vector3(0.05f, 0.012f, 0.02f), hair);
        f.mouth = Part("Mouth", f.head, PrimitiveShape.Cube, new Vector3(0, 0.062f, 0.104f), new Vector3(0.06f, 0.01f, 0.02f), lips).transform;
        Part("EarL", f.head, PrimitiveShape.Sphere, new Vector3(-0.11f, 0.13f, 0), new Vector3(0.03f, 0.06f, 0.045f), skin);
        Part("EarR", f.head, PrimitiveShape.Sphere, new Vector3(0.11f, 0.13f, 0), new Vector3(0.03f, 0.06f, 0.045f), skin);
        Hair(f.head, look, hair);

        f.armL = Arm("L", -1f, f, sleeve, skin, shirt);
        f.armR = Arm("R", 1f, f, sleeve, skin, shirt);
        // Needs handR, which the right Arm call above fills in.
        f.weaponHolder = Joint("WeaponHolder", f.handR, new Vector3(0, -0.07f, 0.01f));
        // Weapons are modelled with the barrel along +Z and the top along +Y; in the hand that is along the fingers.
        f.weaponHolder.localRotation = MathX.Euler(90f, 0f, 0f);
        f.legL = Leg("L", -1f, f, trousers, shoes);
        f.legR = Leg("R", 1f, f, trousers, shoes);
        return f;
    }

    /// <summary>
    /// Returns the shoulder and stores the elbow and hand on the figure itself. The sign x mirrors
    /// the sideways offsets: -1 for left, 1 for right.
    /// </summary>
    private static Transform Arm(string side, float x, HumanFigure f, Material sleeve, Material skin, Material shirt)
    {
        var shoulder = Joint("Shoulder" + side, f.spine, new Vector3(0.225f * x, 0.455f, 0));
        Part("Deltoid" + side, shoulder, PrimitiveShape.Sphere, new Vector3(0.005f * x, -0.01f, 0), new Vector3(0.13f, 0.12f, 0.13f), shirt);
        // Spans 0.02 to -0.30, just past the elbow at -0.29, so the overlap hides the seam when
        // the arm bends.
        Part("UpperArm" + side, shoulder, PrimitiveShape.Capsule, new Vector3(0, -0.14f, 0), new Vector3(0.1f, 0.32f, 0.1f), shirt);
        var elbow = Joint("Elbow" + side, shoulder, new Vector3(0, -0.29f, 0));
        Part("Forearm" + side, elbow, PrimitiveShape.Capsule, new Vector3(0, -0.13f, 0), new Vector3(0.085f, 0.28f, 0.085f), sleeve);
        var hand = Joint("Hand" + side, elbow, new Vector3(0, -0.27f, 0));
        Part("Palm" + side, hand, PrimitiveShape.Cube, new Vector3(0, -0.045f, 0.005f), new Vector3(0.065f, 0.095f, 0.04f), skin);
        // The minus sign puts the thumb on the side toward the body for both hands.
        Part("Thumb" + side, hand, PrimitiveShape.Cube, new Vector3(-0.03f * x, -0.03f, 0.025f), new Vector3(0.022f, 0.05f, 0.022f), skin);
        // Anything other than "L" is stored as the right side.
        if (side == "L") { f.elbowL = elbow; f.handL = hand; }
        else { f.elbowR = elbow; f.handR = hand; }
        return shoulder;
    }

    private static Transform Leg(string side, float x, HumanFigure f, Material trousers, Material shoes)
    {
        var hip = Joint("Leg" + side, f.hips, new Vector3(0.095f * x, -0.06f, 0));
        Part("Thigh" + side, hip, PrimitiveShape.Capsule, new Vector3(0, -0.21f, 0), new Vector3(0.16f, 0.5f, 0.17f), trousers);
        var knee = Joint("Knee" + side, hip, new Vector3(0, -0.44f, 0));
        Part("Shin" + side, knee, PrimitiveShape.Capsule, new Vector3(0, -0.2f, 0), new Vector3(0.125f, 0.46f, 0.135f), trousers);
        var foot = Joint("Foot" + side, knee, new Vector3(0, -0.41f, 0));
        // Reaches from 0.075 behind the ankle to 0.185 ahead of it, which gives a heel and a toe.
        Part("Shoe" + side, foot, PrimitiveShape.Cube, new Vector3(0, -0.005f, 0.055f), new Vector3(0.115f, 0.08f, 0.26f), shoes);
        if (side == "L") { f.kneeL = knee; f.footL = foot; }
        else { f.kneeR = knee; f.footR = foot; }
        return hip;
    }

    private static void Hair(Transform head, FigureLook look, Material hair)
    {
        // Styles 1 to 3 are special; 0 and any other number get short hair with a fringe.
        switch (look.hairStyle)
        {
            case 1:
                Part("Hair", head, PrimitiveShape.Sphere, new Vector3(0, 0.165f, -0.012f), new Vector3(0.24f, 0.22f, 0.25f), hair);
                Part("HairBack", head, PrimitiveShape.Cube, new Vector3(0, 0.07f, -0.085f), new Vector3(0.22f, 0.24f, 0.08f), hair);
                break;
            case 2:
                var cap = new Material(look.capColor);
                Part("Cap", head, PrimitiveShape.Sphere, new Vector3(0, 0.19f, -0.005f), new Vector3(0.235f, 0.17f, 0.25f), cap);
                Part("Peak", head, PrimitiveShape.Cube, new Vector3(0, 0.215f, 0.13f), new Vector3(0.19f, 0.02f, 0.11f), cap);
                break;
            case 3:
                // No hair on the skull, though the brows made in Build keep the hair colour.
                break;
            default:
                Part("Hair", head, PrimitiveShape.Sphere, new Vector3(0, 0.18f, -0.01f), new Vector3(0.235f, 0.19f, 0.25f), hair);
                Part("Fringe", head, PrimitiveShape.Cube, new Vector3(0, 0.228f, 0.055f), new Vector3(0.19f, 0.04f, 0.05f), hair);
                break;
        }
    }

    /// <summary>
    /// Joints are left at their created scale, since a scale set here would stretch every piece and
    /// joint beneath.
    /// </summary>
    private static Transform Joint(string name, Transform parent, Vector3 local) => GameObject.Create(name, parent, local).transform;

    /// <summary>A visible piece: a unit primitive scaled to the size of its bounding box, hung on a joint.</summary>
    public static GameObject Part(string name, Transform parent, PrimitiveShape shape, Vector3 local, Vector3 size, Material material)
    {
        var g = GameObject.Create(name, parent, local);
        // The unit capsule stands two units tall.
        g.transform.localScale = shape == PrimitiveShape.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        var r = g.AddComponent<MeshRenderer>();
        // Indexing by the enum's value works only while the PrimitiveShape values run from 0
        // without gaps, because Shapes is filled in value order.
        r.mesh = Shapes[(int)shape];
        r.material = material;
        return g;
    }
}
