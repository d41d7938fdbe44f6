using System.Numerics;
using Tarmac.Engine;

namespace Tarmac.Game.Parking;

/// <summary>
/// The guide arrow floating over the car: points the way to the next checkpoint of the active course, then
/// to the parking bay. A target counts as reached once the car comes within <see cref="ReachRadius"/>.
/// </summary>
public class GuideArrow : Behaviour
{
    /// <summary>The car followed.</summary>
    public GameObject? Car;

    /// <summary>Height of the arrow over the car's origin, m (under the chase camera's eye, so it is seen from above).</summary>
    public float Height = 1.7f;

    /// <summary>How far ahead of the car the arrow floats, m.</summary>
    public float Ahead = 7f;

    /// <summary>Nose-up tilt of the arrow, degrees, so its face turns toward the chase camera.</summary>
    public float Tilt = 40f;

    /// <summary>Distance at which a target counts as reached, m.</summary>
    public float ReachRadius = 9f;

    /// <summary>Speed backwards above which the arrow moves behind the car, and forwards above which it comes back ahead, m/s.</summary>
    public float ReverseSpeed = 0.4f;

    private Tarmac.Engine.Physics.RigidBody? _body;

    /// <summary>Whether the arrow floats behind the car because it is reversing.</summary>
    public bool Reversing { get; private set; }

    private CourseInfo? _course;
    private List<Vector3> _targets = new();
    private int _next;

    /// <summary>Index of the target pointed at now.</summary>
    public int NextTarget => _next;

    /// <summary>Ground distance from the car to the target pointed at, m; −1 while there is none.</summary>
    public float TargetDistance { get; private set; } = -1f;

    /// <summary>Whether the target pointed at is the parking bay (the course's last target).</summary>
    public bool TargetIsBay { get; private set; }

    protected override void OnFrame()
    {
        if (Car == null || Car.IsDestroyed)
        {
            return;
        }

        if (_course == null || _course.IsDestroyed || !_course.GameObject.ActiveInHierarchy)
        {
            _course = GameObject.Scene.FindComponent<CourseInfo>();
            _next = 0;
            // The course's route gives the places to head for; a course without one points at its target objects.
            _targets = _course?.Route?.Targets() ?? _course?.Targets.ConvertAll(static t => t.Position) ?? new List<Vector3>();
        }

        Vector3 carPos = Car.Position;
        float bob = 0.15f * MathF.Sin((float)Time.UnscaledNow * 3f);
        Vector3 ahead = Flat(Car.Forward);
        if (ahead.LengthSquared() > 1e-4f)
        {
            ahead = Vector3.Normalize(ahead);

            // Reversing, the arrow floats off the car's rear, where the driver looks (and the camera with them).
            _body ??= Car.GetComponent<Tarmac.Engine.Physics.RigidBody>();
            if (_body is { IsKinematic: false })
            {
                float v = Vector3.Dot(_body.Velocity, ahead);
                Reversing = v < -ReverseSpeed || (Reversing && v <= ReverseSpeed);
            }

            ahead *= Reversing ? -Ahead : Ahead;
        }

        GameObject.Position = carPos + ahead + new Vector3(0, Height + bob, 0);
        if (_course == null || _targets.Count == 0)
        {
            TargetDistance = -1f;
            return;
        }

        while (_next < _targets.Count - 1 && Flat(_targets[_next] - carPos).Length() < ReachRadius)
        {
            _next++;
        }

        Vector3 to = Flat(_targets[_next] - carPos);
        TargetDistance = to.Length();
        TargetIsBay = _next == _targets.Count - 1;
        if (to.LengthSquared() > 0.01f)
        {
            GameObject.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), MathUtil.Up) * MathUtil.Euler(-Tilt, 0f, 0f);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
