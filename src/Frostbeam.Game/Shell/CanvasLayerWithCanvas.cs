
namespace Frostbeam.Game.Shell;

/// <summary>Draws this element's canvas a fixed number of orders above a base canvas (so it shows over its dialog).</summary>
public class CanvasLayerWithCanvas : Behaviour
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
        var canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            canvas = gameObject.AddComponent<Canvas>();
            gameObject.AddComponent<GraphicRaycaster>(); // the element keeps receiving touches on its own canvas
        }
        if (baseCanvas is null || !baseCanvas)
        {
            Debug.LogError($"CanvasLayerWithCanvas on \"{gameObject.name}\" has no base canvas; its order is left as it is");
            return;
        }
        canvas.overrideSorting = true;
        canvas.sortingOrder = baseCanvas.sortingOrder + order;
        canvas.sortingLayerName = baseCanvas.sortingLayerName;
    }
}
