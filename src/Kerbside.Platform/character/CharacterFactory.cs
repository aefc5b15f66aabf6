using System.Numerics;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Physics;

namespace Kerbside.Platform.Character;

/// <summary>What a figure made by <see cref="CharacterFactory.CreateFigure"/> is for.</summary>
public enum FigureRole
{
    /// <summary>Body, face and flag-driven state machine only; the caller moves it (a cutscene's hero, a passenger).</summary>
    Plain,
    /// <summary>Seated at the wheel on a kinematic body with its collider off; falls over once the body is released.</summary>
    Driver,
    /// <summary>A walking body: capsule, rigid body, motor and health (crowd pedestrians, enemies).</summary>
    Walker,
}

/// <summary>Builds the player character and the other people of the game, every part wired.</summary>
public static class CharacterFactory
{
    public const float CapsuleRadius = 0.3f, CapsuleHeight = 1.8f;
    /// <summary>Upward speed of the player's jump: about one unit high under the motor's doubled gravity.</summary>
    public const float PlayerJumpPower = 6.3f;

    /// <summary>
    /// The player: tagged "Player" on the kit's player layer, a capsule rigid body with frozen rotation whose collider
    /// also receives the trigger contacts of the door volumes, the motor, the user control, the weapon
    /// controller and the weapon in hand, the inventory with the kit's weapons, health, the face and the posed body.
    /// </summary>
    public static GameObject CreatePlayer(CharacterKit kit, Transform parent, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Player", parent) { tag = "Player", layer = kit.playerLayer };
        go.transform.SetPositionAndRotation(position, rotation);
        AddBody(go, mass: 70f);
        var animator = go.AddComponent<Animator>();
        animator.controller = kit.playerAnimations;
        var motor = go.AddComponent<ThirdPersonCharacter>();
        motor.m_JumpPower = PlayerJumpPower;
        motor.m_GroundCheckDistance = 0.3f;
        var control = go.AddComponent<ThirdPersonUserControl>();
        control.m_Character = motor;
        var shooter = go.AddComponent<ShooterController>();
        var figure = HumanFigureBuilder.Build(go, FigureLook.Player());
        figure.poses = kit.poses;
        var inventory = go.AddComponent<CharacterInventory>();
        inventory.motor = motor;
        inventory.Equip(kit.weapons, figure.weaponHolder);
        shooter.motor = motor;
        shooter.inventory = inventory;
        shooter.weapon = go.AddComponent<CharacterWeapon>();
        shooter.weapon.kit = kit;
        go.AddComponent<CharacterHealth>().motor = motor;
        AddFace(go, figure);
        go.AddComponent<AudioSource>().spatialBlend = 1f;
        return go;
    }

    /// <summary>
    /// Another person: a posed body dressed by the look (a random passer-by when none is given). A walker gets the
    /// package's health unless the caller brings its own kind of health.
    /// </summary>
    public static GameObject CreateFigure(CharacterKit kit, Transform parent, Vector3 position, Quaternion rotation, FigureRole role, FigureLook look = null,
        string name = "Figure", bool health = true)
    {
        var go = new GameObject(name, parent) { layer = kit.peopleLayer };
        go.transform.SetPositionAndRotation(position, rotation);
        var animator = go.AddComponent<Animator>();
        animator.controller = role == FigureRole.Driver ? kit.driverAnimations : kit.figureAnimations;
        ThirdPersonCharacter motor = null;
        if (role == FigureRole.Driver)
        {
            var (body, capsule) = AddBody(go, mass: 70f);
            body.isKinematic = true;
            capsule.enabled = false;
        }
        else if (role == FigureRole.Walker)
        {
            AddBody(go, mass: 70f);
            motor = go.AddComponent<ThirdPersonCharacter>();
            motor.m_GroundCheckDistance = 0.3f;
        }
        var figure = HumanFigureBuilder.Build(go, look ?? FigureLook.Random());
        figure.poses = kit.poses;
        figure.fallWhenReleased = role == FigureRole.Driver;
        if (motor != null && health) go.AddComponent<CharacterHealth>().motor = motor;
        AddFace(go, figure);
        if (role != FigureRole.Plain) go.AddComponent<AudioSource>().spatialBlend = 1f;
        return go;
    }

    private static (Rigidbody, CapsuleCollider) AddBody(GameObject go, float mass)
    {
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;
        return (body, capsule);
    }

    private static void AddFace(GameObject go, HumanFigure figure)
    {
        var face = go.AddComponent<CharacterFace>();
        face.mouth = figure.mouth;
        face.eyeL = figure.eyeL;
        face.eyeR = figure.eyeR;
        face.closedMouth = figure.mouth.localScale;
    }
}
