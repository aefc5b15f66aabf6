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
/// and closes the big map.
/// </summary>
public sealed class MapViews : Behaviour
{
    public GameUI gameUI;
    public Vector3 playerIconScale = new(12f, 12f, 1f);

    protected internal override void OnUpdate()
    {
        var big = gameUI?.panels.bigMap;
        if (big != null && GameInput.GetKeyDown(Key.M)) gameUI.ShowBigMap(!big.activeSelf);
    }

    protected internal override void OnLateUpdate()
    {
        if (gameUI == null) return;
        gameUI.ShowMiniMapUI();
        var icon = GameUI.instPlayerIcon;
        if (icon != null) icon.transform.localScale = playerIconScale * MinimapLayer.iconScale;
        var panels = gameUI.panels;
        Run(gameUI.mapUI.miniMapView, panels.miniMap != null && panels.miniMap.activeInHierarchy);
        Run(gameUI.mapUI.bigMapView, panels.bigMap != null && panels.bigMap.activeInHierarchy);
    }

    private static void Run(Camera view, bool on)
    {
        if (view != null && view.enabled != on) view.enabled = on;
    }
}
