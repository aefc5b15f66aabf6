using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Gameplay;

/// <summary>
/// The health of a police level's enemy: besides the character's hit points it knows whether it counts for the
/// police missions and whether its death has been counted, and holds the marker above it. Each frame a dead,
/// uncounted enemy is counted once and its marker goes.
/// </summary>
public sealed class EnemyHealth : CharacterHealth
{
    public bool isEnemy;
    public bool oneTime;
    public GameObject arrow;
    private GameManager _gm;

    protected override void OnCreate()
    {
        base.OnCreate();
        _gm = Engine.FindObjectOfType<GameManager>();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (Health > 0f || oneTime || !isEnemy) return;
        oneTime = true;
        arrow?.SetActive(false);
        // Felled by a weapon it lies where it fell, no longer a standing body in the way; one run over (untagged
        // by the impact) is left to the impact's own fall.
        if (CompareTag("Enemy")) LieStill();
        _gm?.police.KillEnemy();
    }

    private void LieStill()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.velocity = System.Numerics.Vector3.Zero;
            body.isKinematic = true;
        }
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.isTrigger = true;
    }
}
