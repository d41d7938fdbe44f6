using Tarmac.Engine;
using Tarmac.Engine.Animation;
using Tarmac.Engine.Physics;
using Tarmac.Game.Flow;
using Tarmac.Vehicle;

#pragma warning disable IDE1006 // Names are the game's own.
namespace Tarmac.Game.Stunt;

/// <summary>
/// The drop controller on the car: the level's opening shot, the parachute between a drop zone and its
/// landing zone, cinematic shots, the hurdle that fails the level and the aeroplane that completes it.
/// It is the only writer of the fail and complete flags.
/// </summary>
public partial class parachutefly : Behaviour
{
    public GameObject? parachute;

    /// <summary>The aeroplane's take-off, shown at the finish.</summary>
    public GameObject? plane;

    /// <summary>The vehicle controller package's chase camera.</summary>
    public GameObject? VCPCamera;

    /// <summary>The drop camera, under the parachute and at the finish.</summary>
    public GameObject? MainCamera;

    public GameObject? healthBarimage;
    public GameObject? nosbutton;

    /// <summary>The intro camera, active at level start.</summary>
    public GameObject? MainCamera1;

    /// <summary>The vehicle controller package's on-screen controls.</summary>
    public GameObject? VCPCanvas;

    /// <summary>Cinematic camera of "paraOn1" zones.</summary>
    public GameObject? Camera;

    /// <summary>Cinematic camera of "paraOn2" zones.</summary>
    public GameObject? Camera1;

    /// <summary>Cinematic camera of "paraOn3" zones.</summary>
    public GameObject? Camera2;

    /// <summary>
    /// The "watch the opening" button (key O), shown when a course seen earlier in this run starts at the
    /// controls; it goes away once the car has driven off.
    /// </summary>
    public GameObject? OpeningButton;

    private RigidBody? m_Rigidbody;
    private CarController? _car;
    private System.Numerics.Vector3 _start;
    private Animator? paraanimation;
#pragma warning disable CS0169, IDE0051 // the parachute declares a wings animator beside its canopy one; only the canopy animates
    private Animator? wingsanimation;
#pragma warning restore CS0169, IDE0051
#pragma warning disable CS0414, IDE0052 // the game declares this flag and clears it on start; no step reads it
    private bool noz;
#pragma warning restore CS0414, IDE0052

    // The opening shot's own time scale (1, then 0.3 in slow motion, then 1). While the pause panel is
    // up the shot only records it, so a pause stays a pause; Resume goes back to it.
    private float _shotScale = 1f;
    private bool _inShot;
    private bool _finishing;
    private gameplay? _level;
    private readonly CarPassages _passages = new();

    // Volumes the car entered and hurdles that struck it while paused: held, not spent, until play resumes.
    private readonly List<Collider> _heldEntries = new();
    private readonly List<GameObject> _heldHits = new();

    /// <summary>Whether the opening shot is still running (the driving controls stay hidden until it ends).</summary>
    public bool InOpeningShot => _inShot;

    /// <summary>The time scale play resumes at: the opening shot's while it runs, otherwise 1.</summary>
    public float ShotTimeScale => _inShot ? _shotScale : 1f;

    protected override void OnStart()
    {
        Time.Scale = 1f;
        noz = false;
        _level = GetComponent<gameplay>();
        _car = GetComponent<CarController>();
        _start = GameObject.Position;
        OpeningButton?.SetActive(false);

        // The opening plays the first time a course is started in this run; a restart goes straight to
        // the controls, with the opening one key away.
        int seen = MenuManager.LevelNo is >= 0 and < 31 ? 1 << MenuManager.LevelNo : 0;
        if ((openingsSeen & seen) != 0)
        {
            SkipOpening();
        }
        else
        {
            openingsSeen |= seen;
            StartRoutine(cameracall1());
        }

        paraanimation = parachute?.GetComponent<Animator>();
        m_Rigidbody = GetComponent<RigidBody>();
        if (m_Rigidbody == null)
        {
            Log.Warning("parachutefly: the car has no rigid body; the parachute cannot lock its rotation");
        }
    }

    protected override void OnFrame()
    {
        Log.Info(gameplay.nosbtnactive ? "True" : "False");
        ActOnHeld();
        if (OpeningButton is { ActiveSelf: true })
        {
            if (!Paused && Tarmac.Engine.Input.InputState.Current.WasPressed(Tarmac.Engine.Input.Key.O))
            {
                WatchOpening();
            }
            else if (System.Numerics.Vector3.Distance(GameObject.Position, _start) > 4f)
            {
                OpeningButton.SetActive(false);
            }
        }
    }

    // Straight to driving: the chase camera and the controls, as at the end of the opening.
    private void SkipOpening()
    {
        _inShot = false;
        _shotScale = 1f;
        MainCamera1?.SetActive(false);
        VCPCamera?.SetActive(true);
        VCPCanvas?.SetActive(true);
        OpeningButton?.SetActive(true);
        SetDriving(true);
        Events.Record("opening skipped", "course seen in this run", GameObject.Position);
    }

    /// <summary>Starts the course again with its opening (the opening button, key O).</summary>
    public void WatchOpening()
    {
        if (MenuManager.LevelNo is >= 0 and < 31)
        {
            openingsSeen &= ~(1 << MenuManager.LevelNo);
        }

        SceneManager.LoadScene(SceneNames.GamePlay);
    }

    // Driving input reaches the car only while the driving controls show.
    private void SetDriving(bool on)
    {
        if (_car != null)
        {
            _car.InputEnabled = on;
        }
    }

    // After a pause: what reached the car while it was held counts now, if it still touches the car.
    private void ActOnHeld()
    {
        if (Paused || (_heldEntries.Count == 0 && _heldHits.Count == 0))
        {
            return;
        }

        Collider[] entries = _heldEntries.ToArray();
        GameObject[] hits = _heldHits.ToArray();
        _heldEntries.Clear();
        _heldHits.Clear();
        foreach (Collider c in entries)
        {
            if (!c.IsDestroyed && _passages.IsInside(c))
            {
                Enter(c);
            }
        }

        foreach (GameObject h in hits)
        {
            if (!h.IsDestroyed)
            {
                Crash(h);
                StartRoutine(failcall());
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // One passage of the car counts once. While paused the car is held: a passage that begins then
        // (a laser sweeping in) is kept and counts when play resumes.
        if (!_passages.Enter(other))
        {
            return;
        }

        if (Paused)
        {
            _heldEntries.Add(other);
            return;
        }

        Enter(other);
    }

    private void Enter(Collider other)
    {
        string tag = other.GameObject.Tag;
        if (tag == Tags.Hurdle)
        {
            Crash(other.GameObject);
            StartRoutine(failcall());
        }
        else if (tag == Tags.Parachute)
        {
            // Only leaving a drop zone opens the parachute.
        }
        else if (tag == "paraoff")
        {
            Events.Record("parachute closed", other.GameObject.Name, GameObject.Position);
            paraanimation?.SetBool("paraoff", true);
            VCPCamera?.SetActive(true);
            MainCamera?.SetActive(false);
            parachute?.SetActive(false);
            nosbutton?.SetActive(true);
            SetConstraints(BodyConstraints.None);
        }
        else if (tag == "planemove")
        {
            _finishing = true;
            plane?.SetActive(true);
            VCPCamera?.SetActive(false);
            MainCamera?.SetActive(true);
            gameplay.nosbtnactive = false;
            nosbutton?.SetActive(false);
            healthBarimage?.SetActive(false);
            StartRoutine(completecall());
        }
    }

    protected override void OnCollide(Collision collision)
    {
        if (collision.Other.Tag == Tags.Hurdle || collision.Collider.GameObject.Tag == Tags.Hurdle)
        {
            GameObject hurdle = collision.Other.Tag == Tags.Hurdle ? collision.Other : collision.Collider.GameObject;
            if (Paused)
            {
                _heldHits.Add(hurdle); // a solid hurdle that struck the held car counts on Resume
                return;
            }

            Crash(hurdle);
            StartRoutine(failcall());
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (!Paused && _heldEntries.Remove(other))
        {
            Enter(other); // entered while paused and passed through before the next frame: it still counts
        }

        if (!_passages.Leave(other))
        {
            return;
        }

        string tag = other.GameObject.Tag;
        if (tag == Tags.Parachute)
        {
            Events.Record("parachute opened", other.GameObject.Name, GameObject.Position);
            gameplay.nosbtnactive = false;
            nosbutton?.SetActive(false);
            healthbar.nos = false;
            parachute?.SetActive(true);
            VCPCamera?.SetActive(false);
            MainCamera?.SetActive(true);
            StartRoutine(cameracall());
            SetConstraints(BodyConstraints.FreezeRotation);
        }
        else if (tag is Tags.ParachuteCamera1 or Tags.ParachuteCamera2 or Tags.ParachuteCamera3)
        {
            healthbar.nos = false;
            VCPCamera?.SetActive(false);
            (tag == Tags.ParachuteCamera1 ? Camera : tag == Tags.ParachuteCamera2 ? Camera1 : Camera2)?.SetActive(true);
            StartRoutine(cameracall());
        }
    }

    /// <summary>The level intro: intro camera for 1.1 s, then 1.1 s of game time in slow motion, then driving.</summary>
    public IEnumerator<Wait> cameracall1()
    {
        _inShot = true;
        _shotScale = 1f;
        SetDriving(false); // the car idles through the opening
        VCPCamera?.SetActive(false);
        VCPCanvas?.SetActive(false);
        yield return Wait.ForSeconds(1.1f);
        MainCamera1?.SetActive(false);
        VCPCamera?.SetActive(true);
        SetShotScale(0.3f);
        yield return Wait.ForSeconds(1.1f);
        SetShotScale(1f);
        _inShot = false;
        SetDriving(true);
        if (!Paused)
        {
            VCPCanvas?.SetActive(true);
        }
    }

    private bool Paused => _level is { Paused: true };

    private void SetShotScale(float scale)
    {
        _shotScale = scale;
        if (!Paused)
        {
            Time.Scale = scale;
        }
    }

    /// <summary>Back to the chase camera 4.5 s after a drop or cinematic zone.</summary>
    public IEnumerator<Wait> cameracall()
    {
        yield return Wait.ForSeconds(4.5f);
        if (_finishing)
        {
            yield break; // the finish shot has the camera now; a return started earlier must not cut it short
        }

        VCPCamera?.SetActive(true);
        MainCamera?.SetActive(false);
        Camera?.SetActive(false);
        Camera1?.SetActive(false);
        Camera2?.SetActive(false);
    }

    /// <summary>Fails the level 0.5 s after a hurdle.</summary>
    private string _hit = Tags.Hurdle;

    private void Crash(GameObject what)
    {
        _hit = Tags.Hurdle + " " + HurdleName(what);
        Events.Record("crash", what.Tag + " " + HurdleName(what), GameObject.Position);
    }

    // Hurdles are often built of parts: name the part that carries a course name (a pendulum's ball names its gantry).
    private static string HurdleName(GameObject o)
    {
        for (GameObject? g = o; g != null; g = g.Parent)
        {
            if (g.Name.Contains('#', StringComparison.Ordinal))
            {
                return g.Name;
            }
        }

        return o.Name;
    }

    public IEnumerator<Wait> failcall()
    {
        yield return Wait.ForSeconds(0.5f);
        if (!gameplay.fail)
        {
            Events.Record("failed", "hit " + _hit, GameObject.Position);
        }

        gameplay.fail = true;
    }

    /// <summary>Completes the level 2 s after the finish zone.</summary>
    public IEnumerator<Wait> completecall()
    {
        yield return Wait.ForSeconds(2f);
        if (!gameplay.complete)
        {
            Events.Record("completed", "aeroplane reached", GameObject.Position);
        }

        gameplay.complete = true;
    }

    private void SetConstraints(BodyConstraints c)
    {
        if (m_Rigidbody != null)
        {
            m_Rigidbody.Constraints = c;
        }
    }
}
