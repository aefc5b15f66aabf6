using Kerbside.Platform.Core;
using Kerbside.Platform.UI;

namespace Kerbside.Scenes.Frontend;

/// <summary>Fills its image over the loading screen's wait, on unscaled time.</summary>
public sealed class LoadingBar : Behaviour
{
    public float seconds = 2f;
    private Image _bar;
    private float _elapsed;

    protected override void OnCreate() => _bar = GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (_bar == null) return;
        _elapsed += Time.unscaledDeltaTime;
        _bar.fillAmount = MathX.Clamp01(_elapsed / seconds);
    }
}
