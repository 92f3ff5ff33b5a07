using System.Numerics;
using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>One piece of a freezable object's ice coat: hidden until freezing starts, it grows with the progress.</summary>
public class IceItem : Behaviour
{
    /// <summary>Set by the owning <see cref="Icable"/> on creation.</summary>
    public float minScaleFactor;
    [NonSerialized] public Vector3 minScale;
    [NonSerialized] public Vector3 initScale;
    [NonSerialized] public MeshRenderer? meshRenderer;

    protected override void Awake() => meshRenderer = GetComponent<MeshRenderer>();

    protected override void Start()
    {
        initScale = transform.localScale;
        minScale = initScale * minScaleFactor;
        if (meshRenderer) meshRenderer!.enabled = false;
    }

    public void onFrozenStart()
    {
        if (meshRenderer) meshRenderer!.enabled = true;
        transform.localScale = minScale;
    }

    public void onFrozenProgressUpdate(float percent) => transform.localScale = minScale + (initScale - minScale) * percent;

    public void onFrozenFail()
    {
        if (meshRenderer) meshRenderer!.enabled = false;
    }
}
