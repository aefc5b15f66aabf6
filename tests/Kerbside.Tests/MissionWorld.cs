using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;
using Kerbside.Vehicles;

namespace Kerbside.Tests;

/// <summary>The real gameplay scene with the intro seen and no mission chain started.</summary>
public abstract class MissionWorld : TestWorld
{
    protected GameManager gm;
    protected DriveVehicle entry;

    protected MissionWorld()
    {
        LaunchOptions.controls = 0;
    }

    /// <summary>Into the city (or the one this builder makes) with the intro seen.</summary>
    protected void StartPlay(Action build = null)
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, build ?? GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        gm = Engine.FindObjectOfType<GameManager>();
        entry = gm.player.GetComponent<DriveVehicle>();
    }

    /// <summary>Puts the player at the vehicle's door and holds F until seated.</summary>
    protected void SitIn(VehicleControl car) => SitIn(gm, car.gameObject);
}
