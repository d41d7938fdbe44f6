using System.Numerics;
using Tarmac.Engine.Input;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Parking;

namespace Tarmac.Game.Autopilot;

/// <summary>
/// Drives a parking level: along the course's centre line round the obstacles its route lists, at a
/// speed planned for curves, obstacles and the bay, then into the bay (tail first along the reversing
/// leg where the bay asks for it). The level has ended once its complete, fail or continue panel shows.
/// </summary>
internal sealed class ParkingPilot
{
    private readonly PathFollower _path;
    private bool _reversing;
    private float _revDist;

    public ParkingPilot(PathFollower path, ParkingRoute route)
    {
        _path = path;
        Route = route;
    }

    public ParkingRoute Route { get; }

    /// <summary>The level's controller, whose panels tell how the level ended.</summary>
    public GamePlay? Level { get; set; }

    /// <summary>Where <paramref name="p"/> lies along the course, near the distance reached so far.</summary>
    public (float Distance, float Lateral) Locate(Vector3 p)
    {
        if (_reversing)
        {
            // On the reversing leg, progress goes on counting from the end of the forward drive.
            (float along, float lateral) = LocateReverse(Route.Reverse, p);
            _revDist = along;
            return (Route.BayDistance + 1f + along, lateral);
        }

        return Route.Locate(p, _path.Distance);
    }

    /// <summary>How the level ended, once its complete, fail or continue panel shows.</summary>
    public (AutopilotOutcome Outcome, string Reason)? Ended(Func<string, string> lastCrash)
    {
        GamePlay? gp = Level;
        if (gp != null && gp.completePanel != null && gp.completePanel.ActiveSelf)
        {
            return (AutopilotOutcome.Completed, "parked");
        }

        if (gp != null && gp.failPanel != null && gp.failPanel.ActiveSelf)
        {
            return (AutopilotOutcome.Failed, gp.TimeOver ? "the time ran out" : lastCrash("crashed"));
        }

        if (gp != null && gp.Coin_Info_Panel != null && gp.Coin_Info_Panel.ActiveSelf)
        {
            return (AutopilotOutcome.Failed, lastCrash("crashed"));
        }

        return null;
    }

    public DriveInput Drive()
    {
        ParkingRoute route = Route;
        float dist = _path.Distance;
        float v = MathF.Abs(_path.Speed);
        float look = dist > route.LaneStart - 5f ? 3.2f : Math.Clamp(3.5f + (0.45f * v), 4.5f, 11f);
        float s = dist + look;
        float lat = ParkingLateral(route, s, look);
        RoadFrame f = route.At(s);
        Vector3 target = f.Point + (f.Right * lat);
        float steer = _path.SteerTo(target);

        // Speed: a cruise, the curves ahead, the obstacles and the bay.
        const float Cruise = 15f, LateralGrip = 4.5f, Decel = 3.5f;
        float want = Cruise;
        for (float a = 0f; a <= 45f; a += 2.5f)
        {
            float k = PathFollower.Curvature(route.At, dist + a);
            if (k > 1e-4f)
            {
                want = MathF.Min(want, PathFollower.Approach(MathF.Sqrt(LateralGrip / k), a, Decel));
            }
        }

        foreach (RoadObstacle o in route.Obstacles)
        {
            float ahead = o.Distance - dist;
            if (ahead > -4f && ahead < 40f)
            {
                want = MathF.Min(want, PathFollower.Approach(8.5f, ahead - 8f, Decel));
            }
        }

        if (_reversing)
        {
            return Reverse(route);
        }

        bool reverses = route.Reverse.Count > 1;
        float stop = route.BayDistance + (reverses ? -0.2f : 0.3f);
        want = MathF.Min(want, PathFollower.Approach(route.Plan.LaneWidth - 2f < 3f ? 3.5f : 6f, route.LaneStart - dist, Decel));
        want = MathF.Min(want, PathFollower.Approach(0.9f, stop - dist - 1.2f, 2.2f));
        if (dist >= stop - 0.4f)
        {
            if (reverses && MathF.Abs(_path.Speed) < 0.3f)
            {
                // Drawn up where the reversing leg begins: from here the car goes in tail first.
                _reversing = true;
                (_path.Distance, _path.Lateral) = Locate(_path.Car!.Position);
            }

            return _path.Hold();
        }

        return _path.Pedals(want, steer);
    }

    /// <summary>
    /// Backs the car along the reversing leg into the bay: pure pursuit from the rear axle to a point
    /// behind the car on the leg (reversing, the rear goes the way the wheels are turned), at a walking pace
    /// that eases off toward the bay's back.
    /// </summary>
    private DriveInput Reverse(ParkingRoute route)
    {
        List<RoadFrame> leg = route.Reverse;
        float end = leg[^1].Distance - 1.2f;
        if (_revDist >= end)
        {
            return _path.Hold();
        }

        float look = 2.6f;
        RoadFrame f = FrameOn(leg, _revDist + look);
        Vector3 fwd = _path.Car!.Forward;
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var right = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        Vector3 rear = _path.Car.Position - (flatFwd * (PathFollower.Wheelbase / 2f));
        Vector3 rel = f.Point - rear;
        float x = Vector3.Dot(rel, right);
        float z = -Vector3.Dot(rel, flatFwd);
        float l2 = MathF.Max(1f, (x * x) + (z * z));
        float angle = MathF.Atan(2f * x / l2 * PathFollower.Wheelbase) * 180f / MathF.PI;
        float lockDeg = _path.Controller?.MaxSteerAngle ?? 34f;
        float steer = Math.Clamp(angle / MathF.Max(1f, lockDeg), -1f, 1f);

        float want = MathF.Min(1.8f, PathFollower.Approach(0.5f, end - _revDist - 0.6f, 1.2f));
        float back = -_path.Speed;
        var d = new DriveInput { Steer = steer };
        if (back < want)
        {
            d.Brake = Math.Clamp(0.3f + ((want - back) * 0.4f), 0f, 1f);
        }
        else if (back > want + 0.5f)
        {
            d.Throttle = Math.Clamp((back - want) * 0.3f, 0f, 1f);
        }

        return d;
    }

    /// <summary>Where <paramref name="p"/> lies along a reversing leg: distance along it and offset to the right of its travel.</summary>
    private static (float Along, float Lateral) LocateReverse(List<RoadFrame> leg, Vector3 p)
    {
        RoadFrame f = leg[RoadPath.NearestFrame(leg, p)];
        Vector3 rel = p - f.Point;
        return (f.Distance + Vector3.Dot(rel, f.Forward), Vector3.Dot(rel, f.Right));
    }

    private static RoadFrame FrameOn(List<RoadFrame> leg, float distance)
    {
        if (distance >= leg[^1].Distance)
        {
            RoadFrame last = leg[^1];
            return last with { Point = last.Point + (last.Forward * (distance - last.Distance)), Distance = distance };
        }

        return RoadPath.FrameAt(leg, distance);
    }

    /// <summary>Where across the road the car should be at <paramref name="s"/>: beside the obstacles, else on the centre line.</summary>
    private static float ParkingLateral(ParkingRoute route, float s, float look)
    {
        float half = route.Width / 2f;
        float best = 0f, bestW = 0f;
        foreach (RoadObstacle o in route.Obstacles)
        {
            float gap = (s >= o.Distance ? MathF.Max(0f, s - o.Distance - look) : o.Distance - s) - o.HalfLength;
            if (gap > 18f)
            {
                continue;
            }

            float w = gap <= 6f ? 1f : 1f - ((gap - 6f) / 12f);
            float clearance = o.HalfWidth + PathFollower.CarHalfWidth + 0.8f;
            float pass = o.Lateral > 0f ? o.Lateral - clearance : o.Lateral + clearance;
            float limit = half - PathFollower.CarHalfWidth - 0.5f;
            if (MathF.Abs(pass) > limit)
            {
                // No room on the near side of the centre: go round the far side.
                pass = o.Lateral > 0f ? MathF.Max(-limit, o.Lateral - clearance) : MathF.Min(limit, o.Lateral + clearance);
            }

            if (w > bestW)
            {
                bestW = w;
                best = pass * w;
            }
        }

        return s > route.LaneStart ? 0f : best;
    }
}
