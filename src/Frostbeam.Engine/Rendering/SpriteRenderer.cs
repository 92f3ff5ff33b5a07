namespace Frostbeam.Engine.Rendering;

/// <summary>A sprite drawn as a flat quad in its object's xy plane, 100 pixels to the unit, blended over the scene.</summary>
public sealed class SpriteRenderer : Renderer
{
    public const float PixelsPerUnit = 100f;

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX;
    public bool flipY;

    protected override string DefaultShader => "Unlit";
    internal override RenderQueue QueueIn(ShaderTable shaders) => RenderQueue.Transparent;
}
