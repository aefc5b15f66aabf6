using Kerbside.Analytics;
using Kerbside.Ads;
using Kerbside.Platform.Animation;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;
using Kerbside.Platform.Services;
using Kerbside.Platform.Storage;
using Kerbside.Platform.UI;

namespace Kerbside.Frontend;

/// <summary>
/// The main menu: play, a rewarded video for cash, switching ads off for cash, the three web links and quitting.
/// The first menu lives on across scene loads; the menu of a later visit hands its widgets to it and removes itself,
/// so the cash text the video reward refreshes is always the one on screen.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public MainMenu instance;
    }

    private static State S => Kerbside.Gameplay.GameSession.Current.mainMenu;

    public const int RemoveAdsPrice = 1000;

    public static MainMenu instance { get => S.instance; set => S.instance = value; }

    public Text totalEarning;
    public GameObject loading;
    public GameObject player;
    public AudioSource buttonSound;
    public Button watchAdButton, removeAdButton;
    public GameObject removeAdsPanel;
    public GameObject closeButton;
    public GameObject removeAd_Car, removeAd_Offer, removeAd_buy;
    public GameObject insufficiantPanel;
    public MenuLinks links = new();

    protected override void OnCreate()
    {
        if (!IsAlive(instance))
        {
            instance = this;
            Engine.DontDestroyOnLoad(gameObject);
            ShowState();
        }
        else if (instance != this)
        {
            // This visit's widgets replace the first visit's, which went with their scene.
            instance.TakeWidgets(this);
            instance.ShowState();
            // Hidden first so nothing else on the copy runs before it is gone at the end of the frame.
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
    }

    private void TakeWidgets(MainMenu visit)
    {
        totalEarning = visit.totalEarning;
        loading = visit.loading;
        player = visit.player;
        buttonSound = visit.buttonSound;
        watchAdButton = visit.watchAdButton;
        removeAdButton = visit.removeAdButton;
        removeAdsPanel = visit.removeAdsPanel;
        closeButton = visit.closeButton;
        removeAd_Car = visit.removeAd_Car;
        removeAd_Offer = visit.removeAd_Offer;
        removeAd_buy = visit.removeAd_buy;
        insufficiantPanel = visit.insufficiantPanel;
        links = visit.links;
    }

    /// <summary>What the menu shows on arrival: the ad buttons off when ads are, the cash, the banner.</summary>
    private void ShowState()
    {
        if (StoredSettings.GetInt(ProgressKeys.NoAds) == 1)
        {
            TurnOff(watchAdButton);
            TurnOff(removeAdButton);
            var ads = AdsManager.Live;
            if (ads != null) ads.enabled = false;
        }
        ShowCash();
        AdsManager.Live?.ShowBanner();
    }

    // A button that can no longer be pressed also looks it: its caption goes grey.
    internal static void TurnOff(Button button)
    {
        if (button == null) return;
        button.interactable = false;
        var caption = button.GetComponentInChildren<Text>();
        if (caption != null) caption.color = new Color(0.6f, 0.6f, 0.6f);
    }

    private void ShowCash()
    {
        if (totalEarning != null) totalEarning.text = Cash.Stored.ToString();
    }

    public void StartButton()
    {
        // Once the loading screen is up the game is on its way: more presses would queue more loads.
        if (buttonSound == null || IsInvoking(nameof(Play))) return;
        buttonSound.Play();
        if (player == null) return;
        player.SetActive(false);
        if (loading == null) return;
        loading.SetActive(true);
        GA_Manager.Live?.TriggerDesignEvent("MainMenu -- GamePlay");
        AdsManager.Live?.ShowAdmobInterstitial();
        Invoke(nameof(Play), 3f);
    }

    public void Play() => SceneManager.LoadScene("GamePlay");

    public void RateUsButton() => OpenLink(links.rateUs);
    public void MoreGamesButton() => OpenLink(links.moreGames);
    public void PrivacyPolicyButton() => OpenLink(links.privacyPolicy);

    private void OpenLink(string address)
    {
        if (buttonSound == null) return;
        buttonSound.Play();
        LinkOpener.Open(address);
    }

    public void WatchVideoButton()
    {
        if (buttonSound == null) return;
        buttonSound.Play();
        AdsManager.Live?.ShowRewarded();
    }

    public void RemoveAdsButton()
    {
        if (buttonSound == null) return;
        buttonSound.Play();
        if (player == null || removeAdsPanel == null) return;
        player.SetActive(false);
        removeAdsPanel.SetActive(true);
        if (closeButton != null) closeButton.SetActive(false);
        Replay(removeAd_Car, "RemoveAd_Car");
        Replay(removeAd_Offer, "RemoveAd_Offer");
        Replay(removeAd_buy, "RemoveAd_Buy");
        Invoke(nameof(CloseButtonON), 1f);
    }

    private static void Replay(GameObject picture, string state)
    {
        var animator = picture == null ? null : picture.GetComponent<Animator>();
        animator?.Play(state, 0, 0f);
    }

    public void CloseButtonON()
    {
        if (closeButton != null) closeButton.SetActive(true);
    }

    public void CloseButton()
    {
        if (removeAdsPanel == null) return;
        removeAdsPanel.SetActive(false);
        if (player != null) player.SetActive(true);
    }

    public void BuyRemoveAdsbutton()
    {
        if (removeAdsPanel == null) return;
        if (Cash.Stored < RemoveAdsPrice)
        {
            removeAdsPanel.SetActive(false);
            if (insufficiantPanel != null) insufficiantPanel.SetActive(true);
            return;
        }
        // The switch and its price are one write: a crash never leaves ads off for free or paid for and still on.
        StoredSettings.SetMany((ProgressKeys.NoAds, 1), (Cash.Key, Cash.Plus(-RemoveAdsPrice)));
        removeAdsPanel.SetActive(false);
        TurnOff(removeAdButton);
        TurnOff(watchAdButton);
        var ads = AdsManager.Live;
        ads?.HideBanner();
        if (ads != null) ads.enabled = false;
        if (player != null) player.SetActive(true);
        // A player expects the new amount at once rather than on the next visit.
        ShowCash();
    }

    public void InsuficaintOkButton()
    {
        if (insufficiantPanel == null) return;
        insufficiantPanel.SetActive(false);
        if (player != null) player.SetActive(true);
    }

    public void ExitButton() => Application.Quit();
}
