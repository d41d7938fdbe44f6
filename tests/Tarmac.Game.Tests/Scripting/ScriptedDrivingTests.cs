using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Scenes;
using Tarmac.Game.Scenes.Parking;
using Tarmac.Game.Tests.Parking;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Tests.Scripting;

/// <summary>Scripted input drives the real level 1 as two fingers would: one on the gas pedal, one turning the wheel.</summary>
public class ScriptedDrivingTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GasHeldWhileTheWheelIsDraggedTakesLevelOnesFirstCurve(bool steer)
    {
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore(); // "Control" 0: the steering-wheel layout
        var flow = Flows.Get("parking")!;
        var rt = new Runtime(flow);
        LevelSelection1.LevelNo = 1;
        rt.Boot(flow.IndexOf("GamePlay"));
        rt.RunFor(0.5f);

        // Gas to the straight's end, coast into the left-hand curve while the wheel is turned, gas on out of it.
        var script = new PointerScript(new[] { new ButtonPress("Gas", 1, 4.5), new ButtonPress("Gas", 6.9, 10.5) }, () => rt.ScreenSize);
        if (steer)
        {
            script.Add(new ControlDrag("SteeringWheel", 5.8, 7.2, new Vector2(-150, 0)));
        }

        rt.InputSource = script;
        List<RoadFrame> road = RoadPath.Sample(ParkingCourses.RoutePoses(ParkingCourses.All[0]));
        GameObject car = SceneManager.ActiveScene.FindWithTag("Player")!;
        float worstOffRoad = 0f, reached = 0f;
        bool twoFingers = false;
        while (Time.UnscaledNow < 10.5)
        {
            rt.Tick(1f / 60f);
            twoFingers |= script.FingersDown == 2;
            RoadFrame near = road.MinBy(f => Vector3.DistanceSquared(f.Point, car.Position));
            if (near.Distance is > 100f and < 175f)
            {
                worstOffRoad = MathF.Max(worstOffRoad, Vector3.Distance(near.Point, car.Position));
            }

            reached = MathF.Max(reached, near.Distance);
        }

        if (steer)
        {
            Assert.True(twoFingers);
            Assert.True(reached > 175f, $"the car stopped at {reached:0} m along the road");
            Assert.True(worstOffRoad < 3f, $"the car left the road's middle by {worstOffRoad:0.0} m after the curve");
            Assert.Equal(1f, Time.Scale); // no crash, no continue offer
        }
        else
        {
            // The same run without the wheel misses the curve: it runs wide onto the parapet (and slides along it).
            Assert.True(worstOffRoad > 3f || reached < 175f, $"without the wheel the car kept within {worstOffRoad:0.0} m of the road's middle");
        }
    }
}
