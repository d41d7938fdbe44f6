using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.Audio;
using Tarmac.Engine.Hosting;
using Tarmac.Engine.Render;
using Tarmac.Engine.Services;
using Tarmac.Engine.Storage;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt;

/// <summary>
/// The stunt flow's main menu: switches among the child panels of its own object (0 home, 1 garage,
/// 2 levels, 3 loading, 4 exit, 5 settings, 6 skin offer), shows the level locks, sets the global volume,
/// opens the store and privacy pages, starts a level, and runs the garage's skins.
/// </summary>
public partial class MenuManager : Behaviour
{
    /// <summary>Hands the car to the autopilot for the demo run (wired by the scene builder).</summary>
    public Action? StartDemo;

    private const int Home = 0, Garage = 1, Levels = 2, LoadingPanel = 3, ExitPanel = 4, SettingsPanel = 5, OfferPanel = 6;
    private static readonly string[] SkinNames = { "black", "red", "blue", "green", "yellow" };

    /// <summary>Lock overlays of the level buttons; entry k covers the button of level k + 2 (22 entries).</summary>
    public GameObject?[] levellock = Array.Empty<GameObject?>();

    /// <summary>Shown while sound is on.</summary>
    public GameObject? SoundOn1;

    /// <summary>The skin index last chosen in this menu (0 … 4), also when that skin is still locked.</summary>
    public int texindx;

    /// <summary>The car's material; its main texture is the skin.</summary>
    public Material? carMat;

    /// <summary>The skins, indexed 0 … 4.</summary>
    public Texture?[] ChangeTexture = Array.Empty<Texture?>();

    /// <summary>The skin offer panel, shown when a locked skin is chosen.</summary>
    public GameObject? adpanel;

    /// <summary>Set in the scene; no step uses it.</summary>
    public GameObject? car1;

    /// <summary>Set in the scene; no step uses it.</summary>
    public GameObject? animationpanel;

    /// <summary>Set in the scene; no step uses it.</summary>
    public GameObject? water;

    /// <summary>Set in the scene; no step uses it.</summary>
    public GameObject? water1;

    /// <summary>Set in the scene; no step uses it.</summary>
    public bool AudioListenerVolume;

    private WarnOnce _warned;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        i = 0;
        ShowSavedSkin();
        if (Stunt.failcomplete.lvls)
        {
            Show(Levels, true);
            Show(Home, false);
            Stunt.failcomplete.lvls = false;
        }

        for (int k = 0; k < 22; k++)
        {
            if (SaveStore.GetInt(SaveKeys.StuntLevelUnlocked + (k + 2).ToString(CultureInfo.InvariantCulture)) != 1)
            {
                continue;
            }

            if (k < levellock.Length && levellock[k] is { } lockOverlay)
            {
                lockOverlay.SetActive(false);
            }
            else
            {
                WarnOnce("levellock", $"MenuManager: no lock overlay {k}; level {k + 2} shows no lock to lift");
            }
        }
    }

    protected override void OnFrame() => GarageUpdate();

    /// <summary>One entry point for the menu's buttons; each passes its own name.</summary>
    public void ButtonFunction(string ButtonName)
    {
        if (ButtonName == "Play")
        {
            Show(Home, false);
            Show(Garage, true);
        }

        if (ButtonName == "Exit")
        {
            Show(Home, false);
            Show(ExitPanel, true);
        }

        if (ButtonName == "Store")
        {
            Show(Garage, true);
            Show(Home, false);
        }

        if (ButtonName == "Yes")
        {
            Application.Quit();
        }

        if (ButtonName == "No")
        {
            Show(Home, true);
            Show(ExitPanel, false);
        }

        if (ButtonName == "Settings")
        {
            Show(SettingsPanel, true);
            Show(Home, false);
        }

        if (ButtonName == "SoundOn")
        {
            AudioListener.Volume = 1f;
            SoundOn1?.SetActive(true);
        }

        if (ButtonName == "SoundOff")
        {
            AudioListener.Volume = 0f;
            SoundOn1?.SetActive(false);
        }

        if (ButtonName == "ok")
        {
            Show(SettingsPanel, false);
            Show(Home, true);
        }

        if (ButtonName == "Back")
        {
            Show(Levels, false);
            Show(Garage, true);
        }

        if (ButtonName == "Back1")
        {
            Show(Garage, false);
            Show(Home, true);
        }

        if (ButtonName == "RateUs")
        {
            Application.OpenUrl(GameSettings.Current.Pages.StorePage);
        }

        if (ButtonName == "pp")
        {
            Application.OpenUrl(GameSettings.Current.Pages.PrivacyPage);
        }

        if (ButtonName == "more")
        {
            Application.OpenUrl(GameSettings.Current.Pages.DeveloperPage);
        }
    }

    /// <summary>The garage panel's button: "Select" moves on to the level panel.</summary>
    public void Selection1(string btn_SelName)
    {
        if (btn_SelName == "Select")
        {
            Show(Garage, false);
            Show(Levels, true);
        }
    }

    /// <summary>A demo: the autopilot drives the highest unlocked level for the player to watch.</summary>
    public void Demo()
    {
        int n = 0;
        while (n + 1 < Stunt.gameplay.LevelCount && SaveStore.GetInt(SaveKeys.StuntLevelUnlocked + (n + 2).ToString(CultureInfo.InvariantCulture)) == 1)
        {
            n++;
        }

        if (StartDemo is { } startDemo)
        {
            startDemo();
        }

        LevelFunction(n);
    }

    /// <summary>A level button: stores the 0-based level number and shows the loading panel, whose loader loads "GamePlay".</summary>
    public void LevelFunction(int LevelName)
    {
        LevelNo = LevelName;
        Show(LoadingPanel, true);
        Show(Levels, false);
    }

    /// <summary>The garage's buttons: the five skins, and the skin offer's "Yes1" and "No1".</summary>
    public void StoreFunction(string ButtonName)
    {
        if (ButtonName == "black")
        {
            texindx = 0;
            SaveStore.SetInt(SaveKeys.CarSkin, 0);
            ApplySkin(0);
        }

        for (int k = 1; k <= 4; k++)
        {
            if (ButtonName != SkinNames[k])
            {
                continue;
            }

            texindx = k;
            if (SaveStore.GetInt(SaveKeys.SkinBought + k.ToString(CultureInfo.InvariantCulture)) == 1)
            {
                ApplySkin(k);
                SaveStore.SetInt(SaveKeys.CarSkin, k);
            }
            else if (adpanel != null)
            {
                adpanel.SetActive(true);
            }
            else
            {
                WarnOnce("adpanel", "MenuManager: no skin offer panel is set");
            }
        }

        // "Yes1" has no action here: its button also shows a video, whose finished result sets rewardedvideo.
        if (ButtonName == "No1")
        {
            Show(Garage, true);
            Show(OfferPanel, false);
        }
    }

    private void GarageUpdate()
    {
        Log.Info(SaveStore.GetInt(SaveKeys.CarSkin).ToString(CultureInfo.InvariantCulture));
        if (rewardedvideo)
        {
            adpanel?.SetActive(false);
            for (int k = 1; k <= 4; k++)
            {
                if (texindx == k)
                {
                    ApplySkin(k);
                    SaveStore.SetInts((SaveKeys.SkinBought + k.ToString(CultureInfo.InvariantCulture), 1), (SaveKeys.CarSkin, texindx));
                }
            }
        }

        rewardedvideo = false;
    }

    // The garage opens on the skin saved last (the one every level dresses the car in), highlighted.
    // A saved index that is out of range or names a locked skin is damaged: skin 0 stands in for it.
    private void ShowSavedSkin()
    {
        int saved = SavedSkin.Read(out string? problem);
        if (problem != null)
        {
            Log.Warning($"MenuManager: {problem}; the garage shows skin 0");
        }

        texindx = saved;
        ApplySkin(saved);
    }

    private void ApplySkin(int k)
    {
        if (carMat == null || k >= ChangeTexture.Length || ChangeTexture[k] == null)
        {
            WarnOnce("skin", $"MenuManager: no car material or skin texture {k}; the car keeps its look");
            return;
        }

        carMat.MainTexture = ChangeTexture[k];
    }

    private void Show(int panel, bool on)
    {
        if (panel < GameObject.ChildCount)
        {
            GameObject.GetChild(panel).SetActive(on);
        }
        else
        {
            WarnOnce("panel" + panel, $"MenuManager: the menu has no panel {panel}");
        }
    }

    private void WarnOnce(string key, string text) => _warned.Warn(key, text);
}
