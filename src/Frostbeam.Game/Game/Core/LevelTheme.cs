
namespace Frostbeam.Game.Game.Core;

/// <summary>
/// The look of the current group of levels: sky, light and ground colours, and at night stars and an aurora.
/// The level screen's two pictures split the thirty levels in halves: the first half is daylight that turns
/// to dusk towards its end, the second is the aurora night. Only colours change; nothing moves.
/// </summary>
public class LevelTheme : Behaviour
{
    public sealed record Look(
        string name, Color? skyTop, Color? skyBottom, Color ambientSky, Color ambientGround,
        Color light, float lightIntensity, Color? peaks, float stars, float aurora, Color label);

    /// <summary>Daylight keeps each level's own pale sky and peaks.</summary>
    public static readonly Look Day = new("day",
        null, null, Hex("#4D5466"), Hex("#383333"), Hex("#FFF7EB"), 1.05f, null, 0f, 0f, Hex("#1B3A6B"));
    public static readonly Look Dusk = new("dusk",
        Hex("#3B4A8C"), Hex("#F6A77C"), Hex("#54485E"), Hex("#452E2A"), Hex("#FFC49A"), 0.95f, Hex("#7A6E9E"), 0.25f, 0f, Hex("#FFF4EA"));
    public static readonly Look Night = new("night",
        Hex("#060A20"), Hex("#223A6A"), Hex("#3E4A6A"), Hex("#20222F"), Hex("#C2D2FF"), 0.9f, Hex("#36436E"), 1f, 1f, Hex("#E8F0FF"));

    /// <summary>Level positions (zero-based, in the order) from which dusk and the night begin.</summary>
    public const int DUSK_FROM = 10;
    public const int NIGHT_FROM = 15;

    [NonSerialized] public Look? applied;

    /// <summary>The look of a level position; positions repeat every thirty like the level screen's pictures.</summary>
    public static Look lookFor(int position)
    {
        int p = ((position % 30) + 30) % 30;
        return p >= NIGHT_FROM ? Night : p >= DUSK_FROM ? Dusk : Day;
    }

    /// <summary>
    /// Where this level stands in the order: the scene's own entry when the order has it (so a level started by
    /// name keeps its look), else the saved level.
    /// </summary>
    public static int positionOf(string sceneName, int[] order, int savedLevel)
    {
        if (sceneName.StartsWith("level", StringComparison.Ordinal) && int.TryParse(sceneName.AsSpan(5), out int n))
        {
            int i = Array.IndexOf(order, n);
            if (i >= 0) return i;
        }
        return savedLevel;
    }

    protected override void Start()
    {
        int position = positionOf(SceneManager.GetActiveScene().name, RemoteConfig.Instance.getLevelOrder(), PrefManager.getCurrentLevel());
        apply(lookFor(position));
    }

    public void apply(Look look)
    {
        applied = look;
        var sky = SkySettings.current;
        sky.skyTop = look.skyTop;
        sky.skyBottom = look.skyBottom;
        sky.ambientSky = look.ambientSky;
        sky.ambientGround = look.ambientGround;
        sky.stars = look.stars;
        sky.aurora = look.aurora;
        // The level number stays readable on a dark sky.
        var label = GetComponent<GameController>()?.levelTxt;
        if (label is not null) label.color = look.label;
        var cam = Camera.main;
        if (cam is not null && look.skyBottom is { } bottom) cam.backgroundColor = bottom;
        foreach (var light in FindObjectsOfType<Light>())
        {
            light.color = look.light;
            light.intensity = look.lightIntensity;
        }
        // The far mountains take the sky's hue; they are named so in every level.
        var scenery = GameObject.Find("Scenery");
        if (scenery is null) return;
        foreach (var r in scenery.GetComponentsInChildren<MeshRenderer>())
        {
            string n = r.gameObject.name;
            if (look.peaks is { } peaks && n.StartsWith("Peak", StringComparison.Ordinal)) r.material.color = peaks;
            // Bands a scene built from boxes have hard edges; the sky's own soft aurora takes their place.
            if (look.aurora > 0f && n.StartsWith("Aurora", StringComparison.Ordinal)) r.enabled = false;
        }
    }

    // The sky belongs to the world, not the scene: the next scene starts plain.
    protected override void OnDestroy() => SkySettings.current.Reset();

    private static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.white;
}
