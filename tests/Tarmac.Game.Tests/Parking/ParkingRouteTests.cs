using System.Numerics;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Parking;

/// <summary>Every parking route leaves a driver room: a straight run lined up with the bay, and a lane beside every obstacle.</summary>
public class ParkingRouteTests
{
    private const float CarLength = 4.4f, CarWidth = 2f;

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= ParkingCourses.All.Length; n++)
        {
            data.Add(n);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBayIsReachedAlongAStraightOfTwoCarLengthsLinedUpWithIt(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        Vector3 bay = Vector3.Normalize(r.Bay.Forward);
        for (float s = r.BayDistance - (2f * CarLength); s <= r.BayDistance; s += 0.5f)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(r.At(s).Forward), bay), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle < 1.5f, $"level {level}: the road turns {angle:0.0}° from the bay {r.BayDistance - s:0.0} m before it");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryObstacleLeavesALaneOnTheRoadWithRoomEitherSideOfTheCar(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        float half = r.Width / 2f;
        foreach (RoadObstacle o in r.Obstacles)
        {
            float free = MathF.Max((o.Lateral - o.HalfWidth) + half, half - (o.Lateral + o.HalfWidth));
            Assert.True(free >= CarWidth + 1.2f, $"level {level}: the obstacle at {o.Distance:0} m leaves {free:0.0} m");
            Assert.True(o.Distance < r.LaneStart, $"level {level}: an obstacle stands in the lane into the bay");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ParkedCarsLineTheLaneAndFrameTheBayOutsideTheRailsAndOnTheApron(int level)
    {
        ParkingRoute r = ParkingRoute.Of(ParkingCourses.All[level - 1]);
        float lane = r.Plan.LaneWidth / 2f, bayHalf = r.Plan.BayWidth / 2f;
        foreach (ParkedCar c in r.Parked)
        {
            float inner = MathF.Abs(c.Lateral) - c.HalfWidth;
            Assert.True(MathF.Abs(c.Lateral) + c.HalfWidth <= r.ApronHalf, $"level {level}: a parked car at {c.Distance:0} m hangs off the apron");
            Assert.True(c.Distance + c.HalfLength > r.LaneStart, $"level {level}: a parked car stands before the lane");
            bool besideBay = MathF.Abs(c.Distance - r.BayDistance) < ParkingCourses.BayDepth;
            float clear = besideBay ? bayHalf + 0.4f : lane + 0.4f; // outside the bay's walls, or the lane's rails
            Assert.True(inner >= clear, $"level {level}: a parked car at {c.Distance:0} m reaches {inner:0.00} m from the centre line");
        }

        Assert.Contains(r.Parked, c => c.Lateral < 0f && MathF.Abs(c.Distance - r.BayDistance) < 1f);
        Assert.Contains(r.Parked, c => c.Lateral > 0f && MathF.Abs(c.Distance - r.BayDistance) < 1f);
        Assert.True(r.Parked.Count(c => c.Distance < r.BayDistance - ParkingCourses.BayDepth) >= 10, $"level {level}: the lane is hardly lined");
    }
}
