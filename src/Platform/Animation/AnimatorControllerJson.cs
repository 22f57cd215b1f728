/*
 * Turns JSON text into animator controllers and clips, and teaches Resources to load both from
 * files. ParseController reads parameters, then inline clips, then layers, because states look up
 * clips and transitions are checked against parameters. A clip that is not inline goes through
 * AnimationContent.LoadClip, whose registered loader comes back to ParseClip, so ReadClip builds
 * inline clips and clip files alike. Unknown names and missing required entries raise
 * FormatException, while optional values take defaults through Str, Num and Bool. Two things
 * outlive a call: the type cache, used under its own lock, and the loader mark, read and written
 * with Volatile.
 */
using System.Text.Json;
using Platform.Content;
using Platform.Scenes;

namespace Platform.Animation;

/// <summary>
/// Reads controllers and clips from JSON data files. A controller:
/// <code>
/// { "name": "door",
///   "parameters": [ { "name": "open", "type": "bool", "default": false }, { "name": "hit", "type": "trigger" } ],
///   "clips": { "opening": { "length": 0.5, "loop": false,
///       "curves": [ { "path": "Lid", "type": "Transform", "property": "LocalEulerAngles.Z",
///                     "interpolation": "linear", "keys": [[0, 0], [0.5, 90]] } ],
///       "events": [ { "time": 0.5, "function": "Opened", "int": 1, "float": 0, "string": "", "object": "Effects/spark" } ] } },
///   "layers": [ { "name": "Base Layer", "weight": 1, "default": "closed",
///       "states": [ { "name": "closed", "clip": null, "transitions": [
///                       { "to": "opening", "duration": 0, "conditions": [ { "if": "open" } ] } ] },
///                   { "name": "opening", "clip": "opening", "speed": 1, "speedParameter": "rate", "tag": "" } ],
///       "anyState": [ { "to": "closed", "canTransitionToSelf": false, "conditions": [ { "ifNot": "open" } ] } ] } ] }
/// </code>
/// A state's "clip" names an entry of "clips" or else a clip file by resource path. A transition
/// with "exitTime" waits for it; "fixedDuration" (default true) makes "duration" seconds. Conditions
/// are { "if": p }, { "ifNot": p }, { "greater": p, "value": x }, { "less": ... }, { "equals": ... },
/// { "notEqual": ... }. Keys are [time, value] or [time, value, inTangent, outTangent]. Component
/// types are found by class name among the loaded assemblies. A clip file holds one clip object.
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>
    /// Maps a "type" name from a curve to the class found for it. Misses are kept too, as null, so
    /// the assemblies are searched once per name; a component's assembly must therefore be loaded
    /// before its name is first looked up.
    /// </summary>
    [ProcessWide("a cache of what is worked out from a type, the same for every engine run")]
    private static readonly Dictionary<string, Type?> Types = new();

    /// <summary>
    /// The given name is used when the JSON has no "name" of its own. The JsonElements held while
    /// reading belong to the document, which is disposed on return, so nothing put into the
    /// controller may keep one.
    /// </summary>
    public static AnimatorController ParseController(string json, string name = "controller")
    {
        using JsonDocument doc = Parse(json);
        JsonElement root = doc.RootElement;
        var c = new AnimatorController(Str(root, "name") ?? name);
        // The count must start at zero: below, it gives a layer its fallback name and decides
        // which layer gets full weight by default.
        c.Layers.Clear();
        if (root.TryGetProperty("parameters", out JsonElement ps))
        {
            foreach (JsonElement p in ps.EnumerateArray())
            {
                string pn = Str(p, "name") ?? throw new FormatException("a parameter has no name");
                // A missing type means float, and case is ignored, so "Bool" and "bool" are the
                // same.
                AnimatorControllerParameterType type = (Str(p, "type") ?? "float").ToLowerInvariant() switch
                {
                    "float" => AnimatorControllerParameterType.Float,
                    "int" or "integer" => AnimatorControllerParameterType.Int,
                    "bool" => AnimatorControllerParameterType.Bool,
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    string other => throw new FormatException($"parameter {pn}: unknown type {other}"),
                };
                AnimatorControllerParameter par = c.AddParameter(pn, type);
                if (p.TryGetProperty("default", out JsonElement d))
                {
                    // The kind of the JSON value, not the declared type, picks the fields that are
                    // set. Other kinds, such as a string or null, leave the parameter's defaults
                    // as they were.
                    switch (d.ValueKind)
                    {
                        case JsonValueKind.True:
                        case JsonValueKind.False:
                            par.DefaultBool = d.GetBoolean();
                            break;
                        case JsonValueKind.Number:
                            par.DefaultFloat = d.GetSingle();
                            // Rounds to nearest with halves going to the even number: 2.6 gives 3,
                            // 2.5 gives 2 and 3.5 gives 4.
                            par.DefaultInt = (int)MathF.Round(d.GetSingle());
                            break;
                    }
                }
            }
        }
        var clips = new Dictionary<string, AnimationClip>();
        if (root.TryGetProperty("clips", out JsonElement cs))
        {
            foreach (JsonProperty cp in cs.EnumerateObject())
            {
                // States find the clip by this key, even when the clip object carries a different
                // "name". If a key appears twice, the later clip replaces the earlier one.
                clips[cp.Name] = ReadClip(cp.Value, cp.Name);
            }
        }
        if (!root.TryGetProperty("layers", out JsonElement ls) || ls.GetArrayLength() == 0)
        {
            throw new FormatException("a controller needs at least one layer");
        }
        foreach (JsonElement l in ls.EnumerateArray())
        {
            // The layer is not in the list yet, so the count is its own index: the first unnamed
            // layer is "Layer 0" with weight 1, the second "Layer 1" with weight 0 unless the file
            // gives one.
            var layer = new AnimatorControllerLayer(Str(l, "name") ?? "Layer " + c.Layers.Count)
            {
                DefaultWeight = Num(l, "weight", c.Layers.Count == 0 ? 1f : 0f),
            };
            c.Layers.Add(layer);
            AnimatorStateMachine sm = layer.StateMachine;
            // Transitions wait here until the layer's states all exist, since one may lead to a
            // state listed further down, as "closed" leads to "opening" in the example above. A
            // null From marks a transition from any state.
            var pendingTransitions = new List<(AnimatorState? From, JsonElement T)>();
            if (l.TryGetProperty("states", out JsonElement ss))
            {
                foreach (JsonElement s in ss.EnumerateArray())
                {
                    string sn = Str(s, "name") ?? throw new FormatException($"a state of layer {layer.Name} has no name");
                    AnimationClip? clip = null;
                    // A "clip" that is null or absent gives a state without a clip, which is
                    // allowed.
                    if (Str(s, "clip") is { } clipName)
                    {
                        // An inline clip wins over a file of the same name. The throw belongs to
                        // the file branch: it runs when LoadClip returns null.
                        clip = clips.TryGetValue(clipName, out AnimationClip? inline) ? inline : AnimationContent.LoadClip(clipName)
                            ?? throw new FormatException($"state {sn}: no clip {clipName}");
                    }
                    AnimatorState state = sm.AddState(sn, clip);
                    state.Speed = Num(s, "speed", 1f);
                    state.SpeedParameter = Str(s, "speedParameter");
                    state.Tag = Str(s, "tag") ?? "";
                    if (s.TryGetProperty("transitions", out JsonElement ts))
                    {
                        foreach (JsonElement t in ts.EnumerateArray())
                        {
                            pendingTransitions.Add((state, t));
                        }
                    }
                }
            }
            if (l.TryGetProperty("anyState", out JsonElement any))
            {
                foreach (JsonElement t in any.EnumerateArray())
                {
                    pendingTransitions.Add((null, t));
                }
            }
            // Looked up after the states are added, because FindState can find nothing earlier.
            // Without a "default" entry the state machine's own choice stands.
            if (Str(l, "default") is { } def)
            {
                sm.DefaultState = sm.FindState(def) ?? throw new FormatException($"layer {layer.Name}: no default state {def}");
            }
            // Runs in file order, state by state, with the any-state transitions last.
            foreach ((AnimatorState? from, JsonElement t) in pendingTransitions)
            {
                string to = Str(t, "to") ?? throw new FormatException($"a transition of layer {layer.Name} has no destination");
                AnimatorState dest = sm.FindState(to) ?? throw new FormatException($"layer {layer.Name}: no state {to}");
                AnimatorStateTransition tr = from == null ? sm.AddAnyStateTransition(dest) : from.AddTransition(dest);
                // The presence of a number is what turns the wait on, so "exitTime": 0 still sets
                // HasExitTime, while leaving the entry out does not.
                if (t.TryGetProperty("exitTime", out JsonElement et) && et.ValueKind == JsonValueKind.Number)
                {
                    tr.HasExitTime = true;
                    tr.ExitTime = et.GetSingle();
                }
                tr.Duration = Num(t, "duration", 0f);
                tr.HasFixedDuration = Bool(t, "fixedDuration", true);
                tr.Offset = Num(t, "offset", 0f);
                tr.CanTransitionToSelf = Bool(t, "canTransitionToSelf", true);
                if (t.TryGetProperty("conditions", out JsonElement conds))
                {
                    foreach (JsonElement cond in conds.EnumerateArray())
                    {
                        tr.Conditions.Add(ReadCondition(cond));
                    }
                }
                // Stops a misspelt parameter at load time. The comparison is case-sensitive, and
                // it can be made here because the parameters were all read before the first layer.
                foreach (AnimatorCondition cond in tr.Conditions)
                {
                    if (!c.Parameters.Any(p => p.Name == cond.Parameter))
                    {
                        throw new FormatException($"a transition to {to} tests the unknown parameter {cond.Parameter}");
                    }
                }
            }
        }
        return c;
    }

    /// <summary>
    /// Reads a document whose root is one clip object; the given name, a file's name when called by
    /// the loader, is used if the clip has none.
    /// </summary>
    public static AnimationClip ParseClip(string json, string name = "clip")
    {
        using JsonDocument doc = Parse(json);
        return ReadClip(doc.RootElement, name);
    }

    /// <summary>
    /// Wraps a syntax error in FormatException, so callers meet the same type as for bad content,
    /// with the JsonException kept inside. Comments and trailing commas are accepted. The caller
    /// owns the document and must dispose it.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Tries the test keys in the order listed and takes the first that holds a string, so a
    /// condition with both "if" and "greater" becomes an If. For example, { "greater": "rate",
    /// "value": 0.1 } gives mode Greater, parameter "rate" and threshold 0.1; without "value" the
    /// threshold is 0.
    /// </summary>
    private static AnimatorCondition ReadCondition(JsonElement cond)
    {
        foreach ((string key, AnimatorConditionMode mode) in new[]
        {
            ("if", AnimatorConditionMode.If), ("ifNot", AnimatorConditionMode.IfNot), ("greater", AnimatorConditionMode.Greater),
            ("less", AnimatorConditionMode.Less), ("equals", AnimatorConditionMode.Equals), ("notEqual", AnimatorConditionMode.NotEqual),
        })
        {
            if (Str(cond, key) is { } p)
            {
                return new AnimatorCondition { Mode = mode, Parameter = p, Threshold = Num(cond, "value", 0f) };
            }
        }
        throw new FormatException("a condition names no test (if, ifNot, greater, less, equals, notEqual)");
    }

    /// <summary>
    /// The name passed in is the fallback: the key under "clips" for an inline clip, or the name
    /// handed to ParseClip.
    /// </summary>
    private static AnimationClip ReadClip(JsonElement e, string name)
    {
        var clip = new AnimationClip(Str(e, "name") ?? name) { Loop = Bool(e, "loop", false) };
        if (e.TryGetProperty("frameRate", out JsonElement fr) && fr.ValueKind == JsonValueKind.Number)
        {
            clip.FrameRate = fr.GetSingle();
        }
        if (e.TryGetProperty("curves", out JsonElement curves))
        {
            foreach (JsonElement c in curves.EnumerateArray())
            {
                string typeName = Str(c, "type") ?? "Transform";
                // Only the type is checked here. Whether it has the named property comes out
                // later, when BoundProperty.Bind resolves the member path on a live component.
                Type type = FindType(typeName) ?? throw new FormatException($"clip {clip.Name}: no component type {typeName}");
                string prop = Str(c, "property") ?? throw new FormatException($"clip {clip.Name}: a curve has no property");
                KeyInterpolation interp = (Str(c, "interpolation") ?? "linear").ToLowerInvariant() switch
                {
                    "linear" => KeyInterpolation.Linear,
                    "smooth" => KeyInterpolation.Smooth,
                    "constant" or "step" => KeyInterpolation.Constant,
                    string other => throw new FormatException($"clip {clip.Name}: unknown interpolation {other}"),
                };
                // A missing path becomes an empty one, which BoundProperty.Bind takes as the root
                // object itself rather than a child.
                clip.SetCurve(Str(c, "path") ?? "", type, prop, ReadCurve(c, interp, clip.Name));
            }
        }
        if (e.TryGetProperty("events", out JsonElement events))
        {
            foreach (JsonElement ev in events.EnumerateArray())
            {
                // An event without a time falls at 0, but one without a function is refused. The
                // integer passes through a float, which holds whole numbers exactly up to
                // 16,777,216.
                var ae = new AnimationEvent(Num(ev, "time", 0f), Str(ev, "function") ?? throw new FormatException($"clip {clip.Name}: an event has no function"))
                {
                    IntParameter = (int)MathF.Round(Num(ev, "int", 0f)),
                    FloatParameter = Num(ev, "float", 0f),
                    StringParameter = Str(ev, "string") ?? "",
                };
                if (Str(ev, "object") is { } objPath)
                {
                    // Loaded while the clip is being parsed, not when the event fires, so reading
                    // a clip also loads what its events refer to.
                    ae.ObjectReferenceParameter = Resources.Load<object>(objPath);
                }
                clip.AddEvent(ae);
            }
        }
        // Applied after the curves and events, so a length given in the file is the last one
        // written. Without it the clip keeps the length it has by then.
        if (e.TryGetProperty("length", out JsonElement len) && len.ValueKind == JsonValueKind.Number)
        {
            clip.Length = len.GetSingle();
        }
        return clip;
    }

    /// <summary>
    /// Collects the keys twice: points takes them all, full takes those with both tangents. The
    /// keys are passed on in file order, without sorting.
    /// </summary>
    private static AnimationCurve ReadCurve(JsonElement c, KeyInterpolation interp, string clip)
    {
        if (!c.TryGetProperty("keys", out JsonElement keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
        {
            throw new FormatException($"clip {clip}: a curve has no keys");
        }
        var points = new List<(float, float)>();
        var full = new List<Keyframe>();
        foreach (JsonElement k in keys.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2)
            {
                throw new FormatException($"clip {clip}: a key is not [time, value]");
            }
            float t = k[0].GetSingle();
            float v = k[1].GetSingle();
            // A key of three numbers counts as [time, value]; its lone tangent is not used.
            if (k.GetArrayLength() >= 4)
            {
                full.Add(new Keyframe(t, v, k[2].GetSingle(), k[3].GetSingle()) { Interpolation = interp });
            }
            points.Add((t, v));
        }
        // Tangents count only if every key has them. With [[0, 0], [0.5, 90, 0, 0]], full holds
        // one key and points two, so the curve is built from the points and the tangents are
        // dropped.
        return full.Count == points.Count ? new AnimationCurve(full.ToArray()) : AnimationCurve.FromPoints(interp, points.ToArray());
    }

    private static Type? FindType(string name)
    {
        // Held through the whole search, so two threads asking for the same new name do not both
        // scan the assemblies.
        lock (Types)
        {
            if (Types.TryGetValue(name, out Type? cached))
            {
                return cached;
            }
            // These two are answered without a scan, so a component class elsewhere with the same
            // short name cannot take their place.
            Type? found = name switch
            {
                "Transform" => typeof(Transform),
                "GameObject" => typeof(GameObject),
                _ => null,
            };
            if (found == null)
            {
                foreach (System.Reflection.Assembly a in AppDomain.CurrentDomain.GetAssemblies())
                {
                    Type[] types;
                    try
                    {
                        types = a.GetTypes();
                    }
                    catch (System.Reflection.ReflectionTypeLoadException ex)
                    {
                        // Some types of this assembly could not be loaded and stand as null in the
                        // array; dropping them lets the search go on with the rest.
                        types = ex.Types.OfType<Type>().ToArray();
                    }
                    // Matches the short or the full name, case-sensitively, and the first match in
                    // assembly order wins. Where two components share a short name, the full name
                    // tells them apart.
                    found = types.FirstOrDefault(t => typeof(Component).IsAssignableFrom(t) && (t.Name == name || t.FullName == name));
                    if (found != null)
                    {
                        break;
                    }
                }
            }
            Types[name] = found;
            return found;
        }
    }

    /// <summary>
    /// Gives null for a missing key, a value that is not a string or an element that is not an
    /// object, so callers choose with ?? between a default and an exception.
    /// </summary>
    private static string? Str(JsonElement e, string key)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// A number written in quotes is not a number here: "speed": "2" gives the fallback.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    /// <summary>
    /// The "or" is part of the pattern, so it joins the two value kinds and not the whole
    /// condition; v is read only after the key has been found.
    /// </summary>
    private static bool Bool(JsonElement e, string key, bool fallback)
        => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}

/// <summary>Teaches <see cref="Resources"/> to read controllers and clips from ".json" files.</summary>
public static class AnimationContent
{
    /// <summary>
    /// 0 until the loaders are in place, then 1 for the rest of the process.
    /// </summary>
    [ProcessWide("the loaders it adds are the same for every run")]
    private static int _registered;

    /// <summary>
    /// Must run before Resources is asked for a controller or clip in a ".json" file. Later calls
    /// return at the first check.
    /// </summary>
    public static void EnsureLoaders()
    {
        if (Volatile.Read(ref _registered) == 1)
        {
            return;
        }
        // Registered before the mark is set, so a run on another thread never finds the mark
        // without the loaders (two runs registering at once register the same thing twice).
        Resources.RegisterLoader<AnimatorController>((path, file) =>
            file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? AnimatorControllerJson.ParseController(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)) : null);
        Resources.RegisterLoader<AnimationClip>((path, file) =>
            file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? AnimatorControllerJson.ParseClip(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)) : null);
        // The volatile write pairs with the read at the top: a thread that sees 1 also sees the
        // registrations made before it.
        Volatile.Write(ref _registered, 1);
    }

    /// <summary>
    /// Registers the loaders first, so it works even when nothing else has called EnsureLoaders.
    /// ParseController turns a null result into an exception that names the state.
    /// </summary>
    public static AnimationClip? LoadClip(string path)
    {
        EnsureLoaders();
        return Resources.Load<AnimationClip>(path);
    }
}
