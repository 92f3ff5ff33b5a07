using Xunit;

namespace Frostbeam.Game.Tests.Guides;

/// <summary>
/// The early levels light up each mechanic the first time the player meets it, with a hint arrow at the
/// point, and the bot still wins them.
/// </summary>
[Trait("Category", "level")]
public class LevelGuideTests
{
    // level, guided object, guide, its key, the point whose arrow explains it, the lit renderer under the object, what pulses
    public static TheoryData<string, string, Type, string, string, string, string> FirstSights => new()
    {
        { "level6", "Water", typeof(GuideWater), "WaterGuide", "Pool", "", "_Color" },
        { "level6", "Pipe", typeof(GuidePipe), "PipeGuide", "Blocked", "Body", "_Emission" },
        { "level2", "Brawler", typeof(GuideEnemy), "EnemyGuide", "Brawl", "Hips/Torso/Armor", "_ShnIntense" },
        { "level8", "Switch1", typeof(GuideTrigger), "TriggerGuide", "Gate", "Panel", "_ShnIntense" },
        { "level13", "Hammer1", typeof(GuideHammer), "HammerGuide", "Anvil", "Head", "_ShnIntense" },
    };

    [Theory]
    [MemberData(nameof(FirstSights))]
    public void The_first_sight_of_a_mechanic_glows_by_the_time_the_hero_reaches_it_and_the_bot_still_wins(
        string level, string obj, Type guideType, string key, string point, string lit, string property)
    {
        using var game = new GameHost(repoAssets: true);
        BotAim.unsolvedPoints.Clear();
        game.Host.LoadScene(level);
        PlayerBot.Begin();

        var guided = game.Object(obj);
        var guide = (GuideBase)guided.GetComponent(guideType)!;
        Assert.NotNull(guide);
        Assert.Equal(key, guide.getGuideKey());
        // One guide of the kind: the level is where the mechanic first appears.
        Assert.Single(EngineObject.FindObjectsOfType<GuideBase>(), g => g.GetType() == guideType);
        var arrows = game.Point(point).GetComponentsInChildren<GuideArrow>();
        Assert.Single(arrows);
        var renderer = (lit.Length == 0 ? guided.transform : guided.transform.Find(lit))!.GetComponent<Renderer>()!;
        Assert.NotNull(renderer);

        var man = game.Find<Man>();
        var at = game.Point(point);
        int target = at.transform.GetSiblingIndex();
        int Reached() => man.currentAction ? man.currentAction!.transform.GetSiblingIndex() : -1;
        // Where the hero is when the guide shows, whether the arrow waits for him at the point, and the
        // driven property over the first frames of the glow.
        int shownAt = int.MaxValue;
        bool? arrowOnArrival = null;
        var seen = new List<float>();
        Assert.True(game.RunUntil(() =>
        {
            if (shownAt == int.MaxValue && Prefs.GetInt(key, 0) == 1) shownAt = Reached();
            if (arrowOnArrival is null && Reached() == target) arrowOnArrival = arrows[0] != null;
            if (shownAt != int.MaxValue && seen.Count < 20 && renderer)
            {
                var m = renderer.sharedMaterial!;
                seen.Add(property == "_Color" ? m.GetColor(property).g : m.GetFloat(property));
            }
            return seen.Count == 20 && arrowOnArrival is not null;
        }, 1200), $"shown at point {shownAt}, arrow on arrival {arrowOnArrival}, {seen.Count} frames of glow");
        Assert.True(shownAt <= target, $"{key} showed only after the hero left {point}");
        Assert.True(guide.guideShowed);
        Assert.True(arrowOnArrival);
        Assert.True(seen.Max() - seen.Min() > 0.2f, $"{property} on {renderer.name} stayed in {seen.Min()}..{seen.Max()}");

        Assert.True(game.RunUntil(() => LevelOutcome.Current != LevelOutcome.None, 3000), $"no outcome; unsolved: {string.Join("; ", BotAim.unsolvedPoints)}");
        Assert.Equal(LevelOutcome.Win, LevelOutcome.Current);
        Assert.Empty(BotAim.unsolvedPoints);
        Assert.True(arrows[0] == null);
        Assert.Empty(game.Log.Errors);
    }
}
