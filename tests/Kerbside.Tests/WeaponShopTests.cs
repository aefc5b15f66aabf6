/*
 * Plays the weapon shop through the loaded city scene: the player is moved onto the shop's zone,
 * on-screen buttons are clicked by name, and the panel's fields and the stored settings are then
 * compared. A test puts its starting cash and owned weapons into StoredSettings, calls StartCity,
 * which fills the gm and shop fields, and then OpenShop, which relies on both. Weapons are counted
 * from zero on the panel and in the stored "Weapon" choice, while the ownership flags count from
 * one, so index 2 is owned when "Weapon3" is 1.
 */
using Kerbside.Gameplay;
using Kerbside.Platform.Character;
using Kerbside.Platform.Core;
using Kerbside.Platform.Minimap;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;
using Kerbside.Scenes.Gameplay;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The weapon shop in the real city: its zone at the shop's door, the panel and the stored choice.</summary>
public class WeaponShopTests : TestWorld
{
    /// <summary>
    /// Both fields point into the scene StartCity loaded last, so a test that resets the engine
    /// must call StartCity again before using them.
    /// </summary>
    private GameManager gm;
    private GunSelection shop;

    private void StartCity()
    {
        SceneManager.Register(GamePlayScene.Name, GamePlayScene.Build);
        // Stored before the load, so the scene already finds the cutscene marked as done when it
        // is built.
        StoredSettings.SetInt("CutSceneDone", 1);
        SceneManager.LoadNow(GamePlayScene.Name);
        Frames(3);
        gm = Engine.FindObjectOfType<GameManager>();
        shop = gm.gunSelectionPanel.GetComponent<GunSelection>();
    }

    /// <summary>
    /// Looked up afresh on every use, so it follows a reloaded scene; before StartCity there is no
    /// zone to find and the lookup fails.
    /// </summary>
    private Transform Zone => GameObject.Find("WeaponShopZone").transform;

    /// <summary>
    /// Sets the position directly instead of walking, then runs six frames so the zone can respond
    /// to where the player now stands.
    /// </summary>
    private void PutPlayer(System.Numerics.Vector3 at)
    {
        gm.player.transform.position = at;
        Frames(6);
    }

    /// <summary>
    /// The click succeeds only if the offer is up, so a zone that failed to notice the player fails
    /// here and not in a later check.
    /// </summary>
    private void OpenShop()
    {
        PutPlayer(Zone.position);
        Assert.True(UiSystem.Click("GunSelectionOkButton"));
    }

    [Fact]
    public void The_shop_has_a_lit_front_and_an_icon_on_the_maps_and_walking_in_offers_it_and_walking_out_takes_the_offer_away()
    {
        StartCity();
        Assert.NotNull(Zone.GetComponent<MinimapItem>());
        Assert.True(GameObject.Find("ShopLight").GetComponent<Platform.Effects.Light>().isShining);
        Assert.False(gm.selectGunPanel.activeSelf);

        PutPlayer(Zone.position);
        Assert.True(gm.selectGunPanel.activeSelf);

        // Eight metres out along the zone's forward, the offer is still up after PutPlayer's six
        // frames and must be gone 1.2 seconds later: it goes after a delay, not at the moment of
        // leaving.
        PutPlayer(Zone.position + Zone.forward * 8f);
        Assert.True(gm.selectGunPanel.activeSelf);
        Seconds(1.2f);
        Assert.False(gm.selectGunPanel.activeSelf);
    }

    [Fact]
    public void The_trace_says_whether_the_shop_is_open()
    {
        using var dir = new TempDir();
        StartCity();
        var path = dir.File("trace.jsonl");
        // The inner block disposes the trace before the file is read back, so both samples are
        // finished and the file is released.
        using (var trace = new Platform.Hosting.Trace(path, 0.01f))
        {
            host.Frame();
            trace.Sample();
            OpenShop();
            host.Frame();
            trace.Sample();
        }
        var lines = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("shopOpen").GetBoolean());
        // The first sample was taken before OpenShop and the second after it, hence false and then
        // true.
        Assert.Equal(new[] { false, true }, lines.Take(2));
    }

    [Fact]
    public void Opening_the_shop_owns_the_first_weapon_chooses_it_and_shows_the_cash_and_leaving_puts_the_hud_back()
    {
        StoredSettings.SetInt("TotalEarning", 750);
        // Index 3 is stored as the choice and is owned through "Weapon4", yet opening the shop
        // must still put the choice back to 0.
        StoredSettings.SetInt("Weapon", 3);
        StoredSettings.SetInt("Weapon4", 1);
        StartCity();
        OpenShop();

        var canvas = gm.canvas.GetComponent<Canvas>();
        Assert.True(gm.gunSelectionPanel.activeSelf);
        Assert.False(gm.selectGunPanel.activeSelf);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.renderMode);
        Assert.Equal(1f, canvas.planeDistance);
        Assert.Equal(1, StoredSettings.GetInt("Weapon1"));
        Assert.Equal(0, StoredSettings.GetInt("Weapon"));
        Assert.Equal("OWNED", shop.Price.text);
        Assert.Equal(" $ 750", shop.totalEarning.text);
        Assert.True(shop.showcaseCamera.activeInHierarchy);

        Assert.True(UiSystem.Click("BackBtn"));
        Assert.False(gm.gunSelectionPanel.activeSelf);
        Assert.Equal(RenderMode.ScreenSpaceOverlay, canvas.renderMode);
        Assert.False(shop.showcaseCamera.activeInHierarchy);
        Assert.Equal(0, StoredSettings.GetInt("Weapon"));
    }

    /// <summary>
    /// Five weapons form a ring starting at index 0: one press left lands on 4, as do four presses
    /// right, and five presses either way return to 0.
    /// </summary>
    [Theory]
    [InlineData("LeftBtn", 1, 4)]
    [InlineData("LeftBtn", 5, 0)]
    [InlineData("RightBtn", 4, 4)]
    [InlineData("RightBtn", 5, 0)]
    public void Browsing_wraps_round_and_shows_one_weapon_with_its_description(string button, int presses, int expected)
    {
        StartCity();
        OpenShop();
        for (int i = 0; i < presses; i++) Assert.True(UiSystem.Click(button));

        Assert.Equal(expected, shop.weaponNo);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i == expected, shop.weapons[i].activeSelf);
            Assert.Equal(i == expected, shop.weaponSpecs[i].activeSelf);
        }
        // Only index 0 is owned here, granted by opening the shop, so it alone shows the next
        // button; the others show a price and the buy button.
        Assert.Equal(expected == 0 ? "OWNED" : "$" + WeaponShop.Prices[expected], shop.Price.text);
        Assert.Equal(expected != 0, shop.buyButton.activeSelf);
        Assert.Equal(expected == 0, shop.nextButton.activeSelf);
    }

    /// <summary>
    /// The third weapon costs 800, so the cases sit on the boundary: 800 buys it and leaves 0,
    /// while 799 falls one short and must leave cash, ownership and choice as they were.
    /// </summary>
    [Theory]
    [InlineData(2, 800, true)]
    [InlineData(4, 2600, true)]
    [InlineData(2, 799, false)]
    [InlineData(1, 0, false)]
    public void Buying_takes_the_price_owns_and_chooses_the_weapon_and_too_little_cash_changes_nothing(int index, int cash, bool bought)
    {
        StoredSettings.SetInt("TotalEarning", cash);
        StartCity();
        OpenShop();
        for (int i = 0; i < index; i++) UiSystem.Click("RightBtn");
        Assert.True(UiSystem.Click("BuyBtn"));
        Assert.True(shop.buyDialog.activeSelf);
        shop.SetWeapon();
        // The purchase alone leaves the dialog; the YES button closes it too.
        Assert.True(shop.buyDialog.activeSelf);

        // No frame runs between SetWeapon and the checks below, so the purchase itself has to
        // refresh the texts and buttons.
        int left = bought ? cash - WeaponShop.Prices[index] : cash;
        Assert.Equal(left, StoredSettings.GetInt("TotalEarning"));
        Assert.Equal(bought ? 1 : 0, StoredSettings.GetInt("Weapon" + (index + 1)));
        Assert.Equal(bought ? index : 0, StoredSettings.GetInt("Weapon"));
        Assert.Equal(bought, shop.nextButton.activeSelf);
        Assert.Equal(!bought, shop.buyButton.activeSelf);
        Assert.Equal(!bought, shop.insufficientCashDialog.activeSelf);
        Assert.Equal(" $ " + left, shop.totalEarning.text);
        Assert.Equal(bought ? "OWNED" : "$" + WeaponShop.Prices[index], shop.Price.text);

        Assert.True(UiSystem.Click(bought ? "BuyNoBtn" : "OkBtn"));
        Assert.False(shop.buyDialog.activeSelf && shop.insufficientCashDialog.activeSelf);
    }

    // Cash paid while the shop is open (a reward, a pickup) shows at once, the same as on the HUD; owned weapons say so.
    [Fact]
    public void The_cash_text_always_shows_the_cash_as_the_hud_does_and_an_owned_weapon_says_owned()
    {
        StoredSettings.SetInt("TotalEarning", 1500);
        StoredSettings.SetInt("Weapon3", 1);
        StartCity();
        OpenShop();
        Frames(1);
        Assert.Equal(" $ 1500", shop.totalEarning.text);
        // Changes the stored cash behind the open panel; one frame later the text must have picked
        // it up.
        StoredSettings.SetInt("TotalEarning", 1600);
        Frames(1);
        Assert.Equal(" $ 1600", shop.totalEarning.text);
        Assert.Equal(gm.cashText.text, shop.totalEarning.text);

        UiSystem.Click("RightBtn");
        Assert.Equal("$400", shop.Price.text);
        UiSystem.Click("BuyBtn");
        UiSystem.Click("BuyYesBtn");
        Assert.Equal("OWNED", shop.Price.text);
        Frames(1);
        // 1600 less the 400 just paid. The next weapon is owned through "Weapon3", and the one
        // after it is not.
        Assert.Equal(" $ 1200", shop.totalEarning.text);
        Assert.Equal(gm.cashText.text, shop.totalEarning.text);
        UiSystem.Click("RightBtn");
        Assert.Equal("OWNED", shop.Price.text);
        UiSystem.Click("RightBtn");
        Assert.Equal("$1200", shop.Price.text);
    }

    [Theory]
    [InlineData(1, 400)]
    [InlineData(2, 800)]
    public void A_purchase_reaches_the_disk_as_one_write_of_the_price_the_weapon_and_the_choice(int index, int price)
    {
        using var dir = new TempDir();
        // Backs the settings with a folder on disk, which the write capture below depends on.
        StoredSettings.Open(dir.path);
        StoredSettings.SetInt("TotalEarning", 1000);
        StartCity();
        OpenShop();
        for (int i = 0; i < index; i++) UiSystem.Click("RightBtn");
        Assert.True(UiSystem.Click("BuyBtn"));

        // The dialog is already open, so only the YES press is captured. A single write means a
        // stop midway cannot leave the cash spent without the weapon; for index 1 it holds 600, 1
        // and 1.
        var states = SettingsWrites.During(() => Assert.True(UiSystem.Click("BuyYesBtn")));

        var state = Assert.Single(states);
        Assert.Equal(new[] { 1000 - price, 1, index }, SettingsWrites.Of(state, "TotalEarning", "Weapon" + (index + 1), "Weapon"));
    }

    [Fact]
    public void Browsing_onto_a_weapon_not_owned_keeps_the_last_owned_one_chosen_and_yes_closes_the_dialog()
    {
        StoredSettings.SetInt("TotalEarning", 5000);
        StoredSettings.SetInt("Weapon2", 1);
        StartCity();
        OpenShop();
        UiSystem.Click("RightBtn");
        // Index 1 is owned through "Weapon2", so merely browsing onto it makes it the stored
        // choice, with no purchase or confirmation.
        Assert.Equal(1, StoredSettings.GetInt("Weapon"));
        UiSystem.Click("RightBtn");
        Assert.Equal(1, StoredSettings.GetInt("Weapon"));

        UiSystem.Click("BuyBtn");
        Assert.True(UiSystem.Click("BuyYesBtn"));
        Assert.False(shop.buyDialog.activeSelf);
        Assert.Equal(2, StoredSettings.GetInt("Weapon"));
        Assert.Equal(4200, StoredSettings.GetInt("TotalEarning"));
    }

    [Fact]
    public void A_weapon_bought_in_the_shop_is_the_one_the_weapon_button_puts_in_the_hand_after_a_restart()
    {
        using var dir = new TempDir();
        StoredSettings.Open(dir.path);
        StoredSettings.SetInt("TotalEarning", 1000);
        StartCity();
        OpenShop();
        UiSystem.Click("RightBtn");
        UiSystem.Click("RightBtn");
        UiSystem.Click("BuyBtn");
        UiSystem.Click("BuyYesBtn");
        UiSystem.Click("NextBtn");

        // Acts as the restart: the running world is dropped and the same folder reopened, so the
        // choice can only come back from disk.
        Engine.Reset();
        StoredSettings.Open(dir.path);
        StartCity();
        Frames(2);
        Assert.Equal("SNIPER", gm.weaponButton.GetComponentInChildren<Text>().text);
        Assert.True(UiSystem.Click("WeaponButton"));
        var inventory = gm.player.GetComponent<CharacterInventory>();
        Assert.Equal(GameManager.ShopWeaponSlot(2), inventory.currentWeapon);
        // Pins the mapping to a literal as well, since the line above would still pass if
        // ShopWeaponSlot and the inventory changed together: shop index 2 is inventory slot 4.
        Assert.Equal(4, inventory.currentWeapon);
    }
}
