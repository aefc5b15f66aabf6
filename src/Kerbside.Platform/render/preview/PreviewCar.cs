/*
 * Each frame OnUpdate turns the distance covered into a point and heading on the rectangle's edge,
 * so travelled is all that decides where the car is.
 */
using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Platform.Render.Preview;

/// <summary>Drives a preview car round a rectangle of streets at a steady speed, spinning its wheels.</summary>
public sealed class PreviewCar : Behaviour
{
    public Vector3 centre;
    public float halfX = 30f, halfZ = 30f, speed = 12f, travelled;
    public Transform[] wheels = Array.Empty<Transform>();
    private float _spin;

    protected internal override void OnUpdate()
    {
        travelled += speed * Time.deltaTime;
        float perimeter = 4f * (halfX + halfZ);
        // Distance counts from the corner (halfX, -halfZ), up the +X side first. With both halves
        // 26.5 a lap is 212, and 60 travelled leaves 7 on the second side: (19.5, 0, 26.5),
        // heading -X.
        float s = travelled % perimeter;
        Vector3 p, dir;
        if (s < 2 * halfZ) { p = new(halfX, 0, -halfZ + s); dir = Vector3.UnitZ; }
        else if ((s -= 2 * halfZ) < 2 * halfX) { p = new(halfX - s, 0, halfZ); dir = -Vector3.UnitX; }
        else if ((s -= 2 * halfX) < 2 * halfZ) { p = new(-halfX, 0, halfZ - s); dir = -Vector3.UnitZ; }
        else { s -= 2 * halfZ; p = new(-halfX + s, 0, -halfZ); dir = Vector3.UnitX; }
        transform.SetPositionAndRotation(centre + p, MathX.LookRotation(dir));
        _spin += speed * Time.deltaTime / 0.35f * MathX.Rad2Deg;
        foreach (var w in wheels) w.localRotation = MathX.Euler(_spin, 0, 90);
    }
}
