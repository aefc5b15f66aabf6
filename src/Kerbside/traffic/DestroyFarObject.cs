using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Render;

namespace Kerbside.Traffic;

/// <summary>
/// On every car and pedestrian the spawner creates: once it is farther than <see cref="clearDistance"/> from the
/// traffic reference point and no screen camera has it in view, it is removed and its place is given back to the
/// manager's counts, so the spawner can create another near the player. Since the spawner makes things farther
/// away than that, a copy only goes once it has been near, or has had <see cref="graceTime"/> to come near.
/// </summary>
public sealed class DestroyFarObject : Behaviour
{
    public float clearDistance = 150f;
    /// <summary>The object removed: the top of the car or pedestrian.</summary>
    public GameObject myRoot;
    /// <summary>The visible part whose view by a camera keeps the object alive.</summary>
    public GameObject myBody;
    /// <summary>Radius around <see cref="myBody"/> that counts as the visible part.</summary>
    public float bodyRadius = 3f;
    public bool human;
    public bool vehicle;
    /// <summary>A copy that has never come within <see cref="clearDistance"/> is kept this long (seconds) before it may go.</summary>
    public float graceTime = 20f;
    /// <summary>Beyond this distance the city's fog has all but hidden the object: in a camera's view or not, it counts as unseen.</summary>
    public float viewDistance = 450f;

    /// <summary>It has been within <see cref="clearDistance"/> of the reference point since it was made.</summary>
    public bool beenNear;
    /// <summary>Seconds since it was made.</summary>
    public float age;

    private bool _givenBack;

    protected override void OnUpdate()
    {
        var manager = AIContoller.manager;
        var reference = manager?.player;
        if (reference == null || !IsAlive(reference.gameObject) || myRoot == null) return;
        age += Time.deltaTime;
        var at = transform.position;
        if (Vector3.DistanceSquared(at, reference.position) <= clearDistance * clearDistance)
        {
            beenNear = true;
            return;
        }
        // Cars are made beyond the clear distance: a new one is not taken away before it has had its chance to come near.
        if (!beenNear && age < graceTime) return;
        var body = myBody != null ? myBody : gameObject;
        if (Vector3.DistanceSquared(at, reference.position) < viewDistance * viewDistance &&
            Camera.AnyScreenCameraSees(body.transform.position, bodyRadius, body.layer)) return;
        Remove();
    }

    /// <summary>The template the spawner copied this from: a plain traffic car or an untouched passer-by goes back to the manager's pool of it.</summary>
    public GameObject template;

    /// <summary>Removes the object and gives its place back to the manager's counts; plain traffic and untouched passers-by are parked for reuse.</summary>
    public void Remove()
    {
        var manager = AIContoller.manager;
        GiveBack();
        if (manager != null && human && PeoplePool.Takes(myRoot, template)) manager.people.Park(myRoot, template);
        else if (manager != null && TrafficPool.Takes(myRoot, template)) manager.pool.Park(myRoot, template);
        else GameObject.Destroy(myRoot);
    }

    /// <summary>Back to the template's watch, as a fresh copy starts it: not yet near, no age, its place not given back.</summary>
    internal void Renew(DestroyFarObject from)
    {
        clearDistance = from.clearDistance;
        graceTime = from.graceTime;
        beenNear = false;
        age = 0f;
        _givenBack = false;
        enabled = true;
    }

    /// <summary>
    /// Gives the object's place back to the manager's counts, once: it is going, taken away now or lying dead until
    /// it is cleared, so the spawner may make another. It is no longer watched for distance.
    /// </summary>
    public void GiveBack()
    {
        if (_givenBack) return;
        _givenBack = true;
        enabled = false;
        var manager = AIContoller.manager;
        if (manager == null) return;
        if (human) manager.currentHumans -= 1;
        if (vehicle)
        {
            manager.currentVehicles -= 1;
            manager.RemoveCar(myRoot != null ? myRoot.GetComponent<AIVehicle>() : null);
        }
    }
}
