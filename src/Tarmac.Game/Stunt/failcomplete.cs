using Tarmac.Engine;
using Tarmac.Game.Flow;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt;

/// <summary>
/// The stunt level result screen: shows the complete and/or fail panel that the level left flagged and
/// goes on to the next level, the same level, the menu or its level list; "skip" moves on at once once a
/// rewarded video has been watched.
/// </summary>
public partial class failcomplete : Behaviour
{
    public GameObject? completepanel;
    public GameObject? failpanel;

    /// <summary>An advertising panel; no step reads or changes it.</summary>
    public GameObject? adPanel;

    public GameObject? Loadingpanel;
    public GameObject? watchbutton;
    public GameObject? skipbutton;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        lvls = false;
        if (gameplay.complete)
        {
            completepanel?.SetActive(true);
        }

        if (gameplay.fail)
        {
            failpanel?.SetActive(true);
        }
    }

    protected override void OnFrame()
    {
        if (MenuManager.rewardedvideo)
        {
            skipbutton?.SetActive(true);
            watchbutton?.SetActive(false);
            MenuManager.rewardedvideo = false;
        }
    }

    /// <summary>Every button of both panels, each passing its own name.</summary>
    public void ButtonFunction(string ButtonName)
    {
        if (ButtonName == "Next")
        {
            Loadingpanel?.SetActive(true);
            completepanel?.SetActive(false);
            StartRoutine(nextcall1());
        }

        if (ButtonName == "Restart")
        {
            Loadingpanel?.SetActive(true);
            failpanel?.SetActive(false);
            completepanel?.SetActive(false);
            StartRoutine(nextcall());
        }

        if (ButtonName == "Home")
        {
            Loadingpanel?.SetActive(true);
            failpanel?.SetActive(false);
            completepanel?.SetActive(false);
            StartRoutine(homecall());
        }

        if (ButtonName == "Levels")
        {
            Loadingpanel?.SetActive(true);
            lvls = true;
            failpanel?.SetActive(false);
            completepanel?.SetActive(false);
            StartRoutine(homecall());
        }

        if (ButtonName == "skip")
        {
            Loadingpanel?.SetActive(true);
            gameplay.SaveUnlock(MenuManager.LevelNo);
            MenuManager.LevelNo++;
            SceneManager.LoadScene(MenuManager.LevelNo == 20 ? SceneNames.MainMenu : SceneNames.GamePlay);
        }

        // "watchad" has no action here: its button also shows a video, whose finished result sets rewardedvideo.
    }

    /// <summary>After 1 s: on to the next level, or the menu after the last.</summary>
    public IEnumerator<Wait> nextcall1()
    {
        yield return Wait.ForSeconds(1f);
        MenuManager.LevelNo++;
        SceneManager.LoadScene(MenuManager.LevelNo == 20 ? SceneNames.MainMenu : SceneNames.GamePlay);
    }

    /// <summary>After 1 s: the same level again.</summary>
    public IEnumerator<Wait> nextcall()
    {
        yield return Wait.ForSeconds(1f);
        SceneManager.LoadScene(SceneNames.GamePlay);
    }

    /// <summary>After 1 s: the main menu.</summary>
    public IEnumerator<Wait> homecall()
    {
        yield return Wait.ForSeconds(1f);
        SceneManager.LoadScene(SceneNames.MainMenu);
    }
}
