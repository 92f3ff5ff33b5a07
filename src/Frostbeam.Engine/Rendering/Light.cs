/*
 * Holds a light's settings and keeps it registered with its own world's RenderWorld from OnEnable
 * until OnDisable, which must stay paired.
 */
namespace Frostbeam.Engine.Rendering;

public enum LightType { Directional = 0 }

/// <summary>A directional light shining along its object's forward (+z).</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.97f, 0.92f, 1f);
    public float intensity = 1f;

    protected internal override void OnEnable() => RenderWorld.Of(OwnWorld).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(OwnWorld).Remove(this);
}
