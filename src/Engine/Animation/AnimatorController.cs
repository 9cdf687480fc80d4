/*
 * Turns a JSON description of an animation state machine into a linked object graph and answers
 * lookups on it by name or hash. Parse drives the work: parameters are read first, then the layers
 * with their states and motions, and state transitions last, so that names in the text can be
 * resolved to parameter indices and state objects. ReadMotion, ReadTransitions and ParseCondition
 * handle the nested parts and throw at the offending node, so a failed load yields no controller.
 * The result holds definitions and defaults only; current parameter values and playback positions
 * are not stored here.
 */
using System.Globalization;
using Engine.Content;

namespace Engine.Animation;

/// <summary>
/// The type decides what a parameter may be used for: ParseCondition matches it against the
/// operator, and ReadMotion accepts only Float for a blend.
/// </summary>
public enum AnimatorParameterType
{
    Float = 0,
    Int = 1,
    Bool = 2,
    Trigger = 3,
}

/// <summary>
/// Conditions and blends refer to a parameter by Index, its position in the controller's Parameters
/// list, so reordering that list after loading would make them point at the wrong entry.
/// </summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index, float defaultValue)
    {
        Name = name;
        Type = type;
        Index = index;
        Hash = AnimatorController.StringToHash(name);
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    public int Index { get; }

    public int Hash { get; }

    /// <summary>The starting value; ints and bools (1 or 0) are held as floats.</summary>
    public float DefaultValue { get; }
}

public enum AnimatorConditionMode
{
    /// <summary>Float or int above the threshold.</summary>
    Greater = 0,
    /// <summary>
    /// Float or int below the threshold.
    /// </summary>
    Less = 1,
    /// <summary>Int equal to the threshold.</summary>
    Equals = 2,
    /// <summary>
    /// Int different from the threshold.
    /// </summary>
    NotEqual = 3,
    /// <summary>Bool true.</summary>
    If = 4,
    /// <summary>Bool false.</summary>
    IfNot = 5,
    /// <summary>Trigger set; taking the transition resets it.</summary>
    Trigger = 6,
}

/// <summary>
/// Parameter is an index into the controller's Parameters. Threshold stays 0 for the modes written
/// without a number (If, IfNot, Trigger). The struct does not check that the mode suits the
/// parameter's type; ParseCondition does that before creating one.
/// </summary>
public readonly record struct AnimatorCondition(int Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// An edge between two states of one layer. ReadTransitions fills in the settable members right
/// after construction and guarantees at least one condition or an exit time.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The source state; none for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>
    /// Empty only when ExitTime is set. The array itself is handed out, not a copy, so writing to
    /// an element changes the transition for everyone sharing the controller.
    /// </summary>
    public AnimatorCondition[] Conditions { get; internal set; } = [];

    /// <summary>Normalised time of the source from which the transition may go; none without exit time.</summary>
    public float? ExitTime { get; internal set; }

    /// <summary>Blend duration in seconds.</summary>
    public float Duration { get; internal set; } = 0.1f;

    /// <summary>Normalised time at which the target starts.</summary>
    public float Offset { get; internal set; }

    /// <summary>From any state only: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; internal set; }
}

/// <summary>
/// A named node of one layer, holding one of three motions: a single Clip, a blend (BlendParameter,
/// BlendClips and BlendThresholds set together), or nothing. ReadMotion rejects a state with both a
/// clip and a blend, and IsBlend and IsEmpty rely on that.
/// </summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name)
    {
        Layer = layer;
        Name = name;
        // Built from the layer's name, so the layer must be named first. State "Idle" in layer
        // "Base Layer" becomes "Base Layer.Idle", which tells it apart from an "Idle" in another
        // layer.
        FullPath = layer.Name + "." + name;
        NameHash = AnimatorController.StringToHash(name);
        FullPathHash = AnimatorController.StringToHash(FullPath);
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    /// <summary>"Layer.State".</summary>
    public string FullPath { get; }

    public int NameHash { get; }

    public int FullPathHash { get; }

    public float Speed { get; internal set; } = 1f;

    public bool Loop { get; internal set; }

    /// <summary>The single clip; none for a blend or an empty state.</summary>
    public AnimationClip? Clip { get; internal set; }

    /// <summary>The float parameter of a 1D blend, or −1.</summary>
    public int BlendParameter { get; internal set; } = -1;

    /// <summary>
    /// Runs parallel to BlendThresholds: the clip at position i belongs to the threshold at
    /// position i.
    /// </summary>
    public AnimationClip[] BlendClips { get; internal set; } = [];

    /// <summary>
    /// Strictly increasing, as checked by ReadMotion, so the array can be searched in order without
    /// sorting.
    /// </summary>
    public float[] BlendThresholds { get; internal set; } = [];

    public AnimatorTransition[] Transitions { get; internal set; } = [];

    public bool IsBlend => BlendParameter >= 0;

    /// <summary>A state with no motion: it poses nothing (an idle upper-body layer).</summary>
    public bool IsEmpty => Clip is null && !IsBlend;

    /// <summary>
    /// For a blend, one clip with root motion is enough to give true. An empty state has no clip
    /// and no blend clips, so it falls through to false.
    /// </summary>
    public bool HasRootMotion
    {
        get
        {
            if (Clip is not null) return Clip.HasRootMotion;
            foreach (var c in BlendClips)
            {
                if (c.HasRootMotion) return true;
            }

            return false;
        }
    }
}

/// <summary>
/// State names are unique within a layer but may repeat across layers, so lookups and transitions
/// work inside one layer.
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public string Name { get; }

    public int Index { get; }

    /// <summary>How much this layer overrides the layers below it (the first layer is always full).</summary>
    public float DefaultWeight { get; internal set; } = 1f;

    /// <summary>Which bones the layer poses; none = all of them.</summary>
    public bool[]? Mask { get; internal set; }

    public AnimatorState[] States { get; internal set; } = [];

    /// <summary>
    /// Null until Parse assigns it, which happens only after States is filled; a loaded layer has
    /// one.
    /// </summary>
    public AnimatorState DefaultState { get; internal set; } = null!;

    public AnimatorTransition[] AnyStateTransitions { get; internal set; } = [];

    /// <summary>
    /// The bone number indexes Mask directly, so with a mask present it must lie from 0 to
    /// HumanBones.Count - 1. Without a mask the number is not checked.
    /// </summary>
    public bool Poses(int bone) => Mask is null || Mask[bone];

    /// <summary>
    /// Accepts "Idle" as well as "Base Layer.Idle", case-sensitively, and returns the first match
    /// in declaration order, or null.
    /// </summary>
    public AnimatorState? FindState(string nameOrPath)
    {
        foreach (var s in States)
        {
            if (s.Name == nameOrPath || s.FullPath == nameOrPath) return s;
        }

        return null;
    }

    /// <summary>
    /// The hash may come from the short name or the full path. If two states share a hash, the one
    /// declared first is returned.
    /// </summary>
    public AnimatorState? FindState(int hash)
    {
        foreach (var s in States)
        {
            if (s.NameHash == hash || s.FullPathHash == hash) return s;
        }

        return null;
    }
}

/// <summary>
/// A state machine for animating a character, shared by every animator that uses it: parameters
/// with defaults, and layers of states (a clip, a 1D blend of clips on a float parameter, or
/// nothing) joined by transitions with conditions, an optional exit time and a blend duration.
/// </summary>
/// <remarks>
/// File (<c>*.controller.json</c>): <c>{"format":1, "parameters":[{"name":"Walk","type":"float","default":0}],
/// "layers":[{"name":"Base Layer", "weight":1, "mask":["Spine",...], "defaultState":"Idle",
/// "anyState":[transition...], "states":[{"name":"Idle", "clip":"animation/clips/idle.clip.json",
/// "speed":1, "loop":true, "transitions":[{"to":"Run", "conditions":["Walk &gt; 0.5", "IsGrounded",
/// "!IsJumping", "Attack"], "exitTime":0.9, "duration":0.1, "offset":0}]}, {"name":"Move",
/// "blend":{"parameter":"Walk", "motions":[{"clip":"...", "threshold":0}, ...]}}]}]}</c>.
/// A condition is "Bool" or "!Bool", "Trigger", "Float &gt; x", "Float &lt; x", "Int == n", "Int != n"
/// (ints also take &gt; and &lt;). A transition from any state may add "toSelf": true.
/// </remarks>
public sealed class AnimatorController : Asset
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a name's hash to the parameter's index, so callers can hash a name once and then look
    /// up by number.
    /// </summary>
    private readonly Dictionary<int, int> _byHash = [];

    /// <summary>
    /// Private, so instances come only from Parse. It expects each parameter's Index to equal its
    /// array position, because the maps return Index and callers use it on Parameters.
    /// </summary>
    private AnimatorController(AnimatorParameter[] parameters, AnimatorLayer[] layers)
    {
        Parameters = parameters;
        Layers = layers;
        foreach (var p in parameters)
        {
            _byName[p.Name] = p.Index;
            // TryAdd keeps the first declared parameter when two names hash alike; the later one
            // can then be found by name only.
            _byHash.TryAdd(p.Hash, p.Index);
        }
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>A stable id of a name (FNV-1a over its characters), for the id overloads of the animator.</summary>
    public static int StringToHash(string name)
    {
        // The product is meant to wrap at 32 bits and the cast may turn negative; unchecked keeps
        // both from throwing in a build with overflow checks on.
        unchecked
        {
            var h = 2166136261u;
            foreach (var c in name)
            {
                // XOR comes before the multiplication, and a whole UTF-16 character is mixed in at
                // once, not its bytes. The name "a" gives 0xE40C292C, returned as -468965076.
                // Changing this step would invalidate hashes saved elsewhere.
                h = (h ^ c) * 16777619u;
            }

            return (int)h;
        }
    }

    /// <summary>
    /// Returns -1 for an unknown name, so check the result before indexing Parameters.
    /// </summary>
    public int FindParameter(string name) => _byName.TryGetValue(name, out var i) ? i : -1;

    public int FindParameter(int hash) => _byHash.TryGetValue(hash, out var i) ? i : -1;

    public int FindLayer(string name)
    {
        for (var i = 0; i < Layers.Count; i++)
        {
            if (Layers[i].Name == name) return i;
        }

        return -1;
    }

    /// <summary>Every state in layer order; for tools and tests.</summary>
    public IEnumerable<AnimatorState> AllStates => Layers.SelectMany(l => l.States);

    // ---- loading ----

    /// <summary>Reads a controller from JSON text; clip paths go through <paramref name="clips"/>.</summary>
    public static AnimatorController FromJson(string json, Func<string, AnimationClip> clips, string file = "controller") =>
        Parse(JsonNode.Parse(System.Text.Encoding.UTF8.GetBytes(json), file), (path, _) => clips(path));

    /// <summary>
    /// Builds the controller in two passes, since a transition may name a state declared further
    /// down. The clips callback receives the path together with the JSON node it came from.
    /// </summary>
    internal static AnimatorController Parse(JsonNode root, Func<string, JsonNode, AnimationClip> clips)
    {
        AnimationJson.CheckFormat(root, "an animator controller");
        AnimationJson.CheckKeys(root, "an animator controller", "format", "parameters", "layers");

        var parameters = new List<AnimatorParameter>();
        if (root["parameters"] is { } ps)
        {
            foreach (var p in AnimationJson.Array(ps, "parameters"))
            {
                AnimationJson.CheckKeys(p, "a parameter", "name", "type", "default");
                var nameNode = AnimationJson.Required(p, "name", "the parameter's name");
                var name = AnimationJson.String(nameNode);
                // The comparison is case-sensitive, so "Walk" and "walk" count as two parameters.
                if (parameters.Any(x => x.Name == name)) throw nameNode.Error($"the parameter \"{name}\" is declared twice");
                var typeNode = AnimationJson.Required(p, "type", "float, int, bool or trigger");
                var type = AnimationJson.String(typeNode) switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var t => throw typeNode.Error($"unknown parameter type \"{t}\"; expected float, int, bool or trigger"),
                };
                // Stays 0 when no default is given, which means 0 for numbers, false for a bool
                // and unset for a trigger.
                var value = 0f;
                if (p["default"] is { } d)
                {
                    // All types share one float: 3 is kept as 3 and true as 1. For a trigger any
                    // default is an error, even false.
                    value = type switch
                    {
                        AnimatorParameterType.Float => AnimationJson.Float(d),
                        AnimatorParameterType.Int => AnimationJson.Int(d),
                        AnimatorParameterType.Bool => d.Kind == JsonKind.Bool ? (d.BoolValue ? 1f : 0f) : throw d.Error($"expected true or false; found {d.Describe()}"),
                        _ => throw d.Error("a trigger has no default; it starts unset"),
                    };
                }

                // The current count becomes the index, so the first parameter gets 0 and Index
                // matches the list position.
                parameters.Add(new AnimatorParameter(name, type, parameters.Count, value));
            }
        }

        var layersNode = AnimationJson.Required(root, "layers", "an array of layers");
        var layerItems = AnimationJson.Array(layersNode, "layers");
        if (layerItems.Count == 0) throw layersNode.Error("a controller needs at least one layer");
        var layers = new AnimatorLayer[layerItems.Count];
        // States whose transitions wait for the second pass, each with its layer and its JSON
        // node.
        var pending = new List<(AnimatorLayer Layer, JsonNode Node)>();
        for (var i = 0; i < layerItems.Count; i++)
        {
            var ln = layerItems[i];
            AnimationJson.CheckKeys(ln, "a layer", "name", "weight", "mask", "defaultState", "anyState", "states");
            var nameNode = AnimationJson.Required(ln, "name", "the layer's name");
            var name = AnimationJson.String(nameNode);
            // Only the first i slots are filled; looking past them would dereference null.
            if (layers.Take(i).Any(l => l.Name == name)) throw nameNode.Error($"the layer \"{name}\" is declared twice");
            // An out-of-range weight is clamped, not rejected: 1.5 becomes 1 and -0.2 becomes 0.
            var layer = layers[i] = new AnimatorLayer(name, i) { DefaultWeight = Math.Clamp(AnimationJson.Float(ln, "weight", 1f), 0f, 1f) };
            if (ln["mask"] is { } mask)
            {
                // Starts all false, and listed bones are switched on. An empty list therefore
                // masks out every bone, while leaving the key out poses them all. Naming a bone
                // twice has no further effect.
                var m = new bool[HumanBones.Count];
                foreach (var b in AnimationJson.Array(mask, "bone names"))
                {
                    var bn = AnimationJson.String(b);
                    if (!HumanBones.TryParse(bn, out var bone)) throw b.Error($"unknown bone \"{bn}\"; expected one of: {HumanBones.AllNames}");
                    m[(int)bone] = true;
                }

                layer.Mask = m;
            }

            var statesNode = AnimationJson.Required(ln, "states", "an array of states");
            var states = new List<AnimatorState>();
            foreach (var sn in AnimationJson.Array(statesNode, "states"))
            {
                AnimationJson.CheckKeys(sn, "a state", "name", "clip", "blend", "speed", "loop", "transitions");
                var snName = AnimationJson.Required(sn, "name", "the state's name");
                var stateName = AnimationJson.String(snName);
                if (states.Any(s => s.Name == stateName)) throw snName.Error($"the state \"{stateName}\" is declared twice in the layer \"{name}\"");
                var state = new AnimatorState(layer, stateName) { Speed = AnimationJson.Float(sn, "speed", 1f) };
                // The default speed is 1, so a negative value can only come from the file and the
                // "speed" node is certain to exist. Zero is accepted.
                if (state.Speed < 0f) throw sn["speed"]!.Error("a state's speed cannot be negative");
                ReadMotion(sn, state, parameters, clips);
                // Must follow ReadMotion, because the default comes from the motion: the clip's
                // own flag, else that of the first blend clip, else false for an empty state. An
                // explicit "loop" overrides it.
                state.Loop = AnimationJson.Bool(sn, "loop", state.Clip?.Loop ?? (state.BlendClips.Length > 0 && state.BlendClips[0].Loop));
                states.Add(state);
                pending.Add((layer, sn));
            }

            if (states.Count == 0) throw statesNode.Error("a layer needs at least one state");
            // FindState searches this array, so it must be set before the default state and any
            // transitions are resolved; until then it is empty and no name would match.
            layer.States = [.. states];
            if (ln["defaultState"] is { } ds)
            {
                var dsName = AnimationJson.String(ds);
                layer.DefaultState = layer.FindState(dsName) ?? throw ds.Error($"the layer \"{name}\" has no state \"{dsName}\"");
            }
            else
            {
                // Without "defaultState" the first declared state is used; the check above
                // guarantees there is one.
                layer.DefaultState = layer.States[0];
            }

            // Can be read at once, since the targets lie in this layer and its states are
            // complete. The null source marks the transitions as coming from any state.
            layer.AnyStateTransitions = ln["anyState"] is { } any ? ReadTransitions(any, layer, null, parameters) : [];
        }

        // Second pass: with the states in place, "Idle" can name "Run" as its target even if "Run"
        // is declared after it. The name was required in the first pass, so it is present here.
        foreach (var (layer, sn) in pending)
        {
            var state = layer.FindState(AnimationJson.String(sn["name"]!))!;
            if (sn["transitions"] is { } tn) state.Transitions = ReadTransitions(tn, layer, state, parameters);
        }

        return new AnimatorController([.. parameters], layers);
    }

    /// <summary>
    /// Fills in the state's clip or blend and leaves the defaults when neither key is present,
    /// which makes an empty state. The parameters must already be read, since a blend looks its
    /// parameter up by name.
    /// </summary>
    private static void ReadMotion(JsonNode sn, AnimatorState state, List<AnimatorParameter> parameters, Func<string, JsonNode, AnimationClip> clips)
    {
        var clipNode = sn["clip"];
        var blendNode = sn["blend"];
        if (clipNode is not null && blendNode is not null) throw blendNode.Error("a state plays either a clip or a blend, not both");
        if (clipNode is not null) state.Clip = clips(AnimationJson.String(clipNode), clipNode);
        if (blendNode is null) return;

        AnimationJson.CheckKeys(blendNode, "a blend", "parameter", "motions");
        var pn = AnimationJson.Required(blendNode, "parameter", "the float parameter that blends the motions");
        var pname = AnimationJson.String(pn);
        var p = parameters.FirstOrDefault(x => x.Name == pname) ?? throw pn.Error($"no parameter \"{pname}\" is declared");
        if (p.Type != AnimatorParameterType.Float) throw pn.Error($"a blend needs a float parameter; \"{pname}\" is {p.Type.ToString().ToLowerInvariant()}");
        var mn = AnimationJson.Required(blendNode, "motions", "the blended clips with their thresholds");
        var motions = AnimationJson.Array(mn, "motions");
        if (motions.Count == 0) throw mn.Error("a blend needs at least one motion");
        var clipList = new AnimationClip[motions.Count];
        var thresholds = new float[motions.Count];
        for (var i = 0; i < motions.Count; i++)
        {
            var m = motions[i];
            AnimationJson.CheckKeys(m, "a motion", "clip", "threshold");
            var c = AnimationJson.Required(m, "clip", "the clip's content path");
            clipList[i] = clips(AnimationJson.String(c), c);
            var tn = AnimationJson.Required(m, "threshold", "the parameter value at which this clip plays alone");
            thresholds[i] = AnimationJson.Float(tn);
            // Equal values are refused as well as falling ones: 0, 2, 2 fails at the third motion,
            // while 0, 2, 5 passes.
            if (i > 0 && thresholds[i] <= thresholds[i - 1]) throw tn.Error("blend thresholds must increase");
        }

        // Setting the index turns IsBlend on, so it is assigned together with the clips and
        // thresholds once they have been checked.
        state.BlendParameter = p.Index;
        state.BlendClips = clipList;
        state.BlendThresholds = thresholds;
    }

    /// <summary>
    /// Reads a list of transitions in file order. The layer's States must be set beforehand, as
    /// targets are searched there only; a state in another layer cannot be reached. A null source
    /// means the transitions start from any state.
    /// </summary>
    private static AnimatorTransition[] ReadTransitions(JsonNode node, AnimatorLayer layer, AnimatorState? from, List<AnimatorParameter> parameters)
    {
        var list = new List<AnimatorTransition>();
        foreach (var tn in AnimationJson.Array(node, "transitions"))
        {
            // "toSelf" is listed as a key only for transitions from any state.
            if (from is null) AnimationJson.CheckKeys(tn, "a transition", "to", "conditions", "exitTime", "duration", "offset", "toSelf");
            else AnimationJson.CheckKeys(tn, "a transition", "to", "conditions", "exitTime", "duration", "offset");
            var toNode = AnimationJson.Required(tn, "to", "the target state");
            var toName = AnimationJson.String(toNode);
            var to = layer.FindState(toName) ?? throw toNode.Error($"the layer \"{layer.Name}\" has no state \"{toName}\"");
            var t = new AnimatorTransition(from, to)
            {
                Duration = AnimationJson.Float(tn, "duration", 0.1f),
                Offset = AnimationJson.Float(tn, "offset", 0f),
                CanTransitionToSelf = AnimationJson.Bool(tn, "toSelf", false),
            };
            // The default of 0.1 is positive, so a negative duration must have come from the file
            // and its node exists. Zero is allowed.
            if (t.Duration < 0f) throw tn["duration"]!.Error("a blend duration cannot be negative");
            if (tn["exitTime"] is { } et)
            {
                t.ExitTime = AnimationJson.Float(et);
                if (t.ExitTime < 0f) throw et.Error("an exit time cannot be negative");
            }

            var conditions = new List<AnimatorCondition>();
            if (tn["conditions"] is { } cn)
            {
                foreach (var c in AnimationJson.Array(cn, "conditions")) conditions.Add(ParseCondition(c, parameters));
            }

            // An empty "conditions" array counts the same as a missing one. One condition or an
            // exit time alone is enough to pass.
            if (conditions.Count == 0 && t.ExitTime is null)
            {
                throw tn.Error($"the transition to \"{toName}\" has neither conditions nor an exit time, so it would fire on every update");
            }

            t.Conditions = [.. conditions];
            list.Add(t);
        }

        return [.. list];
    }

    /// <summary>
    /// Converts condition text to a parameter index, mode and threshold. "Walk &gt; 0.5" splits
    /// into three parts and gives Greater with 0.5; "!IsJumping" loses its mark, leaves one part
    /// and gives IfNot with 0. Two parts, more than three, or a negated comparison are errors.
    /// </summary>
    private static AnimatorCondition ParseCondition(JsonNode node, List<AnimatorParameter> parameters)
    {
        var text = AnimationJson.String(node).Trim();
        var negated = text.StartsWith('!');
        if (negated) text = text[1..].TrimStart();
        string name;
        string? op = null;
        float threshold = 0f;
        // Only spaces separate the parts, so they are required around the operator: "Walk>0.5"
        // stays one part and is looked up as a parameter name.
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 1)
        {
            name = parts[0];
        }
        else if (parts.Length == 3 && !negated)
        {
            name = parts[0];
            op = parts[1];
            // The invariant culture makes "0.5" read the same on every machine. TryParse also
            // accepts text such as "NaN", which the finite check turns away.
            if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out threshold) || !float.IsFinite(threshold))
            {
                throw node.Error($"expected a number after \"{op}\"; found \"{parts[2]}\"");
            }
        }
        else
        {
            throw node.Error($"expected a condition such as \"IsGrounded\", \"!IsGrounded\", \"Walk > 0.5\" or \"Mode == 2\"; found \"{node.Text}\"");
        }

        var p = parameters.FirstOrDefault(x => x.Name == name) ?? throw node.Error($"no parameter \"{name}\" is declared");
        string Kind() => p.Type.ToString().ToLowerInvariant();
        // Operator and type are matched together. Bare names fit only bools and triggers, and
        // equality only ints, so "Walk == 1" on a float fails. The guard on the trigger case sends
        // "!Attack" to the error, since a trigger cannot be tested for being unset.
        var mode = (op, p.Type) switch
        {
            (null, AnimatorParameterType.Bool) => negated ? AnimatorConditionMode.IfNot : AnimatorConditionMode.If,
            (null, AnimatorParameterType.Trigger) when !negated => AnimatorConditionMode.Trigger,
            (">", AnimatorParameterType.Float or AnimatorParameterType.Int) => AnimatorConditionMode.Greater,
            ("<", AnimatorParameterType.Float or AnimatorParameterType.Int) => AnimatorConditionMode.Less,
            ("==", AnimatorParameterType.Int) => AnimatorConditionMode.Equals,
            ("!=", AnimatorParameterType.Int) => AnimatorConditionMode.NotEqual,
            _ => throw node.Error($"the condition \"{node.Text}\" does not fit the {Kind()} parameter \"{name}\""),
        };
        // The "or" joins the two operator patterns, so the check covers int equality and
        // inequality only. "Mode == 2.5" is refused, whereas "Mode > 2.5" is allowed and separates
        // 2 from 3.
        if (p.Type == AnimatorParameterType.Int && op is "==" or "!=" && threshold != MathF.Round(threshold))
        {
            throw node.Error($"an int parameter compares with a whole number; found {threshold}");
        }

        return new AnimatorCondition(p.Index, mode, threshold);
    }
}
