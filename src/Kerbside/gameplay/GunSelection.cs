using Kerbside.Frontend;
using Kerbside.Platform.Core;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;

namespace Kerbside.Gameplay;

/// <summary>
/// The weapon shop panel: five weapons on show one at a time with their prices, bought with cash and chosen by
/// browsing onto an owned one. Ownership is stored under "Weapon1" … "Weapon5" and the choice under "Weapon",
/// which the HUD's weapon button turns into the weapon in the hand.
/// </summary>
public sealed class GunSelection : Behaviour
{
    public const int WeaponCount = 5;

    public GameObject[] weapons = Array.Empty<GameObject>();
    public int weaponNo;
    public int[] weaponsPrice = new int[WeaponCount];
    public Text totalEarning;
    public Text Price;
    public GameObject buyDialog;
    public GameObject insufficientCashDialog;
    public GameObject nextButton;
    public GameObject buyButton;
    public GameObject[] weaponSpecs = Array.Empty<GameObject>();
    /// <summary>The controller whose HUD canvas goes back to the screen when the shop closes.</summary>
    public GameManager gameManager;
    /// <summary>The camera filming the weapon stand; it runs only while the shop is open.</summary>
    public GameObject showcaseCamera;

    /// <summary>What the price line says for a weapon the player already has.</summary>
    public const string OwnedLabel = "OWNED";

    private int _shownCash;
    private string _cashLabel;

    protected override void OnCreate()
    {
        if (Price != null) Price.text = OwnedLabel;
        ShowCash();
        StoredSettings.SetMany((ProgressKeys.Weapon1, 1), (ProgressKeys.Weapon, 0));
    }

    // The cash as the HUD shows it, every frame the shop is open, so a purchase or a reward is seen at once.
    protected override void OnUpdate() => ShowCash();

    private void ShowCash()
    {
        if (totalEarning == null) return;
        int cash = Cash.Stored;
        if (cash == _shownCash && ReferenceEquals(totalEarning.text, _cashLabel)) return;
        _shownCash = cash;
        totalEarning.text = _cashLabel = GameManager.CashLabel(cash);
    }

    protected override void OnEnable()
    {
        if (showcaseCamera != null) showcaseCamera.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (showcaseCamera != null) showcaseCamera.SetActive(false);
    }

    public void LeftBtn() => Browse(weaponNo == 0 ? WeaponCount - 1 : weaponNo - 1);
    public void RightBtn() => Browse(weaponNo == WeaponCount - 1 ? 0 : weaponNo + 1);

    private void Browse(int to)
    {
        weaponNo = to;
        for (int i = 0; i < weaponSpecs.Length; i++)
            if (weaponSpecs[i] != null) weaponSpecs[i].SetActive(i == weaponNo);
        InActiveAll();
        setWeaponActive();
        CheckWeaponUnlock();
    }

    public void InActiveAll()
    {
        for (int i = 0; i < WeaponCount && i < weapons.Length; i++)
            if (weapons[i] != null) weapons[i].SetActive(false);
    }

    public void setWeaponActive()
    {
        if (weaponNo < weapons.Length && weapons[weaponNo] != null) weapons[weaponNo].SetActive(true);
        if (Price != null) Price.text = "$" + weaponsPrice[weaponNo];
    }

    private static string OwnershipKey(int index) => ProgressKeys.OwnedWeapon(index + 1);

    public void CheckWeaponUnlock()
    {
        if (StoredSettings.GetInt(OwnershipKey(weaponNo)) == 1)
        {
            if (Price != null) Price.text = OwnedLabel;
            Show(nextButton, true);
            Show(buyButton, false);
            // Browsing onto an owned weapon chooses it.
            StoredSettings.SetInt(ProgressKeys.Weapon, weaponNo);
            return;
        }
        Show(nextButton, false);
        Show(buyButton, true);
    }

    public void BuyBtn() => Show(buyDialog, true);
    public void BuyNoBtn() => Show(buyDialog, false);
    public void BuyYesBtn() => SetWeapon();

    public void SetWeapon()
    {
        if (weaponNo == 0)
        {
            Show(nextButton, true);
            Show(buyButton, false);
            StoredSettings.SetInt(ProgressKeys.Weapon, 0);
            return;
        }
        int price = weaponsPrice[weaponNo];
        if (Cash.Stored < price)
        {
            Show(buyButton, true);
            Show(nextButton, false);
            Show(insufficientCashDialog, true);
            return;
        }
        Show(buyButton, false);
        Show(nextButton, true);
        // The price, the weapon and the choice are one write: a crash never takes the cash without the weapon.
        int left = Cash.Plus(-price);
        StoredSettings.SetMany((Cash.Key, left), (OwnershipKey(weaponNo), 1), (ProgressKeys.Weapon, weaponNo));
        ShowCash();
        if (Price != null) Price.text = OwnedLabel;
    }

    public void OkBtn() => Show(insufficientCashDialog, false);

    public void NextBtn() => Leave();
    public void BackBtn() => Leave();

    // The choice already stands from browsing or buying; leaving only puts the HUD back and closes the shop.
    private void Leave()
    {
        var canvas = gameManager == null || gameManager.canvas == null ? null : gameManager.canvas.GetComponent<Canvas>();
        if (canvas != null) canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        gameObject.SetActive(false);
    }

    private static void Show(GameObject g, bool on)
    {
        if (g != null) g.SetActive(on);
    }
}
