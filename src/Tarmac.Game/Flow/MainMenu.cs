using Tarmac.Engine;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;


namespace Tarmac.Game.Flow;

/// <summary>
/// The parking game's main menu, on the tumbling emblem: play, settings with the music switch, exit
/// confirmation, rate and privacy pages. Every start switches music on and asks the next level for a
/// control side again.
/// </summary>
public partial class MainMenu : Behaviour
{
    /// <summary>Tumble rate about x and z, degrees per second.</summary>
    public const float TumbleDegreesPerSecond = 40f;

    public GameObject? MainMenuPanel;
    public GameObject? ExitPanel;
    public GameObject? SettingsPanel;

    /// <summary>The music player; active while music is on.</summary>
    public GameObject? music;

    /// <summary>Shown while music is off.</summary>
    public GameObject? on;

    /// <summary>Shown while music is on.</summary>
    public GameObject? off;

#pragma warning disable IDE0052 // the menu looks up its click sound object as the game declares; nothing reads it back
    private GameObject? ausioSource;
#pragma warning restore IDE0052

    protected override void OnStart()
    {
        Time.Scale = 1f;
        SceneRef.Show(this, off, true, nameof(off));
        SceneRef.Show(this, on, false, nameof(on));
        musicCheck = true;
        SaveStore.SetInt(SaveKeys.LeftControl, 2);
    }

    protected override void OnFrame()
    {
        ausioSource = GameObject.Scene.Find("Click");
        float a = TumbleDegreesPerSecond * Time.Delta;
        GameObject.Rotate(a, 0f, a);
        ShowMusic(musicCheck);
    }

    private void ShowMusic(bool isOn)
    {
        SceneRef.Show(this, music, isOn, nameof(music));
        SceneRef.Show(this, off, isOn, nameof(off));
        SceneRef.Show(this, on, !isOn, nameof(on));
    }

    public void Play() => SceneManager.LoadScene(SceneNames.ModeSelection);

    public void RateUs() => Application.OpenUrl(GameSettings.Current.Pages.StorePage);

    public void PrivacyPolicy() => Application.OpenUrl(GameSettings.Current.Pages.PrivacyPage);

    public void Exit()
    {
        SceneRef.Show(this, ExitPanel, true, nameof(ExitPanel));
        SceneRef.Show(this, MainMenuPanel, false, nameof(MainMenuPanel));
    }

    public void Settings()
    {
        SceneRef.Show(this, SettingsPanel, true, nameof(SettingsPanel));
        SceneRef.Show(this, MainMenuPanel, false, nameof(MainMenuPanel));
        SceneRef.Show(this, ExitPanel, false, nameof(ExitPanel));
    }

    public void Yes() => Application.Quit();

    public void No()
    {
        SceneRef.Show(this, MainMenuPanel, true, nameof(MainMenuPanel));
        SceneRef.Show(this, ExitPanel, false, nameof(ExitPanel));
    }

    public void SettingsBack()
    {
        SceneRef.Show(this, SettingsPanel, false, nameof(SettingsPanel));
        SceneRef.Show(this, MainMenuPanel, true, nameof(MainMenuPanel));
    }

    /// <summary>Toggles music.</summary>
    public void soundmusic()
    {
        bool nowOn = off == null || !off.ActiveSelf;
        musicCheck = nowOn;
        ShowMusic(nowOn);
    }
}
