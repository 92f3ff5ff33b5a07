using System.Text.Json;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam;

/// <summary>Where the executable meets the game: analytics output, the player bot, the outcome and the events.</summary>
internal static class GameHooks
{
    private static int s_firstEvent;

    /// <summary>Sends analytics to the data directory's log file and marks where this run's events begin.</summary>
    public static void Start(string dataDir)
    {
        AnalyticsSdk.UseDataDirectory(dataDir, message => Debug.LogError(message));
        s_firstEvent = EventAnalytics.Sent.Count;
        LevelOutcome.Reset();
    }

    public static void StartAutoplay() => PlayerBot.Begin();

    public static string Outcome() => LevelOutcome.Current;

    public static IEnumerable<(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)> Events()
    {
        var sent = EventAnalytics.Sent;
        for (int i = s_firstEvent; i < sent.Count; i++) yield return (sent[i].name, sent[i].parameters);
    }

    /// <summary>Fields after the required ones: what the bot could not do.</summary>
    public static void WriteExtra(Utf8JsonWriter w)
    {
        w.WriteStartArray("unsolvedPoints");
        foreach (var entry in BotAim.unsolvedPoints) w.WriteStringValue(entry);
        w.WriteEndArray();
    }

    public static void Stop() => AnalyticsSdk.Flush();
}
