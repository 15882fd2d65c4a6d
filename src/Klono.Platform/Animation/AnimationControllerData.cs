namespace Klono.Platform;

/// <summary>
/// A loaded animation controller: integer parameters, states playing clips, and the transitions
/// between them. Shared by every <see cref="AnimationController"/> that uses the file, so it never
/// changes after loading; the playing state of each object lives in its controller component.
/// </summary>
public sealed class AnimationControllerData
{
    /// <summary>The source name of the transitions that may start from whatever state is playing.</summary>
    public const string AnyState = "Any State";

    private readonly Dictionary<string, AnimationState> statesByName;
    private readonly Dictionary<string, AnimationParameter> parametersByName;

    internal AnimationControllerData(
        string path,
        IReadOnlyList<AnimationParameter> parameters,
        IReadOnlyList<AnimationState> states,
        AnimationState defaultState,
        IReadOnlyList<AnimationTransition> anyStateTransitions,
        IReadOnlyDictionary<string, AnimationClip> clips)
    {
        Path = path;
        Parameters = AnimationKeys.Freeze(parameters);
        States = AnimationKeys.Freeze(states);
        DefaultState = defaultState;
        AnyStateTransitions = AnimationKeys.Freeze(anyStateTransitions);
        Clips = new System.Collections.ObjectModel.ReadOnlyDictionary<string, AnimationClip>(clips.ToDictionary(StringComparer.Ordinal));
        statesByName = states.ToDictionary(s => s.Name, StringComparer.Ordinal);
        parametersByName = parameters.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }

    /// <summary>The file it came from, such as "animations/hero.yaml".</summary>
    public string Path { get; }
    public IReadOnlyList<AnimationParameter> Parameters { get; }
    public IReadOnlyList<AnimationState> States { get; }
    public AnimationState DefaultState { get; }

    /// <summary>Transitions from "Any State", in file order; they are checked before the playing state's own.</summary>
    public IReadOnlyList<AnimationTransition> AnyStateTransitions { get; }

    public IReadOnlyDictionary<string, AnimationClip> Clips { get; }

    public AnimationState? FindState(string name) => statesByName.GetValueOrDefault(name);

    public AnimationParameter? FindParameter(string name) => parametersByName.GetValueOrDefault(name);

    public override string ToString() => Path;
}

/// <summary>An integer parameter the game sets and conditions read.</summary>
public sealed record AnimationParameter(string Name, int Default);

/// <summary>A state: a clip played at a speed, with the transitions that leave it.</summary>
public sealed class AnimationState
{
    private IReadOnlyList<AnimationTransition> transitions = [];

    internal AnimationState(string name, AnimationClip clip, float speed, bool? loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Multiplies the controller's speed while this state plays.</summary>
    public float Speed { get; }

    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? Loop { get; }

    public bool IsLooping => Loop ?? Clip.Loop;

    /// <summary>The transitions that leave this state, in file order (the first that is ready wins).</summary>
    public IReadOnlyList<AnimationTransition> Transitions => transitions;

    internal void SetTransitions(List<AnimationTransition> list) => transitions = AnimationKeys.Freeze(list);

    public override string ToString() => Name;
}

/// <summary>
/// A move from one state to another. Its <see cref="Name"/> is "source -> destination", and is
/// what <see cref="AnimationController.CurrentTransitionName"/> reports while it runs.
/// </summary>
public sealed class AnimationTransition
{
    internal AnimationTransition(
        AnimationState? source,
        AnimationState destination,
        IReadOnlyList<AnimationCondition> conditions,
        float duration,
        float? exitTime,
        float offset,
        bool canTransitionToSelf)
    {
        Source = source;
        Destination = destination;
        Conditions = AnimationKeys.Freeze(conditions);
        Duration = duration;
        ExitTime = exitTime;
        Offset = offset;
        CanTransitionToSelf = canTransitionToSelf;
        Name = $"{source?.Name ?? AnimationControllerData.AnyState} -> {destination.Name}";
    }

    public string Name { get; }

    /// <summary>The state it leaves; null for an "Any State" transition.</summary>
    public AnimationState? Source { get; }
    public AnimationState Destination { get; }

    /// <summary>All must hold for the transition to start.</summary>
    public IReadOnlyList<AnimationCondition> Conditions { get; }

    /// <summary>
    /// Seconds (of controller time) the transition lasts. Sprites can't blend, so the source keeps
    /// playing throughout and the destination starts, from <see cref="Offset"/>, when it ends.
    /// </summary>
    public float Duration { get; }

    /// <summary>
    /// The normalised time the source must reach before the transition may start; null for none.
    /// In a looping source it comes round at the same point of every later pass, and the
    /// transition may start only in a frame that crosses it.
    /// </summary>
    public float? ExitTime { get; }

    /// <summary>The normalised time the destination starts from.</summary>
    public float Offset { get; }

    /// <summary>For "Any State" transitions: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; }

    public bool IsAnyState => Source is null;

    public override string ToString() => Name;
}

public enum AnimationConditionMode { IsEqual, NotEqual, Greater, Less }

/// <summary>A test of one integer parameter against a fixed value.</summary>
public sealed record AnimationCondition(string Parameter, AnimationConditionMode Mode, int Value)
{
    public bool IsMet(int parameterValue) => Mode switch
    {
        AnimationConditionMode.IsEqual => parameterValue == Value,
        AnimationConditionMode.NotEqual => parameterValue != Value,
        AnimationConditionMode.Greater => parameterValue > Value,
        AnimationConditionMode.Less => parameterValue < Value,
        _ => false,
    };
}
