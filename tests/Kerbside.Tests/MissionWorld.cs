using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Player;
using Kerbside.Scenes.Gameplay;

namespace Kerbside.Tests;

/// <summary>The real gameplay scene with the intro seen and no mission chain started (the once-flags are static).</summary>
public abstract class MissionWorld : TestWorld
{
    protected GameManager gm;
    protected DriveVehicle entry;

    protected MissionWorld()
    {
        ClearOnceFlags();
        LaunchOptions.controls = 0;
    }

    public override void Dispose()
    {
        ClearOnceFlags();
        base.Dispose();
    }

    private static void ClearOnceFlags() =>
        GameManager.taxiPanelOneTime = GameManager.fireTruckPanelOneTime = GameManager.policePanelOneTime = false;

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
