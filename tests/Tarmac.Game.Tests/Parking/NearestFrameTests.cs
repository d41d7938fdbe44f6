using System.Numerics;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Parking;

/// <summary>The one nearest-frame search: which frames it admits and how it measures.</summary>
public class NearestFrameTests
{
    // A straight road along +Z, a frame every 10 m from 0 to 100 m, climbing 1 m in 10 after 50 m.
    private static readonly List<RoadFrame> Road = Enumerable.Range(0, 11)
        .Select(i => new RoadFrame(new Vector3(0, MathF.Max(0, i - 5), i * 10f), Vector3.UnitZ, Vector3.UnitY, i * 10f)).ToList();

    public static TheoryData<Vector3, FrameSearch, int> Cases => new()
    {
        { new Vector3(2, 0, 31), new FrameSearch(From: float.NegativeInfinity), 3 },
        { new Vector3(2, 0, 31), new FrameSearch(From: 45f), 5 }, // only frames at or past 45 m
        { new Vector3(2, 0, 31), new FrameSearch(Near: 80f, Within: 20f), 6 }, // only 60 … 100 m
        { new Vector3(0, 0, 31), new FrameSearch(Near: 0f, Within: 5f), 0 },
        { new Vector3(0, 0, 31), new FrameSearch(From: 200f), -1 }, // none admitted
        // Height counts fully: the frame at 80 m (3 m up) is nearer than the one at 70 m ...
        { new Vector3(0, 8f, 74.9f), new FrameSearch(From: float.NegativeInfinity), 8 },
        // ... and weighted down, the plan position decides.
        { new Vector3(0, 8f, 74.9f), new FrameSearch(From: float.NegativeInfinity, VerticalWeight: 0.1f), 7 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsTheNearestAdmittedFrame(Vector3 point, FrameSearch among, int expected) =>
        Assert.Equal(expected, RoadPath.NearestFrame(Road, point, among));
}
