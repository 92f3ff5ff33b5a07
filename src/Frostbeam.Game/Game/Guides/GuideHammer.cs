namespace Frostbeam.Game.Game.Guides;

/// <summary>First sight of a hammer: its shine turns yellow and pulses.</summary>
public class GuideHammer : GuideShineItem
{
    public override string getGuideKey() => "HammerGuide";
}
