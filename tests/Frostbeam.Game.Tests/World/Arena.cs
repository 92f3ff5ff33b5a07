using System.Numerics;

namespace Frostbeam.Game.Tests.World;

/// <summary>
/// A headless world on the world fixtures: a camera with its off-screen boxes, a long floor whose top is y = 0,
/// the hero at the origin, and recorders for sounds and vibrations.
/// </summary>
internal sealed class Arena : IDisposable
{
    public readonly GameHost game;
    public readonly Man man;
    public readonly List<SoundManager.Sound> sounds = new();
    public readonly int vibrationsBefore;

    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Fixtures", "World");

    public Arena(string scene = "arena")
    {
        game = new GameHost();
        AssetSceneSource.Install(game.Host.Runtime, Assets, applyProjectSettings: false);
        game.Host.LoadScene(scene);
        man = game.Find<Man>();
        SoundManager.Instance.onPlayed = s => sounds.Add(s);
        vibrationsBefore = Handheld.vibrateCount;
    }

    public int Vibrations => Handheld.vibrateCount - vibrationsBefore;
    public int Count(SoundManager.Sound s) => sounds.Count(x => x == s);

    public void RunFrames(int n) => game.RunFrames(n);
    public bool RunUntil(Func<bool> condition, int maxFrames) => game.RunUntil(condition, maxFrames);

    /// <summary>Pins the hero where the test puts him.</summary>
    public void HoldHero(Vector3 at)
    {
        man.rb!.isKinematic = true;
        man.transform.position = at;
    }

    public T Spawn<T>(string template, Vector3 at) where T : Component
    {
        var prefab = Resources.Load<GameObject>(template) ?? throw new InvalidOperationException("no template " + template);
        var go = EngineObject.Instantiate(prefab, at, Quaternion.Identity);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"{template} has no {typeof(T).Name}");
    }

    public Enemy Enemy(Vector3 at, Enemy.EnemyAction action = Frostbeam.Game.Game.World.Enemy.EnemyAction.IDLE, bool shooter = false, float delay = 0f)
    {
        var e = Spawn<Enemy>("World/Enemy", at);
        e.enemyAction = action;
        e.isShootMan = shooter;
        e.actionDelay = delay;
        return e;
    }

    /// <summary>A static box; tagged "Man" it is what the enemy's line of sight takes for the hero.</summary>
    public GameObject Box(Vector3 at, Vector3 size, string layer = "Default", string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject("Box") { layer = LayerMask.NameToLayer(layer), tag = tag };
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static List<T> All<T>() where T : class => EngineObject.FindObjectsOfType<T>();

    public void Dispose() => game.Dispose();
}
