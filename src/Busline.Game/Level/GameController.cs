using System.Globalization;
using Busline.Game.Ads;
using Busline.Game.Content;
using Busline.Game.Traffic;
using Busline.Platform.Audio;
using Busline.Platform.Core;
using Busline.Platform.Rendering;
using Busline.Platform.Vehicles;

namespace Busline.Game.Level;

/// <summary>How a level ended, if it has.</summary>
public enum LevelOutcome
{
    Playing,
    Completed,
    Failed,
}

/// <summary>
/// The hub of the gameplay scene. The scene builder creates it first, so its awake sets the scene up before any other
/// component of the scene runs: it reads the chosen bus and level, puts the bus on the level's spawn point, switches
/// both on and points the chase camera at the bus. During play it offers what the controls and scene events call
/// (start, horn, handbrake, objective text) and ends the level once: completed (pays the reward, unlocks the next
/// level) or failed (with a reason), whichever comes first.
/// </summary>
public sealed class GameController : Component, ITrafficGame
{
    public const int LevelCount = 10;
    public const int BusCount = 3;
    public const string SelectedBusKey = "SelectedBoat";
    public const string LevelNoKey = "LevelNo";
    public const string CoinsKey = "EarnedCoins";
    public const string LevelsUnlockedKey = "LevelsUnlocked";
    public const string AppRatedKey = "AppRated";
    /// <summary>Coins for a replayed level, and for level 10 and beyond.</summary>
    public const int ReplayReward = 250;

    /// <summary>The class-wide values of the game controller, one set per engine.</summary>
    public sealed class SharedState
    {
        /// <summary>The controller of the current gameplay scene.</summary>
        public GameController? instance;
    }

    public static SharedState Shared(Engine engine) => engine.GetOrCreate(static _ => new SharedState());

    public UIController? uic;
    /// <summary>The chase camera that follows the bus.</summary>
    public ChaseCamera? PlayerCamera;
    /// <summary>The player's choice of view (chase, far chase, cab) on the chase camera.</summary>
    public CameraSwitch? CameraSwitch;
    /// <summary>The player's view camera (the stops switch it off and on).</summary>
    public Camera? PlayerCamComponent;
    public Camera? minimap;
    /// <summary>One object per bus, all inactive in the scene; bus n is entry n − 1. Each carries a <see cref="CustomBus"/>.</summary>
    public List<GameObject> PlayerBuses { get; } = new();
    /// <summary>One per level, all inactive in the scene; level n is entry n − 1.</summary>
    public List<LevelManager> Levels { get; } = new();
    /// <summary>The world manager: traffic, pedestrians, and the city's time of day, which the level sets.</summary>
    public WorldManager? wm { get; set; }
    public AudioSource? CheckPointSound;
    public AudioSource? busDoorSound;
    public AudioSource? announcer;
    /// <summary>Its extra blur is switched on and off by the action camera.</summary>
    public ImageEffect? motionBlur;
    /// <summary>The page the in-level rating invitation opens.</summary>
    public string StorePage = GameLinks.GameStorePage;

    public CustomBus? currentBus { get; private set; }
    public int selectedBus { get; private set; }
    public int LevelNo { get; private set; }
    /// <summary>The coin balance read when the scene started.</summary>
    public int EarnedCoins { get; private set; }
    public Transform? SpawnPositon { get; private set; }
    public LevelOutcome Outcome { get; private set; }
    public bool isCompleted => Outcome == LevelOutcome.Completed;
    public bool isFailed => Outcome == LevelOutcome.Failed;
    public bool HasEnded => Outcome != LevelOutcome.Playing;
    /// <summary>The reason the level failed with, or null.</summary>
    public string? FailReason { get; private set; }
    /// <summary>The coins the completion paid (0 until then).</summary>
    public int RewardPaid { get; private set; }

    /// <summary>The chosen level's manager (after the awake).</summary>
    public LevelManager? CurrentLevel { get; private set; }

    public GameController() => BusPlaced = new SceneEvent<CustomBus>(this);

    /// <summary>Fired in the awake once the chosen bus stands on the spawn point, switched on (map, HUD, traffic wire to it).</summary>
    public SceneEvent<CustomBus> BusPlaced { get; }

    /// <summary>Where boarding passengers ride: inside the bus being driven.</summary>
    public Transform? CurrentPassengerContainer => currentBus?.PassengerContainer?.Transform;

    protected override void Awake()
    {
        Shared(Engine).instance = this;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;   // a restart during slow motion must not keep its short step
        Time.TargetFrameRate = 100;
        Engine.Screen.SetResolution(1280, 720, true);

        var save = Engine.Save;
        selectedBus = InRange(save.GetInt(SelectedBusKey, 1), PlayerBuses.Count, SelectedBusKey);
        LevelNo = InRange(save.GetInt(LevelNoKey, 1), Levels.Count, LevelNoKey);
        EarnedCoins = save.GetIntInRange(CoinsKey, 0, 0, int.MaxValue);
        var run = RunChoice.For(Engine);
        if (run.Bus is int b && b <= PlayerBuses.Count) selectedBus = b;
        if (run.Level is int l && l <= Levels.Count) LevelNo = l;
        if (PlayerBuses.Count == 0 || Levels.Count == 0)
        {
            Engine.Log.Error("The gameplay scene has no bus or no level to play.");
            return;
        }

        var busGo = PlayerBuses[selectedBus - 1];
        currentBus = busGo.GetComponent<CustomBus>();
        BusInput.Shared(Engine).isSteer = true;
        CurrentLevel = Levels[LevelNo - 1];
        if (run.Time is TOD time) CurrentLevel.SetTimeOfDay(time);
        SpawnPositon = CurrentLevel.SpawnPosition;
        if (SpawnPositon != null)
        {
            busGo.Transform.Position = SpawnPositon.Position;
            busGo.Transform.Rotation = SpawnPositon.Rotation;
        }
        busGo.SetActive(true);
        if (PlayerCamera != null)
        {
            if (currentBus != null)
            {
                PlayerCamera.Distance = currentBus.CameraDistance;
                PlayerCamera.Height = currentBus.CameraHeight;
                PlayerCamera.LookHeight = currentBus.CameraLookHeight;
            }
            PlayerCamera.SetTarget(busGo);
        }
        if (currentBus != null) BusPlaced.Invoke(currentBus);
        CurrentLevel.GameObject.SetActive(true);
        AnalyticsLog.For(Engine).NamedEvent("Level Started : " + Number(LevelNo));
    }

    protected override void OnDestroy()
    {
        var shared = Shared(Engine);
        if (shared.instance == this) shared.instance = null;
    }

    /// <summary>A stored choice outside 1..count plays 1 instead, with a log line.</summary>
    private int InRange(int stored, int count, string key)
    {
        if (stored >= 1 && stored <= count) return stored;
        Engine.Log.Warn($"Stored \"{key}\" = {stored} is not between 1 and {count}; playing 1.");
        return 1;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- what the controls and scene events call ----

    /// <summary>The player starts driving: the chosen level's start (its start event and countdown).</summary>
    public void GameStart() => CurrentLevel?.StartRace();

    public void BusHorn() => currentBus?.Horn?.Play();

    /// <summary>True holds the handbrake fully on whatever the player does; false gives it back to the player.</summary>
    public void SetReleaseHandBrake(bool val)
    {
        if (currentBus?.input is { } input) input.HandBrakeVal = val;
    }

    /// <summary>Shows <paramref name="str"/> as the current objective.</summary>
    public void UpdateObjectiveText(string str)
    {
        if (uic?.hintText is { } hint) hint.Value = str;
    }

    /// <summary>Ends the level successfully (once; nothing if it has already ended either way).</summary>
    public void LevelComplete()
    {
        if (HasEnded) return;
        Outcome = LevelOutcome.Completed;
        HoldBus();
        uic?.BeginLevelComplete();
        CurrentLevel?.StopRoutine(LevelManager.CountdownRoutine);

        var save = Engine.Save;
        int unlocked = save.GetIntInRange(LevelsUnlockedKey, 1, 1, LevelCount);
        if (unlocked > LevelNo || LevelNo > 9)
        {
            RewardPaid = ReplayReward;
        }
        else
        {
            save.SetInt(LevelsUnlockedKey, unlocked + 1);
            RewardPaid = CurrentLevel?.LevelRewardCoins ?? 0;
        }
        save.SetInt(CoinsKey, AddCoins(EarnedCoins, RewardPaid));
        if (uic?.levelRewardText is { } reward) reward.Value = Number(RewardPaid) + " COINS";

        var analytics = AnalyticsLog.For(Engine);
        analytics.NamedEvent("Level Completed : " + Number(LevelNo));
        Engine.Log.Info("Complete");
        analytics.ParamEvent(AnalyticsLog.LevelProgression, AnalyticsLog.Completed, AnalyticsLog.LevelValue(LevelNo));
    }

    /// <summary>Ends the level with failure reason <paramref name="s"/> (once; nothing if it has already ended either way).</summary>
    public void LevelFailed(string s)
    {
        if (HasEnded) return;
        Outcome = LevelOutcome.Failed;
        FailReason = s;
        HoldBus();
        uic?.BeginLevelFailed(s);
        CurrentLevel?.StopRoutine(LevelManager.CountdownRoutine);
        AnalyticsLog.For(Engine).NamedEvent("Level Failed : " + Number(LevelNo) + " => Reason : " + s);
    }

    /// <summary>The invitation's rate button: the game's store page, and the game counts as rated.</summary>
    public void RateUs()
    {
        Engine.Links.Open(StorePage);
        Engine.Save.SetInt(AppRatedKey, 1);
    }

    /// <summary>The coin balance plus a reward, held at the largest balance the save can keep.</summary>
    public static int AddCoins(int balance, int reward) => (int)Math.Clamp((long)balance + reward, int.MinValue, int.MaxValue);

    /// <summary>At the end the bus is held where it is: handbrake on, pedals ignored.</summary>
    private void HoldBus()
    {
        SetReleaseHandBrake(true);
        if (currentBus?.input is { } input) input.ThrottleLocked = true;
    }
}
