using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Effects;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;
using static Kerbside.Scenes.Gameplay.UiBuild;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The weapon shop: a lit shopfront at the shop's door in the city with its icon on both maps and the zone that
/// offers the shop, the stand where the five weapons turn in front of their own camera, and the shop panel.
/// </summary>
internal static class WeaponShop
{
    /// <summary>The shop's weapons by index: their names, prices and the character's weapon slot whose model is shown.</summary>
    public static readonly string[] Names = { "PISTOL", "SUBMACHINE GUN", "SNIPER RIFLE", "SHOTGUN", "ASSAULT RIFLE" };
    public static readonly int[] Prices = { 0, 400, 800, 1200, 2000 };
    private static readonly string[] Blurbs =
    {
        "Light and quick. Yours from the start.", "Sprays a hail of bullets at close range.", "One shot, one hit, from far away.",
        "A wide blast that stops anything near.", "Fast and steady at any distance.",
    };
    /// <summary>The shop's sign and map icon.</summary>
    public static readonly Color Orange = new(0.91f, 0.42f, 0.1f);
    // Deep under the city, where no other camera looks.
    private static readonly Vector3 StandPosition = new(0f, -300f, 0f);

    public static void Build(GameManager gm, City city)
    {
        Shopfront(city.weaponShopZone.transform);
        var stand = Stand(out var camera);
        ShopPanel(gm, stand, camera);
        OfferMotion(gm.selectGunPanel);
        gm.player.AddComponent<ShopZoneContact>().gameManager = gm;
        gm.weaponButton.gameObject.AddComponent<WeaponButtonLabel>().names = Names;
    }

    /// <summary>The zone on the pavement at the door, a lamp and a glowing sign over it, and the shop's map icon.</summary>
    private static void Shopfront(Transform zone)
    {
        var trigger = new GameObject("ShopZone", zone) { tag = ShopZoneContact.ZoneTag, layer = GameLayers.PeopleTrigger };
        trigger.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 1.2f, -0.6f), size = new Vector3(4f, 2.4f, 3.2f) });
        zone.gameObject.AddComponent<MinimapItem>().color = Orange;

        var sign = GameObject.Create("ShopSign", zone, new Vector3(2.3f, 0f, 0.5f));
        Solid("Pole", sign.transform, PrimitiveShape.Cylinder, new Vector3(0f, 1.9f, 0f), new Vector3(0.12f, 3.8f, 0.12f), new Material(new Color(0.2f, 0.2f, 0.22f)));
        Solid("Board", sign.transform, PrimitiveShape.Cube, new Vector3(0f, 4.1f, 0f), new Vector3(2.4f, 1f, 0.16f), new Material(Orange, 1.4f));
        // A pistol in dark silhouette on both faces of the board.
        var dark = new Material(new Color(0.08f, 0.08f, 0.1f));
        foreach (float face in new[] { -0.1f, 0.1f })
        {
            Solid("Barrel", sign.transform, PrimitiveShape.Cube, new Vector3(0.15f, 4.25f, face), new Vector3(1.2f, 0.24f, 0.04f), dark);
            Solid("Grip", sign.transform, PrimitiveShape.Cube, new Vector3(-0.3f, 3.95f, face), new Vector3(0.26f, 0.46f, 0.04f), dark);
        }
        Solid("Doormat", zone, PrimitiveShape.Cube, new Vector3(0f, 0.02f, -0.6f), new Vector3(3.4f, 0.04f, 2.4f), new Material(Orange, 0.6f));
        var lamp = GameObject.Create("ShopLight", zone, new Vector3(0f, 3.2f, 0.3f)).AddComponent<Light>();
        lamp.color = new Color(1f, 0.78f, 0.5f);
        lamp.intensity = 2.2f;
        lamp.range = 14f;
    }

    /// <summary>A plinth with the five weapon models (one shown at a time) turning on it, lit, and the camera filming it.</summary>
    private static GameObject[] Stand(out Camera camera)
    {
        var root = GameObject.Create("WeaponStand", null, StandPosition);
        Solid("Plinth", root.transform, PrimitiveShape.Cylinder, new Vector3(0f, -0.1f, 0f), new Vector3(2.4f, 0.2f, 2.4f), new Material(new Color(0.25f, 0.26f, 0.3f)));
        var turn = GameObject.Create("Turntable", root.transform, Vector3.Zero);
        turn.AddComponent<Frontend.Turntable>().degreesPerSecond = 45f;
        var slots = new[] { 7, 1, 4, 2, 3 };
        // Each model's length and the middle of it along the barrel, so every weapon fills the stand and turns about its middle.
        var lengths = new[] { 0.22f, 0.4f, 1.0f, 0.92f, 0.78f };
        var middles = new[] { 0.06f, 0.1f, 0.3f, 0.15f, 0.12f };
        var kinds = GameWeapons.Slots;
        var weapons = new GameObject[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            weapons[i] = WeaponModels.Build(kinds[slots[i]], turn.transform);
            var t = weapons[i].transform;
            float scale = MathF.Min(6f, 2.1f / lengths[i]);
            t.localScale = new Vector3(scale, scale, scale);
            t.localPosition = new Vector3(0f, 0.9f, -middles[i] * scale);
            weapons[i].SetActive(i == 0);
        }
        var key = GameObject.Create("StandLight", root.transform, new Vector3(1.5f, 2.5f, -2f)).AddComponent<Light>();
        key.intensity = 3f;
        key.range = 8f;

        var eye = StandPosition + new Vector3(0f, 1.3f, -3.2f);
        var cameraObject = GameObject.Create("ShowcaseCamera", null, eye, MathX.LookRotation(StandPosition + new Vector3(0f, 0.9f, 0f) - eye));
        camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 40f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 20f;
        camera.depth = -5f;
        camera.backgroundColor = new Color(0.1f, 0.11f, 0.15f);
        // The weapon turns, so the picture is redrawn every frame while the shop is open.
        camera.targetTexture = new RenderTarget { width = 560, height = 330, refreshRate = 0f };
        cameraObject.SetActive(false);
        return weapons;
    }

    private static void ShopPanel(GameManager gm, GameObject[] weapons, Camera camera)
    {
        var panel = gm.gunSelectionPanel.transform;
        panel.GetComponent<UiRect>().sizeDelta = new Vector2(900, 580);
        // Solid, so the street behind does not show through the shop.
        var back = gm.gunSelectionPanel.GetComponent<Image>();
        back.color = back.color.WithAlpha(1f);
        var shop = gm.gunSelectionPanel.AddComponent<GunSelection>();
        shop.gameManager = gm;
        shop.weapons = weapons;
        shop.weaponsPrice = (int[])Prices.Clone();
        shop.showcaseCamera = camera.gameObject;
        var panelObject = gm.gunSelectionPanel;
        Trace.AddField("shopOpen", w => w.WriteBooleanValue(panelObject.activeInHierarchy), shop);

        var cash = Panel("Cash", panel, TopRight, new Vector2(-20, -20), new Vector2(200, 50), Ink.WithAlpha(1f));
        shop.totalEarning = Caption("TotalEarning", cash.transform, "", 28, Gold);
        Button("BackBtn", panel, "X", TopLeft, new Vector2(20, -20), new Vector2(50, 50), new Color(0.7f, 0.18f, 0.16f), shop,
            nameof(GunSelection.BackBtn), ImageShape.Circle, 26);

        var picture = Panel("Showcase", panel, Centre, new Vector2(0, 50), new Vector2(560, 330), Color.white, ImageShape.Rect);
        picture.texture = camera.targetTexture;
        Button("LeftBtn", panel, "<", Centre, new Vector2(-340, 50), new Vector2(70, 90), Accent, shop, nameof(GunSelection.LeftBtn), fontSize: 44);
        Button("RightBtn", panel, ">", Centre, new Vector2(340, 50), new Vector2(70, 90), Accent, shop, nameof(GunSelection.RightBtn), fontSize: 44);

        shop.weaponSpecs = new GameObject[Names.Length];
        for (int i = 0; i < Names.Length; i++)
        {
            var card = Group("WeaponInfo" + (i + 1), panel, BottomCentre, new Vector2(0, 110), new Vector2(700, 70));
            Label("Name", card.transform, Names[i], 30, Paper, TopCentre, Vector2.Zero, new Vector2(700, 38), bold: true);
            Label("Text", card.transform, Blurbs[i], 20, Paper, BottomCentre, Vector2.Zero, new Vector2(700, 30));
            card.SetActive(i == 0);
            shop.weaponSpecs[i] = card;
        }
        shop.Price = Label("Price", panel, "$0", 32, Gold, BottomLeft, new Vector2(60, 30), new Vector2(240, 60), TextAnchor.MiddleLeft, bold: true);
        shop.buyButton = Hidden(Button("BuyBtn", panel, "BUY", BottomRight, new Vector2(-40, 28), new Vector2(240, 64), Accent, shop,
            nameof(GunSelection.BuyBtn), fontSize: 30).gameObject);
        shop.nextButton = Button("NextBtn", panel, "TAKE IT", BottomRight, new Vector2(-40, 28), new Vector2(240, 64), new Color(0.16f, 0.6f, 0.26f),
            shop, nameof(GunSelection.NextBtn), fontSize: 30).gameObject;

        shop.buyDialog = Hidden(Dialog(panel, "BuyDialog", "Buy this weapon?"));
        // Confirming closes the dialog as well as buying.
        var yes = Button("BuyYesBtn", shop.buyDialog.transform, "YES", BottomCentre, new Vector2(-110, 24), new Vector2(180, 60), Accent, shop,
            nameof(GunSelection.BuyYesBtn), fontSize: 28);
        yes.onClick = () => shop.buyDialog.SetActive(false);
        Button("BuyNoBtn", shop.buyDialog.transform, "NO", BottomCentre, new Vector2(110, 24), new Vector2(180, 60), new Color(0.4f, 0.4f, 0.45f), shop,
            nameof(GunSelection.BuyNoBtn), fontSize: 28);

        shop.insufficientCashDialog = Hidden(Dialog(panel, "InsufficientCashDialog", "Not enough cash for this one yet."));
        Button("OkBtn", shop.insufficientCashDialog.transform, "OK", BottomCentre, new Vector2(0, 24), new Vector2(180, 60), Accent, shop,
            nameof(GunSelection.OkBtn), fontSize: 28);
    }

    private static GameObject Dialog(Transform panel, string name, string text)
    {
        var dialog = Panel(name, panel, Centre, Vector2.Zero, new Vector2(520, 220), new Color(0.12f, 0.13f, 0.18f, 0.98f));
        Label("Text", dialog.transform, text, 28, Paper, TopCentre, new Vector2(0, -30), new Vector2(480, 80));
        return dialog.gameObject;
    }

    /// <summary>The shop offer slides in when shown and drops away when the player walks off.</summary>
    private static void OfferMotion(GameObject prompt)
    {
        var c = new AnimatorController { defaultState = "SelectGunON" };
        c.states.Add(new AnimatorState { name = "SelectGunON", length = 0.35f, loop = false });
        c.states.Add(new AnimatorState { name = "SelectGunOFF", length = 1f, loop = false });
        prompt.AddComponent<Animator>().controller = c;
        prompt.AddComponent<ShopOfferLook>();
    }

    private static void Solid(string name, Transform parent, PrimitiveShape shape, Vector3 at, Vector3 scale, Material material)
    {
        var g = GameObject.Create(name, parent, at);
        g.transform.localScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape);
        r.material = material;
    }
}
