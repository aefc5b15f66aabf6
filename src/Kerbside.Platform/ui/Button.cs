using Kerbside.Platform.Core;

namespace Kerbside.Platform.UI;

/// <summary>
/// A pressable widget. A press (the pointer going down on it, or a press by name) calls onClick and the bound
/// operation when interactable; held controls also get onDown and onUp. The image on the button's object is
/// tinted while pressed and dimmed while not interactable.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public Action onClick;
    /// <summary>Called when the pointer goes down on the button, and when it lets go or slides off.</summary>
    public Action onDown, onUp;
    /// <summary>Operations bound by name: on a press, when the pointer goes down, and when it is released.</summary>
    public UiCall click, down, up;
    public Color normalColor = Color.white, pressedColor = new(0.75f, 0.75f, 0.75f, 1f), disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>True while the pointer is down on the button.</summary>
    public bool pressed;

    public bool isHeld => pressed;

    /// <summary>The tint the target image is drawn with for the button's current state.</summary>
    public Color tint => !interactable ? disabledColor : pressed ? pressedColor : normalColor;

    public void Bind(Behaviour target, string operation) => click = UiCall.Of(target, operation);
    public void Bind(Behaviour target, string operation, float value) => click = UiCall.Of(target, operation, value);
    public void Bind(Behaviour target, string operation, bool value) => click = UiCall.Of(target, operation, value);

    /// <summary>Binds a held control: the operation gets downValue when pressed and upValue when released.</summary>
    public void BindHeld(Behaviour target, string operation, float downValue, float upValue)
    {
        down = UiCall.Of(target, operation, downValue);
        up = UiCall.Of(target, operation, upValue);
    }

    public void BindHeld(Behaviour target, string operation, bool downValue, bool upValue)
    {
        down = UiCall.Of(target, operation, downValue);
        up = UiCall.Of(target, operation, upValue);
    }

    public void BindHeld(Behaviour target, string downOperation, string upOperation)
    {
        down = UiCall.Of(target, downOperation);
        up = UiCall.Of(target, upOperation);
    }

    /// <summary>Presses the button as a pointer would; false when it is not live and interactable.</summary>
    public bool Press()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        UiSystem.lastClicked = this;
        onClick?.Invoke();
        click?.Invoke();
        return true;
    }

    internal void PointerDown()
    {
        pressed = true;
        onDown?.Invoke();
        down?.Invoke();
        Press();
    }

    internal void PointerUp()
    {
        if (!pressed) return;
        pressed = false;
        onUp?.Invoke();
        up?.Invoke();
    }

    protected override void OnDisable() => UiSystem.ReleaseIfHeld(this);
}
