/*
 * Turns controller JSON into an immutable object and refuses one whose names don't fit together.
 * Parse reads the parameters first, then hands each layer to ReadLayer, which reads the states
 * with their clips and passes each transition to ReadTransition. The readers check the shape and
 * values of the document, while references by name are checked as the objects are built: state
 * names in the AnimatorLayer constructor, parameter names in the AnimatorController constructor.
 * Both report an ArgumentException, which the readers rethrow as an AnimationFormatException that
 * says where in the document it arose. A controller built in code passes the same constructor
 * checks.
 */
using System.Text.Json;

namespace Tarnvale.Engine.Animation;

/// <summary>
/// The state machines an <see cref="Animator"/> runs: parameters and layers of states and
/// transitions. Content writes controllers as "*.controller.json" documents (ANIMATION-FORMAT.md);
/// the content build writes the clips they name into them, so a packed controller stands alone.
/// A controller is immutable and shared by every animator that runs it.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Checks what ties layers to parameters; duplicate states, the default state and transition
    /// ends were already checked when each AnimatorLayer was built. The lists are kept as given,
    /// not copied, so a caller must not change them afterwards or the checks no longer hold. Parse
    /// hands over lists it has just made and does not keep.
    /// </summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(layers);
        if (layers.Count == 0) throw new ArgumentException($"Controller '{name}' needs at least one layer.", nameof(layers));
        Name = name;
        Parameters = parameters;
        Layers = layers;
        // Names compare by ordinal, so "Speed" and "speed" are two parameters, and the lookups
        // below are just as strict about case.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            if (!names.Add(p.Name)) throw new ArgumentException($"Controller '{name}' has two parameters named '{p.Name}'.", nameof(parameters));
        }

        foreach (var layer in layers)
        {
            foreach (var state in layer.States)
            {
                // A state without a speed parameter skips this test. An int parameter of the right
                // name is refused as well, since the type must be Float.
                if (state.SpeedParameter is { } sp && !parameters.Any(p => p.Name == sp && p.Type == AnimatorParameterType.Float))
                    throw new ArgumentException($"Controller '{name}': state '{state.Name}' takes its speed from '{sp}', which is not a float parameter.", nameof(layers));
            }

            foreach (var t in layer.Transitions)
            {
                foreach (var c in t.Conditions)
                {
                    // Finds the one parameter of this name; the duplicate check above means there
                    // can't be a second one with another type.
                    var p = parameters.FirstOrDefault(x => x.Name == c.Parameter)
                        ?? throw new ArgumentException($"Controller '{name}': a transition to '{t.To}' tests '{c.Parameter}', which is not a parameter.", nameof(layers));
                    var boolean = p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
                    // "is" binds tighter than "!=", so this compares two yes/no answers: is the
                    // parameter a bool or trigger, and is the mode If or IfNot. A trigger tested
                    // with Greater gives true != false and throws; a float tested with Greater
                    // gives false != false and passes.
                    if (boolean != c.Mode is ConditionMode.If or ConditionMode.IfNot)
                        throw new ArgumentException($"Controller '{name}': a transition to '{t.To}' tests the {p.Type} '{p.Name}' with '{c.Mode}'; bools and triggers take if/ifNot, numbers greater/less/equals/notEqual.", nameof(layers));
                }
            }
        }
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>Every clip the controller's states play, once each.</summary>
    public IEnumerable<AnimationClip> Clips => Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct();

    /// <summary>
    /// Reads a controller document. A state's "clip" is a clip written in place or the path of a clip
    /// document, which <paramref name="clipByPath"/> loads (null when paths cannot be resolved).
    /// </summary>
    public static AnimatorController Parse(string json, string source, Func<string, AnimationClip?>? clipByPath = null)
    {
        // The JSON elements are valid only until the document is disposed on return, so the loops
        // below run at once and fill lists rather than leaving lazy queries over the elements.
        using var document = AnimationJson.Open(json, source);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{source}: a controller is a JSON object with \"parameters\" and \"layers\".");
        var name = AnimationJson.OptionalString(root, "name", source) ?? AnimationJson.ShortName(source);
        var parameters = new List<AnimatorParameter>();
        // A document without "parameters" is valid and gives an empty list; any condition or speed
        // parameter in its layers then fails in the constructor.
        if (root.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Array) throw new AnimationFormatException($"{source}: \"parameters\" must be an array.");
            var i = 0;
            foreach (var p in ps.EnumerateArray())
            {
                var at = $"{source}: parameters[{i++}]";
                var pname = AnimationJson.OptionalString(p, "name", at) ?? throw new AnimationFormatException($"{at}: \"name\" is missing.");
                // A missing type becomes the empty string, which falls through to the last arm and
                // is reported like an unknown type.
                var type = (AnimationJson.OptionalString(p, "type", at) ?? "") switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var other => throw new AnimationFormatException($"{at}: \"type\" '{other}' is not known; use \"float\", \"int\", \"bool\" or \"trigger\"."),
                };
                // Defaults of all four types are held as a float: true becomes 1, false becomes 0,
                // a number is taken as written, and a parameter without a default starts at 0.
                var value = 0f;
                if (p.TryGetProperty("default", out var d))
                {
                    value = d.ValueKind switch
                    {
                        JsonValueKind.True => 1f,
                        JsonValueKind.False => 0f,
                        JsonValueKind.Number => d.GetSingle(),
                        _ => throw new AnimationFormatException($"{at}: \"default\" must be a number or true/false."),
                    };
                }

                parameters.Add(new AnimatorParameter(pname, type, value));
            }
        }

        if (!root.TryGetProperty("layers", out var ls) || ls.ValueKind != JsonValueKind.Array || ls.GetArrayLength() == 0)
            throw new AnimationFormatException($"{source}: \"layers\" must be an array with at least one layer.");
        var layers = new List<AnimatorLayer>();
        var li = 0;
        // The running index builds the position used in messages, so a problem in the third state
        // of the first layer is reported at "layers[0].states[2]" after the source.
        foreach (var l in ls.EnumerateArray()) layers.Add(ReadLayer(l, $"{source}: layers[{li++}]", source, clipByPath));
        try
        {
            return new AnimatorController(name, parameters, layers);
        }
        catch (ArgumentException exception)
        {
            // .NET appends " (Parameter 'layers')" or the like to an ArgumentException's message.
            // Cutting there keeps the C# argument name out of a message meant for whoever wrote
            // the document; the inner exception keeps the full text.
            throw new AnimationFormatException($"{source}: {exception.Message.Split(" (Parameter")[0]}", exception);
        }
    }

    /// <summary>
    /// Reads one layer without seeing the parameter list, so an unknown parameter name in it passes
    /// here and is caught when Parse builds the controller.
    /// </summary>
    private static AnimatorLayer ReadLayer(JsonElement l, string at, string source, Func<string, AnimationClip?>? clipByPath)
    {
        if (l.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{at}: a layer is an object with \"states\".");
        var name = AnimationJson.OptionalString(l, "name", at) ?? "Base Layer";
        if (!l.TryGetProperty("states", out var ss) || ss.ValueKind != JsonValueKind.Array || ss.GetArrayLength() == 0)
            throw new AnimationFormatException($"{at}: \"states\" must be an array with at least one state.");
        var states = new List<AnimatorState>();
        var si = 0;
        foreach (var s in ss.EnumerateArray())
        {
            var sat = $"{at}.states[{si++}]";
            if (s.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{sat}: a state is an object with \"name\" and \"clip\".");
            var sname = AnimationJson.OptionalString(s, "name", sat) ?? throw new AnimationFormatException($"{sat}: \"name\" is missing.");
            // Stays null when "clip" is absent or JSON null, which is allowed: such a state has a
            // Length of 1 second and does not loop.
            AnimationClip? clip = null;
            if (s.TryGetProperty("clip", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                if (c.ValueKind == JsonValueKind.Object) clip = AnimationClip.Read(c, $"{sat}.clip");
                else if (c.ValueKind == JsonValueKind.String)
                {
                    var path = c.GetString()!;
                    // "??" binds tighter than "?:", so the not-found error belongs to the second
                    // branch only: no resolver gives the first message, a resolver that returns
                    // null gives the second.
                    clip = clipByPath is null
                        ? throw new AnimationFormatException($"{sat}: clip '{path}' is a path, which only the content build resolves; build the content, or write the clip in place.")
                        : clipByPath(path) ?? throw new AnimationFormatException($"{sat}: clip '{path}' was not found; check the path (under assets/, case-sensitive).");
                }
                else throw new AnimationFormatException($"{sat}: \"clip\" is the path of a clip document or a clip written in place.");
            }

            var speed = AnimationJson.Number(s, "speed", sat) ?? 1f;
            states.Add(new AnimatorState(sname, clip, speed, AnimationJson.OptionalString(s, "speedParameter", sat)));
        }

        var transitions = new List<AnimatorTransition>();
        if (l.TryGetProperty("transitions", out var ts))
        {
            if (ts.ValueKind != JsonValueKind.Array) throw new AnimationFormatException($"{at}: \"transitions\" must be an array.");
            var ti = 0;
            foreach (var t in ts.EnumerateArray()) transitions.Add(ReadTransition(t, $"{at}.transitions[{ti++}]"));
        }

        // Falls back to the first state in document order, so reordering the states of a layer
        // without "defaultState" changes where it starts. The array was checked to be non-empty
        // above, so index 0 exists.
        var defaultState = AnimationJson.OptionalString(l, "defaultState", at) ?? states[0].Name;
        try
        {
            // Building the layer is what verifies the names: two states called "Idle", or a
            // transition to a state not in the list, throw here and are rethrown with this layer's
            // position.
            return new AnimatorLayer(name, states, defaultState, transitions, AnimationJson.Number(l, "weight", at) ?? 1f);
        }
        catch (ArgumentException exception)
        {
            throw new AnimationFormatException($"{at}: {exception.Message.Split(" (Parameter")[0]}", exception);
        }
    }

    private static AnimatorTransition ReadTransition(JsonElement t, string at)
    {
        if (t.ValueKind != JsonValueKind.Object) throw new AnimationFormatException($"{at}: a transition is an object with \"from\", \"to\" and \"conditions\".");
        var from = AnimationJson.OptionalString(t, "from", at) ?? throw new AnimationFormatException($"{at}: \"from\" is missing (a state name, or \"any\").");
        var to = AnimationJson.OptionalString(t, "to", at) ?? throw new AnimationFormatException($"{at}: \"to\" is missing.");
        var conditions = new List<AnimatorCondition>();
        if (t.TryGetProperty("conditions", out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new AnimationFormatException($"{at}: \"conditions\" must be an array.");
            var ci = 0;
            foreach (var c in cs.EnumerateArray())
            {
                var cat = $"{at}.conditions[{ci++}]";
                var parameter = AnimationJson.OptionalString(c, "parameter", cat) ?? throw new AnimationFormatException($"{cat}: \"parameter\" is missing.");
                // A condition without a mode means "if", which suits bools and triggers; one that
                // tests a float or int must name its mode or the controller constructor refuses
                // it.
                var mode = (AnimationJson.OptionalString(c, "mode", cat) ?? "if") switch
                {
                    "if" => ConditionMode.If,
                    "ifNot" => ConditionMode.IfNot,
                    "greater" => ConditionMode.Greater,
                    "less" => ConditionMode.Less,
                    "equals" => ConditionMode.Equals,
                    "notEqual" => ConditionMode.NotEqual,
                    var other => throw new AnimationFormatException($"{cat}: \"mode\" '{other}' is not known; use if, ifNot, greater, less, equals or notEqual."),
                };
                // The threshold defaults to 0, so "greater" alone tests for a value above 0.
                conditions.Add(new AnimatorCondition(parameter, mode, AnimationJson.Number(c, "threshold", cat) ?? 0f));
            }
        }

        var exitTime = AnimationJson.Number(t, "exitTime", at);
        // Null and 0 differ here: an "exitTime" of 0 counts as given and is accepted without
        // conditions, while an empty "conditions" array counts the same as none.
        if (exitTime is null && conditions.Count == 0) throw new AnimationFormatException($"{at}: a transition needs conditions or an \"exitTime\", or it would be taken at once.");
        var duration = AnimationJson.Number(t, "duration", at) ?? 0f;
        if (duration < 0f) throw new AnimationFormatException($"{at}: \"duration\" must be 0 or more seconds.");
        // Only a literal true turns this on; a missing value, or one of another kind such as the
        // string "true", reads as false without an error.
        var self = t.TryGetProperty("canTransitionToSelf", out var s) && s.ValueKind == JsonValueKind.True;
        // The exact word "any" becomes a null From, which the layer takes as any state and doesn't
        // look up. "Any" with a capital is treated as a state name. A state itself called "any"
        // has to be written in the "Layer.State" form to be a source, for example "Base
        // Layer.any".
        return new AnimatorTransition(from == "any" ? null : from, to, conditions, exitTime, duration, AnimationJson.Number(t, "offset", at) ?? 0f, self);
    }
}
