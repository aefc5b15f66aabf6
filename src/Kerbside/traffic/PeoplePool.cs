using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Navigation;
using Kerbside.Platform.Physics;

namespace Kerbside.Traffic;

/// <summary>
/// The passers-by who have walked out of the city, parked out of play by the template they were copied from: the
/// spawner's next passer-by of that template is one of them made as good as new (motor, agent, animation, pose,
/// health, sound, body) instead of a fresh copy. Only the untouched come back: one the player struck or hurt, one
/// knocked down, or one taken out of the crowd's place in the scene is removed for good.
/// </summary>
public sealed class PeoplePool : RetiredCopies
{
    /// <summary>Whether a passer-by leaving the city may wait here to walk again.</summary>
    public static bool Takes(GameObject person, GameObject template)
    {
        if (template == null || !Component.IsAlive(person) || !person.CompareTag("Human") || person.transform.parent != null) return false;
        var ai = person.GetComponent<AICharacterControl>();
        var health = person.GetComponent<CharacterHealth>();
        return Component.IsAlive(ai) && !ai.struck && (health == null || health.Health >= health.maxHealth);
    }

    /// <summary>
    /// A parked passer-by of the template, renewed and standing at the place, still out of play (the caller lets it
    /// go with <see cref="Release"/>); null when none waits.
    /// </summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        var person = Next(template);
        if (person == null) return null;
        person.transform.SetPositionAndRotation(position, rotation);
        Renew(person, template);
        return person;
    }

    /// <summary>Puts a renewed passer-by back into play: its behaviours start as a fresh copy's do, its body afresh where it stands.</summary>
    public static void Release(GameObject person) => person.SetActive(true);

    /// <summary>Makes a parked passer-by what a fresh copy of the template is when it first walks.</summary>
    private static void Renew(GameObject person, GameObject template)
    {
        Rest(person.GetComponent<Rigidbody>(), template.GetComponent<Rigidbody>());
        var ai = person.GetComponent<AICharacterControl>();
        var model = template.GetComponent<AICharacterControl>();
        ai.Renew(model);
        // The ragdoll stays off: its body lies still and kinematic, its colliders out of the world, as the template's.
        if (ai.playerRoot != null && model.playerRoot != null && ai.playerRoot.childCount > 0 && model.playerRoot.childCount > 0)
        {
            var part = ai.playerRoot.GetChild(0).gameObject;
            var modelPart = model.playerRoot.GetChild(0).gameObject;
            Rest(part.GetComponent<Rigidbody>(), modelPart.GetComponent<Rigidbody>());
            var box = part.GetComponent<BoxCollider>();
            if (box != null) box.enabled = modelPart.GetComponent<BoxCollider>().enabled;
        }
        var animator = person.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Rewind();
            animator.enabled = template.GetComponent<Animator>().enabled;
        }
        person.GetComponent<ThirdPersonCharacter>()?.Renew(template.GetComponent<ThirdPersonCharacter>());
        person.GetComponent<HumanFigure>()?.Renew(template.GetComponent<HumanFigure>());
        person.GetComponent<CharacterFace>()?.Renew(template.GetComponent<CharacterFace>());
        person.GetComponent<NavMeshAgent>()?.Renew(template.GetComponent<NavMeshAgent>());
        var health = person.GetComponent<CharacterHealth>();
        if (health != null) health.Health = template.GetComponent<CharacterHealth>().Health;
        var sound = person.GetComponent<AudioSource>();
        if (sound != null)
        {
            sound.Stop();
            sound.clip = template.GetComponent<AudioSource>().clip;
        }
        person.GetComponent<DestroyFarObject>()?.Renew(template.GetComponent<DestroyFarObject>());
        person.StartAfresh();
    }

    private static void Rest(Rigidbody body, Rigidbody model)
    {
        if (body == null || model == null) return;
        body.isKinematic = model.isKinematic;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }
}
