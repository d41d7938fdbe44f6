using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Game.Scenery;


namespace Tarmac.Game.Cameras;

/// <summary>
/// Touch-steered orbit around the player's vehicle. Every frame: pick up the object tagged "Player"
/// as the vehicle root, ease the orbit rate toward the first finger's horizontal drag (or toward a slow
/// idle drift when no single finger is down), zoom the main camera in while dragging and out again when
/// idle, then swing round the vehicle by the rate. The rate is in degrees per frame; its easing and the
/// zoom follow frame time.
/// </summary>
public abstract class TouchOrbit : Behaviour
{
    /// <summary>Degrees per frame per pixel of drag (drag clamped to −2 … 2 px); × 0.05 is the idle drift rate.</summary>
    public float cameraRotateSpeed = 5f;

    /// <summary>The object orbited; replaced each frame by the active object tagged "Player" when there is one.</summary>
    public GameObject? vehicleRoot;

    /// <summary>Current orbit rate, degrees per frame, signed (positive turns about world up).</summary>
    private float x;

#pragma warning disable CS0169, IDE0051 // declared beside `x`; the orbit turns about one axis only
    private float y;
#pragma warning restore CS0169, IDE0051

    private WarnOnce _warn;

    /// <summary>Narrowest field of view while dragging, degrees.</summary>
    private const float DragFieldOfView = 50f;

    /// <summary>Field of view the idle camera widens back to, degrees.</summary>
    private const float IdleFieldOfView = 60f;

    /// <summary>Largest drag that counts, pixels per frame.</summary>
    private const float MaxDragPixels = 2f;

    /// <summary>The current orbit rate, degrees per frame.</summary>
    public float OrbitRate => x;

    /// <summary>Whether the vehicle root is set and its object still exists.</summary>
    protected bool HasVehicle => vehicleRoot != null && !vehicleRoot.IsDestroyed;

    /// <summary>Lookup, input and zoom, then the orbit.</summary>
    protected void TouchOrbitStep()
    {
        GameObject? player = GameObject.Scene.FindWithTag(Tags.Player);
        if (player != null)
        {
            vehicleRoot = player;
        }

        float dt = Time.Delta;
        InputState input = InputState.Current;
        Camera? main = Camera.Main;
        if (input.TouchCount == 1)
        {
            Touch t = input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                float d = MathUtil.Clamp(t.DeltaPosition.X, -MaxDragPixels, MaxDragPixels);
                x = MathUtil.Lerp(x, d * cameraRotateSpeed, dt * 3f);
                if (main != null)
                {
                    float fov = MathUtil.Clamp(main.FieldOfView, DragFieldOfView, IdleFieldOfView);
                    main.FieldOfView = MathUtil.Lerp(fov, DragFieldOfView, dt);
                }
                else
                {
                    _warn.Warn(this, "no main camera to zoom");
                }
            }
        }
        else
        {
            x = MathUtil.Lerp(x, cameraRotateSpeed * 0.05f, dt * 3f);
            if (main != null)
            {
                main.FieldOfView = MathUtil.Lerp(main.FieldOfView, IdleFieldOfView, dt);
            }
            else
            {
                _warn.Warn(this, "no main camera to zoom");
            }
        }

        if (HasVehicle)
        {
            GameObject.RotateAround(vehicleRoot!.Position, MathUtil.Up, x);
        }
        else
        {
            _warn.Warn(this, "no vehicle root to orbit (no object tagged \"Player\")");
        }
    }

    /// <summary>Turns to face the vehicle root of the previous frame (none while unset).</summary>
    protected void FaceVehicle()
    {
        if (HasVehicle)
        {
            GameObject.LookAt(vehicleRoot!.Position);
        }
    }
}

/// <summary>Touch-steered orbit around the player's vehicle (drag to swing round, idle drift).</summary>
public sealed class CameraScript : TouchOrbit
{
    protected override void OnFrame() => TouchOrbitStep();
}

/// <summary>The touch orbit that first turns to face the vehicle (the vehicle root of the previous frame).</summary>
public sealed class CameraaaRotatee : TouchOrbit
{
    protected override void OnFrame()
    {
        FaceVehicle();
        TouchOrbitStep();
    }
}
