using Kerbside.Platform.Core;
using Kerbside.Platform.UI;
using Kerbside.Traffic;

namespace Kerbside.Player;

/// <summary>
/// Names the driving view for a moment whenever the camera key or button steps it ("FOLLOW VIEW", "BONNET VIEW",
/// "REAR VIEW"), so a player cycling through the views knows which one they are in and when they are back.
/// </summary>
public sealed class CameraViewLabel : Behaviour
{
    /// <summary>Seconds the name stays up after a change.</summary>
    public const float ShowFor = 1.5f;

    /// <summary>The widget shown while the name is up, and the text in it.</summary>
    public GameObject box;
    public Text label;

    private int _view = -1;
    private bool _driving;
    private float _left;

    // Late, so a step made this frame by the camera key or the camera button is seen this frame.
    protected override void OnLateUpdate()
    {
        var camera = AIContoller.manager?.vehicleCamera;
        if (box == null || label == null || camera == null) return;
        bool driving = camera.enabled;
        // Sitting down takes over the view the camera has without naming it; only a change made while seated does.
        if (driving && _driving && camera.Switch != _view)
        {
            label.text = ViewName(camera);
            _left = ShowFor;
        }
        _driving = driving;
        _view = camera.Switch;
        if (!driving) _left = 0f;
        _left = MathF.Max(0f, _left - Time.unscaledDeltaTime);
        bool shown = _left > 0f;
        if (box.activeSelf != shown) box.SetActive(shown);
    }

    /// <summary>"FOLLOW VIEW" for the follow view; a fixed view by its object's name, "View Bonnet" as "BONNET VIEW".</summary>
    public static string ViewName(VehicleCamera camera)
    {
        int k = camera.Switch;
        var views = camera.cameraSwitchView;
        if (k < 1 || views == null || k > views.Count || views[k - 1] == null) return "FOLLOW VIEW";
        string name = views[k - 1].name;
        if (name.StartsWith("View ", StringComparison.Ordinal)) name = name[5..];
        return name.ToUpperInvariant() + " VIEW";
    }
}
