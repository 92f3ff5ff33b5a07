using System.Numerics;
using System.Text.Json;

namespace Frostbeam.Engine.Animation;

/// <summary>Reads ".controller.json" files (format in docs/animator-format.md). Unknown keys are errors.</summary>
internal static class AnimatorControllerJson
{
    public const string AnyState = "*";

    public static AnimatorController Parse(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = StrictJson.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        using (doc)
        {
            var r = new Reader(sourceName);
            return r.Controller(doc.RootElement);
        }
    }

    private sealed class Reader
    {
        private readonly string _source;
        public Reader(string source) => _source = source;

        private FormatException Error(string path, string message) => new($"{_source}: {path}: {message}");

        public AnimatorController Controller(JsonElement root)
        {
            const string at = "$";
            Object(root, at, "format", "name", "parameters", "clips", "layers");
            int format = root.TryGetProperty("format", out var f) ? Int(f, at + ".format") : throw Error(at, "missing \"format\"");
            if (format != 1) throw Error(at + ".format", $"unsupported format {format} (expected 1)");

            var ctl = new AnimatorController { name = OptString(root, "name", at) ?? Path.GetFileName(_source) };

            var parameters = new List<AnimatorControllerParameter>();
            foreach (var (p, pat) in OptArray(root, "parameters", at))
            {
                Object(p, pat, "name", "type", "default");
                var prm = new AnimatorControllerParameter { name = ReqName(p, "name", pat) };
                string type = ReqString(p, "type", pat);
                prm.type = type switch
                {
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    "bool" => AnimatorControllerParameterType.Bool,
                    "float" => AnimatorControllerParameterType.Float,
                    _ => throw Error(pat + ".type", $"unknown parameter type \"{type}\" (trigger, bool or float)"),
                };
                if (p.TryGetProperty("default", out var d))
                {
                    switch (prm.type)
                    {
                        case AnimatorControllerParameterType.Bool: prm.defaultBool = Bool(d, pat + ".default"); break;
                        case AnimatorControllerParameterType.Float: prm.defaultFloat = Float(d, pat + ".default"); break;
                        default: throw Error(pat + ".default", "a trigger has no default");
                    }
                }
                if (ctl.parameterIndex.ContainsKey(prm.name)) throw Error(pat + ".name", $"duplicate parameter \"{prm.name}\"");
                ctl.parameterIndex[prm.name] = parameters.Count;
                parameters.Add(prm);
            }
            ctl.parameters = parameters.ToArray();

            var channels = new List<ChannelKey>();
            var channelIndex = new Dictionary<ChannelKey, int>();
            var clips = new List<AnimationClip>();
            foreach (var (c, cat) in OptArray(root, "clips", at)) clips.Add(Clip(c, cat, channels, channelIndex));
            ctl.animationClips = clips.ToArray();
            ctl.channels = channels.ToArray();

            var layers = new List<LayerDef>();
            foreach (var (l, lat) in OptArray(root, "layers", at)) layers.Add(Layer(l, lat, ctl));
            if (layers.Count == 0) throw Error(at, "a controller needs at least one layer");
            ctl.layers = layers.ToArray();
            return ctl;
        }

        private AnimationClip Clip(JsonElement c, string at, List<ChannelKey> channels, Dictionary<ChannelKey, int> channelIndex)
        {
            Object(c, at, "name", "length", "curves", "events");
            var clip = new AnimationClip { name = ReqName(c, "name", at) };
            float lastTime = 0f;

            var curves = new List<ClipCurve>();
            var seen = new HashSet<ChannelKey>();
            foreach (var (k, kat) in OptArray(c, "curves", at))
            {
                Object(k, kat, "path", "property", "keys");
                string path = ReqString(k, "path", kat);
                if (path.Length > 0 && (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//")))
                    throw Error(kat + ".path", $"bad part path \"{path}\"");
                string prop = ReqString(k, "property", kat);
                var kind = prop switch
                {
                    "position" => ChannelKind.Position,
                    "rotation" => ChannelKind.Rotation,
                    "scale" => ChannelKind.Scale,
                    _ => throw Error(kat + ".property", $"unknown property \"{prop}\" (position, rotation or scale)"),
                };
                var key = new ChannelKey(path, kind);
                if (!seen.Add(key)) throw Error(kat, $"a second {prop} curve for \"{path}\"");
                if (!channelIndex.TryGetValue(key, out int ch))
                {
                    ch = channels.Count;
                    channels.Add(key);
                    channelIndex[key] = ch;
                }
                var times = new List<float>();
                var values = new List<Vector4>();
                foreach (var (kf, kfat) in ReqArray(k, "keys", kat))
                {
                    Object(kf, kfat, "time", "value");
                    float t = NonNegative(Req(kf, "time", kfat), kfat + ".time");
                    if (times.Count > 0 && t < times[^1]) throw Error(kfat + ".time", "key times must not decrease");
                    var v = Vec3(Req(kf, "value", kfat), kfat + ".value");
                    times.Add(t);
                    values.Add(kind == ChannelKind.Rotation ? Pose.Of(Rot.Euler(v)) : new Vector4(v, 0f));
                }
                if (times.Count == 0) throw Error(kat + ".keys", "a curve needs at least one key");
                lastTime = MathF.Max(lastTime, times[^1]);
                curves.Add(new ClipCurve { channel = ch, kind = kind, times = times.ToArray(), values = values.ToArray() });
            }
            clip.curves = curves.ToArray();

            var events = new List<AnimationEvent>();
            foreach (var (e, eat) in OptArray(c, "events", at))
            {
                Object(e, eat, "time", "function", "string", "float", "int");
                var ev = new AnimationEvent
                {
                    time = NonNegative(Req(e, "time", eat), eat + ".time"),
                    functionName = ReqName(e, "function", eat),
                };
                int args = 0;
                if (e.TryGetProperty("string", out var s)) { ev.stringParameter = Str(s, eat + ".string"); ev.argKind = EventArgKind.String; args++; }
                if (e.TryGetProperty("float", out var fl)) { ev.floatParameter = Float(fl, eat + ".float"); ev.argKind = EventArgKind.Float; args++; }
                if (e.TryGetProperty("int", out var i)) { ev.intParameter = Int(i, eat + ".int"); ev.argKind = EventArgKind.Int; args++; }
                if (args > 1) throw Error(eat, "an event takes at most one argument");
                events.Add(ev);
            }
            // Stable sort keeps file order for events at the same time.
            clip.events = events.OrderBy(ev => ev.time).ToArray();
            float lastEvent = clip.events.Length > 0 ? clip.events[^1].time : 0f;

            if (c.TryGetProperty("length", out var len))
            {
                clip.length = NonNegative(len, at + ".length");
                if (lastEvent > clip.length) throw Error(at + ".events", $"an event at {lastEvent} lies beyond the clip's length {clip.length}");
            }
            else clip.length = MathF.Max(lastTime, lastEvent);
            return clip;
        }

        private LayerDef Layer(JsonElement l, string at, AnimatorController ctl)
        {
            Object(l, at, "name", "weight", "defaultState", "states", "transitions");
            var layer = new LayerDef { name = OptString(l, "name", at) ?? "Layer" };
            if (l.TryGetProperty("weight", out var w))
            {
                layer.defaultWeight = Float(w, at + ".weight");
                if (layer.defaultWeight < 0f || layer.defaultWeight > 1f) throw Error(at + ".weight", "a weight lies in 0..1");
            }

            var states = new List<StateDef>();
            foreach (var (s, sat) in ReqArray(l, "states", at))
            {
                Object(s, sat, "name", "clip", "speed", "loop");
                var st = new StateDef { name = ReqName(s, "name", sat) };
                if (s.TryGetProperty("clip", out var clipName))
                {
                    string cn = Str(clipName, sat + ".clip");
                    st.clip = Array.Find(ctl.animationClips, c => c.name == cn) ?? throw Error(sat + ".clip", $"no clip named \"{cn}\"");
                }
                if (s.TryGetProperty("speed", out var sp)) st.speed = Float(sp, sat + ".speed");
                if (s.TryGetProperty("loop", out var lp)) st.loop = Bool(lp, sat + ".loop");
                if (layer.stateIndex.ContainsKey(st.name)) throw Error(sat + ".name", $"duplicate state \"{st.name}\"");
                layer.stateIndex[st.name] = states.Count;
                states.Add(st);
            }
            if (states.Count == 0) throw Error(at + ".states", "a layer needs at least one state");
            layer.states = states.ToArray();

            if (l.TryGetProperty("defaultState", out var ds))
            {
                string dn = Str(ds, at + ".defaultState");
                if (!layer.stateIndex.TryGetValue(dn, out layer.defaultState)) throw Error(at + ".defaultState", $"no state named \"{dn}\"");
            }

            var any = new List<TransitionDef>();
            var perState = new List<TransitionDef>[states.Count];
            for (int i = 0; i < perState.Length; i++) perState[i] = new List<TransitionDef>();
            foreach (var (t, tat) in OptArray(l, "transitions", at))
            {
                var tr = Transition(t, tat, layer, ctl);
                if (tr.from < 0) any.Add(tr); else perState[tr.from].Add(tr);
            }
            layer.anyStateTransitions = any.ToArray();
            for (int i = 0; i < states.Count; i++) layer.states[i].transitions = perState[i].ToArray();
            return layer;
        }

        private TransitionDef Transition(JsonElement t, string at, LayerDef layer, AnimatorController ctl)
        {
            Object(t, at, "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
            var tr = new TransitionDef();
            string from = ReqString(t, "from", at);
            if (from == AnyState) tr.from = -1;
            else if (!layer.stateIndex.TryGetValue(from, out tr.from)) throw Error(at + ".from", $"no state named \"{from}\"");
            string to = ReqString(t, "to", at);
            if (!layer.stateIndex.TryGetValue(to, out tr.to)) throw Error(at + ".to", $"no state named \"{to}\"");
            if (t.TryGetProperty("exitTime", out var et)) { tr.hasExitTime = true; tr.exitTime = NonNegative(et, at + ".exitTime"); }
            if (t.TryGetProperty("duration", out var du)) tr.duration = NonNegative(du, at + ".duration");
            if (t.TryGetProperty("canTransitionToSelf", out var cs))
            {
                if (tr.from >= 0) throw Error(at + ".canTransitionToSelf", "only a transition from any state (\"*\") takes this");
                tr.canTransitionToSelf = Bool(cs, at + ".canTransitionToSelf");
            }

            var conds = new List<TransitionCondition>();
            foreach (var (c, cat) in OptArray(t, "conditions", at))
            {
                Object(c, cat, "parameter", "is", "greater", "less");
                string pn = ReqString(c, "parameter", cat);
                if (!ctl.parameterIndex.TryGetValue(pn, out int pi)) throw Error(cat + ".parameter", $"no parameter named \"{pn}\"");
                var cond = new TransitionCondition { parameter = pi };
                bool hasIs = c.TryGetProperty("is", out var isV), hasGt = c.TryGetProperty("greater", out var gt), hasLt = c.TryGetProperty("less", out var lt);
                switch (ctl.parameters[pi].type)
                {
                    case AnimatorControllerParameterType.Trigger:
                        if (hasIs || hasGt || hasLt) throw Error(cat, $"trigger \"{pn}\" takes no test: it holds when set");
                        cond.mode = ConditionMode.If;
                        break;
                    case AnimatorControllerParameterType.Bool:
                        if (!hasIs || hasGt || hasLt) throw Error(cat, $"bool \"{pn}\" is tested with \"is\": true or false");
                        cond.mode = Bool(isV, cat + ".is") ? ConditionMode.If : ConditionMode.IfNot;
                        break;
                    default:
                        if (hasIs || hasGt == hasLt) throw Error(cat, $"float \"{pn}\" is tested with exactly one of \"greater\" or \"less\"");
                        cond.mode = hasGt ? ConditionMode.Greater : ConditionMode.Less;
                        cond.threshold = Float(hasGt ? gt : lt, cat + (hasGt ? ".greater" : ".less"));
                        break;
                }
                conds.Add(cond);
            }
            tr.conditions = conds.ToArray();
            // Without either it would fire every frame.
            if (tr.conditions.Length == 0 && !tr.hasExitTime) throw Error(at, "a transition needs a condition or an exit time");
            return tr;
        }

        // ------------------------------------------------------------ primitives

        private void Object(JsonElement e, string at, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(at, "expected an object");
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0) throw Error(at, $"unknown key \"{p.Name}\"");
        }

        private JsonElement Req(JsonElement e, string key, string at) =>
            e.TryGetProperty(key, out var v) ? v : throw Error(at, $"missing \"{key}\"");

        private IEnumerable<(JsonElement, string)> OptArray(JsonElement e, string key, string at) =>
            e.TryGetProperty(key, out var v) ? Items(v, at + "." + key) : Array.Empty<(JsonElement, string)>();

        private IEnumerable<(JsonElement, string)> ReqArray(JsonElement e, string key, string at) => Items(Req(e, key, at), at + "." + key);

        private IEnumerable<(JsonElement, string)> Items(JsonElement v, string at)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Error(at, "expected an array");
            int i = 0;
            var list = new List<(JsonElement, string)>();
            foreach (var item in v.EnumerateArray()) list.Add((item, $"{at}[{i++}]"));
            return list;
        }

        private string Str(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error(at, "expected a string");

        private string ReqString(JsonElement e, string key, string at) => Str(Req(e, key, at), at + "." + key);

        private string ReqName(JsonElement e, string key, string at)
        {
            string s = ReqString(e, key, at);
            if (string.IsNullOrWhiteSpace(s)) throw Error(at + "." + key, "must not be empty");
            return s;
        }

        private string? OptString(JsonElement e, string key, string at) =>
            e.TryGetProperty(key, out var v) ? Str(v, at + "." + key) : null;

        private bool Bool(JsonElement e, string at) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(at, "expected true or false"),
        };

        private float Float(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) throw Error(at, "expected a number");
            float f = (float)d;
            if (!float.IsFinite(f) || Math.Abs(f) > SceneFileReader.MaxMagnitude) throw Error(at, $"expected a finite number of at most {SceneFileReader.MaxMagnitude:0e0} in size");
            return f;
        }

        private float NonNegative(JsonElement e, string at)
        {
            float f = Float(e, at);
            return f >= 0f ? f : throw Error(at, "must not be negative");
        }

        private int Int(JsonElement e, string at) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Error(at, "expected an integer");

        private Vector3 Vec3(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error(at, "expected [x, y, z]");
            return new Vector3(Float(e[0], at + "[0]"), Float(e[1], at + "[1]"), Float(e[2], at + "[2]"));
        }
    }
}
