using System.Numerics;
using System.Text.RegularExpressions;
using System.Text.Json;
using Kerbside.Frontend;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Traffic;
using Kerbside.Vehicles;

namespace Kerbside.Scenes.Gameplay;

/// <summary>
/// Writes the gameplay scene's city as one JSON object, for programs that play the game: the road network's
/// nodes and junctions, the spawn points, the parked vehicles and every level's mission objects. The scene is
/// built with stored settings in memory, so nothing on disk changes, and no frame is run. Headings are degrees
/// about the vertical, 0 facing +z and 90 facing +x.
/// </summary>
public static partial class MapDump
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public string path;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.mapDump;

    /// <summary>Where to write, from --dump-map; null when not asked for.</summary>
    public static string path { get => S.path; set => S.path = value; }

    /// <summary>The path that sends the map to standard output, as with the trace.</summary>
    public const string StandardOutput = "-";

    public static void Register() => LaunchOptions.AddOption("--dump-map", "FILE",
        "write the city (roads, spawns, vehicles, mission targets) as JSON to FILE and exit",
        v => path = string.IsNullOrWhiteSpace(v) ? throw new ArgumentException("--dump-map needs a path, not an empty value") : v,
        () => path = null);

    [GeneratedRegex(@"^lvl([1-9][0-9]*)_")]
    private static partial Regex LevelName();

    /// <summary>Builds the gameplay scene and writes it ("-": to standard output); throws IOException or UnauthorizedAccessException when the file cannot be written.</summary>
    public static void Write(string file)
    {
        StoredSettings.UseMemory();
        StoredSettings.SetInt(ProgressKeys.CutSceneDone, 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        using Stream stream = file == StandardOutput ? new MemoryStream() : new FileStream(file, FileMode.Create, FileAccess.Write);
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            Roads(w);
            Spawns(w);
            Vehicles(w);
            Missions(w);
            w.WriteEndObject();
        }
        if (stream is not MemoryStream map) return;
        Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(map.GetBuffer(), 0, (int)map.Length));
        Console.Out.Flush();
    }

    private static string Id(Transform t) => t == null ? null
        : t.GetComponent<Node>() != null ? t.parent.name + "/" + t.name
        : t.name;

    private static void Point(Utf8JsonWriter w, Vector3 p)
    {
        w.WriteNumber("x", MathF.Round(p.X, 3));
        w.WriteNumber("y", MathF.Round(p.Y, 3));
        w.WriteNumber("z", MathF.Round(p.Z, 3));
    }

    private static void Point(Utf8JsonWriter w, string name, Vector3 p)
    {
        w.WriteStartObject(name);
        Point(w, p);
        w.WriteEndObject();
    }

    private static float Heading(Transform t) => MathF.Round(t.eulerAngles.Y, 2);

    private static void Roads(Utf8JsonWriter w)
    {
        w.WriteStartArray("nodes");
        foreach (var n in Engine.FindObjectsOfType<Node>(true))
        {
            w.WriteStartObject();
            w.WriteString("id", Id(n.transform));
            Point(w, n.transform.position);
            w.WriteString("mode", n.mode.ToString());
            w.WriteNumber("width", n.widthDistance);
            w.WriteStartArray("links");
            if (n.previousNode != null) w.WriteStringValue(Id(n.previousNode));
            if (n.nextNode != null) w.WriteStringValue(Id(n.nextNode));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("junctions");
        foreach (var j in Engine.FindObjectsOfType<WaysControl>(true))
        {
            w.WriteStartObject();
            w.WriteString("id", Id(j.transform));
            Point(w, j.transform.position);
            w.WriteBoolean("lights", j.TCActive);
            w.WriteNumber("exits", j.ways);
            w.WriteStartArray("ways");
            for (int k = 1; k <= 4; k++)
                if (j.Way(k) != null) w.WriteStringValue(Id(j.Way(k)));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Spawns(Utf8JsonWriter w)
    {
        var gm = Engine.FindObjectOfType<GameManager>(true);
        w.WriteStartArray("spawns");
        for (int i = 0; gm != null && i < gm.playerPoints.Length; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("index", i);
            var p = gm.playerPoints[i].transform;
            Point(w, "player", p.position);
            w.WriteNumber("playerHeading", Heading(p));
            if (i < gm.playerCarPoints.Length)
            {
                var c = gm.playerCarPoints[i].transform;
                Point(w, "car", c.position);
                w.WriteNumber("carHeading", Heading(c));
                // The player's own car is parked here when the game starts at this point: its name and where its door is then.
                var car = gm.playerCar == null ? null : gm.playerCar.GetComponent<CarComponents>();
                if (car?.handleTrigger != null)
                {
                    w.WriteString("carName", car.name);
                    var local = Vector3.Transform(car.handleTrigger.transform.position - car.transform.position, Quaternion.Inverse(car.transform.rotation));
                    Point(w, "carDoor", c.position + Vector3.Transform(local, c.rotation));
                }
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// The vehicles standing in the city; the traffic's templates (kept out of sight at the origin until copied) are
    /// not among them. The player's own car is "own car", the police levels' fleeing cars "chase car".
    /// </summary>
    private static void Vehicles(Utf8JsonWriter w)
    {
        var gm = Engine.FindObjectOfType<GameManager>(true);
        var templates = Engine.FindObjectOfType<AIContoller>(true)?.vehicleTemplates ?? Array.Empty<GameObject>();
        w.WriteStartArray("vehicles");
        foreach (var car in Engine.FindObjectsOfType<CarComponents>(true))
        {
            if (Array.IndexOf(templates, car.gameObject) >= 0) continue;
            var vc = car.GetComponent<VehicleControl>();
            string kind = gm != null && car.gameObject == gm.playerCar ? "own car"
                : car.GetComponent<ChaseDriver>() != null ? "chase car"
                : vc == null ? "car" : vc.isTaxi ? "taxi" : vc.isFireTruck ? "fire truck" : vc.isPolice ? "police" : "car";
            Vehicle(w, car.transform, kind, car.handleTrigger);
        }
        foreach (var bike in Engine.FindObjectsOfType<BikeComponents>(true)) Vehicle(w, bike.transform, "bike", bike.handleTrigger);
        w.WriteEndArray();
    }

    private static void Vehicle(Utf8JsonWriter w, Transform t, string kind, GameObject door)
    {
        w.WriteStartObject();
        w.WriteString("name", t.name);
        w.WriteString("kind", kind);
        Point(w, t.position);
        w.WriteNumber("heading", Heading(t));
        if (door != null) Point(w, "door", door.transform.position);
        w.WriteEndObject();
    }

    private static readonly string[] MissionTags = { "PickPassenger", "DropPassenger", "FireExt", "EnemyCar", "Enemy" };

    /// <summary>
    /// Every object whose name starts lvl1_, lvl2_ …, and every object tagged as a mission target, with its level
    /// (from its own name or the nearest such ancestor's) and the kind of mission (taxi, fire, police) it serves.
    /// </summary>
    private static void Missions(Utf8JsonWriter w)
    {
        var gm = Engine.FindObjectOfType<GameManager>(true);
        w.WriteStartArray("missionTargets");
        foreach (var g in Engine.Objects)
        {
            if (!Component.IsAlive(g)) continue;
            if (!LevelName().IsMatch(g.name) && Array.IndexOf(MissionTags, g.tag) < 0) continue;
            w.WriteStartObject();
            int level = LevelOf(g);
            if (level > 0) w.WriteNumber("level", level);
            else w.WriteNull("level");
            w.WriteString("kind", gm == null ? null : KindOf(gm, g));
            w.WriteString("name", g.name);
            w.WriteString("tag", g.tag);
            Point(w, g.transform.position);
            w.WriteBoolean("active", g.activeSelf);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static int LevelOf(GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var m = LevelName().Match(t.name);
            if (m.Success) return int.Parse(m.Groups[1].Value);
        }
        return 0;
    }

    private static string KindOf(GameManager gm, GameObject g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            foreach (var chain in gm.Chains)
                if (chain.HasSet(t.gameObject)) return chain.kind;
        }
        return g.tag switch
        {
            "PickPassenger" or "DropPassenger" => "taxi",
            "FireExt" => "fire",
            "EnemyCar" or "Enemy" => "police",
            _ => null,
        };
    }
}
