using Kerbside.Platform.Animation;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Gameplay;

/// <summary>
/// On the player character: walking into the weapon shop's zone (a trigger tagged "GunSelection") offers the shop;
/// walking out plays the offer away and hides it 1.1 seconds later.
/// </summary>
public sealed class ShopZoneContact : Behaviour
{
    public const string ZoneTag = "GunSelection";

    public GameManager gameManager;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != ZoneTag) return;
        var prompt = gameManager == null ? null : gameManager.selectGunPanel;
        if (prompt == null) return;
        // Back in before the offer has gone: it stays.
        CancelInvoke(nameof(GunSelectOff));
        prompt.SetActive(true);
        prompt.GetComponent<Animator>()?.Play("SelectGunON", 0, 0f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.tag != ZoneTag) return;
        var prompt = gameManager == null ? null : gameManager.selectGunPanel;
        if (prompt == null) return;
        prompt.GetComponent<Animator>()?.Play("SelectGunOFF", 0, 0f);
        Invoke(nameof(GunSelectOff), 1.1f);
    }

    public void GunSelectOff()
    {
        var prompt = gameManager == null ? null : gameManager.selectGunPanel;
        if (prompt != null) prompt.SetActive(false);
    }
}
