using System.Globalization;
using Busline.Game.Content.Lighting;
using Busline.Game.Traffic;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.Scheduling;
using Busline.Platform.UI;

namespace Busline.Game.Level;

/// <summary>
/// One level of the gameplay scene, on the level's root object (inactive until the game controller picks it). Its
/// enable (inside the controller's awake) hands the level's time of day to the city; its start writes the brief, the
/// sky and the fog colour; <see cref="StartRace"/> fires the level's start event and runs the passenger countdown, the
/// routine "PasengerTimeCo" (one tick a second of game time). The level moves on through its stops: each stop's
/// completion calls <see cref="StopCompleted"/>, which shows the next objective and switches the next stop on, or
/// completes the level after the last.
/// </summary>
public sealed class LevelManager : Component
{
    public const string CountdownRoutine = "PasengerTimeCo";
    public const string TimeOutReason = "You ran out of time ! Try Again ... ";

    /// <summary>Where the bus starts: position and heading.</summary>
    public Transform? SpawnPosition;
    /// <summary>The level's number, from 1.</summary>
    public int LevelNumber;
    public TOD tod;
    /// <summary>The level's name on the brief.</summary>
    public string levelTitle = string.Empty;
    /// <summary>Shown on the brief panel.</summary>
    public string levelBrief = string.Empty;
    /// <summary>Coins for the first completion.</summary>
    public int LevelRewardCoins;
    public UIController? uic;
    public GameController? gc;

    /// <summary>Whole seconds the countdown has counted; 0 at scene start and never reset.</summary>
    public int _f_timerofpassenger { get; private set; }

    /// <summary>The countdown's length in seconds.</summary>
    public int TimeToDrop;

    /// <summary>The level runs against the passenger countdown.</summary>
    public bool hasTime;

    public LevelManager() => GameStartEvents = new SceneEvent(this);

    /// <summary>Fired once when the player starts driving; the scene wires the level's first stop and objective to it.</summary>
    public SceneEvent GameStartEvents { get; }

    public bool isStarted { get; private set; }
    public SkyMaterial? levelSkybo;
    /// <summary>Applied as the scene's fog colour when the level first runs.</summary>
    public Color ambiantColor;

    /// <summary>The level's stops in the order they are played.</summary>
    public List<LevelStop> Stops { get; } = new();

    /// <summary>Stops whose sequence has finished.</summary>
    public int StopsDone { get; private set; }

    /// <summary>The stop the player is sent to now, or null before the start and after the last.</summary>
    public LevelStop? CurrentStop { get; private set; }

    /// <summary>Seconds left on the countdown (never below 0); the whole length before it starts.</summary>
    public int CountdownLeft => Math.Max(0, TimeToDrop - _f_timerofpassenger);

    protected override void OnEnable() => SetWorldTimeOfDay(tod);

    protected override void Start()
    {
        WriteBrief();
        var rs = Engine.GetOrCreate(RenderSettings.Create);
        if (levelSkybo != null) rs.Skybox = levelSkybo;
        rs.FogColor = ambiantColor;
    }

    /// <summary>The brief panel: the brief itself, and the level's number, name, stops, countdown and reward.</summary>
    private void WriteBrief()
    {
        if (uic == null) return;
        string number = LevelNumber.ToString(CultureInfo.InvariantCulture);
        if (uic.levelBriefText != null) uic.levelBriefText.Value = levelBrief;
        if (uic.briefTitleText != null) uic.briefTitleText.Value = "LEVEL " + number;
        if (uic.levelLabelText != null) uic.levelLabelText.Value = "LEVEL " + number;
        if (uic.briefSubtitleText != null) uic.briefSubtitleText.Value = levelTitle;
        if (uic.briefFactsText != null)
        {
            int passengers = 0;
            foreach (var s in Stops) if (s.Kind == StopKind.PickUp) passengers += s.Passengers;
            string time = tod switch { TOD.Dusk => "Dusk", TOD.Night => "Night", _ => "Day" };
            uic.briefFactsText.Value = string.Create(CultureInfo.InvariantCulture, $"{Stops.Count} stops  ·  {passengers} passengers  ·  {time}");
        }
        if (uic.briefTimeText != null)
            uic.briefTimeText.Value = hasTime ? "TIME LIMIT  " + CountdownText(TimeToDrop) : "NO TIME LIMIT";
        if (uic.briefRewardText != null)
        {
            bool firstClear = LevelNumber <= 9 && Engine.Save.GetIntInRange(GameController.LevelsUnlockedKey, 1, 1, GameController.LevelCount) <= LevelNumber;
            int coins = firstClear ? LevelRewardCoins : GameController.ReplayReward;
            uic.briefRewardText.Value = (firstClear ? "REWARD  " : "REPLAY  ") + coins.ToString(CultureInfo.InvariantCulture) + " COINS";
        }
    }

    /// <summary>
    /// Hands the time of day to the world manager, which switches the city's sky, sun, fog, lit windows, street lamps
    /// and the traffic's lights with it.
    /// </summary>
    private void SetWorldTimeOfDay(TOD time)
    {
        if (gc?.wm is { } wm && time is TOD.Day or TOD.Dusk or TOD.Night) wm.TimeOfDay = (WorldManager.Time)(int)time;
    }

    /// <summary>Plays the level at <paramref name="time"/> instead of its own time of day (before it is switched on).</summary>
    public void SetTimeOfDay(TOD time)
    {
        tod = time;
        var preset = LightingPresets.For((TimeOfDay)(int)time);
        levelSkybo = preset.Sky;
        ambiantColor = preset.FogColor;
    }

    /// <summary>The player starts driving: the level's start event, then the countdown. Runs once.</summary>
    public void StartRace()
    {
        if (isStarted) return;
        isStarted = true;
        GameStartEvents.Invoke();
        StartPasengerTimer();
    }

    public void StartPasengerTimer()
    {
        if (!hasTime) return;
        if (uic?.timerText is { } timer)
        {
            timer.GameObject.SetActive(true);
            timer.Value = CountdownText(TimeToDrop);
            timer.Color = TimerColor(TimeToDrop);
        }
        StopRoutine(CountdownRoutine);
        StartRoutine(CountdownRoutine, PasengerTimeCo());
    }

    /// <summary>
    /// One tick a second of game time. The display reaches 00:00:00 after <see cref="TimeToDrop"/> seconds and stays
    /// there; the level fails on the tick after it. Completion and failure stop the routine by name.
    /// </summary>
    private IEnumerator<Wait> PasengerTimeCo()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            _f_timerofpassenger++;
            int remaining = TimeToDrop - _f_timerofpassenger;
            if (uic?.timerText is { } timer)
            {
                timer.Value = CountdownText(Math.Max(0, remaining));
                timer.Color = TimerColor(remaining);
            }
            if (remaining < 0) gc?.LevelFailed(TimeOutReason);
        }
    }

    /// <summary>The last <see cref="HurrySeconds"/> of the countdown show in red, so running out never comes as a surprise.</summary>
    public const int HurrySeconds = 30;

    /// <summary>The countdown's colour with <paramref name="remaining"/> seconds left.</summary>
    public static Color TimerColor(int remaining) => remaining <= HurrySeconds ? UIFactory.Palette.Bad : UIFactory.Palette.Text;

    /// <summary>Hours (modulo 24), minutes and seconds, two digits each: 3725 s reads 01:02:05. One string a tick.</summary>
    public static string CountdownText(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return string.Create(8, (span.Hours, span.Minutes, span.Seconds), static (chars, t) =>
        {
            Two(chars, 0, t.Hours);
            chars[2] = ':';
            Two(chars, 3, t.Minutes);
            chars[5] = ':';
            Two(chars, 6, t.Seconds);
        });
    }

    private static void Two(Span<char> chars, int at, int value)
    {
        chars[at] = (char)('0' + value / 10);
        chars[at + 1] = (char)('0' + value % 10);
    }

    /// <summary>Plays the checkpoint sound; scene events of checkpoint volumes call it.</summary>
    public void CheckPointTaken() => gc?.CheckPointSound?.Play();

    // ---- the level's stops ----

    /// <summary>Sends the player to the first stop: its objective, and its object switched on. Wired to the start event.</summary>
    public void ActivateFirstStop()
    {
        if (CurrentStop != null || StopsDone > 0 || Stops.Count == 0) return;
        Activate(Stops[0]);
    }

    /// <summary>
    /// A stop's sequence has finished (its completion event calls this): the level moves to the next stop, or is complete
    /// after the last. A stop that is not the current one changes nothing, nor does any stop once the level has ended.
    /// </summary>
    public void StopCompleted(LevelStop stop)
    {
        if (stop != CurrentStop || gc == null || gc.HasEnded) return;
        stop.Done = true;
        StopsDone++;
        CurrentStop = null;
        if (StopsDone >= Stops.Count)
        {
            gc.LevelComplete();
            return;
        }
        Activate(Stops[StopsDone]);
    }

    private void Activate(LevelStop stop)
    {
        CurrentStop = stop;
        stop.Object?.SetActive(true);
        gc?.UpdateObjectiveText(stop.Objective);
    }
}
