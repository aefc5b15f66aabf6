using System.Numerics;
using Kerbside.Platform.Core;
using Kerbside.Platform.Input;
using Kerbside.Platform.Render;

namespace Kerbside.Platform.Character;

/// <summary>
/// Drives a <see cref="ThirdPersonCharacter"/> from the player's controls, relative to the main camera's
/// heading: the axes "Horizontal" and "Vertical" with the keyboard, the on-screen joystick's
/// "HorizontalJoystick" and "VerticalJoystick" in touch mode; full stick runs, left Shift walks, C crouches,
/// "Jump" jumps.
/// </summary>
public class ThirdPersonUserControl : Behaviour
{
    /// <summary>What this holds for one world.</summary>
    internal sealed class State
    {
        public int controlMode = 1;
        public bool touchJump;
    }

    private static State S => Core.World.Current.userControl;

    /// <summary>The game's input mode: 1 keyboard and mouse, 2 on-screen controls, anything else no input.</summary>
    public static int controlMode { get => S.controlMode; set => S.controlMode = value; }
    /// <summary>A jump asked by the on-screen button; taken (cleared) by the control in touch mode.</summary>
    public static bool touchJump { get => S.touchJump; set => S.touchJump = value; }

    public ThirdPersonCharacter m_Character;
    public Transform m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public float h, v;

    protected override void OnStart()
    {
        m_Cam = RenderWorld.MainCamera()?.transform;
        if (m_Cam == null)
            Log.Warn("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        m_Character ??= GetComponent<ThirdPersonCharacter>();
    }

    protected override void OnUpdate()
    {
        if (m_Jump) return;
        if (controlMode == 1) m_Jump = GameInput.GetButtonDown("Jump");
        else if (controlMode == 2 && touchJump) { m_Jump = true; touchJump = false; }
    }

    protected override void OnPhysicsStep()
    {
        if (controlMode == 1)
        {
            h = GameInput.GetAxis("Horizontal");
            v = GameInput.GetAxis("Vertical");
        }
        else if (controlMode == 2)
        {
            h = GameInput.GetAxis("HorizontalJoystick");
            v = GameInput.GetAxis("VerticalJoystick");
        }
        bool crouch = GameInput.GetKey(Key.C);
        if (m_Cam != null && Component.IsAlive(m_Cam))
        {
            var f = m_Cam.forward;
            f.Y = 0f;
            m_CamForward = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.Zero;
            var r = m_Cam.right;
            r.Y = 0f;
            m_Move = v * m_CamForward + h * r;
        }
        else m_Move = v * MathX.Forward + h * MathX.Right;
        if (GameInput.GetKey(Key.LeftShift)) m_Move *= 0.5f;
        m_Character?.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }
}
