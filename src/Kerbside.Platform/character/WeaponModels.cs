/*
 * Turns a table of weapon kinds into scene objects assembled from coloured boxes. BuildAll walks
 * the table and calls Build for each filled slot; Build makes a root object under the holder,
 * picks the boxes by shape and adds each through Box. The class keeps no state, so a second call
 * builds a second set of objects, and the caller has to keep the returned references.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>
/// The small weapon models carried in the hand, one per <see cref="WeaponShape"/>. Modelled with the grip at the
/// origin, the barrel along +Z and the top along +Y.
/// </summary>
public static class WeaponModels
{
    /// <summary>Builds every slot's model under the hand's holder, hidden, and returns them by slot number (none for an empty slot).</summary>
    public static GameObject[] BuildAll(Transform holder, WeaponKind[] kinds)
    {
        // Has the same length as kinds, so one slot number indexes both arrays; a null entry means
        // there is no model to show.
        var slots = new GameObject[kinds.Length];
        // Starts at 1, so slot 0 stays null even if kinds[0] is filled. With four kinds, slots 1
        // to 3 are considered.
        for (int i = 1; i < kinds.Length; i++)
        {
            if (kinds[i] == null) continue;
            slots[i] = Build(kinds[i], holder);
            // Build does not hide what it makes, so without this all the carried models would show
            // in the hand at once.
            slots[i].SetActive(false);
        }
        return slots;
    }

    /// <summary>
    /// Reads only the name and shape of the kind, which must not be null; BuildAll skips empty
    /// slots before calling.
    /// </summary>
    public static GameObject Build(WeaponKind kind, Transform holder)
    {
        var root = GameObject.Create(kind.name, holder, Vector3.Zero);
        var t = root.transform;
        // Made afresh on each call and shared by the pieces of this one model, so recolouring one
        // of them later does not touch another weapon.
        var metal = new Material(Color.Hex(0x2A2C30));
        var steel = new Material(Color.Hex(0x5C6066));
        var wood = new Material(Color.Hex(0x7A4B2A));
        switch (kind.shape)
        {
            case WeaponShape.SubmachineGun:
                Box(t, new Vector3(0, 0.055f, 0.06f), new Vector3(0.045f, 0.07f, 0.26f), metal);
                Box(t, new Vector3(0, 0.045f, 0.23f), new Vector3(0.025f, 0.025f, 0.1f), steel);
                Box(t, new Vector3(0, -0.01f, 0.0f), new Vector3(0.035f, 0.11f, 0.045f), metal);
                Box(t, new Vector3(0, -0.03f, 0.1f), new Vector3(0.03f, 0.14f, 0.035f), steel);
                break;
            case WeaponShape.Shotgun:
                Box(t, new Vector3(0, 0.06f, 0.3f), new Vector3(0.035f, 0.035f, 0.62f), steel);
                Box(t, new Vector3(0, 0.035f, 0.22f), new Vector3(0.04f, 0.03f, 0.22f), wood);
                Box(t, new Vector3(0, 0.04f, 0.02f), new Vector3(0.045f, 0.07f, 0.16f), metal);
                Box(t, new Vector3(0, 0.0f, -0.16f), new Vector3(0.045f, 0.09f, 0.26f), wood);
                break;
            case WeaponShape.AssaultRifle:
                Box(t, new Vector3(0, 0.06f, 0.12f), new Vector3(0.05f, 0.08f, 0.42f), metal);
                Box(t, new Vector3(0, 0.06f, 0.42f), new Vector3(0.022f, 0.022f, 0.2f), steel);
                Box(t, new Vector3(0, -0.03f, 0.12f), new Vector3(0.035f, 0.15f, 0.05f), metal);
                Box(t, new Vector3(0, -0.01f, 0.0f), new Vector3(0.035f, 0.1f, 0.045f), metal);
                Box(t, new Vector3(0, 0.04f, -0.2f), new Vector3(0.045f, 0.09f, 0.22f), metal);
                break;
            case WeaponShape.SniperRifle:
                Box(t, new Vector3(0, 0.06f, 0.3f), new Vector3(0.035f, 0.04f, 0.8f), metal);
                Box(t, new Vector3(0, 0.115f, 0.1f), new Vector3(0.04f, 0.04f, 0.22f), steel);
                Box(t, new Vector3(0, -0.01f, 0.0f), new Vector3(0.035f, 0.1f, 0.045f), metal);
                Box(t, new Vector3(0, 0.03f, -0.2f), new Vector3(0.045f, 0.1f, 0.24f), wood);
                break;
            case WeaponShape.Bat:
                Box(t, new Vector3(0, 0.0f, 0.08f), new Vector3(0.035f, 0.035f, 0.3f), wood);
                Box(t, new Vector3(0, 0.0f, 0.42f), new Vector3(0.065f, 0.065f, 0.42f), wood);
                break;
            case WeaponShape.HandWraps:
                Box(t, new Vector3(0, 0.0f, -0.01f), new Vector3(0.08f, 0.06f, 0.11f), new Material(Color.Hex(0xEDEDED)));
                break;
            case WeaponShape.Pistol:
            // A shape with no case of its own also lands here and gets the pistol's boxes, so a
            // new WeaponShape needs a case above.
            default:
                Box(t, new Vector3(0, 0.06f, 0.06f), new Vector3(0.035f, 0.045f, 0.19f), metal);
                Box(t, new Vector3(0, -0.005f, -0.005f), new Vector3(0.032f, 0.1f, 0.045f), new Material(Color.Hex(0x3A2A20)));
                break;
        }
        return root;
    }

    /// <summary>
    /// Positions are relative to the grip, so a negative Z lies behind the hand, as with the
    /// shotgun's wooden piece at -0.16. Every piece has the same name, so a name cannot tell them
    /// apart.
    /// </summary>
    private static void Box(Transform parent, Vector3 at, Vector3 size, Material m) =>
        HumanFigureBuilder.Part("Piece", parent, PrimitiveShape.Cube, at, size, m);
}
