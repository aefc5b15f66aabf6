using System.Numerics;
using Kerbside.Gameplay;
using Kerbside.Assets;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;
using Kerbside.Player;
using static Kerbside.Scenes.Gameplay.UiBuild;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// The player's side of a fight: the weapon's sounds and the camera the shots follow, the health bar under the
/// cash, the red flash of a hurt, the sight in the middle of the screen while a gun is in hand, and the touch
/// controls' FIRE button.
/// </summary>
public static class PlayerCombatBuilder
{
    public static readonly Color HealthColour = new(0.85f, 0.16f, 0.14f);

    public static void Build(GameManager gm)
    {
        var player = gm.player;
        var weapon = player.GetComponent<CharacterWeapon>();
        Arm(weapon);
        var shooter = player.GetComponent<ShooterController>();
        shooter.aimCamera = gm.playerCamera.transform;

        var canvas = gm.canvas.transform;
        var flash = Sheet("HurtFlash", canvas, HealthColour.WithAlpha(0f));
        flash.gameObject.SetActive(false);

        // Under the cash, shown and hidden with it.
        var cash = gm.cashText.transform.parent;
        var frame = Panel("HealthDisplay", cash, BottomCentre, new Vector2(0, -34), new Vector2(230, 26), Ink);
        Panel("Track", frame.transform, Centre, Vector2.Zero, new Vector2(214, 14), Color.black.WithAlpha(0.6f));
        var bar = Panel("HealthBar", frame.transform, Centre, Vector2.Zero, new Vector2(214, 14), HealthColour);
        bar.filled = true;
        bar.fillAmount = 1f;

        var life = gm.gameObject.AddComponent<PlayerLife>();
        life.gm = gm;
        life.health = player.GetComponent<CharacterHealth>();
        life.healthBar = bar;
        life.hurtFlash = flash;

        // Level with the player's chest some way off, where a shot along the view goes: above the player's head.
        var sight = Label("Sight", gm.controls.transform, "+", 40, Paper, Centre, new Vector2(0, 100), new Vector2(60, 60), bold: true);
        var aimSight = sight.gameObject.AddComponent<AimSight>();
        aimSight.inventory = player.GetComponent<CharacterInventory>();
        aimSight.sight = sight;

        var fire = Button(nameof(ShooterController.Fire), gm.controls.transform, "FIRE", CentreRight, new Vector2(-150, -30),
            new Vector2(110, 110), HealthColour, shooter, nameof(ShooterController.Fire), ImageShape.Circle, 26);
        var touch = gm.canvas.GetComponent<TouchControls>();
        touch.touchOnly = [.. touch.touchOnly, fire.gameObject];
    }

    /// <summary>Gives a character's weapon the game's shot and blow sounds.</summary>
    public static void Arm(CharacterWeapon weapon)
    {
        weapon.shotSound = GameSounds.Get("gunshot");
        weapon.punchSound = GameSounds.Get("punch");
    }
}
