using Kerbside.Platform.Core;
using Kerbside.Platform.Scenes;

namespace Kerbside.Frontend;

/// <summary>The start-up loading screen: moves on to the main menu after two seconds.</summary>
public sealed class StartLoading : Behaviour
{
    protected override void OnCreate() => Invoke(nameof(Next), 2f);

    public void Next() => SceneManager.LoadScene("NewMainMenu");
}
