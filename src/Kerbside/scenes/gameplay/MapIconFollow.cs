using Kerbside.Platform.Core;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Keeps a map item over a vehicle, so one object can show or hide the icons of several vehicles.</summary>
public sealed class MapIconFollow : Behaviour
{
    public Transform target;

    protected override void OnUpdate()
    {
        if (target == null) return;
        var p = target.position;
        if (p != transform.position) transform.position = p;
    }
}
