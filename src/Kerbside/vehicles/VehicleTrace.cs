using System.Text.Json;
using Kerbside.Platform.Core;
using Kerbside.Platform.Effects;

namespace Kerbside.Vehicles;

/// <summary>The lamps and the bike's display state of the vehicle the player sits in, for the trace's "vehicle" object.</summary>
public static class VehicleTrace
{
    public static void WriteLamps(Utf8JsonWriter w, GameObject vehicle)
    {
        var car = vehicle.GetComponent<VehicleControl>();
        if (car != null)
        {
            w.WriteBoolean("brakeLights", Lit(car.carLights.brakeLights));
            w.WriteBoolean("reverseLights", Lit(car.carLights.reverseLights));
            return;
        }
        var bike = vehicle.GetComponent<BikeControl>();
        if (bike == null) return;
        w.WriteBoolean("brakeLights", Lit(bike.bikeLights.brakeLights));
        w.WriteNumber("lean", MathF.Round(bike.MotorRotation, 2));
        w.WriteBoolean("wheelie", bike.Wheelie > 0f);
    }

    private static bool Lit(Light[] lamps)
    {
        if (lamps == null) return false;
        foreach (var l in lamps) if (l != null && l.isShining) return true;
        return false;
    }
}
