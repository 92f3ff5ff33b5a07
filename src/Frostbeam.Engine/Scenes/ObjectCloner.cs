namespace Frostbeam.Engine;

/// <summary>Deep copies of object hierarchies with references inside the copy remapped to the copies.</summary>
internal static class ObjectCloner
{
    /// <summary>Copies <paramref name="source"/> and its descendants, detached from the world.</summary>
    public static GameObject Clone(GameObject source, out Dictionary<EngineObject, EngineObject> map)
    {
        throw new NotImplementedException();
    }
}
