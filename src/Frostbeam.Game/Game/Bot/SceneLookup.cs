
namespace Frostbeam.Game.Game.Bot;

/// <summary>
/// The single instance of a type in the active scene, searched for once per scene load rather than every
/// frame: the bot asks for the level controller and the compliance manager on every frame it runs.
/// </summary>
public sealed class SceneLookup<T> where T : EngineObject
{
    private Scene? _searched;
    private T? _found;

    public T? Get()
    {
        var scene = SceneManager.GetActiveScene();
        if (!ReferenceEquals(scene, _searched) || (_found is not null && !_found))
        {
            _searched = scene;
            _found = EngineObject.FindObjectOfType<T>();
        }
        return _found is not null && _found ? _found : null;
    }
}
