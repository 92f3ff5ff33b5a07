namespace Frostbeam.Game.Game.Guides;

/// <summary>First sight of a mirror: its shine turns yellow and pulses.</summary>
public class GuideReflect : GuideShineItem
{
    public override string getGuideKey() => "ReflectGuide";
}
