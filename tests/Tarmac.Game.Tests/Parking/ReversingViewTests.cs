/*
 * Drives the car of a real parking level forward, backward and forward again, checking in each
 * phase which end of the car the guide arrow and the chase camera are on. The scripted input is
 * swapped between timed runs of one runtime, so a phase starts from the pose the last one left.
 * Positions are measured along the car's own heading, not along world axes.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenes;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests.Parking;

/// <summary>Backing towards a bay on the real level scene, the view and the guide arrow turn with the driver.</summary>
public class ReversingViewTests
{
    [Fact]
    public void WhileTheCarReversesTheViewLooksBackAndTheArrowFloatsOffTheRear()
    {
        LevelFixture.ResetProcess();
        var store = new MemoryProgressStore();
        store.SetInt("LeftControl", 0);
        SaveStore.Current = store;
        LevelSelection1.LevelNo = 5;
        var input = new ScriptedInput();
        var rt = new Runtime(Flows.Get("parking")!, input);
        rt.Boot(3);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        GameObject car = s.FindWithTag(Tags.Player)!;
        var chase = s.Find("Main Camera")!.GetComponent<ChaseCamera>()!;
        GuideArrow arrow = s.FindComponent<GuideArrow>()!;
        // Height is dropped and the heading is read afresh on each call, so Off gives a signed
        // horizontal distance, positive ahead of the car and negative behind it, wherever it has
        // driven.
        Vector3 Fwd() => Vector3.Normalize(new Vector3(car.Forward.X, 0f, car.Forward.Z));
        float Off(Vector3 p) => Vector3.Dot(p - car.Position, Fwd());

        input.Drive = new DriveInput { Throttle = 0.5f };
        rt.RunFor(1.5f);
        Assert.True(Off(arrow.GameObject.Position) > 3f, "driving on, the arrow floats ahead");
        Assert.True(Off(chase.GameObject.Position) < -3f, "driving on, the view is behind the car");

        // Stopped and backing up (the brake held at a standstill reverses).
        input.Drive = new DriveInput { Brake = 1f };
        Assert.True(rt.RunUntil(() => arrow.Reversing, 5f), "the car never reversed");
        // The flag turns before the positions are read, so the extra 2.5 s gives the arrow and the
        // camera time to change ends.
        rt.RunFor(2.5f);
        Assert.True(Off(arrow.GameObject.Position) < -3f, "reversing, the arrow floats off the rear");
        Assert.True(chase.LookingBack);
        Assert.True(Off(chase.GameObject.Position) > 3f, "reversing, the view looks back over the car from ahead of it");

        input.Drive = new DriveInput { Throttle = 0.5f };
        rt.RunFor(3f);
        Assert.False(arrow.Reversing);
        Assert.True(Off(arrow.GameObject.Position) > 3f);
        Assert.True(Off(chase.GameObject.Position) < -3f);
    }
}
