
namespace Frostbeam.Game.Game.Hero;

/// <summary>Extra settings of an action point.</summary>
[Serializable]
public sealed class ActionPlayParam
{
    /// <summary>At a standing point that waits for kills: JUMP makes the hero jump on, anything else makes him run.</summary>
    public ActionType completeAction;
}

/// <summary>
/// One point of a level's action chain: what the hero does on arrival and what the player must
/// achieve before he goes on. Its trigger volume is armed by the previous point.
/// </summary>
public class ManAction : Behaviour
{
    public bool slowdown;
    public float slowdownDelay;
    public float slowdownTime = 2f;
    public ActionType action = ActionType.RUN;
    public ActionUserPlay userAction = ActionUserPlay.NONE;
    public ActionPlayParam playParam = new();
    public GameObject? nextActionObj;
    public float idleCameraYOffset;
    public float cameraXOffset;
    public float cameraWidthOffset;

    private readonly List<Enemy> _enemies = new(8);

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag(TagLayers.TAG_MAN)) return;

        // The hero ignores this himself when he is dead; the chain still moves on.
        var man = go.GetComponent<Man>();
        man?.doAction(this);

        if (nextActionObj) SetVolumeEnabled(nextActionObj!, true);
        SetVolumeEnabled(gameObject, false);

        _enemies.Clear();
        gameObject.GetComponentsInChildren(false, _enemies);
        foreach (var enemy in _enemies) enemy.doAction();
        _enemies.Clear();
    }

    /// <summary>Arms or disarms a point's trigger volume.</summary>
    internal static void SetVolumeEnabled(GameObject point, bool enabled)
    {
        var c = point.GetComponent<Collider>();
        if (c is not null) c.enabled = enabled;
    }
}
