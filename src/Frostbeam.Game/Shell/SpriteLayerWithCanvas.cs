
namespace Frostbeam.Game.Shell;

/// <summary>Sorts this object's sprite a fixed number of orders above a base canvas, on the first frame.</summary>
public class SpriteLayerWithCanvas : Behaviour
{
    public Canvas? baseCanvas;
    public int order = 1;

    protected override void Start()
    {
        var sr = GetComponent<SpriteRenderer>();
        if (sr is null) return;
        if (baseCanvas is null || !baseCanvas)
        {
            Debug.LogError($"SpriteLayerWithCanvas on \"{gameObject.name}\" has no base canvas; its order is left as it is");
            return;
        }
        sr.sortingOrder = baseCanvas.sortingOrder + order;
        sr.sortingLayerName = baseCanvas.sortingLayerName;
    }
}
