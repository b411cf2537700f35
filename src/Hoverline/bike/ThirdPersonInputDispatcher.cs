using System.Numerics;
using Hoverline.Engine.Core;
using Hoverline.Engine.Input;
using Hoverline.Engine.Rendering;

namespace Hoverline.bike;

/// <summary>The rider's walking input before the start: camera-relative moves from the "Horizontal" and "Vertical" axes.</summary>
public sealed class ThirdPersonInputDispatcher : Component
{
    /// <summary>The crouch key's code in the walking controller's key table ("c").</summary>
    public const KeyCode crouchKey = KeyCode.C;

    public ThirdPersonInputHandler? m_Character;
    public Transform? m_Cam;
    public Vector3 m_CamForward;
    public Vector3 m_Move;
    public bool m_Jump;
    public bool m_Mount;
    bool jumpHeldFromPause;

    protected override void OnStart()
    {
        // The view may still wait for the ground (its camera switched off): find it by its tag.
        m_Cam = Camera.main?.transform ?? SceneObject.FindWithTag(Camera.MainCameraTag)?.transform;
        if (m_Cam == null)
            Log.Info("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        m_Character = GetComponent<ThirdPersonInputHandler>();
    }

    public void SetMount(bool mount) => m_Mount = mount;

    protected override void OnUpdate()
    {
        // A press on the paused race's overlay (the pad's A on Resume) is the overlay's: the jump
        // button counts again once it has been let go.
        if (Time.timeScale == 0) jumpHeldFromPause = true;
        else if (jumpHeldFromPause && !Input.GetButton("Jump")) jumpHeldFromPause = false;
        if (!m_Jump && !jumpHeldFromPause) m_Jump = Input.GetButtonDown("Jump");
    }

    protected override void OnFixedUpdate()
    {
        float h = Input.GetAxis("Horizontal");
        // W/S and the arrows up and down are the pedals' keys: on foot only the stick walks forward.
        float v = Input.leftStick.Y;
        bool crouch = Input.GetKey(crouchKey);
        if (m_Cam != null)
        {
            m_CamForward = Vec.Normalized(m_Cam.forward * new Vector3(1, 0, 1));
            m_Move = v * m_CamForward + h * m_Cam.right;
        }
        else m_Move = v * Vector3.UnitZ + h * Vector3.UnitX;
        m_Character?.Move(m_Move, crouch, m_Jump, m_Mount);
        m_Jump = false;
    }
}
