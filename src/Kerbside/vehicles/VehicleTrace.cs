using System.Text.Json;

namespace Kerbside.Vehicles;

/// <summary>The lamps and the bike's display state of the vehicle the player sits in, for the trace's "vehicle" object.</summary>
public static class VehicleTrace
{
    public static void WriteLamps(Utf8JsonWriter w, in VehicleTelemetry t)
    {
        w.WriteBoolean("brakeLights", t.brakeLights);
        if (!t.leans)
        {
            w.WriteBoolean("reverseLights", t.reverseLights);
            return;
        }
        w.WriteNumber("lean", MathF.Round(t.lean, 2));
        w.WriteBoolean("wheelie", t.wheelie);
    }
}
