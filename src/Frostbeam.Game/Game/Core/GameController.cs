using System.Globalization;
using System.Numerics;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Game.Game.Core;

/// <summary>
/// The level's controller: prepares the level screen, starts the walk on the start button, routes
/// touches to the hero and reports the outcome before opening the win or fail dialog.
/// </summary>
public class GameController : BaseController
{
    public const float touchDepth = 0.0f;

    public GameObject? startBtn;
    public Text? levelTxt;
    public Image? leftThemeImg;
    public Image? rightThemeImg;
    public Sprite? theme1;
    public Sprite? theme2;
    public GameObject? levelInfoObj;
    public Sprite? levelPassed;
    public Sprite? levelUnpassed;
    public GameObject? replayBtn;
    [NonSerialized] public Man? man;
    [NonSerialized] public int debugClickCount;

    protected override void Awake()
    {
        base.Awake();
        LevelOutcome.Reset();
        man = FindObjectOfType<Man>();
    }

    /// <summary>The level index this scene plays as (read when needed, as the saved index is).</summary>
    private static int level => LevelManager.activeLevelIndex();

    protected override void Start()
    {
        // The label tells the player which level waits behind the start button.
        levelTxt?.gameObject.SetActive(true);
        replayBtn?.SetActive(false);
        if (levelTxt is not null)
            levelTxt.text = LocalizationManager.Instance.getLocalizeStringFormat("Level", level + 1);

        // The theme pictures swap every 15 levels. A negative index (stored only from the debug dialog)
        // keeps its sign under %, so it shows the first theme and no passed dot.
        bool firstHalf = level % 30 < 15;
        if (leftThemeImg is not null) leftThemeImg.sprite = firstHalf ? theme1 : theme2;
        if (rightThemeImg is not null) rightThemeImg.sprite = firstHalf ? theme2 : theme1;

        // The dots count the levels passed in the current block of 15.
        if (levelInfoObj)
        {
            int passed = level % 15;
            var dots = levelInfoObj!.transform;
            for (int i = 0; i < dots.childCount; i++)
            {
                var img = dots.GetChild(i).GetComponent<Image>();
                if (img is not null) img.sprite = i < passed ? levelPassed : levelUnpassed;
            }
        }
        AdsManager.Instance.check();
    }

    public void startGame()
    {
        var group = FindObjectOfType<ManActionGroup>();
        if (group is not null) group.startGame();
        else Debug.LogError("zrv no ManActionGroup in the level");
        FindObjectOfType<CameraFallow>()?.setFallowEnable(true);
        startBtn?.SetActive(false);
        replayBtn?.SetActive(true);
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Start, GetGALevelIndex(level + 1));
        AnalyticsImp.LogAppEvent("LEVEL_START", new Dictionary<string, object?> { ["Level"] = level + 1 });
    }

    public void onPointerDown() => man?.onPointerDown();
    public void onDrag() => man?.onDrag();
    public void onPointerUp() => man?.onPointerUp();

    public void onWin()
    {
        Timer.Register(1f, () => ShowDialog(DialogType.win), null, false, true, this);
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Complete, GetGALevelIndex(level + 1));
        AnalyticsImp.LogAppEvent("LEVEL_COMPLETE", new Dictionary<string, object?> { ["Level"] = level + 1 });
        LevelOutcome.Report(LevelOutcome.Win);
    }

    public void onFail()
    {
        Timer.Register(2f, () => ShowDialog(DialogType.fail), null, false, true, this);
        ProgressionAnalytics.AddProgressionEvent(ProgressionStatus.Fail, GetGALevelIndex(level + 1));
        AnalyticsImp.LogAppEvent("LEVEL_FAIL", new Dictionary<string, object?> { ["Level"] = level + 1 });
        LevelOutcome.Report(LevelOutcome.Fail);
    }

    private static void ShowDialog(DialogType type)
    {
        var dialogs = DialogController.instance;
        if (dialogs) dialogs!.ShowDialog(type, DialogShow.OVER_CURRENT, "");
        else Debug.LogError($"zrv no DialogController to show {type}");
    }

    public void replay() => SceneAnimCoverManager.Instance.LoadScene(SceneManager.GetActiveScene().name);

    public void openDebug()
    {
        debugClickCount++;
        if (debugClickCount > 10) ShowDialog(DialogType.debug);
    }

    /// <summary>The progression string of a level number: level007, level042, level123.</summary>
    public static string GetGALevelIndex(int lvelIndex)
    {
        // Invariant digits and minus sign: the string is a key on the analytics side, not text for the player.
        var inv = CultureInfo.InvariantCulture;
        if (lvelIndex <= 9) return string.Format(inv, "level00{0}", lvelIndex);
        if (lvelIndex <= 99) return string.Format(inv, "level0{0}", lvelIndex);
        return string.Format(inv, "level{0}", lvelIndex);
    }

    // ------------------------------------------------------------ screen to plane of play

    public static Vector3 getTouchPos(float depth)
    {
        var p = Input.mousePosition;
        return screenToWorld2(new Vector3(p.X, p.Y, 0f), depth);
    }

    public static Vector3 screenToWorld(Vector3 screenPoint) => screenToWorld2(screenPoint, touchDepth);

    /// <summary>The point of the ray through a screen point (pixels, bottom-left origin) at world z = depth.</summary>
    public static Vector3 screenToWorld2(Vector3 screenPoint, float depth)
    {
        var cam = Camera.main;
        if (cam is null) return new Vector3(0f, 0f, depth);
        var ray = cam.ScreenPointToRay(screenPoint);
        if (MathF.Abs(ray.direction.Z) < 1e-6f) return new Vector3(ray.origin.X, ray.origin.Y, depth);
        return ray.origin + ray.direction * ((depth - ray.origin.Z) / ray.direction.Z);
    }

    /// <summary>Whether a world point lies strictly inside the visible part of the plane z = 0.</summary>
    public static bool isPosInScrren(Vector3 pos)
    {
        var a = screenToWorld(Vector3.Zero);
        var b = screenToWorld(new Vector3(Screen.width, Screen.height, 0f));
        return a.X < pos.X && pos.X < b.X && a.Y < pos.Y && pos.Y < b.Y;
    }
}
