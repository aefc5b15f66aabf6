using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;

namespace Kerbside.Frontend;

/// <summary>The splash screen: moves on to the "MainMenu" scene after three seconds.</summary>
public sealed class SplashLoading : Behaviour
{
    protected override void OnCreate() => Invoke(nameof(StartLoading), 3f);

    public void StartLoading() => SceneManager.LoadScene("MainMenu");
}
