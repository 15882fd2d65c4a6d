/*
 * Turns the YAML text of one animation controller into an immutable-after-load
 * AnimationControllerData, or throws at the first problem it meets, with the offending node passed
 * along for the error. Load builds a private Reader for the call, and Reader.Read drives the work
 * in an order the data needs: parameters, then clips, then states, then transitions, because each
 * later step looks up objects made by an earlier one. Clips are read depth first, from clip to
 * track to curve to key, with Keys as the shared routine for "time: value" mappings. The Reader's
 * fields hold the parameters, which conditions are checked against, and the sprites already looked
 * up. Ranges, duplicates and names that refer to other entries are checked here, so a mistake
 * surfaces at load and not during play.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

/// <summary>
/// Reads an animation controller file (content/animations/NAME.yaml): parameters, states,
/// transitions and the clips the states play, all in one file.
/// <code>
/// parameters:                 # integer parameters and their starting values
///   moving: 0
/// default: idle               # optional: the state to start in (else the first one listed)
/// states:                     # every setting optional
///   idle: {}                  # plays the clip of the same name
///   run: { clip: run, speed: 1.5 }
///   hurt: { clip: hit, loop: false }   # loop overrides the clip's own flag
/// transitions:                # "from -> to"; the first ready one, top to bottom, starts
///   - from: idle              # a state, or Any State (checked before the playing state's own)
///     to: run
///     conditions:             # all must hold; equals, notEquals, greater or less
///       - { parameter: moving, equals: 1 }
///     duration: 0.1           # seconds the source plays on before the destination starts (0)
///     exitTime: 0.5           # optional: normalised source time to wait for (each pass, in a loop)
///     offset: 0               # normalised time the destination starts from (0)
///   - from: Any State
///     to: hurt
///     conditions: [{ parameter: moving, equals: 9 }]
///     canTransitionToSelf: false    # Any State only
/// clips:
///   run:
///     length: 0.4             # seconds
///     loop: true              # default true
///     tracks:                 # per object below the animated one; keys are "time: value"
///       - path: Graphic       # default "" (the animated object itself)
///         sprite: { 0: sprites/hero/run_1.svg, 0.2: sprites/hero/run_2.svg }   # step
///         position: { 0: [0, 0], 0.2: [0, 0.1] }   # local, linear; [x, y] leaves z alone
///         rotation: { 0: 0, 0.4: 360 }             # degrees: a number (z) or [x, y, z]
///         scale: { 0: [1, 1], 0.2: [1.1, 0.9] }
///         color: { 0: "#FFFFFF", 0.2: "#FFFFFF80" } # SpriteRenderer colour, linear
///         active: { 0: true, 0.3: false }          # SetActive, step
///         enabled: { BoxCollider: { 0: false, 0.1: true } }   # components by class, step
///     events:                 # calls a public method on every component of the animated object
///       - { time: 0.2, method: Footstep }
///       - { time: 0.4, method: PlaySound, argument: step }   # text, whole number or number
/// </code>
/// </summary>
public static class AnimationLoader
{
    /// <summary>
    /// The comparison words a condition may use. ReadCondition uses this list to find which word is
    /// present, and its switch turns that word into a mode. The switch sends any word it does not
    /// list to Less, so a word added here needs its own arm there.
    /// </summary>
    private static readonly string[] ConditionModes = ["equals", "notEquals", "greater", "less"];

    /// <summary>
    /// Loads a controller. <paramref name="path"/> names the file in error messages;
    /// <paramref name="spriteLookup"/> turns a sprite path into the sprite, or null if there is none.
    /// Throws <see cref="AnimationLoadException"/> for anything wrong with the file.
    /// </summary>
    public static AnimationControllerData Load(string path, string yamlText, Func<string, Sprite?> spriteLookup)
    {
        // A new Reader for each call keeps one file's parameters and cached sprites from being
        // seen by the next.
        var reader = new Reader(new AnimationYaml(path), spriteLookup);
        return reader.Read(yamlText);
    }

    /// <summary>
    /// Holds the state of a single load. Read is meant to run once per instance, since the two
    /// dictionaries are filled as it goes and never cleared.
    /// </summary>
    private sealed class Reader(AnimationYaml yaml, Func<string, Sprite?> spriteLookup)
    {
        /// <summary>
        /// Sprites found so far, by exact path. A path used by many keys or clips calls
        /// spriteLookup once, and those keys share one Sprite.
        /// </summary>
        private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by ReadParameters and read by ReadCondition. It must be complete before
        /// transitions are read, or valid conditions would be refused as naming an undefined
        /// parameter.
        /// </summary>
        private readonly Dictionary<string, AnimationParameter> parameters = new(StringComparer.Ordinal);

        /// <summary>
        /// Follows the dependencies between sections, not their order in the file: a state holds
        /// its AnimationClip object and a transition holds its AnimationState objects, so those
        /// must exist first. A file may therefore list its transitions above its states.
        /// </summary>
        public AnimationControllerData Read(string text)
        {
            var root = new YamlFields(yaml, yaml.LoadRoot(text), "an animation file",
                "parameters", "default", "states", "transitions", "clips");
            var parameterList = ReadParameters(root);
            var clips = ReadClips(root);
            var (states, statesByName) = ReadStates(root, clips);

            // Indexing is valid because ReadStates refuses an empty mapping. With states idle,
            // run, hurt and no default entry, this gives idle.
            var defaultState = states[0];
            if (root.Optional("default") is { } defaultNode)
                defaultState = FindState(defaultNode, "default", statesByName);

            // Besides returning the Any State transitions, this call fills in the transitions of
            // each state, so the states are not complete until it returns.
            var anyState = ReadTransitions(root, states, statesByName);
            return new AnimationControllerData(yaml.File, parameterList, states, defaultState, anyState, clips);
        }

        /// <summary>
        /// Builds both the list, which keeps file order for the controller, and the dictionary used
        /// for lookups while loading.
        /// </summary>
        private List<AnimationParameter> ReadParameters(YamlFields root)
        {
            var parameterList = new List<AnimationParameter>();
            // An absent section and one left blank both mean no parameters. Loading goes on, but
            // any condition is then refused, so transitions can rely on exitTime alone.
            if (root.Optional("parameters") is not { } parameterNode || AnimationYaml.IsNull(parameterNode)) return parameterList;
            foreach (var (key, value) in yaml.Mapping(parameterNode, "parameters").Children)
            {
                string name = yaml.Name(key, "a parameter name");
                var parameter = new AnimationParameter(name, yaml.Integer(value, $"parameter '{name}'"));
                parameters[name] = parameter;
                parameterList.Add(parameter);
            }
            return parameterList;
        }

        /// <summary>
        /// Unlike parameters and transitions, this section is required: at least one state must
        /// exist, and each state needs a clip from here.
        /// </summary>
        private Dictionary<string, AnimationClip> ReadClips(YamlFields root)
        {
            var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            foreach (var (key, value) in yaml.Mapping(root.Required("clips"), "clips").Children)
            {
                string name = yaml.Name(key, "a clip name");
                clips[name] = ReadClip(name, value);
            }
            return clips;
        }

        /// <summary>
        /// Returns the same state objects twice: as a list, whose order decides the fallback
        /// default state, and by name, for resolving "default", "from" and "to". The states have no
        /// transitions yet.
        /// </summary>
        private (List<AnimationState> States, Dictionary<string, AnimationState> ByName) ReadStates(YamlFields root,
            Dictionary<string, AnimationClip> clips)
        {
            var statesNode = yaml.Mapping(root.Required("states"), "states");
            if (statesNode.Children.Count == 0) throw yaml.Error(statesNode, "states must list at least one state");
            var states = new List<AnimationState>();
            var statesByName = new Dictionary<string, AnimationState>(StringComparer.Ordinal);
            foreach (var (key, value) in statesNode.Children)
            {
                string name = yaml.Name(key, "a state name");
                // In a "from" entry this text is read as no particular source, so a state of that
                // name could never be given transitions of its own.
                if (name == AnimationControllerData.AnyState)
                    throw yaml.Error(key, $"'{AnimationControllerData.AnyState}' is reserved for transitions from every state");
                var state = ReadState(name, key, value, clips);
                states.Add(state);
                statesByName[name] = state;
            }
            return (states, statesByName);
        }

        /// <summary>Gives each state its transitions out; returns those from every state.</summary>
        private List<AnimationTransition> ReadTransitions(YamlFields root, List<AnimationState> states,
            Dictionary<string, AnimationState> statesByName)
        {
            // Transitions go into two kinds of list: those without a source here, the others under
            // their source state. Both keep file order, which matters because the first ready
            // transition wins.
            var anyState = new List<AnimationTransition>();
            // Each state gets a list up front, even if nothing leaves it, so both the Add and the
            // final loop can index without a missing key. The keys compare by reference, as
            // AnimationState does not redefine equality.
            var outgoing = states.ToDictionary(s => s, _ => new List<AnimationTransition>());
            if (root.Optional("transitions") is { } transitionsNode && !AnimationYaml.IsNull(transitionsNode))
            {
                foreach (var item in yaml.List(transitionsNode, "transitions").Children)
                {
                    var transition = ReadTransition(item, statesByName);
                    if (transition.Source is null) anyState.Add(transition);
                    else outgoing[transition.Source].Add(transition);
                }
            }
            // Done after the whole section is read, since SetTransitions freezes the list it is
            // given and replaces what the state had. For "idle -> run" and "idle -> hurt", idle
            // receives both in that order and run receives an empty list.
            foreach (var state in states) state.SetTransitions(outgoing[state]);
            return anyState;
        }

        /// <summary>
        /// Settings left out fall back to the clip named like the state, speed 1 and a null loop.
        /// The null is kept so that AnimationState.IsLooping defers to the clip's own flag, which
        /// an explicit true or false overrides.
        /// </summary>
        private AnimationState ReadState(string name, YamlNode key, YamlNode value, Dictionary<string, AnimationClip> clips)
        {
            string what = $"state '{name}'";
            // Accepts "idle:" with nothing after it as if it were "idle: {}". There is no value
            // node to read fields from, so errors point at the key.
            if (AnimationYaml.IsNull(value))
                return new AnimationState(name, ClipFor(name, key, name, clips), 1f, null);
            var f = new YamlFields(yaml, value, what, "clip", "speed", "loop");
            var clipNode = f.Optional("clip");
            var clip = clipNode is null
                ? ClipFor(name, key, name, clips)
                : ClipFor(name, clipNode, yaml.Name(clipNode, $"the clip of {what}"), clips);
            float speed = f.Optional("speed") is { } s ? (float)yaml.Number(s, $"the speed of {what}", 0, 1000) : 1f;
            bool? loop = f.Optional("loop") is { } l ? yaml.Flag(l, $"the loop flag of {what}") : null;
            return new AnimationState(name, clip, speed, loop);
        }

        /// <summary>
        /// Resolves a clip name or fails at the given node: the state's key if the name was
        /// implied, the "clip" value if it was written out. The wording depends on whether the two
        /// names match: "hurt" with clip "hit" missing reports that hit is not under clips, while
        /// "idle" with no clip of its own is told how to add one.
        /// </summary>
        private AnimationClip ClipFor(string state, YamlNode at, string clipName, Dictionary<string, AnimationClip> clips) =>
            clips.GetValueOrDefault(clipName)
            ?? throw yaml.Error(at, clipName == state
                ? $"state '{state}' has no clip: add 'clip: NAME' or a clip named '{state}'"
                : $"state '{state}' plays clip '{clipName}', which is not under clips");

        /// <summary>
        /// Names match exactly, including case. The second argument is the field being read, so the
        /// message can say which entry was wrong and list the states that do exist.
        /// </summary>
        private AnimationState FindState(YamlNode node, string what, Dictionary<string, AnimationState> states)
        {
            string name = yaml.Name(node, what);
            return states.GetValueOrDefault(name)
                ?? throw yaml.Error(node, $"'{what}' names state '{name}', which is not under states; states are: {string.Join(", ", states.Keys)}");
        }

        private AnimationTransition ReadTransition(YamlNode node, Dictionary<string, AnimationState> states)
        {
            var f = new YamlFields(yaml, node, "a transition",
                "from", "to", "conditions", "duration", "exitTime", "offset", "canTransitionToSelf");
            var fromNode = f.Required("from");
            // A null source is how the rest of the code recognises an Any State transition:
            // ReadTransitions sorts by it and AnimationTransition derives its name and IsAnyState
            // from it.
            AnimationState? source = yaml.Name(fromNode, "from") == AnimationControllerData.AnyState
                ? null
                : FindState(fromNode, "from", states);
            var destination = FindState(f.Required("to"), "to", states);
            string what = $"transition '{source?.Name ?? AnimationControllerData.AnyState} -> {destination.Name}'";

            // Conditions that are absent, blank or an empty list all give an empty list here. That
            // is accepted at this point and judged below, together with exitTime.
            var conditions = new List<AnimationCondition>();
            if (f.Optional("conditions") is { } conditionsNode && !AnimationYaml.IsNull(conditionsNode))
                foreach (var item in yaml.List(conditionsNode, $"the conditions of {what}").Children)
                    conditions.Add(ReadCondition(item, what));

            float duration = f.Optional("duration") is { } d ? (float)yaml.Number(d, $"the duration of {what}", 0, 3600) : 0f;
            float? exitTime = f.Optional("exitTime") is { } e ? (float)yaml.Number(e, $"the exit time of {what}", 0, 1000) : null;
            float offset = f.Optional("offset") is { } o ? (float)yaml.Number(o, $"the offset of {what}", 0, 1) : 0f;
            bool toSelf = false;
            if (f.Optional("canTransitionToSelf") is { } selfNode)
            {
                // For a transition with a named source the setting is refused even when it is
                // false, so it is the presence of the entry that counts and not its value.
                if (source is not null)
                    throw yaml.Error(selfNode, $"canTransitionToSelf is for transitions from {AnimationControllerData.AnyState} only");
                toSelf = yaml.Flag(selfNode, $"canTransitionToSelf of {what}");
            }
            // An exitTime of 0 is enough to pass, because the test is for null and not for a
            // positive value. Conditions with no exitTime also pass.
            if (conditions.Count == 0 && exitTime is null)
                throw yaml.Error(f.Node, $"{what} needs conditions or an exitTime; without either it would start at once, every time");

            return new AnimationTransition(source, destination, conditions, duration, exitTime, offset, toSelf);
        }

        /// <summary>
        /// Reads one test, such as { parameter: moving, equals: 1 }, into a condition on moving
        /// with mode IsEqual and value 1. The parameter must already be in the parameters
        /// dictionary, so a misspelt name fails at load.
        /// </summary>
        private AnimationCondition ReadCondition(YamlNode node, string what)
        {
            var f = new YamlFields(yaml, node, $"a condition of {what}", ["parameter", .. ConditionModes]);
            var parameterNode = f.Required("parameter");
            string name = yaml.Name(parameterNode, "parameter");
            if (!parameters.ContainsKey(name))
                throw yaml.Error(parameterNode, parameters.Count == 0
                    ? $"parameter '{name}' is not defined: add it under parameters"
                    : $"parameter '{name}' is not defined; parameters are: {string.Join(", ", parameters.Keys)}");
            // Collects the comparison words present. None leaves nothing to test and two would be
            // ambiguous, so { parameter: moving, greater: 0, less: 5 } is refused; a range is
            // written as two conditions, which must both hold.
            var modes = ConditionModes.Where(f.Has).ToArray();
            if (modes.Length != 1)
                throw yaml.Error(f.Node, $"a condition needs exactly one of {string.Join(", ", ConditionModes)}");
            var mode = modes[0] switch
            {
                "equals" => AnimationConditionMode.IsEqual,
                "notEquals" => AnimationConditionMode.NotEqual,
                "greater" => AnimationConditionMode.Greater,
                _ => AnimationConditionMode.Less,
            };
            return new AnimationCondition(name, mode, yaml.Integer(f.Required(modes[0]), $"{modes[0]} of parameter '{name}'"));
        }

        // ---------- clips ----------

        private AnimationClip ReadClip(string name, YamlNode node)
        {
            string what = $"clip '{name}'";
            var f = new YamlFields(yaml, node, what, "length", "loop", "tracks", "events");
            // The length is settled before tracks and events are read, because their times are
            // checked against it.
            float length = (float)yaml.Number(f.Required("length"), $"the length of {what}", 0, 3600);
            // Tested after the conversion to float, so a tiny positive number that rounds to 0 is
            // refused as well. Normalised times are fractions of the length, which a zero length
            // would leave undefined.
            if (length <= 0) throw yaml.Error(f.Required("length"), $"the length of {what} must be above 0");
            // An absent entry makes the left side true, so the clip loops by default and Flag is
            // not called.
            bool loop = f.Optional("loop") is not { } l || yaml.Flag(l, $"the loop flag of {what}");

            var tracks = new List<AnimationTrack>();
            var seenPaths = new HashSet<string>(StringComparer.Ordinal);
            if (f.Optional("tracks") is { } tracksNode && !AnimationYaml.IsNull(tracksNode))
                foreach (var item in yaml.List(tracksNode, $"the tracks of {what}").Children)
                {
                    var track = ReadTrack(item, what, length);
                    // Paths are compared after ReadTrack has trimmed slashes, so "Graphic" and
                    // "/Graphic/" count as the same object. Two tracks without a path collide too,
                    // as both have the empty path.
                    if (!seenPaths.Add(track.Path))
                        throw yaml.Error(item, $"{what} has two tracks for path '{track.Path}'; put their keys in one");
                    tracks.Add(track);
                }

            var events = new List<AnimationEvent>();
            if (f.Optional("events") is { } eventsNode && !AnimationYaml.IsNull(eventsNode))
                foreach (var item in yaml.List(eventsNode, $"the events of {what}").Children)
                    events.Add(ReadEvent(item, what, length));
            // A stable sort: events at one time fire in file order.
            var sorted = events.OrderBy(e => e.Time).ToList();

            return new AnimationClip(name, length, loop, tracks, sorted);
        }

        /// <summary>
        /// Gathers everything one object does in the clip. Each kind of key is optional and missing
        /// kinds become empty lists, which lets the check near the end count them all alike.
        /// </summary>
        private AnimationTrack ReadTrack(YamlNode node, string clip, float length)
        {
            var f = new YamlFields(yaml, node, $"a track of {clip}",
                "path", "sprite", "position", "rotation", "scale", "color", "active", "enabled");
            string path = f.Optional("path") is { } p ? yaml.Text(p, "path").Trim('/') : "";
            string what = path == "" ? $"the track of {clip}" : $"the track '{path}' of {clip}";

            var spriteKeys = f.Optional("sprite") is { } s
                ? Keys(s, $"sprite of {what}", length, v => LookUpSprite(v))
                : [];
            var curves = new List<TransformCurve>();
            if (f.Optional("position") is { } pos) AddVectorCurves(curves, TransformProperty.Position, pos, $"position of {what}", length, allowSingle: false);
            if (f.Optional("rotation") is { } rot) AddVectorCurves(curves, TransformProperty.Rotation, rot, $"rotation of {what}", length, allowSingle: true);
            if (f.Optional("scale") is { } sc) AddVectorCurves(curves, TransformProperty.Scale, sc, $"scale of {what}", length, allowSingle: false);
            var colorKeys = f.Optional("color") is { } c ? Keys(c, $"color of {what}", length, v => ReadColor(v, $"a color of {what}")) : [];
            var activeKeys = f.Optional("active") is { } a ? Keys(a, $"active of {what}", length, v => yaml.Flag(v, $"a key of active of {what}")) : [];

            var enabled = new List<EnabledCurve>();
            // One curve per component name, each with its own keys. An empty mapping adds no curve
            // and does not fail by itself, unlike an empty key mapping for the other settings.
            if (f.Optional("enabled") is { } e)
                foreach (var (key, value) in yaml.Mapping(e, $"enabled of {what}").Children)
                {
                    string component = yaml.Name(key, "a component name");
                    enabled.Add(new EnabledCurve(component, AnimationKeys.Freeze(
                        Keys(value, $"enabled {component} of {what}", length, v => yaml.Flag(v, $"a key of enabled {component}")))));
                }

            // Catches a track that has a path but no keys, which would otherwise load and do
            // nothing.
            if (spriteKeys.Count == 0 && curves.Count == 0 && colorKeys.Count == 0 && activeKeys.Count == 0 && enabled.Count == 0)
                throw yaml.Error(node, $"{what} animates nothing; give it sprite, position, rotation, scale, color, active or enabled keys");
            return new AnimationTrack(path, spriteKeys, curves, colorKeys, activeKeys, enabled);
        }

        /// <summary>A "time: value" mapping, sorted by time; times lie within the clip and differ.</summary>
        private List<AnimationKey<T>> Keys<T>(YamlNode node, string what, float length, Func<YamlNode, T> value)
        {
            // Values are converted in file order, before the sort, so the first bad key in the
            // file is the one reported. Sorting lets a file list its keys in any order.
            var map = yaml.Mapping(node, $"{what} (time: value keys)");
            if (map.Children.Count == 0) throw yaml.Error(node, $"{what} needs at least one key");
            var keys = new List<AnimationKey<T>>();
            var times = new HashSet<float>();
            foreach (var (timeNode, valueNode) in map.Children)
            {
                float time = ClipTime(timeNode, $"a key time of {what}", length);
                // Times are compared as floats, so two that differ in the text but round to the
                // same float are duplicates. Because times are unique, the unstable Sort below
                // cannot leave the order of two keys open.
                if (!times.Add(time))
                    throw yaml.Error(timeNode, $"{what} has two keys at time {AnimationYaml.Show(time)}");
                keys.Add(new AnimationKey<T>(time, value(valueNode)));
            }
            keys.Sort((x, y) => x.Time.CompareTo(y.Time));
            return keys;
        }

        /// <summary>
        /// Splits vector keys into one float curve per animated axis. Position { 0: [0, 0], 0.2:
        /// [0, 0.1] } adds an x curve with values 0 and 0 and a y curve with 0 and 0.1; rotation {
        /// 0: 0, 0.4: 360 } adds a single z curve from 0 to 360.
        /// </summary>
        private void AddVectorCurves(List<TransformCurve> curves, TransformProperty property, YamlNode node, string what, float length, bool allowSingle)
        {
            // Set by the first key read and matched by the later ones; 0 means none read yet. Keys
            // refuses an empty mapping, so it is 1, 2 or 3 once Keys returns.
            int axes = 0;
            var keys = Keys(node, what, length, v =>
            {
                var vector = ReadVector(v, what, allowSingle, out int count);
                if (axes != 0 && count != axes)
                    throw yaml.Error(v, $"every key of {what} must give the same number of values ({axes})");
                axes = count;
                return vector;
            });
            // A single number is a turn about z; two numbers leave z alone.
            int[] animated = axes == 1 ? [2] : axes == 2 ? [0, 1] : [0, 1, 2];
            foreach (int axis in animated)
                curves.Add(new TransformCurve(property, axis, AnimationKeys.Freeze(
                    keys.Select(k => new AnimationKey<float>(k.Time, axis == 0 ? k.Value.X : axis == 1 ? k.Value.Y : k.Value.Z)))));
        }

        /// <summary>
        /// Reports through count how many numbers were written, since the vector cannot show it:
        /// [1, 2] and [1, 2, 0] both give (1, 2, 0), but the first must not produce a z curve.
        /// </summary>
        private Vector3 ReadVector(YamlNode node, string what, bool allowSingle, out int count)
        {
            // Applies to rotation alone among the callers. The number goes into Z because
            // AddVectorCurves reads axis 2 when count is 1.
            if (allowSingle && node is YamlScalarNode)
            {
                count = 1;
                return new Vector3(0, 0, (float)yaml.Number(node, $"a key of {what}", -1e6, 1e6));
            }
            if (node is not YamlSequenceNode seq || seq.Children.Count is < 2 or > 3)
                throw yaml.Error(node, $"a key of {what} must be {(allowSingle ? "a number, " : "")}[x, y] or [x, y, z], not {AnimationYaml.Describe(node)}");
            count = seq.Children.Count;
            var v = seq.Children.Select(n => (float)yaml.Number(n, $"a key of {what}", -1e6, 1e6)).ToArray();
            return new Vector3(v[0], v[1], count == 3 ? v[2] : 0);
        }

        /// <summary>
        /// Takes either a sequence of channels from 0 to 1 or hex text. Three channels get an alpha
        /// of 1, so [1, 0.5, 0] is opaque.
        /// </summary>
        private Color ReadColor(YamlNode node, string what)
        {
            if (node is YamlSequenceNode seq)
            {
                if (seq.Children.Count is < 3 or > 4)
                    throw yaml.Error(node, $"{what} must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
                var v = seq.Children.Select(n => (float)yaml.Number(n, what, 0, 1)).ToArray();
                return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
            }
            string text = yaml.Text(node, what);
            return Color.TryParseHex(text, out var color)
                ? color
                : throw yaml.Error(node, $"{what} must be \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], not '{text}'");
        }

        private Sprite LookUpSprite(YamlNode node)
        {
            string path = yaml.Name(node, "a sprite");
            // Failures are not cached, and need not be, since each one throws and ends the load.
            if (sprites.TryGetValue(path, out var cached)) return cached;
            Sprite? sprite;
            try
            {
                sprite = spriteLookup(path);
            }
            catch (Exception e)
            {
                // Whatever the lookup throws is reported as an error in this file at the node
                // naming the sprite, keeping the original message but not the exception itself.
                throw yaml.Error(node, $"sprite '{path}' could not be loaded: {e.Message}");
            }
            if (sprite is null) throw yaml.Error(node, $"sprite '{path}' does not exist");
            sprites[path] = sprite;
            return sprite;
        }

        /// <summary>
        /// A time within a clip. Compared in the clip's own float precision: a key written at the
        /// clip's end ("0.35" in a 0.35 s clip) is at its end, not past it.
        /// </summary>
        private float ClipTime(YamlNode node, string what, float length)
        {
            // Number is given no practical upper limit, so the comparison with the length happens
            // after rounding. In a 0.35 s clip the float length is about 0.349999994, just below
            // the double 0.35; checked as a double, a key at the very end would be refused. A
            // value too large for a float becomes infinity and fails the next line.
            float time = (float)yaml.Number(node, what, 0, double.MaxValue);
            if (time > length) throw yaml.Error(node, $"{what} must be between 0 and {AnimationYaml.Show(length)}, not {AnimationYaml.Show(time)}");
            return time;
        }

        private AnimationEvent ReadEvent(YamlNode node, string clip, float length)
        {
            var f = new YamlFields(yaml, node, $"an event of {clip}", "time", "method", "argument");
            float time = ClipTime(f.Required("time"), $"the time of an event of {clip}", length);
            var methodNode = f.Required("method");
            string method = yaml.Name(methodNode, "method");
            // Checks the form of the name, so "PlaySound()" or "Foot step" is refused. Whether a
            // component has such a method is not known here.
            if (!IsIdentifier(method))
                throw yaml.Error(methodNode, $"method must be the name of a method, not '{method}'");
            object? argument = f.Optional("argument") is { } a ? ReadArgument(a) : null;
            return new AnimationEvent(time, method, argument);
        }

        /// <summary>A plain whole number is an int, a plain number a float, anything else text.</summary>
        private object ReadArgument(YamlNode node)
        {
            if (node is not YamlScalarNode s || AnimationYaml.IsNull(node))
                throw yaml.Error(node, $"argument must be text, a whole number or a number, not {AnimationYaml.Describe(node)}");
            string text = s.Value ?? "";
            if (s.Style == YamlDotNet.Core.ScalarStyle.Plain)
            {
                // The order matters: whole numbers must be tried first, as the float parse would
                // accept them too. Unquoted 2 gives int 2, 2.5 gives a float, and 3000000000, too
                // big for int, also becomes a float. Quoted "2" skips this block and stays text,
                // as does plain NaN, which is not finite. The invariant culture keeps the decimal
                // point the same on every machine.
                if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int i))
                    return i;
                if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float x) && float.IsFinite(x))
                    return x;
            }
            return text;
        }

        /// <summary>
        /// The name must not be empty, as its first character is read before anything else. Letters
        /// of any script are accepted, and digits anywhere but first.
        /// </summary>
        private static bool IsIdentifier(string name) =>
            (char.IsLetter(name[0]) || name[0] == '_') && name.All(c => char.IsLetterOrDigit(c) || c == '_');
    }
}
