using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>The install and retention tracker. Not wired to its server yet: starting it only marks it started.</summary>
public class SelvarindTracking : Behaviour
{
    private static SelvarindTracking? s_instance;

    public static SelvarindTracking Instance
    {
        get
        {
            if (!s_instance)
            {
                var go = new GameObject(nameof(SelvarindTracking));
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<SelvarindTracking>();
            }
            return s_instance!;
        }
    }

    public bool inited;

    public void init() => inited = true;
}
