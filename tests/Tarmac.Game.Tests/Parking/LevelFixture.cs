/*
 * Gives tests a parking level they can boot, tick and steer without the real courses. Boot resets
 * the process, installs a memory store, picks the level and starts the GamePlay scene, whose
 * objects Build creates and wires to the controller by hand. Afterwards a test moves things along
 * with Tick and Enter and reads the outcome through the lookups, which search the active scene
 * anew on each use. Store, level number and active scene are process-wide, so booting a second
 * fixture replaces what the first one sees.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Parking;
using Tarmac.Game.State;
using Tarmac.Vehicle;

namespace Tarmac.Game.Tests.Parking;

/// <summary>
/// A small parking level scene: the controller with its panels, a car tagged "Player" with its trigger
/// component, the control group, the continue offer and 20 tiny courses, each with three checkpoint
/// triggers, an obstacle, two coins, a delayed parking spot and star thresholds of 120 s and 60 s left. Scene 3 of a six-scene list, as in the game.
/// </summary>
internal sealed class LevelFixture
{
    /// <summary>
    /// Where Build puts the car, public so a test can tell whether the car has been moved since.
    /// </summary>
    public static readonly Vector3 ScenePose = new(3, 0.5f, -7);

    /// <summary>Star thresholds of every fixture course, seconds left.</summary>
    public const int ThreeStarsLeft = 120, TwoStarsLeft = 60;

    public Runtime Rt { get; }

    public MemoryProgressStore Store { get; }

    /// <summary>
    /// Created with the fixture and registered in the constructor, so it also catches what is
    /// logged while the scene starts.
    /// </summary>
    public MemoryLogSink LogSink { get; } = new();

    private LevelFixture(Runtime rt, MemoryProgressStore store)
    {
        Rt = rt;
        Store = store;
        Log.AddSink(LogSink);
    }

    /// <summary>
    /// For tests that run a Runtime of their own and need only the clean state.
    /// </summary>
    public static void ResetProcess() => GameRun.Reset();

    /// <summary>Fresh process state and store, then the level scene for <paramref name="level"/>, booted (not yet ticked).</summary>
    public static LevelFixture Boot(int level, Action<MemoryProgressStore>? seed = null)
    {
        GameRun.Reset();
        var store = new MemoryProgressStore();
        // The seed fills the store before it becomes current and before the scene starts, so saved
        // progress is there from the first read.
        seed?.Invoke(store);
        SaveStore.Current = store;
        LevelSelection1.LevelNo = level;
        var rt = new Runtime(Scenes());
        var f = new LevelFixture(rt, store); // its log sink joins before the first scene starts
        // Index 3, counted from 0, is GamePlay in Scenes.
        rt.Boot(3);
        return f;
    }

    /// <summary>
    /// The empty scenes keep the indices right: removing one before GamePlay would make Boot start
    /// the wrong scene.
    /// </summary>
    public static SceneList Scenes() => new(
        "fixture",
        new SceneEntry("MainMenu", _ => { }),
        new SceneEntry("ModeSelection", _ => { }),
        new SceneEntry("LevelSelection", _ => { }),
        new SceneEntry("GamePlay", Build),
        new SceneEntry("Free", _ => { }),
        new SceneEntry("Splash", _ => { }));

    /// <summary>
    /// Follows scene changes: once the game loads another scene, the lookups below search that one
    /// and can come back null.
    /// </summary>
    public static Scene Scene => SceneManager.ActiveScene;

    public GamePlay Gp => Scene.FindComponent<GamePlay>()!;

    public CheckPoints Offer => Scene.FindComponent<CheckPoints>()!;

    public GameObject Car => Scene.FindIncludingInactive("Car")!;

    public Parkingg CarTriggers => Car.GetComponent<Parkingg>()!;

    /// <summary>
    /// Reads the object's own switch only. A star that is on counts as shown even while the
    /// complete panel holding it is off.
    /// </summary>
    public bool Shown(string name) => Scene.FindIncludingInactive(name)!.ActiveSelf;

    public GameObject CourseObject(int level, string name) => Scene.FindIncludingInactive("lv" + level)!.FindChild(name)!;

    /// <summary>The car drives through the trigger named <paramref name="name"/> of the active course (in and out again).</summary>
    public void Enter(string name)
    {
        // The course is taken from the current level number, so changing LevelNo after Boot
        // redirects this to another course.
        var trigger = CourseObject(LevelSelection1.LevelNo, name).GetComponent<Collider>()!;
        // Calls the car's trigger handlers directly, without moving the car or waiting for
        // physics, so the effect doesn't depend on a tick.
        CarTriggers.SendTriggerEnter(trigger);
        CarTriggers.SendTriggerLeave(trigger);
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Fixed steps of a sixtieth of a second: Tick(60) is one second of game time.
            Rt.Tick(1f / 60f);
        }
    }

    /// <summary>
    /// Panels start hidden unless asked otherwise, so a test that sees one shown knows the game
    /// opened it.
    /// </summary>
    private static GameObject Panel(GameObject parent, string name, bool active = false)
    {
        var go = new GameObject(parent, name);
        go.AddComponent<UIRect>().Stretch();
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// Name and tag are separate because tests find a trigger by name while its tag tells the game
    /// what it is, as with CoinA and CoinB, both tagged Coin.
    /// </summary>
    private static GameObject Trigger(GameObject parent, string name, string tag)
    {
        var go = new GameObject(parent, name) { Tag = tag };
        go.AddComponent<BoxCollider>().IsTrigger = true;
        return go;
    }

    private static void Build(Scene s)
    {
        var canvas = s.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var gpObj = s.Create("Controller");
        var gp = gpObj.AddComponent<GamePlay>();
        gp.failPanel = Panel(canvas, "failPanel");
        gp.pausePanel = Panel(canvas, "pausePanel");
        gp.completePanel = Panel(canvas, "completePanel");
        gp.coins = new GameObject(gp.completePanel, "coins").AddComponent<UIText>();
        gp.vcpcanves = Panel(canvas, "vcpcanves", active: true);
        gp.Coin_Info_Panel = Panel(canvas, "Coin_Info_Panel");
        gp.controlselectionpanel = Panel(canvas, "controlselectionpanel");
        gp.Loadinggg = Panel(canvas, "Loadinggg");
        gp.Sound = s.Create("Sound");
        gp.Skyboxes = new[] { new Material("skyA"), new Material("skyB") };
        gp.timeLabel = new GameObject(canvas, "time").AddComponent<UIText>();
        gp.resultTime = new GameObject(gp.completePanel, "resultTime").AddComponent<UIText>();
        gp.resultBest = new GameObject(gp.completePanel, "resultBest").AddComponent<UIText>();
        gp.resultStars = new[] { Panel(gp.completePanel, "Star1"), Panel(gp.completePanel, "Star2"), Panel(gp.completePanel, "Star3") };
        gp.failReason = new GameObject(gp.failPanel, "failReason").AddComponent<UIText>();

        var offer = gpObj.AddComponent<CheckPoints>();
        // Offer and controller hold the same panel object, so either one's change is visible to
        // the other.
        offer.CheckPoint_Coins_Info_Panel = gp.Coin_Info_Panel;
        offer.UnSufficent_Coins = Panel(canvas, "UnSufficent_Coins");
        offer._GamePlay = gp;

        var arrow = s.Create("Planee");
        gp.Planee = arrow;

        var car = s.Create("Car");
        car.Tag = "Player";
        car.Position = ScenePose;
        car.AddComponent<RigidBody>().Mass = 1200;
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.4f, 4.4f);
        // The car's component and the controller share one arrow object as well.
        car.AddComponent<Parkingg>().Planee = arrow;
        gp.Player = car;

        var group = s.Create("canGroup");
        group.AddComponent<DrivingControls>();
        gp.canGroup = group;

        for (int n = 1; n <= 20; n++)
        {
            var course = s.Create("lv" + n);
            // All 20 courses start switched off, so an active one was switched on by the game.
            course.SetActive(false);
            var info = course.AddComponent<CourseInfo>();
            info.ThreeStarsTimeLeft = ThreeStarsLeft;
            info.TwoStarsTimeLeft = TwoStarsLeft;
            Trigger(course, "Check1", "Check1");
            Trigger(course, "Check2", "Check2");
            Trigger(course, "Check3", "Check3");
            Trigger(course, "Cone", "Failed");
            Trigger(course, "CoinA", "Coin");
            Trigger(course, "CoinB", "Coin");
            Trigger(course, "ParkTag", "ParkPoint");
            var spot = Trigger(course, "Spot", "Untagged");
            var sparks = new GameObject(course, "Sparks");
            sparks.SetActive(false);
            spot.AddComponent<ParkPoint>().Paritcles = sparks;
            // The controller has a field per course, lv1 to lv20, filled by name. GetField finds
            // public fields only and returns null otherwise, so renaming or hiding one makes the
            // scene build throw here.
            typeof(GamePlay).GetField("lv" + n)!.SetValue(gp, course);
        }
    }
}
