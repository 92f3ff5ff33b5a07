
/*
 * Places the particle system relative to the canvas once at start, unless switched off, and again
 * only when updateLayer is called, so later canvas changes need another call.
 */
namespace Frostbeam.Game.Shell;

/// <summary>Sorts this object's particle system a fixed number of orders above a base canvas.</summary>
public class ParticalLayerWithCanvas : Behaviour
{
    public Canvas? baseCanvas;
    public int order = 1;
    public bool updateLayerOnStart = true;

    protected override void Start()
    {
        if (updateLayerOnStart) updateLayer();
    }

    public void updateLayer()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null) return;
        if (baseCanvas is null || !baseCanvas)
        {
            Debug.LogError($"ParticalLayerWithCanvas on \"{gameObject.name}\" has no base canvas; its order is left as it is");
            return;
        }
        // Order ranks only within one sorting layer, so the layer name is copied too; canvas order
        // 5 with the default 1 gives 6.
        ps.sortingOrder = baseCanvas.sortingOrder + order;
        ps.sortingLayerName = baseCanvas.sortingLayerName;
    }
}
