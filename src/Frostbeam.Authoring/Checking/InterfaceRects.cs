using System.Numerics;

namespace Frostbeam.Authoring.Checking;

/// <summary>
/// Where the level screen draws its interface this frame: the screen rectangle of every visible graphic
/// under the level controller's canvas (top bar, level label, dots, settings gear, replay button), and the
/// banner's strip when the banner is counted as on. Full-screen layers (touch area, dimming) are not
/// elements a target can hide under.
/// </summary>
internal sealed class InterfaceRects
{
    private readonly bool _bannerOn;
    private readonly List<Graphic> _graphics = new();
    private readonly Vector3[] _corners = new Vector3[4];

    public InterfaceRects(bool bannerOn) => _bannerOn = bannerOn;

    public List<(string name, ScreenBox box)> Items { get; } = new();

    public void Gather(GameController level)
    {
        Items.Clear();
        float screenArea = (float)Screen.width * Screen.height;
        _graphics.Clear();
        level.gameObject.GetComponentsInChildren(false, _graphics);
        foreach (var g in _graphics)
        {
            if (!g.enabled || g.color.a < 0.05f) continue;
            if (g is Text t && string.IsNullOrWhiteSpace(t.text)) continue;
            var rt = g.rectTransform;
            if (rt is null) continue;
            rt.GetWorldCorners(_corners);
            var box = ScreenBox.Empty;
            foreach (var c in _corners) box = box.Include(c.X, c.Y);
            if (box.IsEmpty || box.Area >= screenArea * 0.5f) continue;
            Items.Add((g.gameObject.name, box));
        }
        if (_bannerOn)
        {
            var canvas = level.GetComponentInParent<Canvas>();
            float scale = canvas is not null ? canvas.scaleFactor : Screen.height / 1920f;
            Items.Add(("Banner", new ScreenBox(0f, 0f, Screen.width, AdsManager.Instance.getBannerAdaptHeight() * scale)));
        }
    }
}
