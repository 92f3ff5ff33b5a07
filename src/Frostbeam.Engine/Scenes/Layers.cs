namespace Frostbeam.Engine.Scenes;

/// <summary>
/// The 32 named layers. Numbers 0..7 are the engine's; the project names the rest from data
/// (see <see cref="Configure"/>). Each world has its own names.
/// </summary>
public static class LayerMask
{
    private static readonly WorldLocal<string[]> s_names = new(static () => EngineDefaults(new string[32]));

    private static string[] EngineDefaults(string[] names)
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public static void ResetToEngineDefaults() => ResetToEngineDefaults(EngineRuntime.Current);

    public static void ResetToEngineDefaults(EngineRuntime world) => EngineDefaults(s_names.In(world));

    /// <summary>Names layer <paramref name="layer"/>; user layers are 8..31.</summary>
    public static void Configure(int layer, string name) => Configure(EngineRuntime.Current, layer, name);

    public static void Configure(EngineRuntime world, int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        s_names.In(world)[layer] = name;
    }

    /// <summary>The number of a layer name, or −1 for a name no layer has (spelling matters).</summary>
    public static int NameToLayer(string layerName) => NameToLayer(EngineRuntime.Current, layerName);

    public static int NameToLayer(EngineRuntime world, string layerName)
    {
        var names = s_names.In(world);
        for (int i = 0; i < 32; i++)
            if (names[i].Length > 0 && names[i] == layerName) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names.Value[layer] : "";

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
