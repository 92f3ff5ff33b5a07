
namespace Frostbeam.Game.Game.World;

/// <summary>Puts the trail on its object into a chosen sorting layer and order.</summary>
public class TrailLayer : Behaviour
{
    public int sortingOrder;
    /// <summary>A sorting-layer name.</summary>
    public string layerName = "";

    protected override void Start()
    {
        var trail = GetComponent<TrailRenderer>();
        if (trail is null) return;
        trail.sortingLayerName = layerName;
        trail.sortingOrder = sortingOrder;
    }
}
