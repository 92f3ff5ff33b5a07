namespace Frostbeam.Game.Game.Guides;

/// <summary>First sight of a portal: its shine turns yellow and pulses.</summary>
public class GuidePortal : GuideShineItem
{
    public override string getGuideKey() => "PortalGuide";
}
