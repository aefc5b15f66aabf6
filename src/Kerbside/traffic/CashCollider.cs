using Kerbside.Frontend;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;
using Kerbside.Platform.Storage;

namespace Kerbside.Traffic;

/// <summary>
/// The cash a dead pedestrian leaves on the ground: the player walking into it adds <see cref="totalCash"/> to the
/// stored "TotalEarning" once, hears the till and sees the cash text change; the pickup is gone after that.
/// </summary>
public sealed class CashCollider : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public int collected;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.cash;

    public int totalCash = 50;
    /// <summary>The till's ring, played by the player who picks the cash up (the pickup itself is gone at once).</summary>
    public AudioClip pickupSound;

    /// <summary>Pickups collected since the game started.</summary>
    public static int collected { get => S.collected; set => S.collected = value; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!gameObject.activeInHierarchy) return;
        var player = PlayerOf(other);
        if (player == null) return;
        StoredSettings.SetInt(Cash.Key, Cash.Plus(totalCash));
        collected += 1;
        if (pickupSound != null) player.GetComponent<AudioSource>()?.PlayOneShot(pickupSound);
        gameObject.SetActive(false);
    }

    private static GameObject PlayerOf(Collider other)
    {
        if (other.CompareTag("Player")) return other.gameObject;
        var body = other.attachedRigidbody;
        return body != null && body.gameObject.CompareTag("Player") ? body.gameObject : null;
    }
}
