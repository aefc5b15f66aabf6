using System.Text.Json;
using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Hosting;
using Kerbside.Platform.Input;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Player;

namespace Kerbside.Music;

/// <summary>
/// The radio of whatever vehicle the player sits in: it plays the chosen station while they are seated and fades
/// out when they get out. The radio key (N) or the HUD's RADIO button steps through the stations and then off;
/// the choice is stored under <see cref="ProgressKeys.RadioStation"/> and its name shows for a moment.
/// Each station is its own endless broadcast: switching away and back goes on with its music.
/// </summary>
public sealed class CarRadio : Behaviour
{
    /// <summary>The stored value of the radio switched off (after the last station).</summary>
    public static readonly int Off = MusicStyle.Stations.Length;
    /// <summary>Seconds the station's name stays up after a change.</summary>
    public const float ShowFor = 2f;

    public DriveVehicle entry;
    public MusicPlayer player;
    /// <summary>The widget showing the station's name, and the text in it.</summary>
    public GameObject nameBox;
    public Text nameText;
    /// <summary>The chosen station, 0 to 2, or <see cref="Off"/>.</summary>
    public int station;

    private MusicComposer[] _stations;
    private float _nameLeft;

    /// <summary>Whether the radio sounds: the player is seated and it is not switched off.</summary>
    public bool on => station != Off && entry != null && entry.seatedVehicle != null;

    /// <summary>The name a station goes by on the HUD ("KERB FM"), or "RADIO OFF".</summary>
    public static string NameOf(int station) => station >= 0 && station < Off ? MusicStyle.Stations[station].name : "RADIO OFF";

    protected override void OnCreate()
    {
        int stored = StoredSettings.GetInt(ProgressKeys.RadioStation);
        station = stored >= 0 && stored <= Off ? stored : 0;
        _stations = new MusicComposer[Off];
        for (int i = 0; i < Off; i++) _stations[i] = new MusicComposer(MusicStyle.Stations[i], 101u + 7919u * (uint)i);
        Trace.AddField("radio", WriteTrace, this);
    }

    protected override void OnUpdate()
    {
        if (GameInput.GetKeyDown(Key.N)) NextStation();
        if (player != null)
        {
            if (on) player.Play(_stations[station]);
            else player.FadeOut();
        }
        _nameLeft = MathF.Max(0f, _nameLeft - Time.unscaledDeltaTime);
        bool shown = _nameLeft > 0f;
        if (nameBox != null && nameBox.activeSelf != shown) nameBox.SetActive(shown);
    }

    /// <summary>The radio button: the next station, or off after the last, while the player is seated.</summary>
    public void NextStation()
    {
        if (entry == null || entry.seatedVehicle == null) return;
        station = (station + 1) % (Off + 1);
        StoredSettings.SetInt(ProgressKeys.RadioStation, station);
        if (nameText != null) nameText.text = NameOf(station);
        _nameLeft = ShowFor;
    }

    private void WriteTrace(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("station", station);
        w.WriteBoolean("on", on);
        w.WriteEndObject();
    }
}
