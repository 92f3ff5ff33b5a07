using System.Globalization;

namespace Frostbeam.Game.Shell;

/// <summary>Developer dialog: wipe the preferences, jump to a level, force the camera depth.</summary>
public class DialogDebug : Dialog
{
    /// <summary>A camera depth was entered; the level camera uses <see cref="cameraZ"/> from then on.</summary>
    private static readonly WorldValue<bool> s_cameraSetted = new();
    private static readonly WorldValue<float> s_cameraZ = new();

    public static bool cameraSetted { get => s_cameraSetted.Value; set => s_cameraSetted.Value = value; }
    public static float cameraZ { get => s_cameraZ.Value; set => s_cameraZ.Value = value; }

    public InputField? levelInput;
    public InputField? cameraInput;

    public void clearData() => Prefs.DeleteAll();

    /// <summary>Jumps to the typed 1-based level. Anything but a whole number of at least 1 is ignored.</summary>
    public void setLevel()
    {
        if (!TryParseLevel(levelInput?.text, out int n)) return;
        PrefManager.setCurrentLevel(n - 1);
        LevelManager.Instance.goToCurrentLevel(true);
    }

    /// <summary>Forces the typed camera depth for every level from now on. Anything but a finite number is ignored.</summary>
    public void setCamera()
    {
        if (!TryParseDepth(cameraInput?.text, out float z)) return;
        cameraSetted = true;
        cameraZ = z;
        LevelManager.Instance.goToCurrentLevel(true);
    }

    // A level below 1 would store a negative index that names no entry of the level order.
    internal static bool TryParseLevel(string? text, out int level) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out level) && level >= 1;

    // Out-of-range input parses as infinity; that is no depth.
    internal static bool TryParseDepth(string? text, out float z) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out z) && float.IsFinite(z);
}
