using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Storage;


namespace Tarmac.Game.Flow;

/// <summary>The level selection: 20 parking levels, always all available; a press stores the level and loads "GamePlay" a frame later.</summary>
public partial class LevelSelection1 : Behaviour
{
    /// <summary>Hands the car to the autopilot for the demo run (wired by the scene builder).</summary>
    public Action? StartDemo;

    /// <summary>The panel with the 20 level buttons.</summary>
    public GameObject? levelsPanel;

    /// <summary>Loading panel shown once a level is chosen.</summary>
    public GameObject? loading;

    /// <summary>The screen's music player.</summary>
    public GameObject? music;

    /// <summary>Not used by any step.</summary>
    public AudioSource? Sound_Player;

#pragma warning disable IDE0052 // the screen keeps its sound object as the game declares; nothing reads it back
    private GameObject? ausioSource;
#pragma warning restore IDE0052

    protected override void OnStart()
    {
        Time.Scale = 1f;
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
        }

        ausioSource = GameObject;
        SceneRef.Show(this, music, MainMenu.musicCheck, nameof(music));
    }

    /// <summary>Back to the mode selection.</summary>
    public void Back() => SceneManager.LoadScene(SceneNames.ModeSelection);

    private void Choose(int level)
    {
        SceneRef.Show(this, levelsPanel, false, nameof(levelsPanel));
        SceneRef.Show(this, loading, true, nameof(loading));
        StartRoutine(Scene1());
        LevelNo = level;
        SaveStore.SetInt(SaveKeys.Number, level);
    }

    /// <summary>A demo: the autopilot drives the first level not yet completed (level 1 once all are) for the player to watch.</summary>
    public void Demo()
    {
        int level = 1;
        while (level < 20 && SaveStore.GetInt(SaveKeys.ParkingLevelDone + level.ToString(System.Globalization.CultureInfo.InvariantCulture)) == 1)
        {
            level++;
        }

        if (SaveStore.GetInt(SaveKeys.ParkingLevelDone + level.ToString(System.Globalization.CultureInfo.InvariantCulture)) == 1)
        {
            level = 1;
        }

        if (StartDemo is { } startDemo)
        {
            startDemo();
        }

        Choose(level);
    }

    /// <summary>Loads the level scene on the next frame.</summary>
    public IEnumerator<Wait> Scene1()
    {
        yield return Wait.ForSeconds(0f);
        SceneManager.LoadScene(SceneNames.GamePlay);
    }

    public void Level01() => Choose(1);

    public void Level02() => Choose(2);

    public void Level03() => Choose(3);

    public void Level04() => Choose(4);

    public void Level05() => Choose(5);

    public void Level06() => Choose(6);

    public void Level07() => Choose(7);

    public void Level08() => Choose(8);

    public void Level09() => Choose(9);

    public void Level10() => Choose(10);

    public void Level11() => Choose(11);

    public void Level12() => Choose(12);

    public void Level13() => Choose(13);

    public void Level14() => Choose(14);

    public void Level15() => Choose(15);

    public void Level16() => Choose(16);

    public void Level17() => Choose(17);

    public void Level18() => Choose(18);

    public void Level19() => Choose(19);

    public void Level20() => Choose(20);
}
