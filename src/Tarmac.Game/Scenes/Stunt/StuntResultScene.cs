/*
 * Builds the screen that follows a stunt run: a 3D backdrop of sky, harbour and flying aeroplane,
 * with a canvas of result cards over it. The backdrop comes first, then the failcomplete
 * component, then the cards, whose button handlers capture that component and report to it by
 * button name. The finished panels are handed to the component at the end. Both cards and the
 * loading panel leave Build inactive, so they stay hidden until something switches them on.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Input;
using Tarmac.Engine.Render;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Game.Stunt;

namespace Tarmac.Game.Scenes.Stunt;

/// <summary>"failcomplete": the aeroplane over the harbour, and the complete and fail cards with their buttons.</summary>
public static class StuntResultScene
{
    public static void Build(Scene scene)
    {
        UiStyle style = StuntArt.Style;
        // The sky of the course just flown.
        StuntLook look = StuntLook.ForCourse(MenuManager.LevelNo + 1);
        // Sky and Harbour get the same look so that their colours agree; without it each falls
        // back to Groups[1]. Both must run before StuntScenery.Result, which turns the sky and
        // finds the water by the names "World" and "Water" that Harbour creates.
        StuntWorld.Sky(scene, look);
        StuntWorld.Harbour(scene, look);
        StuntScenery.Result(scene);
        // Plane needs a car for its take-off component. This empty object fills that place, and
        // the TakeOff object starts inactive.
        var dummy = scene.Create("Cargo");
        StuntWorld.Aeroplane plane = StuntWorld.Plane(scene, dummy);
        plane.Root.Position = new Vector3(-30, 78, 300);
        plane.Root.EulerAngles = new Vector3(-8, 136, 10);
        var cam = scene.Create("ResultCamera");
        cam.Position = new Vector3(-100, 74, 232);
        // LookAt works from the current positions, so the camera and the aeroplane must be placed
        // first. The aim point is (-64, 74, 322), level with the camera at height 74.
        cam.LookAt(plane.Root.Position + new Vector3(-34, -4, 22)); // the aeroplane flies beside the cards
        cam.AddComponent<Camera>().FieldOfView = 50f;

        // The aeroplane that just took off, in the livery it wore on the runway, flying on.
        var cruise = plane.Root.AddComponent<AeroplaneCruise>();
        cruise.Camera = cam;
        cruise.Livery = plane.Fuselage.GetComponent<MeshRenderer>();
        cruise.Liveries = StuntArt.PlaneLiveries;
        // The propellers are read from the component on the inactive TakeOff object; an empty
        // array stands in if that component is absent.
        cruise.Propellers = plane.TakeOff.GetComponent<AeroplaneTakeOff>()?.Propellers ?? Array.Empty<GameObject?>();

        // The menu's ad placement normally comes along; this one stands in (and removes itself) otherwise.
        ADManager.AddTo(scene).VideoFinished = () => MenuManager.rewardedvideo = true;
        var fcObj = scene.Create("failcomplete");
        var fc = fcObj.AddComponent<failcomplete>();
        GameObject canvas = UiBuilder.Canvas(scene, "Canvas");

        var cards = canvas.AddComponent<ResultCards>();
        GameObject complete = UiBuilder.Card(canvas, "CompletePanel", "LEVEL COMPLETE!", new Vector2(520, 640), style, new Vector2(0, 34));
        var stars = new UIImage?[3];
        for (int i = 0; i < 3; i++)
        {
            // The stars sit at x -90, 0 and 90. The middle one is 86 across instead of 70 and
            // hangs 14 lower, at y -154.
            stars[i] = UiBuilder.Image(complete, "Star" + i, UiBuilder.Top, new Vector2(-90 + (i * 90), -140 - (i == 1 ? 14 : 0)), new Vector2(i == 1 ? 86 : 70, i == 1 ? 86 : 70), style.Primary, UiBuilder.IconTexture(IconKind.Star));
        }

        cards.Stars = stars;
        cards.TimeLabel = UiBuilder.Label(complete, "Time", "TIME", UiBuilder.Top, new Vector2(0, -226), new Vector2(480, 44), style, 36f, TextAlign.Center, style.Text, bold: true);
        cards.Best = UiBuilder.Label(complete, "Best", "BEST", UiBuilder.Top, new Vector2(0, -266), new Vector2(480, 32), style, 26f, TextAlign.Center, style.Primary, bold: true);
        UiBuilder.Label(complete, "Text", "Wheels up. The next course is open.", UiBuilder.Top, new Vector2(0, -302), new Vector2(480, 30), style, 22f, TextAlign.Center, style.TextMuted);
        Buttons(complete, style, fc, ("Next", "NEXT LEVEL", ButtonKind.Primary), ("Restart", "REPLAY", ButtonKind.Secondary), ("Levels", "LEVELS", ButtonKind.Secondary), ("Home", "MENU", ButtonKind.Secondary));

        GameObject fail = UiBuilder.Card(canvas, "FailPanel", "CRASHED!", new Vector2(520, 540), style, new Vector2(0, 34));
        // The title is reached by child names, so renaming "Header" or "Title" in the card leaves
        // FailTitle null without an error.
        cards.FailTitle = fail.FindChild("Header")?.FindChild("Title")?.GetComponent<UIText>();
        cards.FailLine = UiBuilder.Label(fail, "Text", "Hurdles and the harbour end the run.", UiBuilder.Top, new Vector2(0, -112), new Vector2(480, 34), style, 26f, TextAlign.Center, style.Text, bold: true);
        cards.FailWhere = UiBuilder.Label(fail, "Where", "", UiBuilder.Top, new Vector2(0, -146), new Vector2(480, 28), style, 22f, TextAlign.Center, style.TextMuted);
        UIButton watch = UiBuilder.Button(fail, "watchad", "WATCH AD TO SKIP", () =>
        {
            fc.ButtonFunction("watchad");
            ADManager.ShowRewardedVideo();
        }, UiBuilder.Top, new Vector2(0, -200), new Vector2(420, 70), style, ButtonKind.Success);
        // Shares the watch button's position and size, so only one of the two should be active at
        // a time; this one starts hidden.
        UIButton skip = UiBuilder.Button(fail, "skip", "SKIP LEVEL", () => fc.ButtonFunction("skip"), UiBuilder.Top, new Vector2(0, -200), new Vector2(420, 70), style, ButtonKind.Success);
        skip.GameObject.SetActive(false);
        Buttons(fail, style, fc, ("Restart", "TRY AGAIN", ButtonKind.Primary), ("Levels", "LEVELS", ButtonKind.Secondary), ("Home", "MENU", ButtonKind.Secondary));

        GameObject ad = UiBuilder.Group(canvas, "AdPanel", UiBuilder.Bottom, new Vector2(0, 12), new Vector2(728, 70));
        UiBuilder.Image(ad, "Back", UiBuilder.Center, Vector2.Zero, new Vector2(728, 70), new Color(0.1f, 0.12f, 0.25f, 0.92f), cornerRadius: 6f);
        UiBuilder.Label(ad, "Text", "AD  ·  TARMAC PARKING: twenty tight spots. Can you park them all?", UiBuilder.Center, Vector2.Zero, new Vector2(700, 60), style, 22f, TextAlign.Center, new Color(0.75f, 0.9f, 1f));

        GameObject loadingPanel = UiBuilder.FullPanel(canvas, "LoadingPanel", style, new Color(0.08f, 0.02f, 0.07f, 1f));
        UiBuilder.Label(loadingPanel, "Text", "LOADING", UiBuilder.Center, new Vector2(0, 30), new Vector2(600, 80), style, 60f, TextAlign.Center, style.Text, bold: true);
        UIImage bar = UiBuilder.FillBar(loadingPanel, "Bar", UiBuilder.Center, new Vector2(0, -40), new Vector2(520, 26), style, 0f, style.Primary);
        loadingPanel.AddComponent<LoadingSpinner>().Bar = bar;

        UiClicks.Add(scene);
        StuntArt.Sound(complete, SoundFactory.Win(), loop: false);
        StuntArt.Sound(fail, SoundFactory.Fail(), loop: false);
        complete.SetActive(false);
        fail.SetActive(false);
        loadingPanel.SetActive(false);
        // Sits on the canvas, which stays active while the cards are toggled. Each frame it sets
        // only a card's x: 0 when alone, or -300 and 300 when both show, which leaves 80 between
        // cards 520 wide.
        var layout = canvas.AddComponent<ResultLayout>();
        layout.Left = complete;
        layout.Right = fail;

        fc.completepanel = complete;
        fc.failpanel = fail;
        fc.adPanel = ad;
        fc.Loadingpanel = loadingPanel;
        fc.watchbutton = watch.GameObject;
        fc.skipbutton = skip.GameObject;
    }

    /// <summary>
    /// Stacks the buttons upward from the card's bottom edge in the order given, first on top. Four
    /// buttons get y 234, 164, 94 and 24; the 70 step leaves 8 between buttons 62 high.
    /// </summary>
    private static void Buttons(GameObject card, UiStyle style, failcomplete fc, params (string Name, string Label, ButtonKind Kind)[] buttons)
    {
        float y = 24 + ((buttons.Length - 1) * 70);
        foreach ((string name, string label, ButtonKind kind) in buttons)
        {
            string n = name;
            // The name is both the object's name and the command sent to ButtonFunction, so
            // changing it changes what the click asks for.
            UIButton b = UiBuilder.Button(card, n, label, () => fc.ButtonFunction(n), UiBuilder.Bottom, new Vector2(0, y), new Vector2(340, 62), style, kind);
            // Enter goes to each primary button, so a card should list just one.
            if (kind == ButtonKind.Primary)
            {
                b.Shortcut = Key.Enter;
            }

            y -= 70;
        }
    }
}
