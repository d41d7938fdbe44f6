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
    public void EveryMovingHurdleLeavesAClearWindowOfASecondInSomeLane(int n)
    {
        StuntRoute r = Route(n);
        float half = r.Width / 2f;
        foreach (StuntHurdle h in r.Hurdles.Where(static h => h.Motion != HurdleMotion.None))
        {
            float best = 0f;
            for (float lane = -(half - 1.5f); lane <= half - 1.5f; lane += 0.5f)
            {
                best = MathF.Max(best, LongestWindow(h, lane));
            }

            Assert.True(best >= 1f, $"course {n}: {h.Name} at {h.Distance:0} m leaves at most {best:0.00} s");
        }
    }

    [Theory]
    [MemberData(nameof(Courses))]
    public void MovingHurdlesStandTwoSecondsApartAtTheCourseSpeed(int n)
    {
        List<StuntHurdle> moving = Route(n).Hurdles.Where(static h => h.Motion != HurdleMotion.None).ToList();
        for (int i = 1; i < moving.Count; i++)
        {
            StuntHurdle a = moving[i - 1], b = moving[i];
            if (a.Distance == b.Distance && a.Motion == b.Motion && a.Period == b.Period && a.Phase == b.Phase)
            {
                continue; // a pair side by side moving as one
            }

            float gap = moving[i].Distance - moving[i - 1].Distance;
            Assert.True(gap >= 2f * CourseSpeed, $"course {n}: {moving[i - 1].Name} and {moving[i].Name} are {gap:0} m apart");
        }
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
        StuntRoute r = Route(n);
        foreach (StuntJump j in r.Jumps)
        {
            float far = j.TakeOff + j.GapLength;
            foreach (StuntHurdle h in r.Hurdles.Where(h => h.Distance > j.TakeOff && h.Distance < far + 45f))
            {
                Assert.Fail($"course {n}: {h.Name} stands {h.Distance - far:0} m past the landing of the jump at {j.TakeOff:0} m");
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

    /// <summary>Speed at the top of a ramp reached at full throttle without nitro from <paramref name="v0"/> m/s, <paramref name="run"/> m before its foot.</summary>
    private static float TakeOffAtFullThrottle(float v0, float run, StuntJump j)
    {
        const float Mass = 1200f, Engine = 7500f, Top = 120f / 3.6f, Drag = 0.42f, Rolling = 12f, Dt = 0.005f;
        float slope = MathF.Atan2(j.Rise, j.RampLength);
        float rampLength = MathF.Sqrt((j.RampLength * j.RampLength) + (j.Rise * j.Rise));
        float v = v0, x = 0f;
        while (x < run + rampLength)
        {
            float share = Math.Clamp(v / Top, 0f, 1f);
            float a = ((Engine * (1f - (share * share * share * share))) - (Drag * v * v) - (Rolling * v)) / Mass;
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
            // Where the car may last have been slow: the start, a hurdle it waited at, the end of a curve or a landing.
            var slowPoints = new List<(float At, float Speed)> { (0f, 0f) };
            slowPoints.AddRange(r.Hurdles.Where(static h => h.Motion != HurdleMotion.None).Select(static h => (h.Distance - 11f, 0f)));
            slowPoints.AddRange(r.Turns.Select(static t => (t.To, MathF.Sqrt(5f * t.Radius))));
            slowPoints.AddRange(r.Drops.Select(static d => (d.Edge + d.Gap, 12f)));
            (float at, float speed) = slowPoints.Where(p => p.At <= foot).OrderBy(static p => p.At).Last();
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
