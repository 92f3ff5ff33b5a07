/*
 * Turns the text of a controller file into the index-linked AnimatorController that animators
 * play, so that names in the file become array positions for parameters, states and channels.
 * Parse takes the text through three stages: a strict JSON document, nullable file classes in
 * which null marks an absent key, and a Reader that builds the result. The Reader needs its order:
 * parameters and clips come before layers, because conditions and states look them up by name, and
 * a layer's states come before its transitions for the same reason. The first problem detected
 * ends the load with a FormatException that carries the source name and a JSON path such as
 * $.layers[0].states[1].clip.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Frostbeam.Engine.Animation;

/// <summary>
/// Reads ".controller.json" files (format in docs/animator-format.md): System.Text.Json binds the file onto
/// its classes (unknown keys, repeated keys and values of the wrong kind are errors); the reader checks what
/// the classes can't say (required keys, names that must match, ranges, orders).
/// </summary>
internal static partial class AnimatorControllerJson
{
    /// <summary>
    /// Compared before state names are looked up, so "*" as a transition's source means any state;
    /// as a target it is looked up like any other state name.
    /// </summary>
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
            // LineNumber counts from zero, hence the + 1; when it is null the sum is null too and
            // prints as nothing.
            throw new FormatException($"{sourceName}: not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }
        // The reader runs inside this block because a parameter's default is still a JsonElement
        // at that point, and an element backed by this document can't be read once the document is
        // disposed.
        using (doc)
        {
            // Checked before binding, so a file holding just [] is reported at $ as not being an
            // object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{sourceName}: $: expected an object");
            ControllerFile file;
            try { file = TypedJson.Read(doc.RootElement, ControllerFileJson.Strict.ControllerFile); }
            catch (TypedJsonException e)
            {
                // An unknown key is reported at the object that contains it, with the key's name
                // in the message; the other problems point at the key itself.
                string at = e.Problem == TypedJsonProblem.UnknownKey ? Path(e.Parent) : Path(e.Key);
                string why = e.Problem switch
                {
                    TypedJsonProblem.UnknownKey => $"unknown key \"{e.Name}\"",
                    TypedJsonProblem.Duplicate => $"\"{e.Name}\" appears twice",
                    TypedJsonProblem.Null => "expected a value, not null",
                    _ => "expected " + e.Expected,
                };
                throw new FormatException($"{sourceName}: {at}: {why}");
            }
            return new Reader(sourceName).Controller(file);
        }
    }

    /// <summary>
    /// Gives binding errors the same path style the Reader builds by hand: "" becomes $, "[0]"
    /// becomes $[0], and "layers[0]" becomes $.layers[0].
    /// </summary>
    private static string Path(string key) => key.Length == 0 ? "$" : key[0] == '[' ? "$" + key : "$." + key;

    // ------------------------------------------------------------ the file as written

    [System.Text.Json.Serialization.JsonSerializable(typeof(ControllerFile))]
    private sealed partial class ControllerFileJson : System.Text.Json.Serialization.JsonSerializerContext
    {
        /// <summary>
        /// The context is built with the options from TypedJson instead of the serializer's
        /// defaults, and one instance serves all parses.
        /// </summary>
        public static ControllerFileJson Strict { get; } = new(TypedJson.NewOptions());
    }

    /// <summary>
    /// Member names here and in the classes below double as the file's keys, except where
    /// JsonPropertyName gives another, so renaming one changes the format. Array entries are
    /// nullable too, which lets Items report a null entry by its index.
    /// </summary>
    private sealed class ControllerFile
    {
        public int? format { get; set; }
        public string? name { get; set; }
        public ParameterFile?[]? parameters { get; set; }
        public ClipFile?[]? clips { get; set; }
        public LayerFile?[]? layers { get; set; }
    }

    /// <summary>
    /// The default stays an unread JsonElement because "type" may be written after it; the Reader
    /// picks how to read it once both are known.
    /// </summary>
    private sealed class ParameterFile
    {
        public string? name { get; set; }
        public string? type { get; set; }
        /// <summary>Its kind follows the parameter's type.</summary>
        [JsonPropertyName("default")] public JsonElement? defaultValue { get; set; }
    }

    private sealed class ClipFile
    {
        public string? name { get; set; }
        /// <summary>
        /// When absent, the length is worked out from the last key or event.
        /// </summary>
        public double? length { get; set; }
        public CurveFile?[]? curves { get; set; }
        public EventFile?[]? events { get; set; }
    }

    private sealed class CurveFile
    {
        /// <summary>
        /// Required, but may be "", which the animator binds to its own transform.
        /// </summary>
        public string? path { get; set; }
        public string? property { get; set; }
        public KeyFile?[]? keys { get; set; }
    }

    private sealed class KeyFile
    {
        public double? time { get; set; }
        /// <summary>
        /// Must hold exactly three numbers, for a rotation as well: those are Euler angles, which
        /// the Reader turns into a quaternion.
        /// </summary>
        public double[]? value { get; set; }
    }

    /// <summary>
    /// At most one of the three arguments may be given, and the one present decides the event's
    /// argKind.
    /// </summary>
    private sealed class EventFile
    {
        public double? time { get; set; }
        public string? function { get; set; }
        [JsonPropertyName("string")] public string? stringArg { get; set; }
        [JsonPropertyName("float")] public double? floatArg { get; set; }
        [JsonPropertyName("int")] public int? intArg { get; set; }
    }

    private sealed class LayerFile
    {
        public string? name { get; set; }
        public double? weight { get; set; }
        public string? defaultState { get; set; }
        public StateFile?[]? states { get; set; }
        public TransitionFile?[]? transitions { get; set; }
    }

    /// <summary>
    /// Just the name is required. A state without a clip animates nothing and counts as one second
    /// long for exit times.
    /// </summary>
    private sealed class StateFile
    {
        public string? name { get; set; }
        public string? clip { get; set; }
        public double? speed { get; set; }
        public bool? loop { get; set; }
    }

    private sealed class TransitionFile
    {
        public string? from { get; set; }
        public string? to { get; set; }
        public ConditionFile?[]? conditions { get; set; }
        /// <summary>
        /// Presence matters as well as value: 0 is an exit time, while an absent key means the
        /// transition has none.
        /// </summary>
        public double? exitTime { get; set; }
        public double? duration { get; set; }
        public bool? canTransitionToSelf { get; set; }
    }

    /// <summary>
    /// Which of the three tests is allowed depends on the type of the parameter, so the check waits
    /// until the name is resolved.
    /// </summary>
    private sealed class ConditionFile
    {
        public string? parameter { get; set; }
        [JsonPropertyName("is")] public bool? isValue { get; set; }
        public double? greater { get; set; }
        public double? less { get; set; }
    }

    // ------------------------------------------------------------ meaning

    /// <summary>What the file class can't say: required keys, names that must match, ranges, orders.</summary>
    private sealed class Reader
    {
        private readonly string _source;
        public Reader(string source) => _source = source;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw after ?? and in
        /// switch arms.
        /// </summary>
        private FormatException Error(string path, string message) => new($"{_source}: {path}: {message}");

        public AnimatorController Controller(ControllerFile root)
        {
            const string at = "$";
            int format = root.format ?? throw Error(at, "missing \"format\"");
            if (format != 1) throw Error(at + ".format", $"unsupported format {format} (expected 1)");

            // The fallback keeps the extension: "a/b.controller.json" gives "b.controller.json".
            // An empty name in the file is kept, since just null falls back.
            var ctl = new AnimatorController { name = root.name ?? System.IO.Path.GetFileName(_source) };

            var parameters = new List<AnimatorControllerParameter>();
            foreach (var (p, pat) in Items(root.parameters, at + ".parameters"))
            {
                var prm = new AnimatorControllerParameter { name = Name(p.name, "name", pat) };
                string type = Req(p.type, "type", pat);
                prm.type = type switch
                {
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    "bool" => AnimatorControllerParameterType.Bool,
                    "float" => AnimatorControllerParameterType.Float,
                    _ => throw Error(pat + ".type", $"unknown parameter type \"{type}\" (trigger, bool or float)"),
                };
                // Without a default, a bool starts false and a float starts at 0.
                if (p.defaultValue is { } d)
                {
                    switch (prm.type)
                    {
                        case AnimatorControllerParameterType.Bool: prm.defaultBool = Bool(d, pat + ".default"); break;
                        case AnimatorControllerParameterType.Float: prm.defaultFloat = Float(d, pat + ".default"); break;
                        default: throw Error(pat + ".default", "a trigger has no default");
                    }
                }
                if (ctl.parameterIndex.ContainsKey(prm.name)) throw Error(pat + ".name", $"duplicate parameter \"{prm.name}\"");
                // Stored before the Add, so Count is the position the parameter is about to take.
                // Conditions keep this index, and the animator uses it for its own value array, so
                // the two must stay in step.
                ctl.parameterIndex[prm.name] = parameters.Count;
                parameters.Add(prm);
            }
            ctl.parameters = parameters.ToArray();

            var channels = new List<ChannelKey>();
            // Shared by all clips of the controller, so that the same part and property get the
            // same channel number everywhere. If "walk" and "run" both rotate "Arm", both curves
            // name one channel, and the animator can blend them in a single slot.
            var channelIndex = new Dictionary<ChannelKey, int>();
            var clips = new List<AnimationClip>();
            foreach (var (c, cat) in Items(root.clips, at + ".clips")) clips.Add(Clip(c, cat, channels, channelIndex));
            // Must be set before any layer is read, because states find their clips in this array.
            ctl.animationClips = clips.ToArray();
            ctl.channels = channels.ToArray();

            var layers = new List<LayerDef>();
            foreach (var (l, lat) in Items(root.layers, at + ".layers")) layers.Add(Layer(l, lat, ctl));
            if (layers.Count == 0) throw Error(at, "a controller needs at least one layer");
            ctl.layers = layers.ToArray();
            return ctl;
        }

        private AnimationClip Clip(ClipFile c, string at, List<ChannelKey> channels, Dictionary<ChannelKey, int> channelIndex)
        {
            var clip = new AnimationClip { name = Name(c.name, "name", at) };
            float lastTime = 0f;

            var curves = new List<ClipCurve>();
            // Covers this clip alone, unlike channelIndex: two clips may animate the same channel,
            // but one clip may not do so twice.
            var seen = new HashSet<ChannelKey>();
            foreach (var (k, kat) in Items(c.curves, at + ".curves"))
            {
                string path = Req(k.path, "path", kat);
                // "Arm/Hand" passes; "/Arm", "Arm/" and "Arm//Hand" fail because they contain an
                // empty step.
                if (path.Length > 0 && (path.StartsWith('/') || path.EndsWith('/') || path.Contains("//")))
                    throw Error(kat + ".path", $"bad part path \"{path}\"");
                string prop = Req(k.property, "property", kat);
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
                    // A channel new to the controller takes the next free number, which is also
                    // its position in the channels list.
                    ch = channels.Count;
                    channels.Add(key);
                    channelIndex[key] = ch;
                }
                var times = new List<float>();
                var values = new List<Vector4>();
                foreach (var (kf, kfat) in Items(Req(k.keys, "keys", kat), kat + ".keys"))
                {
                    float t = NonNegative(ReqValue(kf.time, "time", kfat), kfat + ".time");
                    // Equal times are allowed and make a jump. With keys at 0, 1, 1 and 2, the
                    // binary search in ClipCurve.Sample lands on the second key at 1 for t = 1,
                    // while times just below 1 approach the first one.
                    if (times.Count > 0 && t < times[^1]) throw Error(kfat + ".time", "key times must not decrease");
                    var v = Vec3(Req(kf.value, "value", kfat), kfat + ".value");
                    times.Add(t);
                    // Converted at load because sampling blends rotations as quaternions. Vectors
                    // leave the fourth component at 0.
                    values.Add(kind == ChannelKind.Rotation ? Pose.Of(Rot.Euler(v)) : new Vector4(v, 0f));
                }
                // ClipCurve.Sample reads the first key without checking that there is one.
                if (times.Count == 0) throw Error(kat + ".keys", "a curve needs at least one key");
                // Key times don't decrease, so the last key of each curve is its latest.
                lastTime = MathF.Max(lastTime, times[^1]);
                curves.Add(new ClipCurve { channel = ch, kind = kind, times = times.ToArray(), values = values.ToArray() });
            }
            clip.curves = curves.ToArray();

            var events = new List<AnimationEvent>();
            foreach (var (e, eat) in Items(c.events, at + ".events"))
            {
                var ev = new AnimationEvent
                {
                    time = NonNegative(ReqValue(e.time, "time", eat), eat + ".time"),
                    functionName = Name(e.function, "function", eat),
                };
                int args = 0;
                // Presence counts, not content: an empty string or a 0 is still an argument. With
                // none given, argKind stays None.
                if (e.stringArg is { } s) { ev.stringParameter = s; ev.argKind = EventArgKind.String; args++; }
                if (e.floatArg is { } fl) { ev.floatParameter = Float(fl, eat + ".float"); ev.argKind = EventArgKind.Float; args++; }
                if (e.intArg is { } i) { ev.intParameter = i; ev.argKind = EventArgKind.Int; args++; }
                if (args > 1) throw Error(eat, "an event takes at most one argument");
                events.Add(ev);
            }
            // Stable sort keeps file order for events at the same time.
            clip.events = events.OrderBy(ev => ev.time).ToArray();
            // The sort puts the latest event last. The animator relies on that order too, as it
            // stops scanning at the first event past the frame's end.
            float lastEvent = clip.events.Length > 0 ? clip.events[^1].time : 0f;

            // A given length may cut keys off but not events. With keys at 0 and 2 and a length of
            // 1, playback gets no further than halfway between them. Without one, the later of
            // last key and last event counts: keys up to 1.2 and an event at 1.5 give 1.5, and a
            // clip with neither gets 0.
            if (c.length is { } len)
            {
                clip.length = NonNegative(len, at + ".length");
                if (lastEvent > clip.length) throw Error(at + ".events", $"an event at {lastEvent} lies beyond the clip's length {clip.length}");
            }
            else clip.length = MathF.Max(lastTime, lastEvent);
            return clip;
        }

        private LayerDef Layer(LayerFile l, string at, AnimatorController ctl)
        {
            var layer = new LayerDef { name = l.name ?? "Layer" };
            if (l.weight is { } w)
            {
                // The first layer's weight is checked and stored like the others, but the animator
                // counts that layer fully whatever it says.
                layer.defaultWeight = Float(w, at + ".weight");
                if (layer.defaultWeight < 0f || layer.defaultWeight > 1f) throw Error(at + ".weight", "a weight lies in 0..1");
            }

            var states = new List<StateDef>();
            foreach (var (s, sat) in Items(Req(l.states, "states", at), at + ".states"))
            {
                var st = new StateDef { name = Name(s.name, "name", sat) };
                // Array.Find returns the first match, so among clips of the same name the earliest
                // in the file is used.
                if (s.clip is { } cn)
                    st.clip = Array.Find(ctl.animationClips, c => c.name == cn) ?? throw Error(sat + ".clip", $"no clip named \"{cn}\"");
                // Zero and negative speeds are accepted; a negative one runs the state's time
                // backwards, during which the animator fires no clip events.
                if (s.speed is { } sp) st.speed = Float(sp, sat + ".speed");
                if (s.loop is { } lp) st.loop = lp;
                if (layer.stateIndex.ContainsKey(st.name)) throw Error(sat + ".name", $"duplicate state \"{st.name}\"");
                // Count before the Add is the state's position in layer.states; defaultState and
                // the from and to of transitions are resolved through this index.
                layer.stateIndex[st.name] = states.Count;
                states.Add(st);
            }
            // Guarantees that state 0 exists, which is where the layer starts when no default is
            // named.
            if (states.Count == 0) throw Error(at + ".states", "a layer needs at least one state");
            layer.states = states.ToArray();

            // When the key is absent the field keeps its initial 0, the first state in the file.
            if (l.defaultState is { } dn && !layer.stateIndex.TryGetValue(dn, out layer.defaultState))
                throw Error(at + ".defaultState", $"no state named \"{dn}\"");

            var any = new List<TransitionDef>();
            // Transitions are grouped by source state but keep file order within each group. That
            // order is priority: the animator takes the first one that holds, trying those from
            // any state before the state's own.
            var perState = new List<TransitionDef>[states.Count];
            for (int i = 0; i < perState.Length; i++) perState[i] = new List<TransitionDef>();
            foreach (var (t, tat) in Items(l.transitions, at + ".transitions"))
            {
                var tr = Transition(t, tat, layer, ctl);
                if (tr.from < 0) any.Add(tr); else perState[tr.from].Add(tr);
            }
            layer.anyStateTransitions = any.ToArray();
            for (int i = 0; i < states.Count; i++) layer.states[i].transitions = perState[i].ToArray();
            return layer;
        }

        /// <summary>
        /// Needs layer.stateIndex and ctl.parameterIndex to be complete, since it stores positions
        /// in place of the names.
        /// </summary>
        private TransitionDef Transition(TransitionFile t, string at, LayerDef layer, AnimatorController ctl)
        {
            var tr = new TransitionDef();
            string from = Req(t.from, "from", at);
            if (from == AnyState) tr.from = -1;
            else if (!layer.stateIndex.TryGetValue(from, out tr.from)) throw Error(at + ".from", $"no state named \"{from}\"");
            string to = Req(t.to, "to", at);
            if (!layer.stateIndex.TryGetValue(to, out tr.to)) throw Error(at + ".to", $"no state named \"{to}\"");
            // The unit is passes of the source state's clip, and values above 1 are allowed: 1.5
            // waits for one and a half passes.
            if (t.exitTime is { } et) { tr.hasExitTime = true; tr.exitTime = NonNegative(et, at + ".exitTime"); }
            // Without a duration it stays 0, and the animator then switches at once without a
            // fade.
            if (t.duration is { } du) tr.duration = NonNegative(du, at + ".duration");
            if (t.canTransitionToSelf is { } cs)
            {
                // An any-state transition could lead back into the state already playing, which is
                // what the flag decides; a named source makes the question explicit, so the key is
                // refused even when false.
                if (tr.from >= 0) throw Error(at + ".canTransitionToSelf", "only a transition from any state (\"*\") takes this");
                tr.canTransitionToSelf = cs;
            }

            var conds = new List<TransitionCondition>();
            foreach (var (c, cat) in Items(t.conditions, at + ".conditions"))
            {
                string pn = Req(c.parameter, "parameter", cat);
                if (!ctl.parameterIndex.TryGetValue(pn, out int pi)) throw Error(cat + ".parameter", $"no parameter named \"{pn}\"");
                var cond = new TransitionCondition { parameter = pi };
                // Tests for presence, because "is": false and "greater": 0 are both real tests.
                bool hasIs = c.isValue.HasValue, hasGt = c.greater.HasValue, hasLt = c.less.HasValue;
                switch (ctl.parameters[pi].type)
                {
                    case AnimatorControllerParameterType.Trigger:
                        if (hasIs || hasGt || hasLt) throw Error(cat, $"trigger \"{pn}\" takes no test: it holds when set");
                        // A set trigger is held as 1 and If means non-zero, so the animator checks
                        // it like a true bool; it clears the trigger when the transition is taken.
                        cond.mode = ConditionMode.If;
                        break;
                    case AnimatorControllerParameterType.Bool:
                        if (!hasIs || hasGt || hasLt) throw Error(cat, $"bool \"{pn}\" is tested with \"is\": true or false");
                        cond.mode = c.isValue!.Value ? ConditionMode.If : ConditionMode.IfNot;
                        break;
                    default:
                        // hasGt == hasLt is true when both are given and when neither is, so one
                        // comparison rejects both cases. A range such as 1 to 3 takes two
                        // conditions on the same parameter, since all of a transition's conditions
                        // must hold.
                        if (hasIs || hasGt == hasLt) throw Error(cat, $"float \"{pn}\" is tested with exactly one of \"greater\" or \"less\"");
                        cond.mode = hasGt ? ConditionMode.Greater : ConditionMode.Less;
                        // The animator compares strictly, so a value equal to the threshold
                        // satisfies neither test.
                        cond.threshold = Float(hasGt ? c.greater!.Value : c.less!.Value, cat + (hasGt ? ".greater" : ".less"));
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

        /// <summary>The entries of an optional list with their paths; a null entry is an error.</summary>
        private IEnumerable<(T, string)> Items<T>(T?[]? list, string at) where T : class
        {
            // An absent list counts as empty; callers that require the key pass the list through
            // Req first. As an iterator this runs lazily, so a null entry throws when the loop
            // reaches it, after the entries before it were handled.
            if (list is null) yield break;
            for (int i = 0; i < list.Length; i++)
                yield return (list[i] ?? throw Error($"{at}[{i}]", "expected an object"), $"{at}[{i}]");
        }

        private T Req<T>(T? value, string key, string at) where T : class =>
            value ?? throw Error(at, $"missing \"{key}\"");

        /// <summary>
        /// For value types T? is Nullable&lt;T&gt;, so this version unwraps the value as well as
        /// checking it. A 0 in the file counts as present.
        /// </summary>
        private T ReqValue<T>(T? value, string key, string at) where T : struct =>
            value ?? throw Error(at, $"missing \"{key}\"");

        /// <summary>
        /// Rejects blank names but returns others untrimmed, so " run" and "run" are different
        /// names to the ordinal lookups.
        /// </summary>
        private string Name(string? value, string key, string at)
        {
            string s = Req(value, key, at);
            if (string.IsNullOrWhiteSpace(s)) throw Error(at + "." + key, "must not be empty");
            return s;
        }

        private bool Bool(JsonElement e, string at) => e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(at, "expected true or false"),
        };

        private float Float(JsonElement e, string at)
        {
            // The kind is tested first because TryGetDouble throws on an element that isn't a
            // number instead of returning false.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) throw Error(at, "expected a number");
            return Float(d, at);
        }

        private float Float(double d, string at)
        {
            // Narrowed before the check, so a double too large for a float, such as 1e300, becomes
            // infinity here and is rejected with the path of its key.
            float f = (float)d;
            if (!float.IsFinite(f) || Math.Abs(f) > SceneFileReader.MaxMagnitude) throw Error(at, $"expected a finite number of at most {SceneFileReader.MaxMagnitude:0e0} in size");
            return f;
        }

        private float NonNegative(double d, string at)
        {
            float f = Float(d, at);
            // Tests the narrowed value, and negative zero passes because it compares equal to 0.
            return f >= 0f ? f : throw Error(at, "must not be negative");
        }

        private Vector3 Vec3(double[] e, string at)
        {
            // The length is checked before indexing, so a short array gives a FormatException; a
            // bad component is then reported by its own index, as in .value[1].
            if (e.Length != 3) throw Error(at, "expected [x, y, z]");
            return new Vector3(Float(e[0], at + "[0]"), Float(e[1], at + "[1]"), Float(e[2], at + "[2]"));
        }
    }
}
