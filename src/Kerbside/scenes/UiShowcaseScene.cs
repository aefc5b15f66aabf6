/*
 * Lays out one static page of UI widgets under a single canvas for checking by eye. Build places
 * everything from top to bottom with fixed coordinates, and nothing is animated or updated later.
 * Widget creates and positions a rectangle, Label and MakeButton build on it, and both return
 * their component so that Build can adjust colour, alignment or state afterwards. No depth is set
 * on any widget, so the order of creation and the parenting are the only layering the page
 * defines.
 */
using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes;

/// <summary>A page of every widget kind (shapes, fills, text sizes, buttons in each state, a slider, a turned needle) to look the UI over.</summary>
public static class UiShowcaseScene
{
    public const string Name = "UiShowcase";

    public static void Build()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = canvas.transform;

        // The backdrop is created before its siblings so that the rest of the page comes after it.
        // Stretch is called once the rectangle exists, replacing the single-point layout that
        // Widget gives.
        var bg = Widget(root, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.One);
        bg.GetComponent<UiRect>().Stretch();
        bg.AddComponent<Image>().color = Color.Hex(0x2b3a4a);

        Label(root, "Title", new(0.5f, 1f), new(0, -45), new(700, 60), "Kerbside widgets", 44, bold: true);

        // Tachometer: a ring, its red zone as a radial fill, a needle turned like the HUD's, speed and gear.
        var tacho = Widget(root, "Tachometer", new(1, 0), new(-160, 160), new(260, 260));
        // The dial's image sits on the tachometer object itself, while ring, needle, hub and
        // labels are its children, so moving that one object moves the whole instrument.
        var dial = tacho.AddComponent<Image>();
        dial.shape = ImageShape.Circle; dial.color = new Color(0.05f, 0.06f, 0.08f, 0.85f);
        var ring = Widget(tacho.transform, "Ring", new(0.5f, 0.5f), Vector2.Zero, new(240, 240)).AddComponent<Image>();
        ring.shape = ImageShape.Ring; ring.ringWidth = 10; ring.color = new Color(0.85f, 0.88f, 0.92f);
        var red = Widget(tacho.transform, "Red", new(0.5f, 0.5f), Vector2.Zero, new(240, 240)).AddComponent<Image>();
        red.shape = ImageShape.Ring; red.ringWidth = 10; red.color = new Color(0.9f, 0.15f, 0.1f);
        // A fill of 0.2 covers 0.2 × 360 = 72 degrees of the ring. The turn by -90 degrees below
        // moves where that arc starts without changing its length.
        red.filled = true; red.fillMethod = FillMethod.Radial360; red.fillAmount = 0.2f;
        red.transform.localRotation = MathX.Euler(0, 0, -90);
        // The pivot is put at the middle of the needle's left end, which lies on the dial's
        // centre, so the 40 degree turn swings the tip. With a central pivot it would spin about
        // its own middle. Its length of 105 stays inside the ring's outer radius of 120.
        var needle = Widget(tacho.transform, "Needle", new(0.5f, 0.5f), Vector2.Zero, new(105, 8));
        needle.GetComponent<UiRect>().pivot = new Vector2(0f, 0.5f);
        needle.AddComponent<Image>().color = new Color(1f, 0.35f, 0.1f);
        needle.transform.rotation = MathX.Euler(0, 0, 40);
        // The hub comes after the needle so that it can cover the needle's root.
        var hub = Widget(tacho.transform, "Hub", new(0.5f, 0.5f), Vector2.Zero, new(26, 26)).AddComponent<Image>();
        hub.shape = ImageShape.Circle; hub.color = Color.white;
        Label(tacho.transform, "Speed", new(0.5f, 0.5f), new(0, -60), new(160, 50), "128", 40, bold: true);
        var gear = Label(tacho.transform, "Gear", new(0.5f, 0.5f), new(60, 30), new(60, 50), "3", 36, bold: true);
        gear.color = Color.green;

        // Boost bar scaled along x about its left end.
        var barBack = Widget(root, "BoostBack", new(1, 0), new(-160, 310), new(240, 22));
        var back = barBack.AddComponent<Image>();
        back.shape = ImageShape.Rounded; back.cornerRadius = 11; back.color = new Color(0, 0, 0, 0.5f);
        // Anchor and pivot are both at the left middle, so the bar's left end stays on the left
        // edge of its background. The x scale of 0.65 below then leaves 240 × 0.65 = 156 units
        // showing and shortens only the right end.
        var bar = Widget(barBack.transform, "Boost", new(0, 0.5f), Vector2.Zero, new(240, 22));
        bar.GetComponent<UiRect>().pivot = new Vector2(0, 0.5f);
        var boost = bar.AddComponent<Image>();
        boost.shape = ImageShape.Rounded; boost.cornerRadius = 11; boost.color = new Color(0.2f, 0.75f, 1f);
        bar.transform.localScale = new Vector3(0.65f, 1, 1);

        // Buttons in each state.
        MakeButton(root, "Play", new(0, 1), new(150, -140), new(220, 70), "PLAY", ImageShape.Rounded, Color.Hex(0x2e9e4f));
        // The pressed and locked looks are forced by setting the state on the returned button, so
        // they can be seen without any input.
        MakeButton(root, "Shop", new(0, 1), new(150, -230), new(220, 70), "Shop", ImageShape.Rounded, Color.Hex(0x2f6fd1)).pressed = true;
        MakeButton(root, "Locked", new(0, 1), new(150, -320), new(220, 70), "Locked", ImageShape.Rounded, Color.Hex(0xd1802f)).interactable = false;
        MakeButton(root, "Pause", new(1, 1), new(-60, -60), new(80, 80), "II", ImageShape.Circle, new Color(0, 0, 0, 0.55f));

        // Shapes and fills.
        float x = -330;
        // Centres run from -330 in steps of 150, so the six shapes end at 420. Each label uses the
        // same x, which is why x advances only after both are made.
        foreach (var shape in new[] { ImageShape.Rect, ImageShape.Rounded, ImageShape.Circle, ImageShape.Ring, ImageShape.Arrow, ImageShape.Triangle })
        {
            var s = Widget(root, shape.ToString(), new(0.5f, 0.5f), new(x, 170), new(90, 90)).AddComponent<Image>();
            s.shape = shape; s.color = Color.Hex(0xf2c14e); s.ringWidth = 14;
            Label(root, shape + " label", new(0.5f, 0.5f), new(x, 105), new(140, 30), shape.ToString(), 16);
            x += 150;
        }
        x = -330;
        // Each fill lies over a faint full circle of the same size, which keeps the unfilled part
        // visible. Radial360 comes twice, to show it above and below half. The label format drops
        // trailing zeros, so 0.6 is not padded to 0.60.
        foreach (var (method, amount) in new[] { (FillMethod.Horizontal, 0.6f), (FillMethod.Vertical, 0.3f), (FillMethod.Radial360, 0.7f), (FillMethod.Radial360, 0.35f) })
        {
            var back2 = Widget(root, "FillBack", new(0.5f, 0.5f), new(x, 10), new(90, 90)).AddComponent<Image>();
            back2.shape = ImageShape.Circle; back2.color = new Color(1, 1, 1, 0.15f);
            var f = Widget(root, "Fill", new(0.5f, 0.5f), new(x, 10), new(90, 90)).AddComponent<Image>();
            f.shape = ImageShape.Circle; f.color = Color.Hex(0x59c3c3);
            f.filled = true; f.fillMethod = method; f.fillAmount = amount;
            Label(root, "Fill label", new(0.5f, 0.5f), new(x, -55), new(160, 30), $"{method} {amount:0.##}", 14);
            x += 150;
        }

        var slider = Widget(root, "Zoom", new(0.5f, 0f), new(0, 200), new(360, 36)).AddComponent<Slider>();
        slider.value = 0.4f;

        // Speech bubble with wrapped text, and text in the corners of a box.
        var bubble = Widget(root, "Bubble", new(0.5f, 0f), new(0, 90), new(620, 90));
        var bubbleImage = bubble.AddComponent<Image>();
        bubbleImage.shape = ImageShape.Rounded; bubbleImage.cornerRadius = 20; bubbleImage.color = new Color(1, 1, 1, 0.92f);
        // The text area is 580 wide in a 620 bubble, leaving 20 on each side, equal to the corner
        // radius. The text is dark on near-white, so its outline is turned off.
        var line = Label(bubble.transform, "Line", new(0.5f, 0.5f), Vector2.Zero, new(580, 80),
            "'The City For Dreamers', Finally I've Arrived. Now Let's Fulfill My Dream.", 24);
        line.color = Color.Hex(0x1d2430); line.outline = false;

        var box = Widget(root, "AlignBox", new(0, 0), new(150, 110), new(240, 150));
        box.AddComponent<Image>().color = new Color(0, 0, 0, 0.35f);
        // The three labels share one rectangle, 5 units inside the box on each side, and differ
        // only in alignment. If alignment failed, their texts would land on top of each other.
        foreach (var a in new[] { TextAnchor.UpperLeft, TextAnchor.MiddleCenter, TextAnchor.LowerRight })
        {
            var t = Label(box.transform, a.ToString(), new(0.5f, 0.5f), Vector2.Zero, new(230, 140), a.ToString(), 15);
            t.alignment = a;
        }
        Label(root, "Cash", new(0, 1), new(170, -45), new(260, 50), " $ 12345", 34, bold: true).alignment = TextAnchor.MiddleLeft;
        Label(root, "Timer", new(0.5f, 1), new(0, -95), new(200, 40), "00:59", 30).color = Color.Hex(0xffd24d);
    }

    /// <summary>
    /// Both anchors are set to one point of the parent, so position is an offset from that point
    /// and size is the full size. Anchor (1, 0) with position (-160, 160), for example, is 160 in
    /// from the right and 160 up from the bottom.
    /// </summary>
    private static GameObject Widget(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var g = new GameObject(name, parent);
        var r = g.AddComponent<UiRect>();
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return g;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, bool bold = false)
    {
        var t = Widget(parent, name, anchor, position, size).AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.bold = bold;
        return t;
    }

    /// <summary>
    /// Image, Button and click handler share one object, and the caption is a child of the same
    /// size. The corner radius is set whatever the shape is. Clicking only writes the widget's name
    /// to the log, since the lambda captures that argument.
    /// </summary>
    private static Button MakeButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, ImageShape shape, Color color)
    {
        var g = Widget(parent, name, anchor, position, size);
        var img = g.AddComponent<Image>();
        img.shape = shape; img.color = color; img.cornerRadius = 16;
        var b = g.AddComponent<Button>();
        b.onClick = () => Log.Info($"{name} pressed");
        Label(g.transform, "Label", new(0.5f, 0.5f), Vector2.Zero, size, label, 28, bold: true);
        return b;
    }
}
