using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Game.Scenes.Courses;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Stunt;
using Anim = Tarmac.Engine.Animation.Animation;

namespace Tarmac.Game.Autopilot;

/// <summary>
/// Drives a stunt course: along its centre line beside still hurdles, at a speed planned for turns,
/// drops and jumps (fast enough to clear each gap, with nitro only while the game offers it), and past
/// moving hurdles in a window their motion leaves open, read from the live hurdles' clocks. The level
/// has ended once the game says complete or failed, or the car has fallen off the course.
/// </summary>
internal sealed class StuntPilot
{
    private readonly PathFollower _path;
    private readonly Scene _scene;
    private readonly Dictionary<string, double> _hurdleStart = new(StringComparer.Ordinal);
    private readonly Dictionary<int, float> _laneFor = new();
    private readonly Dictionary<int, float> _planFor = new();
    private int _committed = -1;
    private float _committedSpeed;

    public StuntPilot(PathFollower path, StuntRoute route, Scene scene)
    {
        _path = path;
        Route = route;
        _scene = scene;
    }

    public StuntRoute Route { get; }

    /// <summary>Where <paramref name="p"/> lies along the course, near the distance reached so far.</summary>
    public (float Distance, float Lateral) Locate(Vector3 p) => Route.Locate(p, _path.Distance);

    /// <summary>How the level ended, once the game says so or the car has fallen off the course.</summary>
    public (AutopilotOutcome Outcome, string Reason)? Ended(Func<string, string> lastCrash)
    {
        if (gameplay.complete)
        {
            return (AutopilotOutcome.Completed, "reached the aeroplane");
        }

        if (gameplay.fail)
        {
            return (AutopilotOutcome.Failed, lastCrash("hit a hurdle"));
        }

        float roadY = Route.At(_path.Distance).Point.Y;
        Vector3 p = _path.Car!.Position;
        if (p.Y < roadY - 12f && p.Y < 2f)
        {
            return (AutopilotOutcome.Failed, "fell off the course");
        }

        return null;
    }

    public DriveInput Drive()
    {
        StuntRoute route = Route;

        // The opening shot: the car waits for control as a player does (it takes no input until then).
        if (Time.Now - _path.LevelStart < 1.6 || _path.Controller is { InputEnabled: false })
        {
            return _path.Hold();
        }

        float v = _path.Speed;
        float roadY = route.At(_path.Distance).Point.Y;
        bool airborne = _path.Car!.Position.Y > roadY + 1.6f || _path.Car.Position.Y < roadY - 1.5f;
        float look = Math.Clamp(5f + (0.35f * v), 7f, 16f);
        float s = _path.Distance + look;
        float lat = StuntLateral(route, s, look);
        RoadFrame f = route.At(s);
        var flatFwd = Vector3.Normalize(new Vector3(f.Forward.X, 0f, f.Forward.Z));
        var right = new Vector3(flatFwd.Z, 0f, -flatFwd.X);
        float steer = _path.SteerTo(f.Point + (right * lat));

        float horizon = Horizon(route); // what lies beyond a jump waits until the car has landed
        float want = AheadLimit(route, horizon);
        (bool jumping, float jumpSpeed) = JumpSpeed(route);
        if (jumping)
        {
            want = jumpSpeed; // the throttle holds it up the ramp
        }

        want = NextMovingLimit(route, want, horizon);
        want = MathF.Min(want, TimeHurdles(route, v, want, horizon));
        if (airborne)
        {
            return default;
        }

        DriveInput input = _path.Pedals(want, steer);
        if (jumping && v < jumpSpeed - 3f && gameplay.nosbtnactive)
        {
            input.Boost = true; // nitro only while the game offers it, and only to make a jump
        }

        return input;
    }

    /// <summary>Where the course ahead stops counting for the speed: the take-off of a jump the car is on or nearing, else nowhere.</summary>
    private float Horizon(StuntRoute route)
    {
        float horizon = float.MaxValue;
        foreach (StuntJump j in route.Jumps)
        {
            if (_path.Distance > j.TakeOff - j.RampLength - 120f && _path.Distance < j.TakeOff + j.GapLength)
            {
                horizon = j.TakeOff;
            }
        }

        return horizon;
    }

    /// <summary>The cruise, held down for the turns, drops and still hurdles ahead (short of <paramref name="horizon"/>).</summary>
    private float AheadLimit(StuntRoute route, float horizon)
    {
        const float Cruise = 27f, LateralGrip = 5f, Decel = 5f;
        float want = Cruise;
        foreach (StuntTurn t in route.Turns)
        {
            if (t.To > _path.Distance && t.From - _path.Distance < 120f && t.From < horizon)
            {
                want = MathF.Min(want, PathFollower.Approach(MathF.Sqrt(LateralGrip * t.Radius), t.From - _path.Distance, Decel));
            }
        }

        foreach (StuntDrop d in route.Drops)
        {
            if (d.Edge - _path.Distance > -2f && d.Edge - _path.Distance < 150f && d.Edge < horizon)
            {
                want = MathF.Min(want, PathFollower.Approach(DropSpeed(d), d.Edge - _path.Distance, Decel));
            }
        }

        foreach (StuntHurdle h in route.Hurdles)
        {
            if (h.Motion == HurdleMotion.None && h.Distance - _path.Distance > -3f && h.Distance - _path.Distance < 60f && h.Distance < horizon)
            {
                want = MathF.Min(want, PathFollower.Approach(14f, h.Distance - _path.Distance - 25f, Decel));
            }
        }

        return want;
    }

    /// <summary>Whether the car is on or nearing a jump, and the speed at the ramp's foot that makes it.</summary>
    private (bool Jumping, float Speed) JumpSpeed(StuntRoute route)
    {
        bool jumping = false;
        float jumpSpeed = 0f;
        foreach (StuntJump j in route.Jumps)
        {
            float foot = j.TakeOff - j.RampLength;
            if (_path.Distance > foot - 120f && _path.Distance < j.TakeOff + j.GapLength)
            {
                // Fast enough to clear the gap with room to spare, not so fast that the car sails past the landing.
                jumping = true;
                float takeOff = Math.Clamp(1.3f * TakeOffSpeed(j), 14f, 30f);
                jumpSpeed = MathF.Sqrt((takeOff * takeOff) + (2f * 9.81f * MathF.Max(0f, j.Rise)));
            }
        }

        return (jumping, jumpSpeed);
    }

    /// <summary>Past the next moving hurdle the car must still be able to stop short of the one after it.</summary>
    private float NextMovingLimit(StuntRoute route, float want, float horizon)
    {
        float nextMoving = float.NaN;
        foreach (StuntHurdle h in route.Hurdles)
        {
            float ahead = h.Distance - _path.Distance;
            if (h.Motion == HurdleMotion.None || ahead < -PathFollower.CarHalfLength - h.Depth || ahead > 120f || h.Distance > horizon)
            {
                continue;
            }

            if (float.IsNaN(nextMoving))
            {
                nextMoving = h.Distance;
            }
            else if (h.Distance > nextMoving + 5f)
            {
                want = MathF.Min(want, PathFollower.Approach(6f, ahead - 11f, 4.5f)); // (a pair side by side counts as one)
            }
        }

        return want;
    }

    /// <summary>The least speed off the ramp's edge that carries the car across the gap, m/s.</summary>
    public static float TakeOffSpeed(StuntJump j)
    {
        float angle = MathF.Atan2(j.Rise, j.RampLength);
        float cos = MathF.Cos(angle), reach = (j.GapLength * MathF.Tan(angle)) - j.HeightChange;
        return reach <= 0.01f ? 60f : MathF.Sqrt(9.81f * j.GapLength * j.GapLength / (2f * cos * cos * reach));
    }

    /// <summary>Speed at a drop's edge that lands the car on the near part of its pad, m/s.</summary>
    private static float DropSpeed(StuntDrop d)
    {
        float fall = MathF.Sqrt(2f * MathF.Max(1f, d.Height) / 9.81f);
        return Math.Clamp((d.Gap + 14f) / fall, 8f, 18f);
    }

    /// <summary>Where across the road the car should be at <paramref name="s"/>: beside still hurdles, in the lane chosen for a moving one, else the centre.</summary>
    private float StuntLateral(StuntRoute route, float s, float look)
    {
        float half = route.Width / 2f;
        float limit = half - PathFollower.CarHalfWidth - 0.5f;
        float best = 0f, bestW = 0f;
        for (int i = 0; i < route.Hurdles.Count; i++)
        {
            StuntHurdle h = route.Hurdles[i];
            // Past a hurdle the aim point is a lookahead ahead of the car: hold the lane until the car is by.
            float gap = s >= h.Distance ? MathF.Max(0f, s - h.Distance - look) : h.Distance - s;
            if (gap > 35f)
            {
                continue;
            }

            float pass;
            if (h.Motion == HurdleMotion.None)
            {
                float leftEdge = h.Lateral - (h.Width / 2f), rightEdge = h.Lateral + (h.Width / 2f);
                pass = leftEdge + half >= half - rightEdge ? (leftEdge - half) / 2f : (half + rightEdge) / 2f;
                pass = Math.Clamp(pass, -limit, limit);
            }
            else if (_laneFor.TryGetValue(i, out float lane))
            {
                pass = lane;
            }
            else
            {
                continue;
            }

            float w = h.Motion == HurdleMotion.None
                ? (gap <= 5f ? 1f : MathF.Max(0f, 1f - ((gap - 5f) / 15f)))
                : (gap <= 8f ? 1f : 1f - ((gap - 8f) / 27f));
            if (w > bestW)
            {
                bestW = w;
                best = pass * w;
            }
        }

        return best;
    }

    /// <summary>
    /// The speed to hold for the next moving hurdle: the fastest speed, from the planned one down, at
    /// which the car passes it in a clear window (in its lane, or in another lane it can still reach);
    /// when there is none, slow toward a stop short of it and wait until a start reaches a window.
    /// </summary>
    private float TimeHurdles(StuntRoute route, float v, float planned, float horizon)
    {
        for (int i = 0; i < route.Hurdles.Count; i++)
        {
            StuntHurdle h = route.Hurdles[i];
            float ahead = h.Distance - _path.Distance;
            if (h.Motion == HurdleMotion.None || ahead < -PathFollower.CarHalfLength - h.Depth || ahead > 80f || h.Distance > horizon)
            {
                continue;
            }

            if (i == _committed)
            {
                return _committedSpeed;
            }

            if (!TryHurdleClock(h, out double start))
            {
                return PathFollower.Approach(0f, ahead - 12f, 5f); // not moving yet: wait short of it
            }

            double tNow = Time.Now - start;
            float half = route.Width / 2f;
            float side = half - PathFollower.CarHalfWidth - 0.9f;
            // Another lane is worth trying for a hurdle that slides across, while the car can still reach it.
            float current = h.Motion != HurdleMotion.Across ? 0f : _laneFor.TryGetValue(i, out float chosen) ? chosen : _path.Lateral;
            Span<float> lanes = stackalloc float[] { current, 0f, side, -side, side / 2f, -side / 2f };
            int laneCount = 1;
            if (h.Motion == HurdleMotion.Across && ahead > 9f)
            {
                float reach = (ahead - 8f) * (v < 8f ? 0.3f : 0.12f);
                for (int k = 1; k < lanes.Length; k++)
                {
                    if (MathF.Abs(lanes[k] - _path.Lateral) <= reach)
                    {
                        lanes[laneCount++] = lanes[k];
                    }
                }
            }
            float lowest = ahead > 20f ? 7f : MathF.Max(2f, v - 6f);
            for (float target = planned; target >= lowest; target -= 1f)
            {
                for (int k = 0; k < laneCount; k++)
                {
                    if (Passes(h, tNow, v, target, ahead, lanes[k]))
                    {
                        if (h.Motion == HurdleMotion.Across)
                        {
                            _laneFor[i] = lanes[k];
                        }

                        if (ahead < 8f)
                        {
                            _committed = i;
                            _committedSpeed = target;
                        }

                        _planFor[i] = target;
                        return target;
                    }
                }
            }

            if (ahead < PathFollower.CarHalfLength + 3f)
            {
                return planned; // too late to stop: keep going
            }

            if (_planFor.TryGetValue(i, out float earlier) && v * v / (2f * 5f) > ahead - 11f && Passes(h, tNow, v, earlier, ahead, current, margin: 0f))
            {
                return earlier; // too close to stop short now, and the pass planned further back still just fits: keep to it
            }

            return PathFollower.Approach(0f, ahead - 11f, 5f);
        }

        return planned;
    }

    /// <summary>Forward acceleration of the car at full throttle at <paramref name="v"/> m/s on the flat, m/s².</summary>
    private float FullThrottle(float v)
    {
        float top = (_path.Controller?.TopSpeedKmh ?? 120f) / 3.6f;
        float x = Math.Clamp(v / top, 0f, 1f);
        float force = ((_path.Controller?.EngineForce ?? 7500f) * (1f - (x * x * x * x))) - ((_path.Controller?.AirDrag ?? 0.42f) * v * v) - ((_path.Controller?.RollingResistance ?? 12f) * v);
        return MathF.Max(0.2f, force / MathF.Max(1f, _path.Body?.Mass ?? 1200f));
    }

    /// <summary>Whether the car, changing speed from <paramref name="v"/> to <paramref name="target"/>, passes <paramref name="h"/> (<paramref name="ahead"/> m on) in a clear window.</summary>
    private bool Passes(StuntHurdle h, double tNow, float v, float target, float ahead, float lateral, float margin = 0.15f)
    {
        const float Dt = 0.02f, Brake = 5f;
        float enter = ahead - (h.Depth / 2f) - PathFollower.CarHalfLength - 0.3f;
        float leave = ahead + (h.Depth / 2f) + PathFollower.CarHalfLength + 0.3f;
        float x = 0f, t = 0f, speed = MathF.Max(0f, v);
        float tIn = -1f, tOut = -1f;
        while (t < 12f)
        {
            if (tIn < 0f && x >= enter)
            {
                tIn = t;
            }

            if (x >= leave)
            {
                tOut = t;
                break;
            }

            speed = speed < target ? MathF.Min(target, speed + (0.85f * FullThrottle(speed) * Dt)) : MathF.Max(target, speed - (Brake * Dt));
            x += MathF.Max(speed, 0.5f) * Dt;
            t += Dt;
        }

        if (tOut < 0f)
        {
            return false;
        }

        tIn = MathF.Max(0f, tIn);
        for (float u = tIn - margin; u <= tOut + margin; u += 0.03f)
        {
            if (!h.Clears((float)tNow + u, lateral, PathFollower.CarHalfWidth + 0.35f, PathFollower.CarHeight))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>When the live hurdle started its motion, in game time, read from the hurdle itself.</summary>
    private bool TryHurdleClock(StuntHurdle h, out double start)
    {
        if (_hurdleStart.TryGetValue(h.Name, out start) && h.Motion is HurdleMotion.Across or HurdleMotion.UpDown or HurdleMotion.Swing)
        {
            return true;
        }

        start = 0;
        GameObject? o = _scene.Find(h.Name);
        if (o == null)
        {
            return false;
        }

        switch (h.Motion)
        {
            case HurdleMotion.Across or HurdleMotion.UpDown:
            {
                HurdleMover? m = o.GetComponent<HurdleMover>();
                if (m == null || m.Elapsed <= 0f)
                {
                    return false;
                }

                start = Time.Now - m.Elapsed;
                _hurdleStart[h.Name] = start;
                return true;
            }

            case HurdleMotion.Swing:
            {
                Anim? swing = o.FindChild("Pivot")?.GetComponent<Anim>();
                if (swing == null || !swing.Enabled || swing.ClipTime <= 0f)
                {
                    return false;
                }

                start = Time.Now - swing.ClipTime;
                _hurdleStart[h.Name] = start;
                return true;
            }

            case HurdleMotion.Drop:
            {
                var osc = o.GetComponent<Tarmac.Game.Scenery.Oscillator>();
                if (osc == null)
                {
                    return false;
                }

                float road = Route.At(h.Distance).Point.Y;
                float bottom = o.Position.Y - 0.8f - road;
                float half = h.Travel / StuntHurdle.DropSpeed;
                float down = Math.Clamp((h.Bottom - bottom) / StuntHurdle.DropSpeed, 0f, half);
                float u = osc.GoingUp ? (2f * half) - down : down;
                start = Time.Now - u;
                return true;
            }

            default:
                return false;
        }
    }
}
