using System.Collections;
using System.Numerics;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Gameplay;

/// <summary>
/// The player's life on the HUD: a health bar that follows the hit points, a red flash over the screen at each
/// hurt, and death. A player who dies lies still while the screen fades, and comes back at the spawn point
/// nearest to where they fell, at full health, with their cash, weapons and mission levels untouched; a mission
/// that was running goes on.
/// </summary>
public sealed class PlayerLife : Behaviour
{
    public GameManager gm;
    public CharacterHealth health;
    public Image healthBar;
    public Image hurtFlash;
    /// <summary>Strongest opacity of the hurt flash, and how fast it fades (per second).</summary>
    public float flashAlpha = 0.45f, flashFade = 1.5f;
    /// <summary>The player is dead and waiting to come back.</summary>
    public bool dying;
    /// <summary>Times the player has come back.</summary>
    public int respawns;

    private float _lastHealth;

    protected override void OnStart() => _lastHealth = health != null ? health.Health : 0f;

    protected override void OnUpdate()
    {
        if (health == null) return;
        float h = health.Health;
        if (healthBar != null) healthBar.fillAmount = health.maxHealth > 0f ? h / health.maxHealth : 0f;
        if (hurtFlash != null)
        {
            if (h < _lastHealth) SetFlash(flashAlpha);
            else if (hurtFlash.color.a > 0f) SetFlash(MathF.Max(0f, hurtFlash.color.a - flashFade * Time.deltaTime));
        }
        _lastHealth = h;
        if (health.isDead && !dying) StartRoutine(Respawn());
    }

    private void SetFlash(float alpha)
    {
        hurtFlash.gameObject.SetActive(alpha > 0f);
        hurtFlash.color = hurtFlash.color.WithAlpha(alpha);
    }

    private IEnumerator Respawn()
    {
        dying = true;
        yield return Wait.Seconds(1.5f);
        gm.FadeIn();
        yield return Wait.Seconds(2f);
        var point = NearestSpawn(health.transform.position);
        if (point != null) health.transform.SetPositionAndRotation(point.transform.position, point.transform.rotation);
        var body = health.GetComponent<Platform.Physics.Rigidbody>();
        if (body != null) body.velocity = Vector3.Zero;
        health.Restore();
        _lastHealth = health.Health;
        respawns++;
        gm.FadeOut();
        yield return Wait.Seconds(1f);
        gm.fadePanel?.SetActive(false);
        dying = false;
    }

    /// <summary>The player spawn point nearest to a place.</summary>
    public GameObject NearestSpawn(Vector3 from) => GameManager.NearestPoint(gm.playerPoints, from);
}
