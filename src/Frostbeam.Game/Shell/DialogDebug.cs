using Frostbeam.Engine;

namespace Frostbeam.Game;

/// <summary>The debug dialog. Only its camera-depth override, read by the level camera, exists so far.</summary>
public class DialogDebug : Behaviour
{
    public static bool cameraSetted;
    public static float cameraZ;
}
