using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Parking;

/// <summary>
/// The guide arrow floating over the car: points the way to the next checkpoint of the active course, then
/// to the parking bay, along the course's road (at a point <see cref="LookAhead"/> further on) where the
/// course has a route. A target counts as reached once the car comes within <see cref="ReachRadius"/> of it.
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

    /// <summary>How far along the road ahead of the car the arrow points, m: it follows the road's bends rather than cutting across them.</summary>
    public float LookAhead = 15f;

    /// <summary>A car that moves further than this in one frame was put somewhere (a continue): its place on the road is looked for afresh, m.</summary>
    private const float Jump = 10f;

    /// <summary>Speed backwards above which the arrow moves behind the car, and forwards above which it comes back ahead, m/s.</summary>
    public float ReverseSpeed = 0.4f;

    private Tarmac.Engine.Physics.RigidBody? _body;

    /// <summary>Whether the arrow floats behind the car because it is reversing.</summary>
    public bool Reversing { get; private set; }

    private CourseInfo? _course;
    private List<Vector3> _targets = new();
    private float[] _targetDistances = Array.Empty<float>();
    private int _next;
    private float _along = float.NaN;
    private Vector3 _lastCar;

    /// <summary>Index of the target pointed at now.</summary>
    public int NextTarget => _next;

    /// <summary>
    /// Distance from the car to the target pointed at, m: along the road where the course has a route, else
    /// over the ground; −1 while there is none.
    /// </summary>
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
            _along = float.NaN;
            // The course's route gives the places to head for; a course without one points at its target objects.
            _targets = _course?.Route?.Targets() ?? _course?.Targets.ConvertAll(static t => t.Position) ?? new List<Vector3>();
            _targetDistances = _course?.Route is { } r ? TargetDistances(r) : Array.Empty<float>();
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

        Vector3 to = _course.Route is { } route && _targetDistances.Length == _targets.Count ? AlongRoute(route, carPos) : ToTarget(carPos);
        TargetIsBay = _next == _targets.Count - 1;
        if (to.LengthSquared() > 0.01f)
        {
            GameObject.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), MathUtil.Up) * MathUtil.Euler(-Tilt, 0f, 0f);
        }
    }

    // Straight at the next target; a target within the reach radius counts as reached.
    private Vector3 ToTarget(Vector3 carPos)
    {
        while (_next < _targets.Count - 1 && Flat(_targets[_next] - carPos).Length() < ReachRadius)
        {
            _next++;
        }

        Vector3 to = Flat(_targets[_next] - carPos);
        TargetDistance = to.Length();
        return to;
    }

    // Along the road: the car's place on the centre line, the next target ahead of it, and a point a fixed
    // distance further along the road (the target itself once it is that close).
    private Vector3 AlongRoute(ParkingRoute route, Vector3 carPos)
    {
        bool placed = !float.IsNaN(_along) && Flat(carPos - _lastCar).Length() < Jump;
        _lastCar = carPos;
        (float along, _) = route.Locate(carPos, placed ? _along : null);
        _along = along;
        if (!placed)
        {
            _next = 0;
        }

        while (_next < _targets.Count - 1 && along > _targetDistances[_next] - ReachRadius)
        {
            _next++;
        }

        float left = _targetDistances[_next] - along;
        TargetDistance = MathF.Max(0f, left);
        Vector3 aim = left <= LookAhead ? _targets[_next] : route.At(along + LookAhead).Point;
        return Flat(aim - carPos);
    }

    private static float[] TargetDistances(ParkingRoute r)
    {
        var d = new float[r.Plan.Route.Length + 1];
        for (int k = 0; k < r.Plan.Route.Length; k++)
        {
            d[k] = r.CheckpointDistance(k);
        }

        d[^1] = r.BayDistance;
        return d;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
