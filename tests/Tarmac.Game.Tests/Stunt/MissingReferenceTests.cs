/*
 * Puts one component at a time on an otherwise empty object and drives it through frames, trigger
 * contacts and button calls, to show that unset scene references do not make it fail. A log sink
 * gathers what is reported during the run, and the final assert reads it. The button calls go
 * through "as" casts, so each acts only when the component under test is of that type.
 */
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Storage;
using Tarmac.Game.Flow;
using Tarmac.Game.State;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Tests.Stunt;

public class MissingReferenceTests
{
    // Each component alone on a bare object, with none of its scene references set.
    public static IEnumerable<object[]> Components() => new[]
    {
        new object[] { typeof(MenuManager) }, new object[] { typeof(gameplay) }, new object[] { typeof(failcomplete) },
        new object[] { typeof(healthbar) }, new object[] { typeof(parachutefly) }, new object[] { typeof(ColorChangeScript) },
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void ABareComponentRunsItsStepsWithoutFailing(Type type)
    {
        // Clock, run state and store are shared through statics, so they are put in a known state
        // before each case.
        Time.Reset();
        Time.Scale = 1f;
        RunStates.Reset();
        SaveStore.Current = new MemoryProgressStore();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        Behaviour? component = null;
        try
        {
            var rt = new Runtime(new SceneList("bare", new SceneEntry("Bare", s =>
            {
                GameObject go = s.Create("Bare");
                // The type is known only at run time, so the parameterless generic AddComponent is
                // closed over it by reflection. The component is captured here because the scene
                // is built inside the runtime.
                component = (Behaviour)typeof(GameObject).GetMethod(nameof(GameObject.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(type).Invoke(go, null)!;
            }), new SceneEntry("MainMenu", _ => { }), new SceneEntry("failcomplete", _ => { }), new SceneEntry("GamePlay", _ => { })));
            rt.Boot();
            // Raises these flags after the boot, so the frames that follow run with both set.
            gameplay.isNOS = true;
            MenuManager.rewardedvideo = true;
            rt.RunFor(0.5f);
            foreach (string tag in new[] { "nitro", "msg", "hurdle", "paraOn", "paraoff", "planemove", "paraOn1", "paraOn2", "paraOn3" })
            {
                GameObject zone = SceneManager.ActiveScene.Create("Zone");
                zone.Tag = tag;
                var c = zone.AddComponent<BoxCollider>();
                c.IsTrigger = true;
                // An earlier contact may have destroyed the component, so this is asked again for
                // each tag.
                if (component is { IsDestroyed: false })
                {
                    component.SendTriggerEnter(c);
                    component.SendTriggerLeave(c);
                }
            }

            (component as MenuManager)?.StoreFunction("red");
            (component as MenuManager)?.ButtonFunction("Play");
            (component as gameplay)?.IncreaseFOV();
            (component as gameplay)?.ButtonFunction("pause");
            (component as failcomplete)?.ButtonFunction("Next");
            (component as ColorChangeScript)?.SetColor_Red();
            // Six more seconds give work that the calls above put off time to run while the sink
            // is still listening.
            rt.RunFor(6f);
        }
        finally
        {
            // Runs even when a step throws, so neither the sink nor a changed time scale reaches
            // later tests.
            Log.RemoveSink(sink);
            Time.Scale = 1f;
        }

        // Errors that start with "Traget Object" are tolerated; the spelling has to match the
        // logged text exactly.
        Assert.DoesNotContain(sink.Lines, l => l.Level == LogLevel.Error && !l.Text.StartsWith("Traget Object", StringComparison.Ordinal));
    }
}
