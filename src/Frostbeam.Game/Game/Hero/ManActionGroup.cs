
namespace Frostbeam.Game.Game.Hero;

/// <summary>The parent of a level's action points: links them in sibling order and starts the walk.</summary>
public class ManActionGroup : Behaviour
{
    protected override void Awake() => init();

    public void init()
    {
        int n = transform.childCount;
        if (n <= 1) return;
        for (int i = 0; i < n - 1; i++)
        {
            var point = transform.GetChild(i).GetComponent<ManAction>();
            if (point is not null) point.nextActionObj = transform.GetChild(i + 1).gameObject;
        }
        // Only the first point's volume is armed; each point arms the next when it fires.
        for (int i = 1; i < n; i++)
            ManAction.SetVolumeEnabled(transform.GetChild(i).gameObject, false);
    }

    public void startGame()
    {
        if (transform.childCount == 0)
        {
            Debug.LogError("zrv ManActionGroup has no action points");
            return;
        }
        var first = transform.GetChild(0).GetComponent<ManAction>();
        var man = FindObjectOfType<Man>();
        if (first is null || man is null)
        {
            Debug.LogError("zrv level start without " + (first is null ? "a first action point" : "a hero"));
            return;
        }
        man.runToNextAction(first);
    }
}
