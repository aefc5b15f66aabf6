using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>One live widget object placed on screen, with the widgets it carries (null when absent or disabled).</summary>
internal struct UiNode
{
    public GameObject go;
    public UiBox box;
    public int parent;
    public Image image;
    public Text text;
    public Button button;
    public Slider slider;

    /// <summary>Catches the pointer: a button, a slider, or an image that is a raycast target.</summary>
    public bool hittable => button != null || slider != null || (image != null && image.raycastTarget);
}

/// <summary>
/// The live widgets of all canvases in drawing order: canvases bottom to top, each tree parent before
/// children, children in order. Rebuilt into the same list each time, so a pass allocates nothing.
/// </summary>
internal static class UiTree
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<UiNode> nodes = new(256);
    }

    private static State S => Core.World.Current.uiTree;

    public static List<UiNode> nodes => S.nodes;

    public static void Collect(List<Canvas> sortedCanvases, Vector2 screen)
    {
        nodes.Clear();
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            var root = UiLayout.Root(screen, c.referenceResolution);
            Add(c.gameObject, root, -1);
            WalkChildren(c.gameObject, root, nodes.Count - 1);
        }
    }

    private static void WalkChildren(GameObject go, in UiBox box, int index)
    {
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelf || child.destroyed || child.GetComponent<Canvas>() != null) continue;
            var childBox = UiLayout.Place(box, child);
            Add(child, childBox, index);
            WalkChildren(child, childBox, nodes.Count - 1);
        }
    }

    private static void Add(GameObject go, in UiBox box, int parent)
    {
        nodes.Add(new UiNode
        {
            go = go, box = box, parent = parent,
            image = Enabled(go.GetComponent<Image>()),
            text = Enabled(go.GetComponent<Text>()),
            button = Enabled(go.GetComponent<Button>()),
            slider = Enabled(go.GetComponent<Slider>()),
        });
    }

    private static T Enabled<T>(T b) where T : Behaviour => b != null && b.enabled ? b : null;

    /// <summary>The topmost node under a window point that catches the pointer, or −1.</summary>
    public static int HitTest(Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (n.hittable && n.box.Contains(point)) return i;
        }
        return -1;
    }

    /// <summary>The node itself or its nearest ancestor that carries a button or a slider, or −1.</summary>
    public static int Handler(int index)
    {
        for (int i = index; i >= 0; i = nodes[i].parent)
            if (nodes[i].button != null || nodes[i].slider != null) return i;
        return -1;
    }
}
