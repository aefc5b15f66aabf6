using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Music;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;
using Kerbside.Player;
using static Kerbside.Scenes.Gameplay.UiBuild;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// What the player has at the wheel besides driving: the car radio (its music player and sound source on one
/// object) and the horn, and their HUD: the RADIO button with the station's name over the view, and the touch
/// HORN button. Each button's object is named after the operation it runs.
/// </summary>
public static class CabinControls
{
    private static readonly Color ButtonBlue = new(0.16f, 0.42f, 0.78f, 0.95f);

    public static CarRadio Radio(DriveVehicle entry)
    {
        var go = new GameObject("Radio");
        go.AddComponent<AudioSource>();
        var radio = go.AddComponent(new CarRadio { entry = entry, player = go.AddComponent<MusicPlayer>() });
        return (CarRadio)radio;
    }

    public static PlayerHorn Horn(DriveVehicle entry) => (PlayerHorn)new GameObject("Horn").AddComponent(new PlayerHorn { entry = entry });

    /// <summary>The radio button (both control modes) and the horn button (touch) on the driving panel; the station's name on the canvas.</summary>
    public static void Hud(GameManager gm, CarRadio radio, PlayerHorn horn)
    {
        var panel = gm.driveControls.transform;
        Button(nameof(CarRadio.NextStation), panel, "RADIO", TopLeft, new Vector2(53, -290), new Vector2(150, 56), ButtonBlue, radio,
            nameof(CarRadio.NextStation), fontSize: 22);
        var hornButton = Button(nameof(PlayerHorn.Sound), panel, "HORN", BottomRight, new Vector2(-300, 24), new Vector2(120, 120), ButtonBlue, horn,
            nameof(PlayerHorn.Sound), ImageShape.Circle, 22);
        var touch = gm.canvas.GetComponent<TouchControls>();
        touch.touchOnly = [.. touch.touchOnly, hornButton.gameObject];

        var box = Panel("RadioStationName", gm.canvas.transform, TopCentre, new Vector2(0, -170), new Vector2(320, 48), Ink);
        box.raycastTarget = false;
        radio.nameBox = box.gameObject;
        radio.nameText = Caption("Text", box.transform, "", 26, Gold);
        box.gameObject.SetActive(false);
    }
}
