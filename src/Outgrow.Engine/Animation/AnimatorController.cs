namespace Outgrow.Engine.Animation;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

/// <summary>How a transition condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,

    /// <summary>An int or float is greater than the threshold.</summary>
    Greater,

    /// <summary>An int or float is less than the threshold.</summary>
    Less,

    /// <summary>An int equals the threshold.</summary>
    EqualTo,

    /// <summary>An int differs from the threshold.</summary>
    NotEqualTo,
}

public sealed class AnimatorControllerParameter
{
    internal AnimatorControllerParameter(string name, AnimatorControllerParameterType type, float defaultFloat, int defaultInt)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultInt = defaultInt;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorControllerParameterType Type { get; }
    public float DefaultFloat { get; }

    /// <summary>Default of an int, or of a bool (1 = true); triggers start unset.</summary>
    public int DefaultInt { get; }
}

/// <summary>A named event at a normalised point of a state, delivered to <see cref="IAnimationEventReceiver"/>s.</summary>
/// <param name="IncludeChildren">Also deliver to receivers on every descendant of the animator's object.</param>
public readonly record struct AnimationEvent(float NormalizedTime, string Name, bool IncludeChildren = false);

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, int Parameter, float Threshold);

/// <summary>
/// An animation state machine shared by every figure of a kind: parameters, layers, states, transitions.
/// Built once in code; it is sealed when the first animator binds to it, after which changing it throws,
/// so every figure sees the same description.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameters = [];
    private readonly Dictionary<int, int> parameterByHash = [];
    private readonly List<AnimatorControllerLayer> layers = [];
    private readonly string[] bones;
    private readonly Dictionary<string, int> boneIndex = new(StringComparer.Ordinal);

    /// <param name="bones">Names of the bone objects the clips pose; a clip addresses a bone by its index here.</param>
    public AnimatorController(string name, IReadOnlyList<string> bones)
    {
        Name = name;
        this.bones = [.. bones];
        for (int i = 0; i < this.bones.Length; i++)
        {
            if (!boneIndex.TryAdd(this.bones[i], i))
                throw new ArgumentException($"Bone '{this.bones[i]}' is listed twice.", nameof(bones));
        }
    }

    public string Name { get; }
    public IReadOnlyList<string> Bones => bones;
    public IReadOnlyList<AnimatorControllerParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorControllerLayer> Layers => layers;

    /// <summary>True once an animator uses the controller; from then on it cannot change.</summary>
    public bool IsSealed { get; private set; }

    public int BoneIndex(string bone) => boneIndex.TryGetValue(bone, out int i) ? i : -1;

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorControllerParameterType.Float, defaultValue, 0);
    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorControllerParameterType.Int, 0f, defaultValue);
    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorControllerParameterType.Bool, 0f, defaultValue ? 1 : 0);
    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorControllerParameterType.Trigger, 0f, 0);

    /// <summary>Index of a parameter by name hash, or -1.</summary>
    public int ParameterIndex(int nameHash) => parameterByHash.TryGetValue(nameHash, out int i) ? i : -1;

    /// <summary>Adds a layer; the first state added to it is where it starts.</summary>
    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1f)
    {
        ThrowIfSealed();
        var layer = new AnimatorControllerLayer(this, name, defaultWeight);
        layers.Add(layer);
        return layer;
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].Name == name)
                return i;
        }
        return -1;
    }

    private AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultFloat, int defaultInt)
    {
        ThrowIfSealed();
        var p = new AnimatorControllerParameter(name, type, defaultFloat, defaultInt);
        if (!parameterByHash.TryAdd(p.NameHash, parameters.Count))
            throw new ArgumentException($"Parameter '{name}' clashes with '{parameters[parameterByHash[p.NameHash]].Name}'.", nameof(name));
        parameters.Add(p);
        return p;
    }

    internal AnimatorControllerParameter RequireParameter(string name)
    {
        int index = ParameterIndex(Animator.StringToHash(name));
        if (index < 0)
            throw new ArgumentException($"Controller '{Name}' has no parameter '{name}'.", nameof(name));
        return parameters[index];
    }

    // A transition with nothing to wait for would be taken on every update.
    private void RequireTrigger(AnimatorStateTransition t, string from)
    {
        if (t.Conditions.Count == 0 && !t.HasExitTime)
            throw new InvalidOperationException($"Transition from {from} {t} in '{Name}' needs a condition or an exit time.");
    }

    internal void ThrowIfSealed()
    {
        if (IsSealed)
            throw new InvalidOperationException($"Controller '{Name}' is in use and can no longer change.");
    }

    /// <summary>Checks the description once, before the first animator runs it.</summary>
    internal void Seal()
    {
        if (IsSealed)
            return;
        if (layers.Count == 0)
            throw new InvalidOperationException($"Controller '{Name}' has no layers.");
        foreach (AnimatorControllerLayer layer in layers)
        {
            if (layer.States.Count == 0)
                throw new InvalidOperationException($"Layer '{layer.Name}' of '{Name}' has no states.");
            foreach (AnimatorStateTransition t in layer.AnyStateTransitions)
            {
                RequireTrigger(t, "any state");
                t.Seal(parameters);
            }
            foreach (AnimatorState state in layer.States)
            {
                foreach (AnimatorStateTransition t in state.Transitions)
                {
                    RequireTrigger(t, state.Name);
                    t.Seal(parameters);
                }
                state.Sealed = [.. state.Transitions];
            }
            layer.SealedAnyState = [.. layer.AnyStateTransitions];
        }
        IsSealed = true;
    }
}

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> states = [];
    private readonly List<AnimatorStateTransition> anyStateTransitions = [];
    private readonly Dictionary<int, int> stateByHash = [];

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions checked before the current state's own, from whatever state the layer is in.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyStateTransitions;

    // Plain arrays once the controller is sealed: every animator walks them every frame.
    internal AnimatorStateTransition[] SealedAnyState { get; set; } = [];

    /// <param name="clip">The pose over time; null makes an empty state that poses nothing.</param>
    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        Controller.ThrowIfSealed();
        var state = new AnimatorState(this, states.Count, name, clip);
        if (!stateByHash.TryAdd(state.NameHash, states.Count))
            throw new ArgumentException($"Layer '{Name}' already has a state named like '{name}'.", nameof(name));
        states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    public AnimatorState? FindState(int nameHash) => stateByHash.TryGetValue(nameHash, out int i) ? states[i] : null;

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        Controller.ThrowIfSealed();
        RequireOwn(destination);
        var t = new AnimatorStateTransition(Controller, destination);
        anyStateTransitions.Add(t);
        return t;
    }

    internal void RequireOwn(AnimatorState state)
    {
        if (state.Layer != this)
            throw new ArgumentException($"State '{state.Name}' belongs to another layer.", nameof(state));
    }
}

public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> transitions = [];

    /// <summary>The own transitions as an array, fixed when the controller is sealed.</summary>
    internal AnimatorStateTransition[] Sealed { get; set; } = [];
    private readonly List<AnimationEvent> events = [];
    private readonly List<StateMachineBehaviour> behaviours = [];
    private float speed = 1f;
    private bool loop;

    internal AnimatorState(AnimatorControllerLayer layer, int index, string name, AnimationClip? clip)
    {
        Layer = layer;
        Index = index;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        loop = clip?.IsLooping ?? false;
    }

    public AnimatorControllerLayer Layer { get; }
    public int Index { get; }
    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }

    /// <summary>Seconds of one pass at speed 1; an empty state lasts one second.</summary>
    public float Length => Clip?.Length ?? 1f;

    /// <summary>Playback rate; negative rates are not supported and count as 0.</summary>
    public float Speed
    {
        get => speed;
        set { Layer.Controller.ThrowIfSealed(); speed = value; }
    }

    /// <summary>Whether the state repeats; starts as the clip says.</summary>
    public bool Loop
    {
        get => loop;
        set { Layer.Controller.ThrowIfSealed(); loop = value; }
    }

    /// <summary>Index of a float parameter that multiplies <see cref="Speed"/> (such as an attack-speed stat), or -1.</summary>
    public int SpeedParameter { get; private set; } = -1;

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;

    /// <summary>Events in order of their normalised time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Prototypes; every animator runs its own copy of each.</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => behaviours;

    public AnimatorState SetSpeedParameter(string floatParameter)
    {
        Layer.Controller.ThrowIfSealed();
        AnimatorControllerParameter p = Layer.Controller.RequireParameter(floatParameter);
        if (p.Type != AnimatorControllerParameterType.Float)
            throw new ArgumentException($"Speed parameter '{floatParameter}' must be a float.", nameof(floatParameter));
        SpeedParameter = Layer.Controller.ParameterIndex(p.NameHash);
        return this;
    }

    /// <summary>Adds an event at a point of one pass, from 0 (the start) to 1 (the end).</summary>
    public AnimatorState AddEvent(float normalizedTime, string name, bool includeChildren = false)
    {
        Layer.Controller.ThrowIfSealed();
        if (normalizedTime is < 0f or > 1f || float.IsNaN(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), "Events sit between 0 and 1 of a pass.");
        int at = events.Count;
        while (at > 0 && events[at - 1].NormalizedTime > normalizedTime)
            at--;
        events.Insert(at, new AnimationEvent(normalizedTime, name, includeChildren));
        return this;
    }

    public AnimatorState AddBehaviour(StateMachineBehaviour prototype)
    {
        Layer.Controller.ThrowIfSealed();
        behaviours.Add(prototype);
        return this;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        Layer.Controller.ThrowIfSealed();
        Layer.RequireOwn(destination);
        var t = new AnimatorStateTransition(Layer.Controller, destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A way out of a state: taken on the first update in which every condition holds and, when it has one,
/// the exit time has been reached. Triggers it tests are consumed when it is taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    private readonly List<AnimatorCondition> conditions = [];
    private readonly AnimatorController controller;
    private float duration;
    private float offset;
    private float? exitTime;
    private bool canTransitionToSelf;

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination)
    {
        this.controller = controller;
        Destination = destination;
    }

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>The conditions as an array, and which of them test a float, fixed when the controller is sealed.</summary>
    internal AnimatorCondition[] SealedConditions { get; private set; } = [];
    internal bool[] SealedOnFloat { get; private set; } = [];
    internal bool[] SealedOnTrigger { get; private set; } = [];

    internal void Seal(IReadOnlyList<AnimatorControllerParameter> parameters)
    {
        SealedConditions = [.. conditions];
        SealedOnFloat = new bool[conditions.Count];
        SealedOnTrigger = new bool[conditions.Count];
        for (int i = 0; i < conditions.Count; i++)
        {
            AnimatorControllerParameterType type = parameters[conditions[i].Parameter].Type;
            SealedOnFloat[i] = type == AnimatorControllerParameterType.Float;
            SealedOnTrigger[i] = type == AnimatorControllerParameterType.Trigger;
        }
    }

    /// <summary>Seconds over which the poses crossfade; 0 switches at once.</summary>
    public float Duration
    {
        get => duration;
        set { controller.ThrowIfSealed(); duration = MathF.Max(0f, value); }
    }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset
    {
        get => offset;
        set { controller.ThrowIfSealed(); offset = value; }
    }

    /// <summary>
    /// Normalised time of the source state from which the transition may be taken, or null for none.
    /// Below 1 on a looping state it is reached again in every loop.
    /// </summary>
    public float? ExitTime
    {
        get => exitTime;
        set { controller.ThrowIfSealed(); exitTime = value; }
    }

    public bool HasExitTime => exitTime.HasValue;

    /// <summary>For transitions from any state: whether it may restart the state the layer is already in.</summary>
    public bool CanTransitionToSelf
    {
        get => canTransitionToSelf;
        set { controller.ThrowIfSealed(); canTransitionToSelf = value; }
    }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        controller.ThrowIfSealed();
        AnimatorControllerParameter p = controller.RequireParameter(parameter);
        bool fits = mode switch
        {
            AnimatorConditionMode.If => p.Type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
            AnimatorConditionMode.IfNot => p.Type == AnimatorControllerParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorControllerParameterType.Int or AnimatorControllerParameterType.Float,
            _ => p.Type == AnimatorControllerParameterType.Int,
        };
        if (!fits)
            throw new ArgumentException($"Condition {mode} does not apply to the {p.Type} parameter '{parameter}'.", nameof(mode));
        conditions.Add(new AnimatorCondition(mode, controller.ParameterIndex(p.NameHash), threshold));
        return this;
    }

    public AnimatorStateTransition If(string boolOrTrigger) => AddCondition(AnimatorConditionMode.If, boolOrTrigger);
    public AnimatorStateTransition IfNot(string boolParameter) => AddCondition(AnimatorConditionMode.IfNot, boolParameter);
    public AnimatorStateTransition Equal(string intParameter, int value) => AddCondition(AnimatorConditionMode.EqualTo, intParameter, value);
    public AnimatorStateTransition NotEqual(string intParameter, int value) => AddCondition(AnimatorConditionMode.NotEqualTo, intParameter, value);
    public AnimatorStateTransition Greater(string parameter, float value) => AddCondition(AnimatorConditionMode.Greater, parameter, value);
    public AnimatorStateTransition Less(string parameter, float value) => AddCondition(AnimatorConditionMode.Less, parameter, value);

    /// <summary>Sets exit time, crossfade and start offset in one go.</summary>
    public AnimatorStateTransition With(float? exitTime = null, float duration = 0f, float offset = 0f)
    {
        ExitTime = exitTime;
        Duration = duration;
        Offset = offset;
        return this;
    }

    public override string ToString() => $"-> {Destination.Name}";
}
