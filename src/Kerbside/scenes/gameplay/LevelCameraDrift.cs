using System.Numerics;
using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Gameplay;

/// <summary>A level's own camera gliding slowly past the scene it films, always looking at the same spot.</summary>
public sealed class LevelCameraDrift : Behaviour
{
    /// <summary>World units per second.</summary>
    public Vector3 velocity;
    public Vector3 lookAt;
    private Vector3 _start;

    protected override void OnCreate() => _start = transform.position;

    // Every showing starts from the same place.
    protected override void OnEnable() => transform.position = _start;

    protected override void OnUpdate()
    {
        transform.position += velocity * Time.deltaTime;
        transform.rotation = MathX.LookRotation(lookAt - transform.position);
    }
}
