/*
 * Registers four trace fields that report the state of the missions as JSON. Each callback reads
 * the live chains, panels, route or passenger when it is called and changes none of them. On every
 * path a callback writes exactly one JSON value, with null standing for a missing route or
 * passenger, because the field's name is given separately at registration.
 */
using System.Numerics;
using System.Text.Json;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Storage;

namespace Kerbside.Gameplay;

/// <summary>The missions as the trace shows them: each chain's state, the panels up, the route and the passenger.</summary>
public sealed partial class GameManager
{
    private void AddMissionTraceFields()
    {
        Trace.AddField("missions", WriteMissions, this);
        Trace.AddField("panels", WritePanels, this);
        Trace.AddField("route", WriteRoute, this);
        Trace.AddField("passenger", WritePassenger, this);
    }

    private void WriteMissions(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WriteChain(w, taxi);
        WriteChain(w, fireTruck);
        WriteChain(w, police);
        w.WriteEndObject();
    }

    private static void WriteChain(Utf8JsonWriter w, MissionChain chain)
    {
        w.WriteStartObject(chain.kind);
        // This is the raw stored number, not the chain's index: MissionReward stores Key + 1, so
        // finishing the level at key 4 makes this 5.
        w.WriteNumber("level", StoredSettings.GetInt(chain.key));
        // The start buttons set both flags, but cancelling and failing assign only the once flag,
        // so the two are reported separately.
        w.WriteBoolean("once", chain.once);
        w.WriteBoolean("running", chain.running);
        w.WriteEndObject();
    }

    // A start panel is listed with its start button once that shows.
    private void WritePanels(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var panel in new[] { taxiStartMissionPanel, fireTruckStartMissionPanel, policeStartMissionPanel })
        {
            if (panel == null || !panel.activeInHierarchy) continue;
            w.WriteStringValue(panel.name);
            // The start button is the panel's second child; the count check keeps GetChild(1) from
            // being asked for a child that is not there.
            if (panel.transform.childCount > 1 && panel.transform.GetChild(1).gameObject.activeInHierarchy)
                w.WriteStringValue(panel.transform.GetChild(1).gameObject.name);
        }
        foreach (var panel in new[] { cancelMissionPanel, missionPass, missionFail })
            if (panel != null && panel.activeInHierarchy) w.WriteStringValue(panel.name);
        w.WriteEndArray();
    }

    private void WriteRoute(Utf8JsonWriter w)
    {
        var route = miniMapRoutes == null ? null : miniMapRoutes.GetComponent<RouteDisplay>();
        if (route == null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteBoolean("enabled", route.enabled);
        var target = route.destination;
        // Without a living target x and z are left out, while the points and length are still
        // written.
        if (target != null && Component.IsAlive(target))
        {
            w.WriteNumber("x", MathF.Round(target.position.X, 2));
            w.WriteNumber("z", MathF.Round(target.position.Z, 2));
        }
        // Summed while the points are written, so it can only follow the array; with no points or
        // just one it stays 0.
        float length = 0f;
        w.WriteStartArray("points");
        for (int i = 0; i < route.route.Count; i++)
        {
            var p = route.route[i];
            // Height is ignored and the unrounded points are used: (0, 0), (3, 4), (3, 10) in X
            // and Z give 5 + 6 = 11.
            if (i > 0) length += Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(route.route[i - 1].X, route.route[i - 1].Z));
            w.WriteStartArray();
            w.WriteNumberValue(MathF.Round(p.X, 2));
            w.WriteNumberValue(MathF.Round(p.Z, 2));
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteNumber("length", MathF.Round(length, 1));
        w.WriteEndObject();
    }

    private void WritePassenger(Utf8JsonWriter w)
    {
        // The passenger is reported only while the taxi chain runs, even though the current level
        // may hold one at other times.
        var passenger = taxi.running ? taxi.Current<TaxiLevel>()?.Passenger : null;
        if (passenger == null) { w.WriteNullValue(); return; }
        var p = passenger.transform.position;
        w.WriteStartObject();
        w.WriteString("state", passenger.state);
        w.WriteNumber("x", MathF.Round(p.X, 2));
        w.WriteNumber("z", MathF.Round(p.Z, 2));
        w.WriteEndObject();
    }
}
