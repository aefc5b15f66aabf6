namespace Kerbside.Vehicles;

/// <summary>
/// Tells when a parked car's physics step has stopped changing anything. After each step of the sleeping car
/// its controller writes what the step leaves behind into <see cref="Probe"/>; once two steps in a row leave
/// equal values, every later step would too, so the controller leaves them out until the car wakes, is taken
/// over or the step length changes. Equal, not identical: a parked car in reverse flips its zero throttle's sign
/// every step, and a zero of either sign drives, brakes and compares alike.
/// </summary>
internal sealed class ParkedRest
{
    private float[] _probe = Array.Empty<float>(), _last = Array.Empty<float>();
    private bool _settled;

    /// <summary>Whether a step of this length would change nothing.</summary>
    public bool Holds(float dt) => _settled && _last[0] == dt;

    /// <summary>The buffer for one step's values, the step length first.</summary>
    public Span<float> Probe(int count)
    {
        if (_probe.Length != count)
        {
            _probe = new float[count];
            _last = new float[count];
            _settled = false;
        }
        return _probe;
    }

    /// <summary>Compares the probe with the step before; <paramref name="still"/> false (wheels turning) never settles.</summary>
    public void End(bool still)
    {
        _settled = still && Same(_probe, _last);
        (_probe, _last) = (_last, _probe);
    }

    private static bool Same(float[] a, float[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>The car is moving or driven: its steps count again.</summary>
    public void Wake() => _settled = false;
}
