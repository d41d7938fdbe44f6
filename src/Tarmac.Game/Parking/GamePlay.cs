using Tarmac.Engine;
using Tarmac.Engine.Physics;
using Tarmac.Engine.Render;
using Tarmac.Engine.Storage;
using Tarmac.Engine.UI;
using Tarmac.Game.Flow;


using Tarmac.Game.Scenes.Courses;

namespace Tarmac.Game.Parking;

/// <summary>
/// Runs one parking level. The "GamePlay" scene holds the 20 course roots (only the chosen level built); at start the controller activates
/// the chosen one, places the car, picks a sky, applies the control side and steering mode and shows the
/// loading overlay. Every frame it turns the requests the course triggers raise into the continue offer,
/// the fail panel or the complete panel, and it counts down the level's time allowance on the HUD.
/// </summary>
public partial class GamePlay : Behaviour
{
    /// <summary>Price of one continue, coins.</summary>
    public const int ContinuePrice = 50;

    /// <summary>Coins added to the balance by each coin picked up, at the pickup.</summary>
    public const int CoinValue = 10;

    public GameObject? failPanel;
    public GameObject? pausePanel;
    public GameObject? completePanel;

    /// <summary>The left-handed set of on-screen driving controls.</summary>
    public GameObject? vcpcanves;
    public GameObject? vcpcanves2;
    public GameObject? Coin_Info_Panel;
    public GameObject? controlselectionpanel;
    public GameObject? lv1;
    public GameObject? lv2;
    public GameObject? lv3;
    public GameObject? lv4;
    public GameObject? lv5;
    public GameObject? lv6;
    public GameObject? lv7;
    public GameObject? lv8;
    public GameObject? lv9;
    public GameObject? lv10;
    public GameObject? lv11;
    public GameObject? lv12;
    public GameObject? lv13;
    public GameObject? lv14;
    public GameObject? lv15;
    public GameObject? lv16;
    public GameObject? lv17;
    public GameObject? lv18;
    public GameObject? lv19;
    public GameObject? lv20;

    /// <summary>The course's guide arrow; a continue shows it again.</summary>
    public GameObject? Planee;
    public GameObject? Check1;
    public GameObject? Check2;
    public GameObject? Check3;
    public Camera? vcpCam;

    /// <summary>Sky candidates; at least two.</summary>
    public Material[] Skyboxes = Array.Empty<Material>();
    public int ind;
    public int controlCounter = 1;

    /// <summary>The level is still open (no fail or complete panel yet).</summary>
    public bool checkcf;
    public int temp;

    /// <summary>The level's time allowance, seconds.</summary>
    public int targetTime;

    /// <summary>The coin balance ("TotalScore") as last read or written.</summary>
    public int purseScorer;

    /// <summary>Time-over request; fails the level as <see cref="isFailed"/> does.</summary>
    public bool TimeOver;

    /// <summary>Completed this frame; the completion key is still to be written.</summary>
    public bool check;

    /// <summary>Shows the coins picked up in this level on the complete panel.</summary>
    public UIText? coins;

    /// <summary>The car; activated at level start.</summary>
    public GameObject? Player;

    /// <summary>The object tagged "Player", looked up at level start.</summary>
    public GameObject? playerTag;
    public GameObject? Sound;

    /// <summary>The loading overlay.</summary>
    public GameObject? Loadinggg;
    public GameObject? Loadinggggg;
    public int RandomNumber;

    /// <summary>Carries the vehicle package's on-screen button set.</summary>
    public GameObject? canGroup;

    /// <summary>HUD label of the time left, "m:ss".</summary>
    public UIText? timeLabel;

    /// <summary>HUD label of the coin balance.</summary>
    public UIText? balanceLabel;

    /// <summary>HUD label of the coins earned in this level.</summary>
    public UIText? levelCoinsLabel;

    /// <summary>HUD label of the level number.</summary>
    public UIText? levelLabel;

    /// <summary>Complete panel: the time from start to parked, "m:ss".</summary>
    public UIText? resultTime;

    /// <summary>Complete panel: the best time, or a new-record note.</summary>
    public UIText? resultBest;

    /// <summary>Complete panel: the three earned-star images, shown one by one for the stars earned.</summary>
    public GameObject[] resultStars = Array.Empty<GameObject>();

    /// <summary>Fail panel: why the level failed (what was hit, or the clock).</summary>
    public UIText? failReason;

    /// <summary>HUD: the car's speed, km/h.</summary>
    public UIText? speedLabel;

    /// <summary>HUD: the distance to the next checkpoint or the spot, m.</summary>
    public UIText? distanceLabel;

    /// <summary>Continue offer: the price line, which also tells the balance.</summary>
    public UIText? offerPrice;

    /// <summary>Continue offer: the paid continue's button, greyed while the balance is below the price.</summary>
    public UIButton? offerContinue;

    private Color? _continueColor;

    /// <summary>Seconds between the earned stars popping in on the complete panel.</summary>
    public const float StarInterval = 0.25f;

    /// <summary>Stars earned by the completion of this level, 1 … 3; 0 before it.</summary>
    public int EarnedStars { get; private set; }

    private float _timeLeft;

    private readonly PauseHold _pauseHold = new();

    /// <summary>Whether the pause panel is up: the car is held still and the level can neither fail nor complete.</summary>
    public bool Paused => _pauseHold.Held;

    /// <summary>Seconds of the time allowance left (game time).</summary>
    public float TimeLeft => _timeLeft;

    /// <summary>The time allowance of <paramref name="level"/>, seconds; 0 outside 1 … 20.</summary>
    public static int TimeAllowance(int level) => ParkingCourses.TimeAllowance(level);

    /// <summary>The course object of <paramref name="level"/> (1 … 20), or null.</summary>
    public GameObject? Course(int level) => level switch
    {
        1 => lv1, 2 => lv2, 3 => lv3, 4 => lv4, 5 => lv5, 6 => lv6, 7 => lv7, 8 => lv8, 9 => lv9, 10 => lv10,
        11 => lv11, 12 => lv12, 13 => lv13, 14 => lv14, 15 => lv15, 16 => lv16, 17 => lv17, 18 => lv18, 19 => lv19, 20 => lv20,
        _ => null,
    };

    protected override void OnStart()
    {
        // 1–2: control side. Until a side is chosen the car takes no driving input at all (keyboard and
        // gamepad included), since the clock holds while the question is up.
        SceneRef.Show(this, controlselectionpanel, true, nameof(controlselectionpanel));
        SceneRef.Show(this, vcpcanves, false, nameof(vcpcanves));
        SetDriving(false);
        ApplySavedSide();

        // 3–4: clock and loading overlay.
        Time.Scale = 1f;
        if (!restartPressed)
        {
            StartRoutine(ChallJaYr());
        }

        if (restartPressed)
        {
            StartRoutine(Elsee());
        }

        // 5–7: level state. A parked request left over from the previous level (a spot's delayed
        // completion firing after the panel) must not complete this one on its first frame.
        RandomNumber = Rng.Range(0, 2);
        TimeOver = false;
        checkcf = true;
        ind = 0;
        isFailed = false;
        check = false;
        Coinbool = false;
        dropBool = false;
        currentCoins = 0;

        // Only some courses hold a delayed spot whose start clears this flag; a flag left from the last
        // level would keep the chase camera standing still for the whole of this one.
        ParkPoint.isReached = false;
        SceneRef.Show(this, completePanel, false, nameof(completePanel));
        SceneRef.Show(this, failPanel, false, nameof(failPanel));
        SceneRef.Show(this, pausePanel, false, nameof(pausePanel));

        // 8–10: balance, car, course, sky.
        purseScorer = SaveStore.GetInt(SaveKeys.TotalScore);
        SceneRef.Show(this, Player, true, nameof(Player));
        playerTag = GameObject.Scene.FindWithTag(Tags.Player);
        int level = LevelSelection1.LevelNo;
        if (level is >= 2 and <= 20 && ParkingPoses.Start(level) is Pose start)
        {
            Place(start);
        }

        if (level is >= 1 and <= 20)
        {
            if (Skyboxes.Length > RandomNumber)
            {
                GameObject.Scene.Render.Skybox = Skyboxes[RandomNumber];
            }
            else
            {
                SceneRef.WarnMissing(this, nameof(Skyboxes));
            }

            SceneRef.Show(this, Course(level), true, "lv" + level);
            targetTime = TimeAllowance(level);
            LayCoins(Course(level), level);
        }

        _timeLeft = targetTime;

        if (level is >= 1 and <= 20)
        {
            Events.Record("level started", "parking " + level.ToString(System.Globalization.CultureInfo.InvariantCulture), playerTag?.Position);
        }

        // 11: music.
        if (MainMenu.musicCheck)
        {
            SceneRef.Show(this, Sound, true, nameof(Sound));
        }
        else
        {
            SceneRef.Show(this, Sound, false, nameof(Sound));
            Log.Info("false");
        }

        // 12–13: checkpoints and steering mode.
        Check1 = GameObject.Scene.FindWithTag(Tags.Check1);
        Check2 = GameObject.Scene.FindWithTag(Tags.Check2);
        Check3 = GameObject.Scene.FindWithTag(Tags.Check3);
        ApplySteeringMode(SaveStore.GetInt(SaveKeys.Control));
        UpdateHud();
    }

    protected override void OnFrame()
    {
        // While paused the car is held and the level's outcome waits: requests raised now are acted on
        // after Resume, and the clock stands.
        if (Paused)
        {
            UpdateHud();
            return;
        }

        CountDown();

        // 1. Continue offer after a first or second crash, while the level is open: a crash after the
        // complete or fail panel is ignored.
        if (Parkingg.counterr is 1 or 2 && Parkingg.mybool && checkcf)
        {
            SceneRef.Show(this, Coin_Info_Panel, true, nameof(Coin_Info_Panel));
            SceneRef.Show(this, vcpcanves, false, nameof(vcpcanves));
            SceneRef.SetKinematic(this, playerTag, true, nameof(playerTag));
            Time.Scale = 0.01f;
            Parkingg.mybool = false;
            CancelPendingCompletion();
            ShowOfferBalance();
            Events.Record("continue offered", "crash " + Parkingg.counterr.ToString(System.Globalization.CultureInfo.InvariantCulture), playerTag?.Position);
        }

        // 2. Fail.
        if ((TimeOver || isFailed) && checkcf && !dropBool)
        {
            checkcf = false;
            Events.Record("failed", TimeOver ? "time ran out" : Parkingg.counterr >= 3 ? "third crash" : "crash, continue declined", playerTag?.Position);
            isFailed = false;
            if (failReason != null)
            {
                failReason.Text = TimeOver ? "The clock ran out before you parked." : Parkingg.CrashText(playerTag?.GetComponent<Parkingg>()?.LastCrash);
            }

            SceneRef.Show(this, failPanel, true, nameof(failPanel));
            SceneRef.Show(this, vcpcanves, false, nameof(vcpcanves));
        }

        // 3. Complete.
        if (dropBool && checkcf)
        {
            checkcf = false;
            if (coins != null)
            {
                UICountUp.Start(coins, currentCoins);
            }

            Events.Record("completed", "parked", playerTag?.Position);
            // The pickups were saved as they happened: completion reads the balance back and saves it with
            // the level's completion key as one change.
            purseScorer = SaveStore.GetInt(SaveKeys.TotalScore);
            SaveCompletion();
            ShowResult();
            SceneRef.Show(this, completePanel, true, nameof(completePanel));
            check = true;
            SceneRef.Show(this, vcpcanves, false, nameof(vcpcanves));
            dropBool = false;
        }

        // 4. Completion key.
        if (check)
        {
            int level = LevelSelection1.LevelNo;
            if (level is >= 1 and <= 20)
            {
                SaveStore.SetInt(SaveKeys.ParkingLevelDone + level.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
            }

            check = false;
        }

        UpdateHud();
    }

    // The course's coins in build order, and which of them have paid since the level was last completed:
    // a restart lays only the others, so coins cannot be earned twice by playing a level's start again.
    private readonly List<GameObject> _coins = new();
    private ulong _coinsTaken;

    private static string Key(string key, int level) => key + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void LayCoins(GameObject? course, int level)
    {
        _coins.Clear();
        if (course == null)
        {
            return;
        }

        foreach (var spin in course.GetComponentsInChildren<CoinSpin>(includeInactive: true))
        {
            _coins.Add(spin.GameObject);
        }

        _coinsTaken = (uint)SaveStore.GetInt(Key(SaveKeys.CoinsTaken, level)) | ((ulong)(uint)SaveStore.GetInt(Key(SaveKeys.CoinsTakenHigh, level)) << 32);
        for (int i = 0; i < _coins.Count && i < 64; i++)
        {
            if ((_coinsTaken & (1UL << i)) != 0)
            {
                _coins[i].SetActive(false);
            }
        }
    }

    /// <summary>
    /// The car picked up <paramref name="coin"/>: unless it has paid since the level was last completed, it
    /// adds <see cref="CoinValue"/> to the balance, saved with the coin's mark as one change. True when it paid.
    /// </summary>
    public bool PayCoin(GameObject coin)
    {
        int at = _coins.IndexOf(coin);
        int level = LevelSelection1.LevelNo;
        if (at is >= 0 and < 64 && (_coinsTaken & (1UL << at)) != 0)
        {
            return false;
        }

        int balance = SaveStore.AddToBalance(SaveStore.GetInt(SaveKeys.TotalScore), CoinValue);
        if (at is >= 0 and < 64 && level is >= 1 and <= 20)
        {
            _coinsTaken |= 1UL << at;
            SaveStore.SetInts((SaveKeys.TotalScore, balance), (Key(SaveKeys.CoinsTaken, level), (int)(uint)_coinsTaken), (Key(SaveKeys.CoinsTakenHigh, level), (int)(uint)(_coinsTaken >> 32)));
        }
        else
        {
            SaveStore.SetInt(SaveKeys.TotalScore, balance);
        }

        Parkingg.Coinss = balance;
        currentCoins = SaveStore.AddToBalance(currentCoins, CoinValue);
        return true;
    }

    /// <summary>
    /// Saves the coin balance and, for levels 1 to 20, the level's completion key as one change, so the disk
    /// never holds the coins without the level. The completion key step below writes the same value again,
    /// which changes nothing.
    /// </summary>
    private void SaveCompletion()
    {
        int level = LevelSelection1.LevelNo;
        if (level is >= 1 and <= 20)
        {
            // A completed level lays all its coins again next time.
            _coinsTaken = 0;
            SaveStore.SetInts(
                (SaveKeys.TotalScore, purseScorer),
                (SaveKeys.ParkingLevelDone + level.ToString(System.Globalization.CultureInfo.InvariantCulture), 1),
                (Key(SaveKeys.CoinsTaken, level), 0),
                (Key(SaveKeys.CoinsTakenHigh, level), 0));
        }
        else
        {
            SaveStore.SetInt(SaveKeys.TotalScore, purseScorer);
        }
    }

    /// <summary>Rates the completion, saves the records it beats and fills the complete panel.</summary>
    private void ShowResult()
    {
        int level = LevelSelection1.LevelNo;
        int seconds = LevelRecords.WholeSeconds(targetTime - _timeLeft);
        var info = Course(level)?.GetComponent<CourseInfo>();
        // A scrape (a touch of a bay wall or parked car at walking pace) costs stars as a crash does.
        int scrapes = playerTag?.GetComponent<ScrapeCount>()?.Count ?? 0;
        EarnedStars = LevelRecords.Stars(Parkingg.counterr + scrapes, _timeLeft, info?.ThreeStarsTimeLeft ?? 0, info?.TwoStarsTimeLeft ?? 0);
        int? best = level is >= 1 and <= 20 ? LevelRecords.BestTime(level) : null;
        if (level is >= 1 and <= 20)
        {
            LevelRecords.Record(level, EarnedStars, seconds);
        }

        if (resultTime != null)
        {
            UICountUp.Start(resultTime, seconds, static v => LevelRecords.Clock((int)v));
        }

        if (resultBest != null)
        {
            resultBest.Text = best == null || seconds < best ? "NEW BEST" : "BEST " + LevelRecords.Clock(best.Value);
        }

        foreach (var star in resultStars)
        {
            star.SetActive(false);
        }

        StartRoutine(PopStars());
    }

    /// <summary>The earned stars pop in one after another.</summary>
    public IEnumerator<Wait> PopStars()
    {
        for (int i = 0; i < EarnedStars && i < resultStars.Length; i++)
        {
            yield return Wait.ForSeconds(StarInterval);
            resultStars[i].SetActive(true);
        }
    }

    private void CountDown()
    {
        // The clock runs while the level is open and the player is driving (not while the side is chosen),
        // and stops once a spot has been reached: a parked car waiting for its completion cannot run out.
        if (!checkcf || targetTime <= 0 || TimeOver || ParkPoint.isReached || (controlselectionpanel != null && controlselectionpanel.ActiveSelf))
        {
            return;
        }

        _timeLeft = MathF.Max(0f, _timeLeft - Time.Delta);
        if (_timeLeft <= 0f)
        {
            TimeOver = true;
        }
    }

    // What the HUD shows now; labels are rewritten only when these change, so a frame allocates nothing.
    private int _shownSeconds = -1;
    private bool _shownWarning;
    private int _shownBalance = int.MinValue;
    private int _shownLevelCoins = int.MinValue;
    private int _shownLevel = int.MinValue;
    private int _shownSpeed = int.MinValue;
    private int _shownDistance = int.MinValue;
    private bool _shownBay;

    // The read-outs that change every frame or second take their texts from tables, made once.
    [Tarmac.Engine.ProcessWide("label texts, each made once")]
    private static readonly TextTable ClockTexts = new(0, 5999, static s => (s / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture), madeUpTo: 600);

    [Tarmac.Engine.ProcessWide("label texts, each made once")]
    private static readonly TextTable SpeedTexts = TextTable.Numbers(0, 999, madeUpTo: 300);

    [Tarmac.Engine.ProcessWide("label texts, each made once")]
    private static readonly TextTable SpotTexts = new(0, 4999, static m => "SPOT " + m.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", madeUpTo: 1000);

    [Tarmac.Engine.ProcessWide("label texts, each made once")]
    private static readonly TextTable CheckpointTexts = new(0, 4999, static m => "CHECKPOINT " + m.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", madeUpTo: 1000);

    private void UpdateHud()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (timeLabel != null)
        {
            int s = (int)MathF.Ceiling(_timeLeft);
            bool warning = _timeLeft <= 15f && checkcf;
            if (s != _shownSeconds || warning != _shownWarning)
            {
                _shownSeconds = s;
                _shownWarning = warning;
                timeLabel.Text = ClockTexts[s];
                timeLabel.Color = warning ? new Color(1f, 0.35f, 0.3f) : Color.White;
            }
        }

        int balance = SaveStore.GetInt(SaveKeys.TotalScore);
        if (balanceLabel != null && balance != _shownBalance)
        {
            _shownBalance = balance;
            balanceLabel.Text = balance.ToString(inv);
        }

        if (levelCoinsLabel != null && currentCoins != _shownLevelCoins)
        {
            _shownLevelCoins = currentCoins;
            levelCoinsLabel.Text = "+" + currentCoins.ToString(inv);
        }

        if (speedLabel != null && playerTag?.GetComponent<RigidBody>() is { } body)
        {
            int kmh = (int)MathF.Round(body.Velocity.Length() * 3.6f);
            if (kmh != _shownSpeed)
            {
                _shownSpeed = kmh;
                speedLabel.Text = SpeedTexts[kmh];
            }
        }

        if (distanceLabel != null && Planee?.GetComponent<GuideArrow>() is { } arrow)
        {
            int metres = arrow.TargetDistance < 0f ? -1 : (int)MathF.Round(arrow.TargetDistance);
            if (metres != _shownDistance || arrow.TargetIsBay != _shownBay)
            {
                _shownDistance = metres;
                _shownBay = arrow.TargetIsBay;
                distanceLabel.Text = metres < 0 ? string.Empty : (arrow.TargetIsBay ? SpotTexts : CheckpointTexts)[metres];
            }
        }

        if (levelLabel != null && LevelSelection1.LevelNo != _shownLevel)
        {
            _shownLevel = LevelSelection1.LevelNo;
            levelLabel.Text = "LEVEL " + _shownLevel.ToString(inv);
        }
    }

    private void ApplySavedSide()
    {
        int side = SaveStore.GetInt(SaveKeys.LeftControl);
        if (side == 1)
        {
            LeftControl();
        }
        else if (side == 0)
        {
            RightControl();
        }
    }

    private void ApplySteeringMode(int control)
    {
        if (control == 1)
        {
            SceneRef.SelectLayout(this, canGroup, 0, nameof(canGroup));
        }
        else if (control == 0)
        {
            SceneRef.SelectLayout(this, canGroup, 2, nameof(canGroup));
        }
    }

    /// <summary>Lets the player drive the car, or takes every driving input away from it.</summary>
    private void SetDriving(bool enabled)
    {
        if (Player?.GetComponentInChildren<Tarmac.Vehicle.CarController>(true) is { } car)
        {
            car.InputEnabled = enabled;
        }
    }

    /// <summary>Puts the car at <paramref name="pose"/>: position first, then orientation.</summary>
    private void Place(Pose pose)
    {
        if (playerTag == null)
        {
            SceneRef.WarnMissing(this, nameof(playerTag));
            return;
        }

        playerTag.Position = pose.Position;
        playerTag.Rotation = MathUtil.Euler(pose.Euler);

        // The chase camera jumps with the car instead of sweeping across the map.
        foreach (var chase in GameObject.Scene.FindComponents<Tarmac.Vehicle.ChaseCamera>())
        {
            if (chase.Target == playerTag)
            {
                chase.Snap();
            }
        }
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Left-handed controls: saves the side and shows the left control set.</summary>
    public void LeftControl()
    {
        SaveStore.SetInt(SaveKeys.LeftControl, 1);
        SceneRef.Show(this, controlselectionpanel, false, nameof(controlselectionpanel));
        SceneRef.Show(this, vcpcanves, true, nameof(vcpcanves));
        SetDriving(true);
    }

    /// <summary>Right-handed controls: saves the side and hides the left control set.</summary>
    public void RightControl()
    {
        SaveStore.SetInt(SaveKeys.LeftControl, 0);
        SceneRef.Show(this, controlselectionpanel, false, nameof(controlselectionpanel));
        SceneRef.Show(this, vcpcanves, false, nameof(vcpcanves));
        SetDriving(true);
    }

    /// <summary>Toggles the steering mode between touch buttons and the steering wheel.</summary>
    public void controlchange()
    {
        int control = SaveStore.GetInt(SaveKeys.Control);
        if (control == 0)
        {
            SaveStore.SetInt(SaveKeys.Control, 1);
            ApplySteeringMode(1);
        }
        else if (control == 1)
        {
            SaveStore.SetInt(SaveKeys.Control, 0);
            ApplySteeringMode(0);
        }
    }

    /// <summary>Pauses at time scale 0.01 under the pause panel, the car held still.</summary>
    public void Pause()
    {
        Time.Scale = 0.01f;
        SceneRef.Show(this, pausePanel, true, nameof(pausePanel));
        SceneRef.Show(this, vcpcanves, false, nameof(vcpcanves));
        _pauseHold.Hold(playerTag);
    }

    /// <summary>Back to normal speed, the car moving on as it was; re-applies the saved control side.</summary>
    public void Resume()
    {
        Time.Scale = 1f;
        SceneRef.Show(this, pausePanel, false, nameof(pausePanel));
        _pauseHold.Release();
        ApplySavedSide();
    }

    /// <summary>Restarts the level by reloading the scene.</summary>
    public void Replay()
    {
        SceneRef.SetKinematic(this, playerTag, true, nameof(playerTag));
        Time.Scale = 1f;
        SceneRef.Show(this, completePanel, false, nameof(completePanel));
        restartPressed = true;
        SceneRef.Show(this, Loadinggg, false, nameof(Loadinggg));
        SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
    }

    /// <summary>The next level, or the level selection after level 20.</summary>
    public void Next()
    {
        SceneRef.SetKinematic(this, playerTag, false, nameof(playerTag));
        if (LevelSelection1.LevelNo >= 20)
        {
            SceneManager.LoadScene(SceneNames.LevelSelection);
        }
        else
        {
            Log.Info("Nextt");
            LevelSelection1.LevelNo++;
            SceneManager.LoadScene(SceneManager.ActiveSceneIndex);
        }
    }

    /// <summary>Back to the level selection.</summary>
    public void Level() => SceneManager.LoadScene(SceneNames.LevelSelection);

    /// <summary>Back to the first scene.</summary>
    public void Home()
    {
        SceneManager.LoadScene(0);
        SceneRef.Show(this, completePanel, false, nameof(completePanel));
    }

    public void IncreaseFOV() => isNOS = true;

    public void DecreaseFOV() => isNOS = false;

    /// <summary>Sets the sky to the first candidate.</summary>
    public void ChangeSkybox()
    {
        if (Skyboxes.Length > 0)
        {
            GameObject.Scene.Render.Skybox = Skyboxes[0];
        }
    }

    /// <summary>
    /// The offer tells the balance; below the price its continue is greyed and cannot be pressed, so the
    /// focus rests on giving up.
    /// </summary>
    private void ShowOfferBalance()
    {
        int balance = SaveStore.GetInt(SaveKeys.TotalScore);
        bool affordable = balance >= ContinuePrice;
        if (offerPrice != null)
        {
            offerPrice.Text = "Costs " + ContinuePrice.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins - you have " + balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (offerContinue != null)
        {
            offerContinue.Interactable = affordable;
            if (offerContinue.GetComponent<UIImage>() is { } face)
            {
                _continueColor ??= face.Color;
                face.Color = affordable ? _continueColor.Value : new Color(0.45f, 0.47f, 0.5f);
                if (offerContinue.GameObject.Parent?.FindChild(offerContinue.Name + "Lip")?.GetComponent<UIImage>() is { } lip)
                {
                    lip.Color = face.Color.Scale(0.55f);
                }
            }
        }
    }

    /// <summary>
    /// A crash cancels a spot's completion still to come (and a parked request not yet acted on): after a
    /// continue the car stands at a checkpoint, far from the spot it had entered.
    /// </summary>
    private void CancelPendingCompletion()
    {
        dropBool = false;
        foreach (var spot in GameObject.Scene.FindComponents<ParkPoint>())
        {
            spot.CancelPending();
        }
    }

    /// <summary>Continues from the checkpoint entered last (or restarts when none was entered).</summary>
    public void Reset_Position()
    {
        check = false;
        CancelPendingCompletion();
        SceneRef.Show(this, Planee, true, nameof(Planee));
        SceneRef.SetKinematic(this, playerTag, true, nameof(playerTag));
        Log.Info("_GamePlay Resett");
        int cp = Parkingg.counterCheckPoint;
        if (cp is >= 1 and <= 3)
        {
            if (ParkingPoses.Respawn(cp, LevelSelection1.LevelNo) is Pose pose)
            {
                Place(pose);
                if (cp == 1 && LevelSelection1.LevelNo == 1)
                {
                    Log.Info("reSetPosition");
                }
            }
        }
        else
        {
            Log.Info("Replayy");
            Replay();
        }

        Time.Scale = 1f;
        SceneRef.Show(this, Coin_Info_Panel, false, nameof(Coin_Info_Panel));
        isFailed = false;
        SceneRef.SetKinematic(this, playerTag, false, nameof(playerTag));
    }

    // ---------------------------------------------------------------- routines

    /// <summary>Shows the loading overlay from 0.01 s to 0.51 s into the level.</summary>
    public IEnumerator<Wait> ChallJaYr()
    {
        yield return Wait.ForSeconds(0.01f);
        SceneRef.Show(this, Loadinggg, true, nameof(Loadinggg));
        yield return Wait.ForSeconds(0.5f);
        SceneRef.Show(this, Loadinggg, false, nameof(Loadinggg));
    }

    /// <summary>After a replay: hides the overlay 0.1 s in and clears the replay flag.</summary>
    public IEnumerator<Wait> Elsee()
    {
        yield return Wait.ForSeconds(0.1f);
        SceneRef.Show(this, Loadinggg, false, nameof(Loadinggg));
        restartPressed = false;
    }
}
