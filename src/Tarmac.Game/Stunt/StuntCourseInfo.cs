using Tarmac.Engine;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Stunt;

/// <summary>On a stunt course's root: the route it was built from (centre line, jumps, drops, pickups and hurdles).</summary>
public class StuntCourseInfo : Behaviour
{
    /// <summary>The course's route.</summary>
    public StuntRoute? Route;
}
