using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;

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

    protected void StartPlay()
    {
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        gm = Engine.FindObjectOfType<GameManager>();
        entry = gm.player.GetComponent<DriveVehicle>();
    }
}
