/*
 * Boots a real parking level or the stunt game headlessly, raises an event and checks the
 * particles, sounds and panels that follow. The parking tests pass colliders straight to
 * SendTriggerEnter on the component under test, so no driving is needed, while the harbour test
 * moves the car and lets the simulation drop it. Level number and save store are process-wide, so
 * the parking tests reset the process and set both before Boot. Counts are read before an event as
 * well as after, which ties the particles to that event.
 */
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.Scenery;
using Tarmac.Game.Scenes;
using Tarmac.Game.Stunt;
using Tarmac.Game.Tests.Parking;
using Tarmac.Game.Tests.Stunt;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests.Scenery;

/// <summary>The effects of the games' events, on the real level scenes.</summary>
public class EventFxTests
{
    [Fact]
    public void A_parking_level_sparkles_its_coins_bursts_on_a_pickup_chimes_a_checkpoint_once_and_throws_confetti_on_completion()
    {
        // The reset comes first so that nothing it clears can wipe the store and level number set
        // next; level 5 must be chosen before Boot because the course is then looked up as "lv5".
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        LevelSelection1.LevelNo = 5;
        var rt = new Runtime(Flows.Get("parking")!);
        rt.Boot(3);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        GameObject course = s.FindIncludingInactive("lv5")!;
        GameObject car = s.FindWithTag("Player")!;
        var triggers = car.GetComponent<Parkingg>()!;
        var fx = car.GetComponent<PickupFx>()!;
        var confetti = car.GetComponent<ConfettiFx>()!;
        List<Collider> coins = course.GetComponentsInChildren<Collider>().Where(c => c.Tag == "Coin").ToList();
        Assert.NotEmpty(coins);
        Assert.All(coins, c => Assert.True(c.GetComponent<ParticleEmitter>()!.Count > 0, "a coin twinkles"));
        Assert.Equal(0, confetti.Confetti!.Count);

        // The pickup is sent to both components by hand, since calling SendTriggerEnter on one of
        // them does not reach the other.
        triggers.SendTriggerEnter(coins[0]);
        fx.SendTriggerEnter(coins[0]);
        Assert.True(fx.Burst!.Count >= 20);

        Collider check = course.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == "Check1");
        fx.SendTriggerEnter(check);
        Assert.True(fx.CheckpointChime!.IsPlaying);
        // The chime has to run out before the second entry; otherwise IsPlaying would still be
        // true from the first one and a wrong replay could not be told apart.
        rt.RunFor(1.5f);
        Assert.False(fx.CheckpointChime.IsPlaying);
        fx.SendTriggerEnter(check);
        Assert.False(fx.CheckpointChime.IsPlaying);

        course.GetComponentInChildren<ParkPoint>()!.SendTriggerEnter(car.GetComponent<Collider>()!);
        rt.RunFor(2.2f);
        Assert.True(s.FindIncludingInactive("completePanel")!.ActiveSelf);
        Assert.True(confetti.Confetti!.Count > 100, $"{confetti.Confetti.Count} confetti");
    }

    [Fact]
    public void Falling_into_the_harbour_splashes_and_the_level_music_plays_on_the_music_volume()
    {
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => MenuManager.LevelNo = 0);
        rig.Run(5f);
        GameObject car = rig.Component<gameplay>().GameObject;
        ParticleEmitter splash = car.GetComponent<SplashFx>()!.Splash!;
        Assert.Equal(0, splash.Count);
        Assert.Equal(AudioBus.Music, rig.Object("Music").GetComponent<AudioSource>()!.Bus);
        // Inactive objects count too: nothing under World may emit, yet an emitter tagged "nitro"
        // must exist elsewhere in the scene.
        Assert.True(rig.Object("World").GetComponentsInChildren<ParticleEmitter>(includeInactive: true).Count == 0);
        Assert.Contains(rig.Scene.FindComponents<ParticleEmitter>(includeInactive: true), e => e.GameObject.Tag == "nitro");

        car.Position = new System.Numerics.Vector3(60f, 12f, 100f); // off the side of the track
        Assert.True(rig.RunUntil(() => splash.Count > 0, 5f), "no splash");
        Assert.All(splash.Particles.ToArray(), p => Assert.InRange(p.Position.Y, -1.5f, 6f)); // thrown up from the water surface, not from the falling car
    }

    [Fact]
    public void Hitting_a_parking_cone_sparks_and_sounds_but_leaving_the_road_does_neither()
    {
        LevelFixture.ResetProcess();
        SaveStore.Current = new MemoryProgressStore();
        LevelSelection1.LevelNo = 5;
        var rt = new Runtime(Flows.Get("parking")!);
        rt.Boot(3);
        rt.RunFor(0.7f);
        Scene s = SceneManager.ActiveScene;
        GameObject course = s.FindIncludingInactive("lv5")!;
        GameObject car = s.FindWithTag("Player")!;
        var crash = car.GetComponent<CrashFx>()!;
        ParticleEmitter sparks = car.GetComponent<CarEffects>()!.Sparks!;
        Collider Named(string name) => course.GetComponentsInChildren<Collider>().First(c => c.GameObject.Name == name);
        // No frame runs after this, so both contacts below meet the car at the same 12 units per
        // second.
        car.GetComponent<RigidBody>()!.Velocity = car.Forward * 12f;

        // OffRoad goes first because its check needs a count of zero, which the cone's sparks
        // would spoil.
        crash.SendTriggerEnter(Named("OffRoad"));
        Assert.Equal(0, sparks.Count);
        crash.SendTriggerEnter(Named("Cone"));
        Assert.True(sparks.Count > 20, $"{sparks.Count} sparks");
        Assert.True(car.GetComponent<CarAudio>()!.Crash!.IsPlaying);
    }
}
