using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Render;
using Kerbside.Platform.UI;

namespace Kerbside.Player;

/// <summary>
/// Drags the big map: the pointer going down on the map picture grabs it, and while it drags the big-map camera
/// slides 25 world units per unit of the "Mouse X" / "Mouse Y" axes, so the city moves with the finger or mouse.
/// Enabled while the big map is open, which first centres the camera over the player's icon.
/// </summary>
public sealed class MoveMap : Behaviour
{
    private const float DragGain = 25f;

    public Camera bigMapView;
    public Vector3 offset;
    public Vector3 currentStartPosition;
    public Vector3 curScreenPoint;
    /// <summary>The widget showing the big map: pointer presses on it reach the map.</summary>
    public GameObject dragArea;

    private bool _dragging;

    // Taken on creation rather than start: the map's drag starts switched off, and its first enable comes before any start.
    protected override void OnCreate()
    {
        if (bigMapView != null) currentStartPosition = bigMapView.transform.position;
    }

    protected override void OnEnable()
    {
        _dragging = false;
        var icon = GameUI.instPlayerIcon;
        if (bigMapView == null || icon == null) return;
        var p = icon.transform.position;
        bigMapView.transform.position = new Vector3(p.X, currentStartPosition.Y, p.Z);
    }

    protected override void OnUpdate()
    {
        if (!GameInput.GetMouseButton(0)) { _dragging = false; return; }
        if (GameInput.GetMouseButtonDown(0))
        {
            var at = GameInput.mousePosition;
            // Presses on the map's own buttons (close, zoom) do not grab the map.
            if (dragArea == null || !UiSystem.Box(dragArea).Contains(at) || UiSystem.ButtonAt(at) != null) return;
            _dragging = true;
            OnPointerDown();
            return;
        }
        if (_dragging) OnDrag();
    }

    /// <summary>The pointer went down on the map.</summary>
    public void OnPointerDown()
    {
        if (bigMapView == null) return;
        offset = bigMapView.transform.position;
        curScreenPoint = Vector3.Zero;
    }

    /// <summary>The pointer moved while held on the map.</summary>
    public void OnDrag()
    {
        if (bigMapView == null) return;
        curScreenPoint.X -= GameInput.GetAxis("Mouse X") * DragGain;
        curScreenPoint.Z -= GameInput.GetAxis("Mouse Y") * DragGain;
        bigMapView.transform.position = curScreenPoint + offset;
    }
}
