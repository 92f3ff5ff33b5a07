/*
 * Builds the summary in memory as one JSON object, from the runtime's active scene and clock and
 * from the outcome and events GameHooks holds; only the frame count comes from the caller.
 */
using System.Globalization;
using System.Text.Json;

namespace Frostbeam;

/// <summary>Collects what the --summary line reports about a run.</summary>
public sealed class RunRecorder
{
    private readonly EngineRuntime _runtime;

    public RunRecorder(EngineRuntime runtime) => _runtime = runtime;

    public string SummaryJson(int frames)
    {
        using var stream = new MemoryStream();
        // Utf8JsonWriter buffers its output, so this inner block must dispose it before the stream
        // is read; otherwise the end of the text could be missing.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("scene", _runtime.Scenes.ActiveScene.name);
            w.WriteString("outcome", GameHooks.Outcome());
            w.WriteNumber("frames", frames);
            w.WriteNumber("gameSeconds", Math.Round(_runtime.Time.time, 3));
            w.WriteStartArray("events");
            foreach (var (name, parameters) in GameHooks.Events())
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartObject("parameters");
                foreach (var kv in parameters) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // The root object is still open here, so anything written must be complete properties
            // of it.
            GameHooks.WriteExtra(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
