using System.Globalization;
using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;
using Tarmac.Vehicle;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt;

/// <summary>
/// The stunt level controller, on the player's car: sets the level up (course, skin, aeroplane and city
/// variant, aeroplane at its marker), watches for the end of the level, serves the pause menu, the
/// control-layout button, the message triggers and the nitro pickup and button.
/// </summary>
public partial class gameplay : Behaviour
{
    /// <summary>Number of stunt levels that can be played.</summary>
    public const int LevelCount = 20;

    /// <summary>One root object per stunt level (20 entries), all inactive in the scene.</summary>
    public GameObject?[] levels = Array.Empty<GameObject?>();

    /// <summary>The car body's material; its main texture is the skin.</summary>
    public Material? carMat;

    /// <summary>The car skins, indexed by "cartex" (five entries).</summary>
    public Texture?[] ChangeTexture2 = Array.Empty<Texture?>();

    public GameObject? PausePanel;
    public GameObject? ControlButtons;

    /// <summary>The aeroplane, placed at the level's "aeroplanepos" marker at start.</summary>
    public GameObject? aero;

    /// <summary>The aeroplane body that takes the texture variant.</summary>
    public GameObject? aerotexture;

    /// <summary>The game's nitro button.</summary>
    public GameObject? nosbutton;

    /// <summary>The city scenery that takes the texture variant.</summary>
    public GameObject? citytexture;

    /// <summary>The on-screen message shown by message triggers.</summary>
    public GameObject? msgtext;

    /// <summary>The nitro sound, active while nitro is held.</summary>
    public GameObject? nosSound;

    /// <summary>The vehicle controller package's boost button.</summary>
    public UIButton? button;

    /// <summary>Aeroplane texture variants (at least 4).</summary>
    public Texture?[] ChangeTexture = Array.Empty<Texture?>();

    /// <summary>City texture variants (at least 4).</summary>
    public Texture?[] ChangeTexture1 = Array.Empty<Texture?>();

    private int RandomChangeTexture;

    private WarnOnce _warned;
    private readonly CarPassages _passages = new();

    private readonly PauseHold _pauseHold = new();

    /// <summary>Whether the pause panel is up: the car is held still and the level can neither fail nor complete.</summary>
    public bool Paused => _pauseHold.Held;

    /// <summary>The variant drawn at start, 0 … 3.</summary>
    public int TextureVariant => RandomChangeTexture;

    protected override void OnStart()
    {
        fail = false;
        complete = false;
        nosbtnactive = false;
        nosbutton?.SetActive(false);

        int n = MenuManager.LevelNo;
        if (n < 0 || n >= LevelCount || n >= levels.Length || levels[n] == null)
        {
            Log.Warning($"stunt level {n} does not exist; back to the main menu");
            SceneManager.LoadScene(SceneNames.MainMenu);
            return;
        }

        levels[n]!.SetActive(true);
        Events.Record("level started", "stunt " + (n + 1).ToString(CultureInfo.InvariantCulture), GameObject.Position);

        // The same check as the garage's: a damaged save dresses the car in skin 0, as the garage shows it.
        int skin = SavedSkin.Read(out string? problem);
        if (problem != null)
        {
            WarnOnce("saved skin", $"gameplay: {problem}; the car wears skin 0");
        }

        if (carMat != null && skin >= 0 && skin < ChangeTexture2.Length && ChangeTexture2[skin] != null)
        {
            carMat.MainTexture = ChangeTexture2[skin];
        }
        else
        {
            WarnOnce("skin", $"gameplay: no car material or skin {skin}; the car keeps its look");
        }

        Log.Info(SaveStore.GetInt(SaveKeys.CarSkin).ToString(CultureInfo.InvariantCulture));

        RandomChangeTexture = Rng.Range(0, 4);
        GameObject? marker = GameObject.Scene.Find("aeroplanepos");
        SetVariant(aerotexture, ChangeTexture, "aeroplane");
        SetVariant(citytexture, ChangeTexture1, "city");
        nosbutton?.SetActive(false);

        if (marker == null)
        {
            WarnOnce("marker", $"gameplay: level {n} has no active \"aeroplanepos\"; the aeroplane stays where it is");
        }
        else if (aero != null)
        {
            aero.Position = marker.Position;
            aero.Rotation = marker.Rotation;
        }
    }

    protected override void OnFrame()
    {
        // A flag raised during a pause (by a routine that was already waiting) ends the level only after Resume.
        if ((!fail && !complete) || Paused)
        {
            return;
        }

        SceneManager.LoadScene(SceneNames.FailComplete);
        if (complete)
        {
            SaveUnlock(MenuManager.LevelNo);
        }
    }

    /// <summary>Writes the unlock of the level after level <paramref name="n"/> ("l" + (n + 2)); other numbers write nothing.</summary>
    public static void SaveUnlock(int n)
    {
        if (n >= 0 && n < LevelCount)
        {
            SaveStore.SetInt(SaveKeys.StuntLevelUnlocked + (n + 2).ToString(CultureInfo.InvariantCulture), 1);
        }
    }

    /// <summary>The pause menu's buttons: "pause", "Restart", "Resume", "Home".</summary>
    public void ButtonFunction(string ButtonName)
    {
        if (ButtonName == "pause")
        {
            Time.Scale = 0.01f;
            ControlButtons?.SetActive(false);
            PausePanel?.SetActive(true);
            _pauseHold.Hold(GameObject);
        }

        if (ButtonName == "Restart")
        {
            SceneManager.LoadScene(SceneNames.GamePlay);
        }

        if (ButtonName == "Resume")
        {
            // A pause during the opening shot resumes the shot where it stands: its time scale, and the
            // driving controls only once it is over.
            parachutefly? shot = GetComponent<parachutefly>();
            Time.Scale = shot?.ShotTimeScale ?? 1f;
            PausePanel?.SetActive(false);
            if (shot is not { InOpeningShot: true })
            {
                ControlButtons?.SetActive(true);
            }

            _pauseHold.Release();
        }

        if (ButtonName == "Home")
        {
            SceneManager.LoadScene(SceneNames.MainMenu);
        }
    }

    /// <summary>Toggles the mobile control layout: touch buttons (0) becomes the steering wheel (2), anything else touch buttons.</summary>
    public void changecontrol()
    {
        VehicleSettings.Layout = VehicleSettings.Layout == MobileControlLayout.TouchButtons
            ? MobileControlLayout.SteeringWheel
            : MobileControlLayout.TouchButtons;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!_passages.Enter(other))
        {
            return;
        }

        GameObject o = other.GameObject;
        if (o.Tag == Tags.Nitro)
        {
            Destroy(o);
            Events.Record("nitro pickup", o.Name, GameObject.Position);
            healthbar.health = 100f;
            nosbutton?.SetActive(true);
            nosbtnactive = true;
        }
        else if (o.Tag == Tags.Message)
        {
            string? text = o.GetComponent<StuntMessage>()?.Text;
            Destroy(o);
            StartRoutine(msgcall());
            if (msgtext != null)
            {
                if (!string.IsNullOrEmpty(text) && msgtext.GetComponentInChildren<UIText>(includeInactive: true) is { } label)
                {
                    label.Text = text;
                }

                msgtext.SetActive(true);
            }
        }
    }

    protected override void OnTriggerLeave(Collider other) => _passages.Leave(other);

    /// <summary>Hides the message 2 s after a message trigger.</summary>
    public IEnumerator<Wait> msgcall()
    {
        yield return Wait.ForSeconds(2f);
        msgtext?.SetActive(false);
    }

    /// <summary>Nitro on: the flag, the sound, and a press delivered to the package's boost button.</summary>
    public void IncreaseFOV()
    {
        isNOS = true;
        nosSound?.SetActive(true);
        Deliver(press: true);
    }

    /// <summary>Nitro off: the flag, the sound, and a release delivered to the package's boost button.</summary>
    public void DecreaseFOV()
    {
        isNOS = false;
        nosSound?.SetActive(false);
        Deliver(press: false);
    }

    private void Deliver(bool press)
    {
        if (button == null || button.IsDestroyed)
        {
            WarnOnce("button", "gameplay: no boost button is set; nitro drives the camera only");
            return;
        }

        foreach (Behaviour c in button.GameObject.Components)
        {
            if (press && c is IPointerPressHandler p && !c.IsDestroyed)
            {
                p.OnPointerPress();
            }
            else if (!press && c is IPointerReleaseHandler r && !c.IsDestroyed)
            {
                r.OnPointerRelease();
            }
        }
    }

    private void SetVariant(GameObject? target, Texture?[] variants, string what)
    {
        MeshRenderer? r = target?.GetComponent<MeshRenderer>();
        if (r == null || RandomChangeTexture >= variants.Length || variants[RandomChangeTexture] == null)
        {
            WarnOnce(what, $"gameplay: no {what} renderer or texture variant {RandomChangeTexture}");
            return;
        }

        r.Material.MainTexture = variants[RandomChangeTexture];
    }

    private void WarnOnce(string key, string text) => _warned.Warn(key, text);
}

/// <summary>The text a message trigger ("msg") shows when the car passes it.</summary>
public sealed class StuntMessage : Behaviour
{
    public string Text = string.Empty;
}
