using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Render;
using Kerbside.Player;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The HUD's binding of the maps: keeps the mini map and the player's icon on the character every frame, and
/// runs each map camera only while its map is on screen, so a closed map costs no drawing. The key M opens
/// and closes the big map. The open big map stays on the city: a view wider than the streets is centred on
/// them, a narrower one (zoomed in) goes no further than their edge, however it is opened or dragged.
/// </summary>
public sealed class MapViews : Behaviour
{
    public GameUI gameUI;
    public Vector3 playerIconScale = new(12f, 12f, 1f);
    /// <summary>The corners of the street grid on the ground (x, z).</summary>
    public Vector2 streetsMin, streetsMax;

    private MoveMap _drag;

    protected override void OnUpdate()
    {
        var big = gameUI?.panels.bigMap;
        if (big != null && GameInput.GetKeyDown(Key.M)) gameUI.ShowBigMap(!big.activeSelf);
    }

    protected override void OnLateUpdate()
    {
        if (gameUI == null) return;
        gameUI.ShowMiniMapUI();
        var icon = GameUI.instPlayerIcon;
        if (icon != null) icon.transform.localScale = playerIconScale * MinimapLayer.iconScale;
        var panels = gameUI.panels;
        Run(gameUI.mapUI.miniMapView, panels.miniMap != null && panels.miniMap.activeInHierarchy);
        bool bigOpen = panels.bigMap != null && panels.bigMap.activeInHierarchy;
        Run(gameUI.mapUI.bigMapView, bigOpen);
        if (bigOpen) KeepOnStreets(gameUI.mapUI.bigMapView);
    }

    private void KeepOnStreets(Camera view)
    {
        if (view == null || streetsMax.X <= streetsMin.X || streetsMax.Y <= streetsMin.Y) return;
        var picture = view.targetTexture;
        float aspect = picture != null && picture.height > 0 ? (float)picture.width / picture.height : 16f / 9f;
        float halfZ = MathF.Abs(view.orthographicSize), halfX = halfZ * aspect;
        var t = view.transform;
        var p = t.position;
        var framed = new Vector3(Frame(p.X, halfX, streetsMin.X, streetsMax.X), p.Y, Frame(p.Z, halfZ, streetsMin.Y, streetsMax.Y));
        if (framed == p) return;
        t.position = framed;
        // A drag under way carries on from where the map stopped, not from where the pointer would have put it.
        if (_drag == null && gameUI.mapUI.mapPlane != null) _drag = gameUI.mapUI.mapPlane.GetComponent<MoveMap>();
        if (_drag != null) _drag.offset += framed - p;
    }

    private static float Frame(float at, float half, float min, float max) =>
        2f * half >= max - min ? (min + max) * 0.5f : Math.Clamp(at, min + half, max - half);

    private static void Run(Camera view, bool on)
    {
        if (view != null && view.enabled != on) view.enabled = on;
    }
}
