using System.Text.Json.Nodes;
using Xunit;

namespace Frostbeam.Game.Tests.Levels;

/// <summary>
/// The default order teaches one piece at a time: each piece first turns up at its own place in the order,
/// so no level asks for something the player has not met yet. Read from the shipped scene files.
/// </summary>
[Trait("Category", "level")]
public class CurveTests
{
    public static readonly TheoryData<string, int> FirstPlaces = new()
    {
        { "pipe", 1 }, { "water", 3 }, { "brawler", 5 }, { "leaper", 5 }, { "gunner", 5 }, { "grating", 5 },
        { "switch", 7 }, { "door", 7 }, { "thorns", 8 }, { "hammer", 9 }, { "turret", 9 },
        { "mirror", 11 }, { "portal", 13 }, { "bomb", 15 }, { "acid", 17 }, { "hinge", 26 },
    };

    [Theory]
    [MemberData(nameof(FirstPlaces))]
    public void Each_piece_first_turns_up_at_its_place_in_the_default_order(string piece, int place)
    {
        var order = new RemoteConfig().getLevelOrder();
        int first = Array.FindIndex(order, n => PiecesOf("level" + n).Contains(piece)) + 1;
        Assert.True(first > 0, $"no level of the order has a {piece}");
        Assert.Equal((piece, place), (piece, first));
    }

    /// <summary>The pieces a level holds, by the templates and marks its objects carry.</summary>
    private static HashSet<string> PiecesOf(string scene)
    {
        var file = Path.Combine(GameHost.RepoAssets, "Scenes", scene + ".scene.json");
        var pieces = new HashSet<string>();
        foreach (var o in JsonNode.Parse(File.ReadAllText(file))!["objects"]!.AsArray()) Collect(o!, pieces);
        return pieces;
    }

    private static void Collect(JsonNode o, HashSet<string> pieces)
    {
        string template = (string?)o["template"] ?? "";
        string? action = (string?)o["set"]?["Enemy"]?["enemyAction"];
        string? piece = template switch
        {
            "Ice/FreezablePipe" => "pipe",
            "Ice/WaterPool" => "water",
            "Enemy/EnemyShooter" => "gunner",
            "Enemy/Enemy" => action == "JUMP_ATTACK" ? "leaper" : "brawler",
            "Mechanism/Switch" => "switch",
            "Mechanism/LaserDoor" => "door",
            "Mechanism/Thorns" => "thorns",
            "Mechanism/Hammer" => "hammer",
            "Mechanism/Gatling" => "turret",
            "Ice/Mirror" => "mirror",
            "Ice/PortalIn" => "portal",
            "Mechanism/Bomb" => "bomb",
            "Mechanism/KillZone" => "acid",
            "Mechanism/Hinge" => "hinge",
            _ => null,
        };
        if (piece is not null) pieces.Add(piece);
        if ((string?)o["tag"] == "Reflect") pieces.Add("mirror");
        // Gratings are the floors the beam or the bullets go through.
        if ((string?)o["layer"] is "IgnorEnemyBullet" or "IgnoreIce" && o["components"] is JsonArray comps
            && comps.Any(c => (string?)c!["type"] == "BoxCollider")) pieces.Add("grating");
        if (o["children"] is JsonArray children)
            foreach (var c in children) Collect(c!, pieces);
    }
}
