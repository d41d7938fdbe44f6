/*
 * Checks the engine's core without a window: the angle convention of MathUtil and the order in
 * which a Runtime calls a behaviour. The order test boots a one-scene runtime, advances it by hand
 * with Tick and RunFor, and reads the log its Recorder keeps.
 */
using System.Numerics;
using Tarmac.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tarmac.Engine.Tests;

public class CoreSmokeTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Yaw of 90 turns forward to +X and pitch of 90 points it down. The last row fixes the order:
    /// pitch comes first, since yaw first would leave forward at +X.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, -1, 0)]
    public void EulerTurnsForwardInTheGamesConvention(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(MathUtil.Forward, MathUtil.Euler(x, y, z)));

    [Theory]
    [InlineData(-4.187f, 88.705f, 1.993f)]
    [InlineData(10.6f, 90.105f, -0.336f)]
    [InlineData(0f, -82f, 0f)]
    [InlineData(-16.487f, -130.297f, 5.698f)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        Quaternion q = MathUtil.Euler(x, y, z);
        Vector3 e = MathUtil.ToEuler(q);
        Quaternion q2 = MathUtil.Euler(e);
        // Rotations are compared, not angles, as different angles can give one rotation; the
        // absolute value is there because q and -q turn alike.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f);
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();

        protected override void OnLoaded() => Calls.Add("loaded");

        protected override void OnEnabled() => Calls.Add("enabled");

        protected override void OnStart()
        {
            Calls.Add("start");
            // The routine runs up to its first yield inside this call, so "routine0" is logged
            // before "frame".
            StartRoutine(Waits());
        }

        protected override void OnFrame() => Calls.Add("frame");

        protected override void OnAfterFrame() => Calls.Add("after");

        private IEnumerator<Wait> Waits()
        {
            Calls.Add("routine0");
            yield return Wait.ForSeconds(0.5f);
            Calls.Add("routine1");
        }
    }

    [Fact]
    public void FrameRunsStartFrameRoutinesAfterInOrder()
    {
        Recorder? rec = null;
        var list = new SceneList("test", new SceneEntry("A", s => rec = s.Create("r").AddComponent<Recorder>()));
        var rt = new Runtime(list);
        rt.Boot();
        Time.Scale = 1f;
        Assert.Equal(new[] { "loaded", "enabled" }, rec!.Calls);
        // The wait counts scaled time: 49.9 s plus one tick gives about 0.499 s, just short of
        // 0.5, and 0.2 s more gives about 0.501.
        Time.Scale = 0.01f;
        rt.Tick(1f / 60f);
        Assert.Equal(new[] { "loaded", "enabled", "start", "routine0", "frame", "after" }, rec.Calls);
        rt.RunFor(49.9f);
        Assert.DoesNotContain("routine1", rec.Calls);
        rt.RunFor(0.2f);
        Assert.Contains("routine1", rec.Calls);
        Time.Scale = 1f;
    }
}
