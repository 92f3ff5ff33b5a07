using System.Numerics;

namespace Frostbeam.Engine.UI;

/// <summary>Draws a sprite (or a plain colour when it has none), optionally partly filled.</summary>
public class Image : MaskableGraphic
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite;
    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    [NonSerialized] public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts: for horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 360 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;

    [SerializeField]
    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    private float _fill = 1f;

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>Makes the element as large as its sprite in pixels (one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        var s = activeSprite;
        var rt = rectTransform;
        if (s is null || rt is null) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.Z, s.rect.W);
    }

    public override Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;
}
