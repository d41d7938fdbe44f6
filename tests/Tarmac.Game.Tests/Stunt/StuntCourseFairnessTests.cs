using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Scenes.Stunt;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>
/// Every stunt course can be finished by a player who watches and times the hurdles, checked from each
/// course's own numbers: hurdle sizes, periods and phases, gap lengths and the speeds the car reaches.
/// </summary>
public class StuntCourseFairnessTests
{
    /// <summary>The speed a course suggests between its stunts, m/s.</summary>
    private const float CourseSpeed = 20f;

    private const float CarWidth = 2f, CarLength = 4.5f, CarHeight = 1.9f;

    public static TheoryData<int> Courses()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= StuntCourses.All.Length; n++)
        {
            data.Add(n);
        }

        return data;
    }

    private static StuntRoute Route(int n) => StuntRoute.Of(StuntCourses.All[n - 1]);

    /// <summary>The longest stretch of time, over a few cycles, in which a car in <paramref name="lane"/> at the course speed passes the hurdle untouched.</summary>
    private static float LongestWindow(StuntHurdle h, float lane)
    {
        const float Step = 0.01f;
        float passage = (h.Depth + CarLength) / CourseSpeed;
        float span = 3f * h.Period;
        float best = 0f, run = 0f;
        for (float t = 0f; t < span; t += Step)
        {
            bool clear = true;
            for (float u = 0f; u <= passage && clear; u += Step)
            {
                clear = h.Clears(t + u, lane, (CarWidth / 2f) + 0.3f, CarHeight);
            }

            run = clear ? run + Step : 0f;
            best = MathF.Max(best, run);
        }

        return best;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void EveryMovingHurdleLeavesAClearWindowOfASecondAcrossTheMiddleHalfOfTheRoad(int n)
    {
        // Not only beside a rail: a player keeps to the middle of the road, and every lane there must get its second.
        StuntRoute r = Route(n);
        float quarter = r.Width / 4f;
        foreach (StuntHurdle h in r.Hurdles.Where(static h => h.Motion != HurdleMotion.None))
        {
            (float lane, float window) worst = (0f, float.MaxValue);
            for (float lane = -quarter; lane <= quarter + 0.01f; lane += 0.5f)
            {
                float w = LongestWindow(h, lane);
                if (w < worst.window)
                {
                    worst = (lane, w);
                }
            }

            Assert.True(worst.window >= 1f, $"course {n}: {h.Name} at {h.Distance:0} m leaves {worst.window:0.00} s at {worst.lane:0.0} m from the centre");
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void EveryPairOfHurdlesStandsTwoSecondsApartAtTheCourseSpeed(int n)
    {
        // Still and moving alike, and a drop's edge counts as one too: each needs its own look and line.
        StuntRoute r = Route(n);
        var marks = r.Hurdles.Select(static h => (h.Name, h.Distance, Key: (h.Motion, h.Period, h.Phase, h.Motion == HurdleMotion.None ? h.Lateral : 0f)))
            .Concat(r.Drops.Select(static d => ("drop edge", d.Edge, Key: (HurdleMotion.None, -1f, -1f, 0f))))
            .OrderBy(static m => m.Item2).ToList();
        for (int i = 1; i < marks.Count; i++)
        {
            var (aName, aAt, aKey) = marks[i - 1];
            var (bName, bAt, bKey) = marks[i];
            if (aAt == bAt && aKey.Item1 != HurdleMotion.None && aKey == bKey)
            {
                continue; // a pair side by side moving as one
            }

            Assert.True(bAt - aAt >= 2f * CourseSpeed, $"course {n}: {aName} and {bName} are {bAt - aAt:0} m apart");
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void NoCinematicShotRunsWithinFortyMetresOfAMovingHurdleAhead(int n)
    {
        // A shot holds for its seconds whatever the car does; at the course speed it must be over, and the
        // chase camera back, 40 m before the next moving hurdle, so a player timing it sees it from behind the car.
        StuntRoute r = Route(n);
        foreach (StuntRoute.Stop stop in r.Stops.Where(static s => s.Piece.Kind is PieceKind.Cinematic or PieceKind.SideView))
        {
            float seconds = stop.Piece.Kind == PieceKind.Cinematic ? 4.5f : (int)stop.Piece.A switch
            {
                1 => Tarmac.Game.Cameras.SideViweCamera.LeadInSeconds + Tarmac.Game.Cameras.SideViweCamera.AnimationSeconds,
                2 => Tarmac.Game.Cameras.SideViweCamera2.ViewSeconds,
                _ => Tarmac.Game.Cameras.SideViweCamera3.ViewSeconds,
            };
            float over = stop.Distance + (seconds * CourseSpeed);
            foreach (StuntHurdle h in r.Hurdles.Where(h => h.Motion != HurdleMotion.None && h.Distance > stop.Distance && h.Distance - 40f < over))
            {
                Assert.Fail($"course {n}: the {stop.Piece.Kind} shot at {stop.Distance:0} m runs to {over:0} m, within 40 m of {h.Name} at {h.Distance:0} m");
            }
        }
    }

    [Fact]
    public void NoCourseHasFewerMovingHurdlesThanTheOneTwoBeforeIt()
    {
        // Moving hurdles a player must time, with a pair moving as one counted once.
        int[] moving = StuntCourses.All.Select(static c => Route(c.Number).Hurdles.Where(static h => h.Motion != HurdleMotion.None)
            .Select(static h => (h.Distance, h.Motion, h.Period, h.Phase)).Distinct().Count()).ToArray();
        for (int i = 2; i < moving.Length; i++)
        {
            Assert.True(moving[i] >= moving[i - 2], $"course {i + 1} has {moving[i]} moving hurdles, course {i - 1} has {moving[i - 2]}: {string.Join(", ", moving)}");
        }

        Assert.True(moving[^1] > moving[4], string.Join(", ", moving));
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void EveryStillHurdleLeavesALaneOfTwiceTheCarsWidth(int n)
    {
        StuntRoute r = Route(n);
        float half = r.Width / 2f;
        foreach (StuntHurdle h in r.Hurdles.Where(static h => h.Motion == HurdleMotion.None))
        {
            float left = (h.Lateral - (h.Width / 2f)) + half;
            float right = half - (h.Lateral + (h.Width / 2f));
            Assert.True(MathF.Max(left, right) >= 2f * CarWidth, $"course {n}: {h.Name} leaves {MathF.Max(left, right):0.0} m");
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void HurdlesLeaveRoomToLandAndToChangeSides(int n)
    {
        // A car lands a little past a gap's far edge and needs road to pick its lane; one still hurdle
        // after another on the other side needs road to cross over.
        // From the point where a car at full nitro comes down, it needs about 42 m to stop and a moment to see.
        StuntRoute r = Route(n);
        foreach (StuntJump j in r.Jumps)
        {
            float landing = j.TakeOff + MathF.Max(j.GapLength, FlightAtFullNitro(r, j));
            foreach (StuntHurdle h in r.Hurdles.Where(h => h.Distance > j.TakeOff && h.Distance < landing + 60f))
            {
                Assert.Fail($"course {n}: {h.Name} stands {h.Distance - landing:0} m past the full-nitro landing ({landing:0} m) of the jump at {j.TakeOff:0} m");
            }
        }

        List<StuntHurdle> still = r.Hurdles.Where(static h => h.Motion == HurdleMotion.None).ToList();
        for (int i = 1; i < still.Count; i++)
        {
            StuntHurdle a = still[i - 1], b = still[i];
            bool crossOver = MathF.Sign(a.Lateral) != MathF.Sign(b.Lateral);
            Assert.False(crossOver && b.Distance - a.Distance < 30f, $"course {n}: {a.Name} and {b.Name} on opposite sides only {b.Distance - a.Distance:0} m apart");
        }
    }

    /// <summary>Where the last slow point before <paramref name="foot"/> is, and the speed there.</summary>
    private static (float At, float Speed) LastSlowPoint(StuntRoute r, float foot)
    {
        // Where the car may last have been slow: the start, a hurdle it waited at, the end of a curve or a landing.
        var slowPoints = new List<(float At, float Speed)> { (0f, 0f) };
        slowPoints.AddRange(r.Hurdles.Where(static h => h.Motion != HurdleMotion.None).Select(static h => (h.Distance - 11f, 0f)));
        slowPoints.AddRange(r.Turns.Select(static t => (t.To, MathF.Sqrt(5f * t.Radius))));
        slowPoints.AddRange(r.Drops.Select(static d => (d.Edge + d.Gap, 12f)));
        return slowPoints.Where(p => p.At <= foot).OrderBy(static p => p.At).Last();
    }

    /// <summary>How far past its take-off a car flies off <paramref name="j"/> with a full nitro tank spent from its last slow point on, m.</summary>
    private static float FlightAtFullNitro(StuntRoute r, StuntJump j)
    {
        float foot = j.TakeOff - j.RampLength;
        (float at, float speed) = LastSlowPoint(r, foot);
        float v = TakeOffAtFullThrottle(speed, foot - at, j, nitro: true);
        float angle = MathF.Atan2(j.Rise, j.RampLength);
        float vx = v * MathF.Cos(angle), vy = v * MathF.Sin(angle);
        // Down to the far side's height (the far side lies HeightChange over the take-off).
        float t = (vy + MathF.Sqrt((vy * vy) - (2f * 9.81f * j.HeightChange))) / 9.81f;
        return vx * t;
    }

    /// <summary>Speed at the top of a ramp reached at full throttle (and with <paramref name="nitro"/>, boost) from <paramref name="v0"/> m/s, <paramref name="run"/> m before its foot.</summary>
    private static float TakeOffAtFullThrottle(float v0, float run, StuntJump j, bool nitro = false)
    {
        const float Mass = 1200f, Drag = 0.42f, Rolling = 12f, Dt = 0.005f;
        const float TankSeconds = 4f; // a full tank drains at a quarter a second
        float boost = nitro ? TankSeconds : 0f;
        float slope = MathF.Atan2(j.Rise, j.RampLength);
        float rampLength = MathF.Sqrt((j.RampLength * j.RampLength) + (j.Rise * j.Rise));
        float v = v0, x = 0f;
        while (x < run + rampLength)
        {
            bool boosting = boost > 0f;
            boost -= Dt;
            float engine = boosting ? 7500f + 6000f : 7500f, top = (boosting ? 150f : 120f) / 3.6f;
            float share = Math.Clamp(v / top, 0f, 1f);
            float a = ((engine * (1f - (share * share * share * share))) - (Drag * v * v) - (Rolling * v)) / Mass;
            if (x >= run)
            {
                a -= 9.81f * MathF.Sin(slope);
            }

            v = MathF.Max(0.5f, v + (a * Dt));
            x += v * Dt;
        }

        return v;
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void EveryGapIsClearedFromItsRampAtFullThrottleWithoutNitroWithMargin(int n)
    {
        StuntRoute r = Route(n);
        foreach (StuntJump j in r.Jumps)
        {
            float foot = j.TakeOff - j.RampLength;
            (float at, float speed) = LastSlowPoint(r, foot);
            float reached = TakeOffAtFullThrottle(speed, foot - at, j);
            float needed = Tarmac.Game.Autopilot.AutoDriver.TakeOffSpeed(j);
            Assert.True(reached >= 1.2f * needed, $"course {n}: the jump at {j.TakeOff:0} m needs {needed:0.0} m/s, full throttle gives {reached:0.0}");
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void TheBuilderPlacesThePiecesWhereTheRouteLaysThem(int n)
    {
        var scene = new Scene("Fairness");
        GameObject root = StuntCourseBuilder.Build(scene, StuntCourses.All[n - 1]);
        StuntRoute r = Route(n);
        Vector3 marker = root.FindChild("aeroplanepos")!.LocalPosition;
        Assert.True(Vector3.Distance(marker, r.At(r.Finish).Point) < 0.05f, $"course {n}: marker {marker}, route {r.At(r.Finish).Point}");
        foreach (StuntHurdle h in r.Hurdles)
        {
            GameObject? o = root.FindChild(h.Name);
            Assert.True(o != null, $"course {n}: no {h.Name}");
            Vector3 at = r.At(h.Distance).Point;
            Assert.True(new Vector2(o!.LocalPosition.X - at.X, o.LocalPosition.Z - at.Z).Length() <= MathF.Abs(h.Lateral) + 0.05f, $"course {n}: {h.Name} stands away from its route place");
        }
    }
}
