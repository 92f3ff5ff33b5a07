using System.Globalization;
using Frostbeam.Sdk.Analytics;

namespace Frostbeam.Game.Analytics;

/// <summary>Sends named events to the event-analytics service, turning parameter values into text.</summary>
public class AnalyticsImp : Behaviour
{
    public static void LogAppEvent(string name, IDictionary<string, object?>? parameters) =>
        LogAppEvent(name, null, parameters);

    public static void LogAppEvent(string name, string key, object? value) =>
        LogAppEvent(name, null, new Dictionary<string, object?> { [key] = value });

    /// <summary><paramref name="valueSum"/> is accepted for the callers' sake and not sent.</summary>
    public static void LogAppEvent(string name, float? valueSum, IDictionary<string, object?>? parameters)
    {
        var converted = dictionary2Parameters(parameters);
        if (converted is not null) EventAnalytics.LogEvent(name, converted);
        else EventAnalytics.LogEvent(name);
    }

    /// <summary>The parameters as text, in the map's order; null for a missing or empty map.</summary>
    public static Dictionary<string, string>? dictionary2Parameters(IDictionary<string, object?>? parameters)
    {
        if (parameters is null || parameters.Count == 0) return null;
        var result = new Dictionary<string, string>(parameters.Count);
        foreach (var kv in parameters) result[kv.Key] = TextOf(kv.Value);
        return result;
    }

    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
