using Tarmac.Engine;

namespace Tarmac.Game.Parking;

/// <summary>On a course's root: the places the player drives to, in order (checkpoint gates, then the parking bay).</summary>
public class CourseInfo : Behaviour
{
    /// <summary>Targets in driving order; the last is the parking bay.</summary>
    public List<GameObject> Targets = new();

    /// <summary>The route the course was built from: centre line, checkpoints, obstacles and spot.</summary>
    public Tarmac.Game.Scenes.Parking.ParkingRoute? Route;
}
