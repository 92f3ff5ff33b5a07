namespace Frostbeam.Engine.Rendering;

/// <summary>
/// Anything the backend draws. A renderer is drawn while it is enabled on an active object.
/// <see cref="sharedMaterial"/> may be shared by many renderers; <see cref="material"/> gives this
/// renderer its own copy the first time it is read, so changing it touches nothing else.
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material? sharedMaterial;
    public string sortingLayerName = "Default";
    public int sortingOrder;

    private Material? _owned;
    internal int registryIndex = -1;

    /// <summary>This renderer's own material (copied from the shared one on first access).</summary>
    public Material material
    {
        get
        {
            if (_owned is null || !ReferenceEquals(_owned, sharedMaterial))
            {
                _owned = sharedMaterial is null ? new Material(DefaultShader) : new Material(sharedMaterial);
                sharedMaterial = _owned;
            }
            return _owned;
        }
        set
        {
            sharedMaterial = value;
            _owned = value;
        }
    }

    /// <summary>Shader of the material made when a renderer without one is asked for its own.</summary>
    protected virtual string DefaultShader => "Lit";

    /// <summary>How the backend composes this renderer with the rest of the scene.</summary>
    internal abstract RenderQueue QueueIn(ShaderTable shaders);

    protected internal override void OnEnable() => RenderWorld.Of(OwnWorld).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(OwnWorld).Remove(this);
}

internal enum RenderQueue
{
    Opaque,
    Transparent,
}
