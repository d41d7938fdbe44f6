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

    /// <summary>Height of the arrow over the car, m.</summary>
    public float Height = 3.2f;

    /// <summary>Distance at which a target counts as reached, m.</summary>
    public float ReachRadius = 9f;

    private CourseInfo? _course;
    private int _next;

    /// <summary>Index of the target pointed at now.</summary>
    public int NextTarget => _next;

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
        }

        Vector3 carPos = Car.Position;
        float bob = 0.18f * MathF.Sin((float)Time.UnscaledNow * 3f);
        GameObject.Position = carPos + new Vector3(0, Height + bob, 0);
        if (_course == null || _course.Targets.Count == 0)
        {
            return;
        }

        while (_next < _course.Targets.Count - 1 && Flat(_course.Targets[_next].Position - carPos).Length() < ReachRadius)
        {
            _next++;
        }

        Vector3 to = Flat(_course.Targets[_next].Position - carPos);
        if (to.LengthSquared() > 0.01f)
        {
            GameObject.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), MathUtil.Up);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
