using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Game.Parking;
using Tarmac.Vehicle;
using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Scenes.Parking;

/// <summary>
/// The player's car for the parking scenes and the camera that chases it. The car's origin sits
/// <see cref="RoadPath.SurfaceDrop"/> above the road when it rests on its wheels.
/// </summary>
public static class ParkingCar
{
    /// <summary>Builds the drivable car tagged "Player" with its origin at <paramref name="pose"/>.</summary>
    public static GameObject Build(Scene scene, Pose pose, string name = "PlayerCar")
    {
        Quaternion q = MathUtil.Euler(pose.Euler);
        Vector3 ground = pose.Position - Vector3.Transform(new Vector3(0, VehicleKit.RideHeight, 0), q);
        var car = VehicleKit.BuildCar(scene, name, ground, q);
        car.Tag = Tags.Player;
        car.GetComponent<CarController>()!.TopSpeedKmh = 90f;
        car.AddComponent<AutoHold>();
        return car;
    }

    /// <summary>A display car that stands still (menus).</summary>
    public static GameObject ShowCar(Scene scene, Vector3 ground, float yaw)
    {
        var car = VehicleKit.BuildCar(scene, "ShowCar", ground, MathUtil.Euler(0, yaw, 0));
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        car.GetComponent<CarController>()!.InputEnabled = false;
        return car;
    }

    /// <summary>
    /// The on-screen controls for <paramref name="car"/>: the package's own set, whose control group is
    /// returned, and when <paramref name="withLeftSet"/> the mirrored left-handed set under a canvas named
    /// "vcpcanves" (hidden; it swaps with the package's set while shown).
    /// </summary>
    public static (GameObject ControlGroup, GameObject? LeftSet) Controls(Scene scene, GameObject car, bool withLeftSet)
    {
        CarController cc = car.GetComponent<CarController>()!;
        GameObject rightCanvas = VehicleKit.BuildControls(scene, car, steerOnLeft: true);
        DrivingControls right = VehicleKit.ControlsOf(rightCanvas)!;
        right.BoostGateHook = static () => false; // no nitro in the parking game
        GameObject? leftCanvas = null;
        if (withLeftSet)
        {
            leftCanvas = VehicleKit.BuildControls(scene, car, steerOnLeft: false);
            leftCanvas.Name = "vcpcanves";
            DrivingControls left = VehicleKit.ControlsOf(leftCanvas)!;
            left.BoostGateHook = static () => false;
            var swap = leftCanvas.AddComponent<ControlSideSwap>();
            swap.Car = cc;
            swap.LeftControls = left;
            swap.RightControls = right;
            swap.RightCanvas = rightCanvas;
            leftCanvas.SetActive(false);
            cc.Controls = right;
        }

        return (right.GameObject, leftCanvas);
    }

    /// <summary>The chase camera following <paramref name="car"/>; it stops following once a parking spot is reached.</summary>
    public static Camera ChaseCam(Scene scene, GameObject car, bool stopAtSpot)
    {
        var go = VehicleKit.BuildChaseCamera(scene, car, "Main Camera");
        var cam = go.GetComponent<Camera>()!;
        cam.Far = 1800f;
        go.GetComponent<ChaseCamera>()!.LookBackWhenReversing = true; // bays are backed into: the view turns with the driver
        if (stopAtSpot)
        {
            go.GetComponent<ChaseCamera>()!.StopFollowHook = static () => ParkPoint.isReached;
        }

        return cam;
    }
}
