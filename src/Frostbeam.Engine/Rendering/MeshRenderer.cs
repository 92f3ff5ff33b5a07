namespace Frostbeam.Engine.Rendering;

/// <summary>
/// Draws a primitive (<see cref="mesh"/>) or a mesh resource (<see cref="sharedMesh"/>, which wins when set)
/// with its object's transform and material. Materials whose shading model is see-through
/// (<see cref="ShaderTable.IsTranslucent"/>) are drawn after every opaque object, farthest first.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveType mesh = PrimitiveType.Cube;
    public Mesh? sharedMesh;

    /// <summary>The mesh that is drawn.</summary>
    public Mesh drawnMesh => sharedMesh ?? Mesh.Primitive(mesh);

    internal override RenderQueue QueueIn(ShaderTable shaders) =>
        sharedMaterial is { } m && shaders.IsTranslucent(m.shader) ? RenderQueue.Transparent : RenderQueue.Opaque;
}
