using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Escape presses the pause button, or Resume while the pause menu is up (unless a screen over it takes the key).</summary>
public sealed class PauseKey : Behaviour
{
    public Button pauseButton;
    public Button resumeButton;
    /// <summary>A screen over the pause menu (the options); while it is open it takes Escape for itself.</summary>
    public GameObject screenOver;

    protected override void OnUpdate()
    {
        if (!GameInput.GetKeyDown(Key.Escape)) return;
        if (screenOver != null && screenOver.activeInHierarchy) return;
        if (resumeButton != null && resumeButton.isActiveAndEnabled) resumeButton.Press();
        else if (pauseButton != null) pauseButton.Press();
    }
}
