namespace Frostbeam.Engine.Scenes;

/// <summary>
/// The 32 named layers. Numbers 0..7 are the engine's; the project names the rest from data
/// (see <see cref="Configure"/>).
/// </summary>
public static class LayerMask
{
    private static readonly string[] s_names = new string[32];

    static LayerMask() => ResetToEngineDefaults();

    public static void ResetToEngineDefaults()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    /// <summary>Names layer <paramref name="layer"/>; user layers are 8..31.</summary>
    public static void Configure(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names[layer] = name;
    }

    /// <summary>The number of a layer name, or −1 for a name no layer has (spelling matters).</summary>
    public static int NameToLayer(string layerName)
    {
        for (int i = 0; i < 32; i++)
            if (s_names[i].Length > 0 && s_names[i] == layerName) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
