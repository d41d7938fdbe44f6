/*
 * Boots a scene, walks to a screen by pressing named buttons, and checks the geometry and the
 * keyboard reach of the controls found there. Screens supplies the cases to both theories, Open
 * turns a case into a live scene, and Controls reduces its layout to the buttons a pointer could
 * hit. One theory compares rectangles at each window shape; the other walks the arrow-key steps as
 * a graph. Input, the save store and the active scene are shared by the process, so the
 * constructor resets state before a case and Open installs a new store before it boots.
 */
using Tarmac.Engine;
using Tarmac.Engine.Input;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Scenes;
using Tarmac.Game.Tests.Parking;

namespace Tarmac.Game.Tests.Flow;

/// <summary>
/// Every screen of both games, laid out at four window shapes (4:3, 16:9, 21:9 and portrait): each
/// control the player can press lies inside the window and no two of them overlap.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private static readonly (int W, int H)[] Shapes = { (800, 600), (1280, 720), (2560, 1080), (720, 1280) };

    /// <summary>
    /// The empty first entry stands for the page the settings open on: Tabs("Settings") yields
    /// "Settings", then "Settings,DisplayTab" and so on.
    /// </summary>
    private static readonly string[] SettingsTabs = { "", "DisplayTab", "DrivingTab", "ControlsTab", "CameraTab" };

    public ScreenLayoutTests()
    {
        LevelFixture.ResetProcess();
        InputState.Current.Reset();
    }

    public void Dispose() => InputState.Current.Reset();

    /// <summary>
    /// Screens as presses from a scene's start: "Settings,DisplayTab" opens the settings on its display
    /// page; "!name" shows a panel the game opens by itself (a crash, a result).
    /// </summary>
    public static TheoryData<string, string, string> Screens()
    {
        var data = new TheoryData<string, string, string>();
        void Add(string flow, string scene, params string[] paths)
        {
            foreach (string p in paths)
            {
                data.Add(flow, scene, p);
            }
        }

        IEnumerable<string> Tabs(string prefix) => SettingsTabs.Select(t => t.Length == 0 ? prefix : prefix + "," + t);
        Add("parking", "MainMenu", new[] { "", "Exit" }.Concat(Tabs("Settings")).ToArray());
        Add("parking", "ModeSelection", "", "Mode1");
        Add("parking", "LevelSelection", "");
        Add("parking", "GamePlay", "", "LeftControl", "RightControl,Pause", "LeftControl,Pause,Settings,ControlsTab", "RightControl,!Coin_Info_Panel", "RightControl,!UnSufficent_Coins", "RightControl,!failPanel", "RightControl,!completePanel");
        Add("parking", "FreeDrive", "", "Pause", "Pause,Settings");
        Add("stunt", "MainMenu", new[] { "", "Play", "Play,Select", "Exit" }.Concat(Tabs("Settings")).ToArray());
        Add("stunt", "GamePlay", "", "pause", "pause,Settings,DrivingTab");
        Add("stunt", "failcomplete", "!CompletePanel", "!FailPanel");
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryControlFitsTheWindowAndNoneOverlap(string flow, string scene, string presses)
    {
        Scene s = Open(flow, scene, presses);
        // Problems are gathered over all shapes before the assert, so a single failure lists every
        // offending control and pair.
        var problems = new List<string>();
        foreach ((int w, int h) in Shapes)
        {
            List<UiItem> controls = Controls(s, (w, h));
            Assert.NotEmpty(controls);
            foreach (UiItem c in controls)
            {
                // One unit of slack on each edge tolerates rounding: at 800 wide, a right edge of
                // 800.6 passes and 801.5 is reported.
                if (c.X < -1f || c.Y < -1f || c.X + c.Width > w + 1f || c.Y + c.Height > h + 1f)
                {
                    problems.Add($"{w}x{h}: '{c.Object.Name}' at ({c.X:0},{c.Y:0}) {c.Width:0}x{c.Height:0} leaves the window");
                }
            }

            for (int i = 0; i < controls.Count; i++)
            {
                for (int j = i + 1; j < controls.Count; j++)
                {
                    UiItem a = controls[i], b = controls[j];
                    // The shared extent on an axis is the nearer far edge minus the farther near
                    // edge, negative when there is a gap. Spans 0 to 100 and 90 to 150 share 10; 0
                    // to 100 and 120 to 150 give -20. Both axes must exceed 1, so controls that
                    // merely touch are not reported.
                    float ox = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
                    float oy = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
                    if (ox > 1f && oy > 1f)
                    {
                        problems.Add($"{w}x{h}: '{a.Object.Name}' and '{b.Object.Name}' overlap");
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheArrowKeysReachEveryControlFromTheMainAction(string flow, string scene, string presses)
    {
        Scene s = Open(flow, scene, presses);
        foreach ((int W, int H) size in new[] { (1280, 720), (720, 1280) })
        {
            var focusable = Controls(s, size).Select(c => c.Object.GetComponent<UIButton>()!).Where(b => b.Focusable).ToList();
            if (focusable.Count == 0)
            {
                continue; // driving: the HUD takes no focus
            }

            // Breadth-first search from the first focusable control in layout order. seen.Add
            // refuses a button already found, so each is queued once and the loop ends even where
            // arrow steps form a cycle.
            var seen = new HashSet<UIButton> { focusable[0] };
            var queue = new Queue<UIButton>(seen);
            var dirs = new[] { new System.Numerics.Vector2(0, -1), new(0, 1), new(-1, 0), new(1, 0) };
            while (queue.Count > 0)
            {
                UIButton at = queue.Dequeue();
                foreach (var d in dirs)
                {
                    if (UiSystem.FocusStep(s, size, at, d) is { } next && seen.Add(next))
                    {
                        queue.Enqueue(next);
                    }
                }
            }

            Assert.True(seen.Count == focusable.Count, $"{size}: not reached by arrows: {string.Join(", ", focusable.Except(seen).Select(b => b.Name))}");
        }
    }

    private static Scene Open(string flow, string scene, string presses)
    {
        var store = new MemoryProgressStore();
        store.SetInt("LeftControl", 2); // as the menu leaves it: the level asks for the side
        SaveStore.Current = store;
        SceneList list = Flows.Get(flow)!;
        var rt = new Runtime(list);
        rt.Boot(list.IndexOf(scene));
        rt.RunFor(scene == "GamePlay" ? 4f : 0.5f); // past a level's loading overlay
        foreach (string name in presses.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (name[0] == '!')
            {
                // The search has to include inactive objects because such a panel stays hidden
                // until the game shows it; name[1..] drops the '!'.
                GameObject? panel = SceneManager.ActiveScene.FindIncludingInactive(name[1..]);
                Assert.True(panel != null, $"no panel '{name[1..]}' in {flow} {scene}");
                panel!.SetActive(true);
            }
            else
            {
                UIButton? b = UiSystem.FindButton(SceneManager.ActiveScene, name);
                Assert.True(b != null, $"no button '{name}' in {flow} {scene}");
                b!.Click();
            }

            // Time passes after each step so that the next name is looked up in the state the
            // press led to. Reading ActiveScene afresh each time also covers a press that changes
            // the scene.
            rt.RunFor(0.2f);
        }

        return SceneManager.ActiveScene;
    }

    /// <summary>The buttons the pointer can press at this size: laid out, interactable and on top at their centre.</summary>
    private static List<UiItem> Controls(Scene s, (int W, int H) size)
    {
        List<UiItem> items = UiSystem.Layout(s, size).ToList();
        // The hit test drops buttons covered at their centre, so a menu lying under its open
        // settings is not counted as overlapping them. Only the centre is probed: a button that
        // another one covers just at a corner stays in the list and is caught by the overlap
        // check.
        return items.Where(it => it.Object.GetComponent<UIButton>() is { IsActiveAndEnabled: true, Interactable: true } b && UiSystem.HitButton(s, size, it.Center) == b).ToList();
    }
}
