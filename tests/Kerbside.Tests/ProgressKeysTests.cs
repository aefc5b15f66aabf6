/*
 * Plays through the moments that store progress and looks for each key in the text of
 * settings.json. One long fact runs the gameplay scene first, for the intro, the mission rewards
 * and the weapon shop, then loads the main menu to switch ads off. The steps share one world and
 * one settings directory, so their order matters: the shop needs the cash put in before it.
 */
using Kerbside.Frontend;
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Frontend;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The progress the game stores, read back from settings.json under the names the README gives them.</summary>
public class ProgressKeysTests : MissionWorld
{
    private readonly TempDir dir = new();

    public ProgressKeysTests() => StoredSettings.Open(dir.path);

    /// <summary>
    /// The world is torn down first, while the directory its settings live in still exists.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Read from disk on each use, so a key counts only if it has reached the file by the time of
    /// the check.
    /// </summary>
    private string SettingsText => File.ReadAllText(dir.File("settings.json"));

    [Fact]
    public void The_intro_a_reward_of_every_chain_the_weapon_shop_and_switching_ads_off_store_their_keys_by_the_readme_names()
    {
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(2);
        var game = Engine.FindObjectOfType<GameManager>();
        game.AfterStartCutScene();
        Assert.Contains("\"CutSceneDone\"", SettingsText);

        foreach (var chain in new[] { GameManager.TaxiKey, GameManager.FireTruckKey, GameManager.PoliceKey }) game.MissionReward(chain);
        // The quotes around the name make it match whole: "Weapon1" further down cannot pass for
        // "Weapon".
        foreach (var name in new[] { "TotalEarning", "TaxiLevel", "FireTruckLevel", "PoliceLevel" })
            Assert.Contains("\"" + name + "\"", SettingsText);

        // Cash enough for the whole shop and the ads switch, put where the game keeps it.
        StoredSettings.SetInt(Cash.Key, 100000);
        Seconds(4f);
        // Nothing opens the shop directly: standing in the zone for a few frames has to bring up
        // its OK button.
        game.player.transform.position = GameObject.Find("WeaponShopZone").transform.position;
        Frames(6);
        Assert.True(UiSystem.Click("GunSelectionOkButton"));
        // Each round steps right before buying, so four rounds buy weapons 2 to 5; the key Weapon1
        // has to be there without a purchase here.
        for (int weapon = 2; weapon <= 5; weapon++)
        {
            Assert.True(UiSystem.Click("RightBtn"));
            Assert.True(UiSystem.Click("BuyBtn"));
            Assert.True(UiSystem.Click("BuyYesBtn"));
        }
        foreach (var name in new[] { "Weapon", "Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5" })
            Assert.Contains("\"" + name + "\"", SettingsText);

        SceneManager.Register(MainMenuScene.Name, MainMenuScene.Build);
        SceneManager.LoadNow(MainMenuScene.Name);
        Frames(2);
        Assert.True(UiSystem.Click("RemoveAdsButton"));
        Seconds(1.1f);
        Assert.True(UiSystem.Click("BuyRemoveAdsbutton"));
        Assert.Contains("\"noAds\"", SettingsText);
    }
}
