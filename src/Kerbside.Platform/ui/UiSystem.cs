using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;

namespace Kerbside.Platform.UI;

/// <summary>
/// Pointer presses on widgets, and presses by object name for input scripts. Once a frame (run by the first
/// live canvas) the pointer is tested against every widget: mouse button 0 going down over the topmost
/// widget that catches the pointer presses its button or grabs its slider; a held button is released when
/// the button lets go or the pointer slides off it.
/// </summary>
public static class UiSystem
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public List<Canvas> _canvases = new();
        public List<Canvas> _sorted = new();
        public GameObject[] _chain = new GameObject[64];
        public Slider _dragged;
        public Button held;
        public Button lastClicked;
        public bool pointerOverUi;
    }

    private static State S => Core.World.Current.ui;

    private static List<Canvas> _canvases => S._canvases;
    private static List<Canvas> _sorted => S._sorted;
    private static GameObject[] _chain => S._chain;
    private static Slider _dragged { get => S._dragged; set => S._dragged = value; }

    /// <summary>The button the pointer holds down, if any.</summary>
    public static Button held { get => S.held; private set => S.held = value; }
    /// <summary>The last button pressed, by the pointer or by name.</summary>
    public static Button lastClicked { get => S.lastClicked; internal set => S.lastClicked = value; }
    /// <summary>True when the pointer was over a widget that catches it at the last pointer pass.</summary>
    public static bool pointerOverUi { get => S.pointerOverUi; private set => S.pointerOverUi = value; }

    internal static void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal static void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        // With no canvas left nothing can be under the pointer (and no pointer pass runs to say so).
        if (_canvases.Count == 0) pointerOverUi = false;
    }

    /// <summary>Live canvases in drawing order: camera-space below overlay, then by sorting order, then by age.</summary>
    internal static List<Canvas> SortedCanvases()
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].destroyed || !_canvases[i].isActiveAndEnabled) _canvases.RemoveAt(i);
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = _sorted.Count;
            while (j > 0 && DrawsAbove(_sorted[j - 1], c)) j--;
            _sorted.Insert(j, c);
        }
        return _sorted;
    }

    private static bool DrawsAbove(Canvas a, Canvas b)
    {
        int la = a.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, lb = b.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        return la != lb ? la > lb : a.sortingOrder > b.sortingOrder;
    }

    internal static void CanvasUpdate(Canvas c)
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            if (_canvases[i].destroyed || !_canvases[i].started || !_canvases[i].isActiveAndEnabled) continue;
            if (_canvases[i] == c) PointerPass();
            return;
        }
    }

    private static void PointerPass()
    {
        bool down = GameInput.GetMouseButtonDown(0), hold = GameInput.GetMouseButton(0);
        var p = GameInput.mousePosition;
        var screen = GameInput.screenSize;

        if (held != null && (!hold || !held.isActiveAndEnabled || !held.interactable || !Box(held.gameObject, screen).Contains(p)))
            Release();
        if (_dragged != null)
        {
            if (!hold || _dragged.destroyed || !_dragged.isActiveAndEnabled || !_dragged.interactable) _dragged = null;
            else Drag(_dragged, Box(_dragged.gameObject, screen), p);
        }
        if (!down && !hold) { pointerOverUi = false; return; }

        UiTree.Collect(SortedCanvases(), screen);
        int hit = UiTree.HitTest(p);
        pointerOverUi = hit >= 0;
        if (!down || hit < 0) return;
        int h = UiTree.Handler(hit);
        if (h < 0) return;
        var node = UiTree.nodes[h];
        if (node.button != null)
        {
            if (!node.button.interactable) return;
            Release();
            held = node.button;
            node.button.PointerDown();
        }
        else if (node.slider.interactable)
        {
            _dragged = node.slider;
            Drag(node.slider, node.box, p);
        }
    }

    private static void Drag(Slider s, in UiBox box, Vector2 p)
    {
        if (!Matrix3x2.Invert(box.toScreen, out var inv)) return;
        var local = Vector2.Transform(p, inv);
        // The knob's centre travels between half a height in from either end, as drawn.
        float w = box.max.X - box.min.X, h = box.max.Y - box.min.Y;
        float span = w - h;
        if (span > 0) s.SetNormalized((local.X - box.min.X - h * 0.5f) / span);
    }

    private static void Release()
    {
        var b = held;
        held = null;
        // A button cleared away with the whole world (not destroyed the usual way) has nothing left to tell.
        if (b != null && !b.destroyed) b.PointerUp();
    }

    internal static void ReleaseIfHeld(Button b)
    {
        if (held == b) Release();
        else b.PointerUp();
    }

    /// <summary>Presses the button on the live object with this name; false when there is none or it is not interactable.</summary>
    public static bool Click(string objectName)
    {
        var b = Find(objectName);
        return b != null && b.Press();
    }

    /// <summary>
    /// Holds the button on the live object with this name down, as a finger resting on it would, or lets it go;
    /// false when there is none or (holding) it is not interactable.
    /// </summary>
    public static bool Hold(string objectName, bool down)
    {
        var b = Find(objectName);
        if (b == null) return false;
        if (!down) { b.PointerUp(); return true; }
        if (!b.interactable || !b.isActiveAndEnabled) return false;
        if (!b.pressed) b.PointerDown();
        return true;
    }

    // The live button with this name, an interactable one first.
    private static Button Find(string objectName)
    {
        var objects = Engine.Objects;
        Button found = null;
        for (int i = 0; i < objects.Count; i++)
        {
            var g = objects[i];
            if (g.destroyed || g.name != objectName || !g.activeInHierarchy) continue;
            var b = g.GetComponent<Button>();
            if (b == null || !b.enabled) continue;
            if (b.interactable) return b;
            found ??= b;
        }
        return found;
    }

    /// <summary>The button a pointer press at this window point would press (null when none or blocked).</summary>
    public static Button ButtonAt(Vector2 point)
    {
        UiTree.Collect(SortedCanvases(), GameInput.screenSize);
        int h = UiTree.Handler(UiTree.HitTest(point));
        return h < 0 ? null : UiTree.nodes[h].button;
    }

    /// <summary>Where a widget object is on a window of this size (its UiRect chain up to its canvas).</summary>
    public static UiBox Box(GameObject go, Vector2 screen)
    {
        int n = 0;
        Canvas canvas = null;
        for (var t = go.transform; t != null && n < _chain.Length; t = t.parent)
        {
            canvas = t.gameObject.GetComponent<Canvas>();
            if (canvas != null) break;
            _chain[n++] = t.gameObject;
        }
        var box = UiLayout.Root(screen, canvas?.referenceResolution ?? new Vector2(1280, 720));
        for (int i = n - 1; i >= 0; i--) box = UiLayout.Place(box, _chain[i]);
        Array.Clear(_chain, 0, n);
        return box;
    }

    /// <summary>Where a widget object is on the current window.</summary>
    public static UiBox Box(GameObject go) => Box(go, GameInput.screenSize);
}
