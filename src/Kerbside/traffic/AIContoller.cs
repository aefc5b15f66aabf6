using System.Text.Json;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Input;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.UI;
using Kerbside.Player;
using Kerbside.Vehicles;

namespace Kerbside.Traffic;

/// <summary>
/// The traffic manager of the gameplay scene, reached through <see cref="manager"/>: the car and pedestrian
/// templates, the limits and live counts, the traffic reference point every traffic distance is measured from
/// (the on-foot camera's object), and the two camera behaviours. With --debug-overlay it shows its counts and
/// frame rate, and the R key reloads the scene; a player never sees either otherwise.
/// </summary>
public sealed class AIContoller : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public AIContoller manager;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.traffic;

    public static AIContoller manager { get => S.manager; set => S.manager = value; }

    public bool showStatus = true;
    public int maxVehicles = 8;
    public int maxHumans = 8;
    public VehicleCamera vehicleCamera;
    public PlayerCamera playerCamera;
    public GameObject[] vehicleTemplates;
    public GameObject[] humanTemplates;
    public int currentVehicles;
    public int currentHumans;
    public Transform player;
    public int frameCount;
    public float dt;
    public float fps;
    public float updateRate = 10f;

    /// <summary>The overlay's three lines (vehicles, humans, frame rate); the scene gives them.</summary>
    public Text[] statusTexts;

    /// <summary>A live traffic car and the number it keeps for its whole life (for the trace).</summary>
    private readonly struct TrafficCar
    {
        public readonly int id;
        public readonly AIVehicle driver;
        public TrafficCar(int id, AIVehicle driver) { this.id = id; this.driver = driver; }
    }

    /// <summary>The traffic cars that left the city, waiting to be used again by the spawner.</summary>
    public readonly TrafficPool pool = new();
    /// <summary>The passers-by who walked out of the city, waiting to be used again by the spawner.</summary>
    public readonly PeoplePool people = new();

    private readonly List<TrafficCar> _cars = new();
    private int _nextId = 1;
    private int _shownVehicles = -1, _shownHumans = -1;
    private float _shownFps = -1f;

    protected override void OnCreate()
    {
        manager = this;
        AIVehicle.ForgetCrossings();
        if (playerCamera != null) player = playerCamera.transform;
        TrafficReference.point = player;
        showStatus = TrafficOptions.debugOverlay;
        if (TrafficOptions.maxVehicles >= 0) maxVehicles = TrafficOptions.maxVehicles;
        if (statusTexts != null)
            foreach (var t in statusTexts)
                if (t != null) t.gameObject.SetActive(showStatus);
        Trace.AddField("traffic", WriteTrace, this);
    }

    protected override void OnDestroy()
    {
        if (manager == this) manager = null;
    }

    protected override void OnUpdate()
    {
        if (!showStatus) return;
        if (GameInput.GetKeyDown(Key.R)) SceneManager.LoadScene(SceneManager.activeScene);
        frameCount += 1;
        dt += Time.unscaledDeltaTime;
        if (dt > 1f / updateRate)
        {
            fps = frameCount / dt;
            dt -= 1f / updateRate;
            frameCount = 0;
        }
        ShowStatus();
    }

    /// <summary>The overlay lines, rewritten only when what they show changes.</summary>
    private void ShowStatus()
    {
        if (statusTexts == null || statusTexts.Length < 3) return;
        float roundedFps = MathF.Round(fps, 1);
        if (currentVehicles != _shownVehicles && statusTexts[0] != null)
            statusTexts[0].text = StatusLine("Max Vehicles: ", currentVehicles, maxVehicles);
        if (currentHumans != _shownHumans && statusTexts[1] != null)
            statusTexts[1].text = StatusLine("Max Humans: ", currentHumans, maxHumans);
        if (roundedFps != _shownFps && statusTexts[2] != null)
            statusTexts[2].text = FpsLine(fps);
        _shownVehicles = currentVehicles;
        _shownHumans = currentHumans;
        _shownFps = roundedFps;
    }

    public static string StatusLine(string label, int current, int max) => label + current + "/" + max;

    public static string FpsLine(float fps) => "FPS: " + fps.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Registers a car the spawner made; it keeps its number until it is removed.</summary>
    public void AddCar(AIVehicle driver)
    {
        if (driver != null) _cars.Add(new TrafficCar(_nextId++, driver));
    }

    /// <summary>Forgets a removed car.</summary>
    public void RemoveCar(AIVehicle driver)
    {
        for (int i = _cars.Count - 1; i >= 0; i--)
            if (_cars[i].driver == driver) _cars.RemoveAt(i);
    }

    /// <summary>The live traffic cars the spawner made, in the order they appeared.</summary>
    public int CarCount
    {
        get
        {
            Prune();
            return _cars.Count;
        }
    }

    public AIVehicle Car(int index) => _cars[index].driver;

    private void Prune()
    {
        for (int i = _cars.Count - 1; i >= 0; i--)
            if (!IsAlive(_cars[i].driver)) _cars.RemoveAt(i);
    }

    private void WriteTrace(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("count", currentVehicles);
        w.WriteNumber("humans", currentHumans);
        if (TrafficOptions.traceCars)
        {
            Prune();
            w.WriteStartArray("cars");
            foreach (var car in _cars)
            {
                var v = car.driver;
                var p = v.transform.position;
                w.WriteStartObject();
                w.WriteNumber("id", car.id);
                w.WriteNumber("x", MathF.Round(p.X, 2));
                w.WriteNumber("z", MathF.Round(p.Z, 2));
                w.WriteNumber("yaw", MathF.Round(v.transform.eulerAngles.Y, 1));
                w.WriteNumber("speed", MathF.Round(v.vehicleSpeed, 2));
                w.WriteString("status", Status(v));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// What a traffic car is doing, in a word: "driving", "light" (held by a light: waiting at it, in its queue, or
    /// behind a car that waits for it), "giving way" (to a car crossing a junction without lights), "braking",
    /// "waiting" (blocked, before backing up), "reversing", or who else
    /// drives it ("Player", "EmptyOn").
    /// </summary>
    public static string Status(AIVehicle v)
    {
        if (v.vehicleStatus != VehicleStatus.AI) return v.vehicleStatus.ToString();
        if (v.trafficStop || v.heldByLight) return "light";
        if (v.givingWay) return "giving way";
        if (v.RearGear) return v.stopTimer == 3f ? "reversing" : v.waitingTime > 0f ? "waiting" : "braking";
        return v.AIBrake ? "braking" : "driving";
    }
}
