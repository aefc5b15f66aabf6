using System.Text.Json;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;

namespace Kerbside.Gameplay;

/// <summary>
/// Short hints for a newcomer, each at the moment it helps: find a taxi, get in at the driver's door, drive, open
/// the big map, follow the route, get back in before the countdown runs out. Each is shown once, ever: its stored
/// key is set the moment it appears, so a reload or a later visit never shows it again.
/// </summary>
public sealed class NewcomerHints : Behaviour
{
    public GameManager gm;
    /// <summary>The card the hint shows on, and its text.</summary>
    public GameObject panel;
    public Text text;
    /// <summary>Seconds a hint stays on screen.</summary>
    public float showFor = 6f;
    /// <summary>Seconds after the city loads before the first hint.</summary>
    public float settleFor = 1.5f;
    /// <summary>Metres from a car's door point within which the door hint tells a player on foot where to get in.</summary>
    public float nearCar = 10f;

    /// <summary>The hints in the order they are offered; the first whose moment has come shows.</summary>
    public static readonly (string key, string text)[] All =
    {
        (ProgressKeys.HintTaxi, "Find a taxi: the yellow icons on the map"),
        (ProgressKeys.HintDoor, "Hold F at the driver's door"),
        (ProgressKeys.HintDrive, "W drives, S brakes and reverses, Space is the hand brake"),
        (ProgressKeys.HintMap, "Press M for the big map and the key to its icons"),
        (ProgressKeys.HintRoute, "Follow the blue route to the column of light"),
        (ProgressKeys.HintReturn, "Get back in within 60 seconds or the mission fails"),
    };

    /// <summary>The hint on screen (its index in <see cref="All"/>), or -1.</summary>
    public int showing = -1;
    private float _left;
    private DriveVehicle _entry;
    private RouteDisplay _route;
    // The door points of the scene's cars (the player's car and the parked fleet), found once.
    private Transform[] _doors = System.Array.Empty<Transform>();

    protected override void OnCreate() => Trace.AddField("hints", WriteTrace, this);

    protected override void OnStart()
    {
        _entry = gm?.player?.GetComponent<DriveVehicle>();
        _route = gm?.miniMapRoutes?.GetComponent<RouteDisplay>();
        var cars = Engine.FindObjectsOfType<CarComponents>();
        _doors = new Transform[cars.Length];
        for (int i = 0; i < cars.Length; i++) _doors[i] = cars[i].handleTrigger?.transform;
        panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (gm == null) return;
        if (showing >= 0)
        {
            _left -= Time.deltaTime;
            if (_left <= 0f) Hide();
            return;
        }
        if (Time.timeSinceLevelLoad < settleFor) return;
        for (int i = 0; i < All.Length; i++)
        {
            if (StoredSettings.GetInt(All[i].key) == 1 || !Due(i)) continue;
            Show(i);
            return;
        }
    }

    /// <summary>Whether hint i's moment has come.</summary>
    private bool Due(int i)
    {
        // The player is hidden through the intro, so nothing is due on foot until it has played.
        bool onFoot = gm.player != null && gm.player.activeInHierarchy && !gm.playerOnCar && !gm.playerOnBike
            && (_entry == null || (!_entry.gettingOnCar && !_entry.gettingOnBike));
        bool seated = gm.playerOnCar || gm.playerOnBike;
        return i switch
        {
            0 => onFoot,
            1 => onFoot && NearCar(),
            2 => seated,
            3 => seated && StoredSettings.GetInt(ProgressKeys.HintDrive) == 1,
            4 => _route != null && _route.isActiveAndEnabled,
            5 => gm.timeON && !gm.IsTime,
            _ => false,
        };
    }

    // Near a car but not yet at its door, where the get-in prompt would say the rest.
    private bool NearCar()
    {
        var prompt = GameControl.manager?.getInVehicle;
        if (prompt != null && prompt.activeSelf) return false;
        var at = gm.player.transform.position;
        foreach (var door in _doors)
            if (door != null && System.Numerics.Vector3.Distance(door.position, at) < nearCar) return true;
        return false;
    }

    private void Show(int i)
    {
        showing = i;
        _left = showFor;
        StoredSettings.SetInt(All[i].key, 1);
        if (text != null) text.text = All[i].text;
        panel?.SetActive(true);
    }

    private void Hide()
    {
        showing = -1;
        panel?.SetActive(false);
    }

    /// <summary>"hints": the text on screen (null when none) and the keys of every hint shown so far, on any visit.</summary>
    private void WriteTrace(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        if (showing >= 0) w.WriteString("showing", All[showing].text);
        else w.WriteNull("showing");
        w.WriteStartArray("shown");
        foreach (var (key, _) in All)
            if (StoredSettings.GetInt(key) == 1) w.WriteStringValue(key);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
