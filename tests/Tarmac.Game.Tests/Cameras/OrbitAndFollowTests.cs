/*
 * Pins down the motion of CamRotate2, which circles a target at a set distance, and of Follow,
 * which closes part of the gap to a point offset from the player. Most scenes are stepped in
 * frames of 1/60 s, so the expected positions can be worked out by hand. Both components must act
 * after the target has moved in the same frame, which is tested by letting a Mover shift the
 * target. Without a target, both stay put and warn once.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Cameras;
using Tarmac.Game.Tests.Scenery;

namespace Tarmac.Game.Tests.Cameras;

public class OrbitAndFollowTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Moves its object by a fixed step every frame (registered after the camera, so it runs after its per-frame step).</summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// Added once per frame whatever the frame time, so this is units per frame and not per
        /// second.
        /// </summary>
        public Vector3 Step;

        protected override void OnFrame() => GameObject.Position += Step;
    }

    [Theory]
    [InlineData(3f, 0f, 4f, 10f, 0.5f, 10f)] // pulled out to 10, seeing where the target went this frame
    [InlineData(3f, 0f, 4f, 10f, 0f, 10f)]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f)] // on the target: stays there, turning in place
    [InlineData(3f, 0f, 4f, 0f, 0.5f, 0f)] // distance 0: sits on the target
    public void CamRotate2KeepsItsDistanceAndTurnsAfterTheTargetMoved(float px, float py, float pz, float distance, float targetStep, float expectedDistance)
    {
        CamRotate2 orbit = null!;
        GameObject target = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            GameObject cam = s.Create("Orbit Camera");
            // The start is given relative to the target at (5, 0, 0): with (3, 0, 4) the camera
            // begins 5 units away and has to be pulled out to 10.
            cam.Position = new Vector3(5 + px, py, pz);
            orbit = cam.AddComponent<CamRotate2>();
            orbit.orbitDistance = distance;
            target = s.Create("Target");
            target.Position = new Vector3(5, 0, 0);
            orbit.target = target;
            target.AddComponent<Mover>().Step = new Vector3(0, 0, targetStep);
        });
        GameObject o = orbit.GameObject;
        Quaternion r0 = o.Rotation;

        rig.Tick(Frame);

        SceneRig.Near(expectedDistance, Vector3.Distance(o.Position, target.Position), 1e-3f);
        SceneRig.Near(3f, SceneRig.AngleBetween(r0, o.Rotation), 1e-2f); // 180°/s for 1/60 s
        // At distance 0 the camera sits on the target and has no heading round it, so only its own
        // rotation can be checked.
        if (expectedDistance > 0f)
        {
            // The target steps first, so the camera's bearing is taken from the moved target: with
            // pz = 4 and a step of 0.5 the offset before the turn is (3, 0, 3.5).
            float before = SceneRig.Heading(new Vector3(px, py, pz - targetStep), Vector3.Zero);
            SceneRig.Near(3f, SceneRig.Turn(before, SceneRig.Heading(o.Position, target.Position)), 1e-2f);
        }

        // With the first tick this makes 60 frames of 3°, one full turn, over which the distance
        // must not drift.
        rig.Frames(59);
        SceneRig.Near(expectedDistance, Vector3.Distance(o.Position, target.Position), 1e-3f);
    }

    [Fact]
    public void CamRotate2SlowsWithTheTimeScaleAndWarnsOnceWithoutTarget()
    {
        CamRotate2 orbit = null!, lost = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            GameObject t = s.Create("Target");
            orbit = s.Create("Orbit").AddComponent<CamRotate2>();
            orbit.GameObject.Position = new Vector3(0, 0, -10);
            orbit.target = t;
            lost = s.Create("Lost").AddComponent<CamRotate2>();
            lost.GameObject.Position = new Vector3(1, 2, 3);
        });
        Time.Scale = 0.01f;

        rig.Run(1f);

        // One second at scale 0.01 turns the camera by 180° × 0.01 = 1.8°. It starts straight
        // behind the target, at heading 180°.
        SceneRig.Near(1.8f, SceneRig.Turn(180f, SceneRig.Heading(orbit.GameObject.Position, Vector3.Zero)), 1e-2f);
        Assert.Equal(new Vector3(1, 2, 3), lost.GameObject.Position);
        Assert.Equal(1, rig.WarningsOf(nameof(CamRotate2)));
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(1f, 1f / 60f)] // the fraction closed grows with the gap
    [InlineData(10f, 10f / 60f)]
    [InlineData(60f, 1f)] // gap × frame time = 1: lands on the offset point
    [InlineData(300f, 1f)]
    public void FollowClosesAFractionOfTheGapThatGrowsWithTheGap(float gap, float fraction)
    {
        Follow follow = null!;
        GameObject player = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            player = s.Create("Car");
            follow = s.Create("Follower").AddComponent<Follow>();
            // The player starts at the origin, so this position is also the offset that the
            // follower has to keep.
            follow.GameObject.Position = new Vector3(0, 5, -10);
            follow.player = player;
        });
        rig.Frames(10);
        SceneRig.Near(new Vector3(0, 5, -10), follow.GameObject.Position, 1e-6f); // at the offset point nothing moves
        Quaternion r0 = follow.GameObject.Rotation;

        player.Position = new Vector3(gap, 0, 0);
        rig.Tick(Frame);

        // A gap of 10 gives 10 × 1/60 = 1/6, a move of about 1.67 units. A gap of 300 would give
        // 5, but the fraction is capped at 1 so the follower doesn't overshoot.
        SceneRig.Near(new Vector3(gap * fraction, 5, -10), follow.GameObject.Position, 1e-3f);
        Assert.Equal(r0, follow.GameObject.Rotation);
    }

    [Fact]
    public void FollowRunsAfterTheFramesMovesAndKeepsTheLoadedOffset()
    {
        Follow follow = null!;
        GameObject player = null!;
        using SceneRig rig = SceneRig.Start(s =>
        {
            player = s.Create("Car");
            player.Position = new Vector3(1, 0, 1);
            follow = s.Create("Follower").AddComponent<Follow>();
            follow.GameObject.Position = new Vector3(1, 3, -4);
            follow.player = player;
            player.AddComponent<Mover>().Step = new Vector3(90, 0, 0); // 90 units a frame: d × dt ≥ 1, lands each frame
        });

        rig.Frames(3);

        // The loaded offset is (1, 3, -4) - (1, 0, 1) = (0, 3, -5). A follower that ran before the
        // Mover would trail by 90 units.
        SceneRig.Near(player.Position + new Vector3(0, 3, -5), follow.GameObject.Position, 1e-3f);
    }

    [Fact]
    public void FollowWithoutPlayerStaysAndWarnsOnce()
    {
        Follow follow = null!;
        using SceneRig rig = SceneRig.Start(s => follow = s.Create("Follower").AddComponent<Follow>());

        rig.Frames(30);

        Assert.Equal(Vector3.Zero, follow.GameObject.Position);
        // The player is missing in all 30 frames, so a count of 1 shows that the warning isn't
        // repeated.
        Assert.Equal(1, rig.WarningsOf(nameof(Follow)));
        Assert.Empty(rig.Errors);
    }
}
