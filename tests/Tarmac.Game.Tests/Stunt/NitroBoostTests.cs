/*
 * Plays the first stunt course through a booted rig with scripted input and checks when nitro
 * speeds the car up, when it runs out and what a pause does to it. A pickup is given by passing a
 * "nitro" collider to the level controller's trigger handler, and the boost key then sets the
 * static gameplay.isNOS while healthbar.health drains. The controller and the CarController sit on
 * the same object, so one is reached from the other. The five seconds run first in each scenario
 * get past the intro, before the throttle or boost is applied.
 */
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests.Stunt;

/// <summary>Nitro is the stunt level's only boost: measured on the real first course, by the car's speed.</summary>
public class NitroBoostTests
{
    private const float DriveSeconds = 2.5f;

    private sealed record Run(float SpeedKmh, bool PackageButtonSeen, bool WasBoosting);

    /// <summary>Full throttle for <see cref="DriveSeconds"/> after the intro, with the boost key held or not, after a real pickup or not.</summary>
    private static Run Drive(bool boostKey, bool pickup)
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f); // past the intro
        var level = rig.Component<gameplay>();
        var car = level.GetComponent<CarController>()!;
        GameObject packageBoost = rig.Scene.FindComponent<DrivingControls>(true)!.BoostButtonObject!;
        if (pickup)
        {
            // A nitro pickup of the course itself, met through the level controller's trigger handler.
            GameObject nitro = rig.Scene.FindAllWithTag("nitro").First();
            // Calling the handler directly spares driving to the pickup, so the car sets off from
            // the same place as in the runs without one.
            level.SendTriggerEnter(nitro.GetComponent<Collider>()!);
            rig.Tick();
            Assert.True(level.nosbutton!.ActiveInHierarchy);
        }

        bool seen = false, boosting = false;
        input.Drive = new DriveInput { Throttle = 1f, Boost = boostKey };
        // The condition returns false on purpose, so the run lasts the full DriveSeconds; it
        // serves only to catch a button or boost that shows for a moment and is gone by the end.
        rig.RunUntil(() =>
        {
            seen |= packageBoost.ActiveInHierarchy;
            boosting |= car.Boosting;
            return false;
        }, DriveSeconds);
        // No tick follows the release, so the speed read next is still the one reached under full
        // throttle.
        input.Drive = default;
        return new Run(car.SpeedKmh, seen, boosting);
    }

    [Fact]
    public void TheCarBoostsOnlyWhileTheNitroButtonIsHeldAfterAPickup()
    {
        Run plain = Drive(boostKey: false, pickup: false);
        Run keyWithoutPickup = Drive(boostKey: true, pickup: false);
        Run pickupWithoutKey = Drive(boostKey: false, pickup: true);
        Run nitro = Drive(boostKey: true, pickup: true);

        Assert.True(plain.SpeedKmh > 40f, $"the car reached only {plain.SpeedKmh:0.0} km/h");
        Assert.False(keyWithoutPickup.WasBoosting || pickupWithoutKey.WasBoosting);
        // The key alone and the pickup alone must each leave the speed within 0.5 km/h of the
        // plain run; only both together may add the 8 km/h asked for below.
        Assert.InRange(keyWithoutPickup.SpeedKmh, plain.SpeedKmh - 0.5f, plain.SpeedKmh + 0.5f);
        Assert.InRange(pickupWithoutKey.SpeedKmh, plain.SpeedKmh - 0.5f, plain.SpeedKmh + 0.5f);
        Assert.True(nitro.WasBoosting);
        Assert.True(nitro.SpeedKmh > plain.SpeedKmh + 8f, $"boosting: {nitro.SpeedKmh:0.0} km/h against {plain.SpeedKmh:0.0} km/h");
        Assert.False(plain.PackageButtonSeen || keyWithoutPickup.PackageButtonSeen || nitro.PackageButtonSeen, "the package's own boost button showed");
    }

    [Fact]
    public void TheBoostEndsWithTheGaugeThoughTheKeyIsStillHeld()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f);
        var level = rig.Component<gameplay>();
        var car = level.GetComponent<CarController>()!;
        level.SendTriggerEnter(rig.Scene.FindAllWithTag("nitro").First().GetComponent<Collider>()!);
        input.Drive = new DriveInput { Boost = true };
        rig.Tick();
        Assert.True(gameplay.isNOS);
        // A full gauge lasts about 5.6 s, so the 10 s limit is reached only if the boost fails to
        // end.
        Assert.True(rig.RunUntil(() => !gameplay.isNOS, 10f));
        Assert.False(level.nosbutton!.ActiveSelf);
        rig.Run(0.5f);
        Assert.False(car.Boosting);

        // A later pickup gives a full boost again from a fresh press, whatever the package's reservoir holds.
        input.Drive = default;
        rig.Tick();
        var second = rig.Scene.Create("SecondPickup");
        second.Tag = "nitro";
        level.SendTriggerEnter(second.AddComponent<BoxCollider>());
        input.Drive = new DriveInput { Boost = true };
        // Four seconds use about 72 of the gauge's 100 at 18 a second, so the boost is still on
        // only if the second pickup refilled most of it.
        rig.Run(4f);
        Assert.True(gameplay.isNOS && car.Boosting);
        input.Drive = default;
    }

    [Fact]
    public void NothingDrainsWhileThePausePanelIsUp()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        var input = (ScriptedInput)rig.Runtime.InputSource;
        rig.Run(5f);
        var level = rig.Component<gameplay>();
        level.SendTriggerEnter(rig.Scene.FindAllWithTag("nitro").First().GetComponent<Collider>()!);
        input.Drive = new DriveInput { Boost = true };
        rig.Run(1f);
        Assert.True(gameplay.isNOS);
        float before = healthbar.health;
        // One second of boost drains about 18, from 100 to roughly 82. The value is kept to
        // compare with after the pause.
        Assert.InRange(before, 80f, 83f);
        rig.Press("pause");
        rig.Run(30f);
        // The key stays held through 30 s of pause, several times what a full gauge lasts, and the
        // value must match exactly: not even one frame may drain.
        Assert.Equal(before, healthbar.health);
        rig.Press("Resume");
        rig.Run(1f);
        Assert.InRange(healthbar.health, before - 18.5f, before - 17.5f);
        input.Drive = default;
    }
}
