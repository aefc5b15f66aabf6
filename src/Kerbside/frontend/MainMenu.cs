using Kerbside.Analytics;
using Kerbside.Ads;
using Kerbside.Platform.Audio;
using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;

namespace Kerbside.Frontend;

/// <summary>The main menu. The first one lives on across scene loads; menus of later visits remove themselves.</summary>
public sealed class MainMenu : Behaviour
{
    public static MainMenu instance;

    public GameObject loading;
    public GameObject player;
    public AudioSource buttonSound;

    protected internal override void OnCreate()
    {
        if (!IsAlive(instance))
        {
            instance = this;
            Engine.DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            // This visit's menu objects replace the first visit's, which went with their scene.
            instance.loading = loading;
            instance.player = player;
            instance.buttonSound = buttonSound;
            // Hidden first so nothing else on the copy runs before it is gone at the end of the frame.
            gameObject.SetActive(false);
            GameObject.Destroy(gameObject);
        }
    }

    public void StartButton()
    {
        if (buttonSound == null) return;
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
}
