using Tarmac.Engine;

using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Parking;

/// <summary>On a course's root: the places the player drives to, in order (checkpoint gates, then the parking bay).</summary>
public class CourseInfo : Behaviour
{
    /// <summary>Targets in driving order; the last is the parking bay.</summary>
    public List<GameObject> Targets = new();

    /// <summary>Seconds left at parking that earn three stars (with no crash).</summary>
    public int ThreeStarsTimeLeft;

    /// <summary>Seconds left at parking that earn two stars (with at most one crash).</summary>
    public int TwoStarsTimeLeft;

    /// <summary>The route the course was built from: centre line, checkpoints, obstacles and spot.</summary>
    public ParkingRoute? Route;
}
