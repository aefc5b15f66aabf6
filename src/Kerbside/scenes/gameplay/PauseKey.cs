using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Gameplay;

/// <summary>Escape presses the pause button, or Resume while the pause menu is up.</summary>
public sealed class PauseKey : Behaviour
{
    public Button pauseButton;
    public Button resumeButton;

    protected internal override void OnUpdate()
    {
        if (!GameInput.GetKeyDown(Key.Escape)) return;
        if (resumeButton != null && resumeButton.isActiveAndEnabled) resumeButton.Press();
        else if (pauseButton != null) pauseButton.Press();
    }
}
