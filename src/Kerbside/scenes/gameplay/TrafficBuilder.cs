using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Vehicles;
using Kerbside.Traffic;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The traffic of the gameplay scene: the car templates (kept under an inactive object), the spawner on the
/// traffic reference object so it travels with the player's view, and the manager's debug overlay lines.
/// </summary>
public static class TrafficBuilder
{
    public static void Build(AIContoller traffic, GameObject reference)
    {
        var templates = new GameObject("TrafficTemplates");
        templates.SetActive(false);
        traffic.vehicleTemplates = TrafficTemplates.Build(templates.transform);
        traffic.humanTemplates = Array.Empty<GameObject>();

        var spawner = reference.AddComponent<CreateAI>();
        spawner.AICScript = traffic;
        spawner.nodeMask = Layers.Mask(GameLayers.Traffic);
        spawner.groundMask = Layers.Mask(GameLayers.Ground, Layers.Default);
        spawner.spawnHeight = VehicleFactory.RideHeight + 0.05f;
        spawner.fillOnStart = true;

        traffic.statusTexts = Overlay();
    }

    /// <summary>Three lines of black text at the left, as the manager's overlay draws them.</summary>
    private static Text[] Overlay()
    {
        var canvas = UiBuild.Canvas("TrafficStatus", 50);
        var lines = new Text[3];
        // Below the minimap, which holds the top-left corner.
        float[] ys = { 280f, 310f, 350f };
        for (int i = 0; i < 3; i++)
        {
            var g = UiBuild.Group("StatusLine" + (i + 1), canvas.transform, UiBuild.TopLeft, new Vector2(10f, -ys[i]), new Vector2(200f, 20f));
            var text = g.AddComponent<Text>();
            text.fontSize = 16f;
            text.color = Color.black;
            text.outline = false;
            text.alignment = TextAnchor.MiddleLeft;
            lines[i] = text;
        }
        return lines;
    }
}
