using Tarmac.Engine;
using Tarmac.Game.Scenery;

namespace Tarmac.Game.Cameras;

/// <summary>
/// Constant-rate orbit round a target at a fixed distance, after all per-frame updates (so it sees where
/// the target went this frame). It never turns to face the target except by the orbit itself.
/// </summary>
public sealed class CamRotate2 : Behaviour
{
    /// <summary>The object orbited.</summary>
    public GameObject? target;

    /// <summary>Distance kept from the target, world units.</summary>
    public float orbitDistance = 10f;

    /// <summary>Angular rate, degrees per second of frame time.</summary>
    public float orbitDegreesPerSec = 180f;

    private WarnOnce _warn;

    protected override void OnAfterFrame() => Orbit();

    private void Orbit()
    {
        if (target == null || target.IsDestroyed)
        {
            _warn.Warn(this, "no target to orbit");
            return;
        }

        System.Numerics.Vector3 t = target.Position;
        System.Numerics.Vector3 p = GameObject.Position;
        GameObject.Position = t + (MathUtil.Normalize(p - t) * orbitDistance);
        GameObject.RotateAround(t, MathUtil.Up, orbitDegreesPerSec * Time.Delta);
    }
}

/// <summary>Spins the object about its own up axis; sets the time scale to 1 when it starts.</summary>
public sealed class CameraRotation : Scenery.Spin
{
    /// <summary>Spin rate, degrees per second of frame time.</summary>
    public float speed;

    protected override void OnStart() => Time.Scale = 1f;

    protected override Scenery.SpinAxes Axes => Scenery.SpinAxes.Y;

    protected override float Rate => speed;
}

/// <summary>Spins the object about its own up axis.</summary>
public sealed class camerarotator : Scenery.Spin
{
    /// <summary>Spin rate, degrees per second of frame time.</summary>
    public float speed;

    protected override Scenery.SpinAxes Axes => Scenery.SpinAxes.Y;

    protected override float Rate => speed;
}

/// <summary>
/// Smoothed follow of <see cref="player"/> at the offset the follower had when it was loaded. The
/// fraction of the gap closed each frame grows with the gap, so a follower left far behind catches up
/// fast and lands on the offset point once gap × frame time reaches 1. Orientation is left alone.
/// </summary>
public sealed class Follow : Behaviour
{
    /// <summary>The object followed.</summary>
    public GameObject? player;

    /// <summary>Own world position minus the player's, captured when loaded.</summary>
    private System.Numerics.Vector3 offset;

    private bool _hasOffset;

    private WarnOnce _warn;

    protected override void OnLoaded() => CaptureOffset();

    protected override void OnAfterFrame()
    {
        if (player == null || player.IsDestroyed)
        {
            _warn.Warn(this, "no player to follow");
            return;
        }

        // A player wired in after loading is followed at the offset it has when first seen.
        if (!_hasOffset)
        {
            CaptureOffset();
        }

        System.Numerics.Vector3 own = GameObject.Position;
        System.Numerics.Vector3 goal = player.Position + offset;
        float d = System.Numerics.Vector3.Distance(own - offset, player.Position);
        if (d == 0f)
        {
            return;
        }

        GameObject.Position = MathUtil.Lerp(own, goal, d * Time.Delta);
    }

    private void CaptureOffset()
    {
        if (player == null || player.IsDestroyed)
        {
            return;
        }

        offset = GameObject.Position - player.Position;
        _hasOffset = true;
    }
}
