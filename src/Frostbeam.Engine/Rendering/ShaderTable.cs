namespace Frostbeam.Engine.Rendering;

/// <summary>The ways the backend can draw a material; each is one shader program there.</summary>
public enum ShadingModel
{
    /// <summary>Lit by the scene's lights, with the shine, frost and flash properties.</summary>
    Lit,
    /// <summary>Glows in its colour by "_Emission".</summary>
    Emissive,
    /// <summary>Its colour as it stands.</summary>
    Unlit,
    /// <summary>Lit and see-through by the colour's alpha.</summary>
    Transparent,
    /// <summary>Light added to what lies behind (beams, glows).</summary>
    Additive,
    /// <summary>A see-through rippling surface that turns solid and cracked as "_MixValue" goes from 0 to 1.</summary>
    Liquid,
    /// <summary>On a line: bands that scroll along it and flicker.</summary>
    ScrollingBands,
}

/// <summary>
/// Which shading model draws a material, by the material's shader name. The models' own names always
/// work; a game names its other shaders in its project settings (<c>"shaders"</c>). An unknown name
/// draws lit.
/// </summary>
public sealed class ShaderTable
{
    private readonly Dictionary<string, ShadingModel> _names = new(StringComparer.Ordinal);

    public ShaderTable() => Reset();

    /// <summary>Back to the models' own names only.</summary>
    public void Reset()
    {
        _names.Clear();
        foreach (var m in Enum.GetValues<ShadingModel>()) _names[m.ToString()] = m;
    }

    public void Map(string shader, ShadingModel model) => _names[shader] = model;

    public ShadingModel Of(string? shader) =>
        shader is not null && _names.TryGetValue(shader, out var m) ? m : ShadingModel.Lit;

    /// <summary>Drawn after the opaque pass, back to front.</summary>
    public bool IsTranslucent(string? shader) => Of(shader) is ShadingModel.Transparent or ShadingModel.Liquid;

    /// <summary>A model by its name as files write it ("Liquid"); false for any other text.</summary>
    public static bool TryParseModel(string name, out ShadingModel model)
    {
        int i = Array.IndexOf(Enum.GetNames<ShadingModel>(), name);
        model = i < 0 ? default : Enum.GetValues<ShadingModel>()[i];
        return i >= 0;
    }
}
