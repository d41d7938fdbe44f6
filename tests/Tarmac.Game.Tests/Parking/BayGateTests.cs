using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes;

namespace Tarmac.Game.Tests.Parking;

/// <summary>
/// A bay counts only when the car is parked in it the way its kind asks, on the real level scenes: one level
/// per bay kind (and every spot kind among them), the car put in the bay the right way, turned the wrong way,
/// sticking out of the lines, or rolling through too fast.
/// </summary>
public class BayGateTests
{
    /// <summary>Level, and the heading turn of the wrong way for its kind (degrees off the way it asks).</summary>
    public static IEnumerable<object[]> Bays() => new[]
    {
        new object[] { 1, 180f, BayGate.NoseHint },      // nose-in, delayed spot
        new object[] { 6, 180f, BayGate.ReverseHint },   // reverse-in, tagged spot
        new object[] { 9, 25f, BayGate.StraightenHint }, // angled
        new object[] { 16, 25f, BayGate.StraightenHint }, // kerbside (either way along the kerb is right)
        new object[] { 17, 180f, BayGate.NoseHint },     // garage
        new object[] { 20, 20f, BayGate.StraightenHint }, // garage, immediate spot
    };

    private sealed class Level
    {
        public required Runtime Rt { get; init; }

        public required GameObject Car { get; init; }

        public required RigidBody Body { get; init; }

        public required BayGate Gate { get; init; }

        /// <summary>Height of the car's origin over the ground it rests on, m.</summary>
        public required float Ride { get; init; }

        public bool Completed => SceneManager.ActiveScene.FindIncludingInactive("completePanel")!.ActiveSelf;

        /// <summary>Puts the car at rest in the bay, <paramref name="along"/> m towards its back, <paramref name="turn"/> degrees off the way the bay asks.</summary>
        public void Put(float along, float turn)
        {
            Transform(along, turn, out Vector3 p, out Quaternion r);
            Car.Position = p;
            Car.Rotation = r;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }

        public void Transform(float along, float turn, out Vector3 position, out Quaternion rotation)
        {
            GameObject bay = Gate.GameObject;
            float face = Gate.Facing == BayFacing.Out ? 180f : 0f;
            rotation = bay.Rotation * MathUtil.Euler(0f, face + turn, 0f);
            position = bay.Position + (bay.Forward * along) + new Vector3(0f, Ride + 0.02f, 0f);
        }
    }

    private static Level Boot(int level)
    {
        LevelFixture.ResetProcess();
        var store = new MemoryProgressStore();
        store.SetInt("LeftControl", 0);
        SaveStore.Current = store;
        LevelSelection1.LevelNo = level;
        var rt = new Runtime(Flows.Get("parking")!, new ScriptedInput());
        rt.Boot(3);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        GameObject car = s.FindWithTag(Tags.Player)!;
        var body = car.GetComponent<RigidBody>()!;
        Assert.True(s.Physics.Raycast(car.Position, -Vector3.UnitY, 5f, out RayHit ground, false, body));
        return new Level
        {
            Rt = rt,
            Car = car,
            Body = body,
            Ride = ground.Distance,
            Gate = s.FindIncludingInactive("lv" + level)!.GetComponentInChildren<BayGate>()!,
        };
    }

    [Theory]
    [MemberData(nameof(Bays))]
    public void OnlyACarAtRestInsideTheLinesFacingTheWayTheBayAsksCompletes(int level, float wrongTurn, string wrongHint)
    {
        // Turned the wrong way: nothing arms, and the hint says what is wrong.
        Level lv = Boot(level);
        lv.Put(0f, wrongTurn);
        lv.Rt.RunFor(3f);
        Assert.False(lv.Gate.Armed, "armed while turned the wrong way");
        Assert.Equal(wrongHint, lv.Gate.Check.Hint);
        Assert.False(lv.Completed);
        Assert.False(GamePlay.dropBool);

        // Facing right, but the car's end sticks out of the bay's mouth.
        lv = Boot(level);
        float outside = (lv.Gate.Length / 2f) - lv.Gate.CarHalfLength + 0.6f;
        lv.Put(-outside, 0f);
        lv.Rt.RunFor(3f);
        Assert.True(lv.Gate.Check.Heading);
        Assert.False(lv.Gate.Check.Inside);
        Assert.Equal(BayGate.StopHint, lv.Gate.Check.Hint);
        Assert.False(lv.Gate.Armed, "armed while over the lines");
        Assert.False(lv.Completed);

        // Rolling through the bay at 11 km/h, straight and inside the lines: never armed. Once it stops
        // where it is, it is parked, and the level completes.
        lv = Boot(level);
        float slack = (lv.Gate.Length / 2f) - lv.Gate.CarHalfLength - 0.1f;
        lv.Put(-slack, 0f);
        Vector3 into = lv.Gate.GameObject.Forward * 3f;
        bool everArmed = false;
        for (float t = 0f; t < (2f * slack / 3f) - 0.05f; t += 1f / 60f)
        {
            lv.Body.Velocity = into;
            lv.Rt.Tick(1f / 60f);
            everArmed |= lv.Gate.Armed;
        }

        Assert.False(everArmed, "armed while rolling at 3 m/s");
        Assert.False(ParkPoint.isReached);
        Assert.False(lv.Completed);
        lv.Body.Velocity = Vector3.Zero;
        lv.Rt.RunFor(3f);
        Assert.True(lv.Gate.Armed);
        Assert.True(lv.Completed, "stopped inside the lines, the car is parked");

        // The right way from the start: parked and completed, the car stopped dead in the bay.
        lv = Boot(level);
        lv.Put(0f, 0f);
        lv.Rt.RunFor(3f);
        Assert.Equal(string.Empty, lv.Gate.Check.Hint);
        Assert.True(lv.Completed);
        Assert.True(lv.Body.IsKinematic);
    }

    [Theory]
    [InlineData(1.0f, 1, 0)] // walking pace: a scrape
    [InlineData(4.0f, 0, 1)] // faster: a crash
    public void TouchingABayWallIsAScrapeAtWalkingPaceAndACrashAboveIt(float speed, int scrapes, int crashes)
    {
        // Backed into level 1's nose-in bay (so it does not count as parked) and on into its back wall.
        Level lv = Boot(1);
        float slack = (lv.Gate.Length / 2f) - lv.Gate.CarHalfLength - 0.1f;
        lv.Put(slack - 0.4f, 180f);
        lv.Rt.RunFor(0.3f);
        Vector3 into = lv.Gate.GameObject.Forward * speed;
        for (int i = 0; i < 90 && lv.Car.GetComponent<ScrapeCount>()!.Count == 0 && Parkingg.counterr == 0; i++)
        {
            lv.Body.Velocity = into;
            lv.Rt.Tick(1f / 60f);
        }

        Assert.Equal(scrapes, lv.Car.GetComponent<ScrapeCount>()!.Count);
        Assert.Equal(crashes, Parkingg.counterr);
        if (scrapes == 0)
        {
            return;
        }

        // The level goes on; parked the right way, it completes, one star short of a clean park.
        Assert.False(Parkingg.mybool);
        lv.Put(0f, 0f);
        lv.Rt.RunFor(3f);
        Assert.True(lv.Completed);
        Assert.Equal(2, SceneManager.ActiveScene.FindComponent<GamePlay>()!.EarnedStars);
    }

    [Theory]
    [InlineData(BayFacing.In, 0f, 0f, "")]
    [InlineData(BayFacing.In, 14f, 0f, "")]
    [InlineData(BayFacing.In, 16f, 0f, BayGate.StraightenHint)]
    [InlineData(BayFacing.In, 180f, 0f, BayGate.NoseHint)]
    [InlineData(BayFacing.Out, 0f, 0f, BayGate.ReverseHint)]
    [InlineData(BayFacing.Out, 170f, 0f, "")]
    [InlineData(BayFacing.Along, 180f, 0f, "")]
    [InlineData(BayFacing.Along, 90f, 0f, BayGate.StraightenHint)]
    [InlineData(BayFacing.In, 0f, 0.7f, BayGate.StopHint)] // one side over a line
    [InlineData(BayFacing.In, 0f, 0.5f, "")]
    public void TheHeadingAndTheLinesAreReckonedInTheBaysOwnFrame(BayFacing facing, float turn, float across, string hint)
    {
        // A 3 m by 5 m bay turned 130° in the world; the car 1.8 m by 4.3 m.
        Quaternion bay = MathUtil.Euler(0f, 130f, 0f);
        var bayPos = new Vector3(40f, 3f, -12f);
        Vector3 car = bayPos + Vector3.Transform(new Vector3(across, 0f, 0f), bay);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, bay * MathUtil.Euler(0f, turn, 0f));
        BayCheck still = BayGate.Judge(facing, 3f, 5f, bayPos, bay, car, fwd, 0.5f, 0.9f, 2.15f);
        Assert.Equal(hint, still.Hint);
        Assert.Equal(hint.Length == 0, still.Parked);
        BayCheck rolling = BayGate.Judge(facing, 3f, 5f, bayPos, bay, car, fwd, BayGate.WalkingPace + 0.1f, 0.9f, 2.15f);
        Assert.False(rolling.Parked);
    }
}
