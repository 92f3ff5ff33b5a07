using System.Text.Json;
using Frostbeam.Engine;

namespace Frostbeam;

/// <summary>Where the executable meets the game: the player bot, the outcome and the analytics events.</summary>
internal static class GameHooks
{
    public static void StartAutoplay(EngineRuntime runtime)
    {
        Debug.LogWarning("--autoplay: the player bot is not available in this build");
    }

    public static string Outcome() => "none";

    public static IEnumerable<(string name, IReadOnlyDictionary<string, string> parameters)> Events() =>
        Array.Empty<(string, IReadOnlyDictionary<string, string>)>();

    public static void WriteExtra(Utf8JsonWriter w) { }
}
