using Outgrow.Engine.Diagnostics;
using Outgrow.Engine.Mathematics;
using Outgrow.Engine.Objects;

namespace Outgrow.Engine.Animation;

/// <summary>
/// Runs a shared <see cref="AnimatorController"/> for one figure and poses the bone objects under its own object.
/// The world advances every enabled animator once per frame, after the frame updates (so parameters set in an
/// update take effect in the same frame) and before late updates. Per layer and update: time advances, events
/// crossed are sent, behaviours update, a finished crossfade completes, then at most one transition is taken.
/// Disabled, it keeps its state and the figure stays in its last pose. Events go to the enabled
/// <see cref="IAnimationEventReceiver"/> components of its object (and, for events that ask, of its descendants).
/// Updating allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    // Normalised-time slack, so frames that sum to a boundary with float rounding still reach it.
    private const double Eps = 1e-5;
    private const float MinLength = 1e-4f;

    private AnimatorController? controller;
    private bool bound;
    private float speed = 1f;
    private float[] floats = [];
    private int[] ints = [];
    private LayerRuntime[] layers = [];
    private Transform?[] bones = [];
    private Pose rest = null!;
    private Pose? inheritedRest;
    private Pose final = null!;
    private bool[] rotates = [], moves = [], scales = [];
    // Room for a figure's few receivers from the start: the list is filled at each event, the first in play.
    private const int ReceiverRoom = 4;
    private List<IAnimationEventReceiver> receivers = new(ReceiverRoom);
    // A receiver that updates this animator again dispatches one level deeper; each level's list is kept for the next time.
    private List<List<IAnimationEventReceiver>>? nestedReceivers;
    private int dispatchDepth;
    internal int systemSlot = -1;

    /// <summary>
    /// Stable hash of a parameter or state name (FNV-1a over the characters), the same on every run and machine.
    /// Compute it once and keep it; the by-name overloads hash on every call.
    /// </summary>
    public static int StringToHash(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>The state machine to run. Changing it rebinds the bones and starts every layer afresh.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value)
                return;
            RestoreRest();
            controller = value;
            bound = false;
            if (GameObject is not null && IsActiveAndEnabled)
                EnsureBound();
        }
    }

    /// <summary>Multiplies the pace of every state and crossfade; 0 holds the figure still.</summary>
    /// <summary>
    /// With <see cref="AnimatorCullingMode.CullUpdateTransforms"/> the state machine, events and behaviours run as
    /// ever, but no pose is worked out or written while the world is not drawn at all (headless runs).
    /// </summary>
    public AnimatorCullingMode CullingMode { get; set; }

    private bool posing = true;
    private Rendering.WorldPresentation? presentation;

    public float Speed
    {
        get => speed;
        set => speed = float.IsNaN(value) || value < 0f ? 0f : value;
    }

    public bool IsBound => bound;

    public int LayerCount => controller?.Layers.Count ?? 0;

    /// <summary>The bone objects found for the controller's bones, in its order (null where none was found).</summary>
    public IReadOnlyList<Transform?> Bones
    {
        get
        {
            EnsureBound();
            return bones;
        }
    }

    protected override void OnEnable()
    {
        EnsureBound();
        AnimatorSystem.For(World).Add(this);
    }

    protected override void OnDisable() => AnimatorSystem.For(World).Remove(this);

    protected override void OnCloned(Component source)
    {
        // The copy has its own bones and state and binds afresh under its own object, keeping the original's
        // rest pose: its bones were copied mid-animation and are no rest to go by.
        var original = (Animator)source;
        inheritedRest = original.bound ? original.rest : original.inheritedRest;
        bound = false;
        floats = [];
        ints = [];
        layers = [];
        bones = [];
        rotates = moves = scales = [];
        receivers = new(ReceiverRoom);
        nestedReceivers = null;
        dispatchDepth = 0;
        systemSlot = -1;
    }

    /// <summary>Puts the bones back in the pose they had when bound, finds them again and restarts every layer.</summary>
    public void Rebind()
    {
        RestoreRest();
        bound = false;
        EnsureBound();
    }

    // ---- parameters ----

    public void SetTrigger(int nameHash) => SetInt(nameHash, 1, AnimatorControllerParameterType.Trigger);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(int nameHash) => SetInt(nameHash, 0, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    /// <summary>Whether a trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(int nameHash) => GetInt(nameHash, AnimatorControllerParameterType.Trigger) != 0;

    public void SetBool(int nameHash, bool value) => SetInt(nameHash, value ? 1 : 0, AnimatorControllerParameterType.Bool);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public bool GetBool(int nameHash) => GetInt(nameHash, AnimatorControllerParameterType.Bool) != 0;
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetInteger(int nameHash, int value) => SetInt(nameHash, value, AnimatorControllerParameterType.Int);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public int GetInteger(int nameHash) => GetInt(nameHash, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public void SetFloat(int nameHash, float value)
    {
        int i = Parameter(nameHash, AnimatorControllerParameterType.Float);
        if (i >= 0)
            floats[i] = value;
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int nameHash)
    {
        int i = Parameter(nameHash, AnimatorControllerParameterType.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    private void SetInt(int nameHash, int value, AnimatorControllerParameterType type)
    {
        int i = Parameter(nameHash, type);
        if (i >= 0)
            ints[i] = value;
    }

    private int GetInt(int nameHash, AnimatorControllerParameterType type)
    {
        int i = Parameter(nameHash, type);
        return i >= 0 ? ints[i] : 0;
    }

    private int Parameter(int nameHash, AnimatorControllerParameterType type)
    {
        if (!EnsureBound())
            return -1;
        int i = controller!.ParameterIndex(nameHash);
        if (i < 0)
        {
            DebugLog.LogWarning($"Animator on '{Name}': controller '{controller.Name}' has no parameter with hash {nameHash}.");
            return -1;
        }
        AnimatorControllerParameterType actual = controller.Parameters[i].Type;
        if (actual != type)
        {
            DebugLog.LogWarning($"Animator on '{Name}': parameter '{controller.Parameters[i].Name}' is a {actual}, not a {type}.");
            return -1;
        }
        return i;
    }

    // ---- layers and states ----

    public int GetLayerIndex(string layerName) => controller?.LayerIndex(layerName) ?? -1;

    public float GetLayerWeight(int layer) => EnsureBound() && (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (EnsureBound() && (uint)layer < (uint)layers.Length)
            layers[layer].Weight = Mathf.Clamp01(weight);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length)
            return AnimatorStateInfo.None;
        LayerRuntime l = layers[layer];
        return Info(l, l.State, l.Time);
    }

    /// <summary>The state a crossfade is heading to, or <see cref="AnimatorStateInfo.None"/> outside one.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!EnsureBound() || (uint)layer >= (uint)layers.Length || layers[layer].Next < 0)
            return AnimatorStateInfo.None;
        LayerRuntime l = layers[layer];
        return Info(l, l.Next, l.NextTime);
    }

    public bool IsInTransition(int layer) => EnsureBound() && (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;

    /// <summary>Switches a layer to a state at once, at <paramref name="normalizedTime"/>, dropping any crossfade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if (FindState(stateNameHash, layer) is { } state)
            SwitchTo(layers[layer], state.Index, normalizedTime);
    }

    /// <summary>Crossfades a layer into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (FindState(StringToHash(stateName), layer) is { } state)
            StartTransition(layers[layer], state.Index, duration, normalizedTime);
    }

    private AnimatorState? FindState(int nameHash, int layer)
    {
        if (!EnsureBound())
            return null;
        if ((uint)layer >= (uint)layers.Length)
        {
            DebugLog.LogWarning($"Animator on '{Name}' has no layer {layer}.");
            return null;
        }
        AnimatorState? state = layers[layer].Definition.FindState(nameHash);
        if (state is null)
            DebugLog.LogWarning($"Animator on '{Name}': layer '{layers[layer].Definition.Name}' has no state with hash {nameHash}.");
        return state;
    }

    /// <summary>This animator's copy of the first behaviour of a type, on any state.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        if (!EnsureBound())
            return null;
        foreach (LayerRuntime l in layers)
        {
            foreach (StateMachineBehaviour[] list in l.Behaviours)
            {
                foreach (StateMachineBehaviour b in list)
                {
                    if (b is T match)
                        return match;
                }
            }
        }
        return null;
    }

    // ---- update ----

    /// <summary>
    /// Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses the bones.
    /// The world calls this for enabled animators; call it by hand only for previews and tools.
    /// </summary>
    public void Update(float deltaTime)
    {
        if (!EnsureBound())
            return;
        float step = deltaTime * speed;
        if (!(step > 0f))
            step = 0f;
        posing = CullingMode == AnimatorCullingMode.AlwaysAnimate || (presentation ??= Rendering.WorldPresentation.Of(World)).IsDrawn;
        for (int i = 0; i < layers.Length; i++)
            UpdateLayer(i, step);
        if (!posing)
            return;
        final.ResetToRest();
        for (int i = 0; i < layers.Length; i++)
            final.Overlay(layers[i].Pose, layers[i].Weight);
        WriteBones();
    }

    private void UpdateLayer(int index, float step)
    {
        LayerRuntime l = layers[index];
        if (l.EnterPending)
        {
            l.EnterPending = false;
            CallBehaviours(l, l.State, l.Time, Callback.Enter);
        }

        if (!l.FrozenSource)
        {
            l.PrevTime = l.Time;
            l.Time += step * Pace(l.State, l) / StateLength(l, l.State);
        }
        if (l.Next >= 0)
        {
            l.NextPrev = l.NextTime;
            l.NextTime += step * Pace(l.Next, l) / StateLength(l, l.Next);
            l.Fade += step;
            FireEvents(l, l.Next, l.NextPrev, l.NextTime, l.NextFresh);
            l.NextFresh = false;
            if (!l.FrozenSource)
                CallBehaviours(l, l.State, l.Time, Callback.Update);
            if (l.Next >= 0)
                CallBehaviours(l, l.Next, l.NextTime, Callback.Update);
        }
        else
        {
            // A state being faded out sends no more events: an attack cut short must not land its hit.
            FireEvents(l, l.State, l.PrevTime, l.Time, l.Fresh);
            l.Fresh = false;
            CallBehaviours(l, l.State, l.Time, Callback.Update);
        }

        // The same slack as the clock's, so a fade of n frames lands on the n-th.
        if (l.Next >= 0 && l.Fade + 1e-6f >= l.FadeDuration)
            FinishTransition(l);

        EvaluateTransitions(l);
        if (posing)
            SampleLayer(l, l.Pose);
    }

    private void EvaluateTransitions(LayerRuntime l)
    {
        bool inFade = l.Next >= 0;
        int active = inFade ? l.Next : l.State;
        double prev = inFade ? l.NextPrev : l.PrevTime;
        double now = inFade ? l.NextTime : l.Time;
        AnimatorState state = l.Definition.States[active];

        AnimatorStateTransition[] any = l.Definition.SealedAnyState;
        for (int i = 0; i < any.Length; i++)
        {
            AnimatorStateTransition t = any[i];
            if (t.Destination.Index == active && !t.CanTransitionToSelf)
                continue;
            if (Holds(t, state, prev, now))
            {
                Take(l, t);
                return;
            }
        }
        AnimatorStateTransition[] own = state.Sealed;
        for (int i = 0; i < own.Length; i++)
        {
            if (Holds(own[i], state, prev, now))
            {
                Take(l, own[i]);
                return;
            }
        }
    }

    private bool Holds(AnimatorStateTransition t, AnimatorState source, double prev, double now)
    {
        if (t.ExitTime is float exit && !ExitReached(exit, source.Loop, prev, now))
            return false;
        AnimatorCondition[] conditions = t.SealedConditions;
        bool[] onFloat = t.SealedOnFloat;
        for (int i = 0; i < conditions.Length; i++)
        {
            AnimatorCondition c = conditions[i];
            int p = c.Parameter;
            bool isFloat = onFloat[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => ints[p] != 0,
                AnimatorConditionMode.IfNot => ints[p] == 0,
                AnimatorConditionMode.Greater => isFloat ? floats[p] > c.Threshold : ints[p] > c.Threshold,
                AnimatorConditionMode.Less => isFloat ? floats[p] < c.Threshold : ints[p] < c.Threshold,
                AnimatorConditionMode.EqualTo => ints[p] == (int)c.Threshold,
                _ => ints[p] != (int)c.Threshold,
            };
            if (!ok)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a pass has reached the exit point. Without looping (or from 1 on) that stays true once reached;
    /// below 1 on a looping state it holds for the rest of each loop and on a frame that wraps past the point.
    /// </summary>
    private static bool ExitReached(float exitTime, bool loop, double prev, double now)
    {
        double e = exitTime - Eps;
        if (!loop || exitTime >= 1f)
            return now >= e;
        if (now - Math.Floor(now) >= e)
            return true;
        return Math.Floor(now - e) > Math.Floor(prev - e);
    }

    private void Take(LayerRuntime l, AnimatorStateTransition t)
    {
        AnimatorCondition[] conditions = t.SealedConditions;
        bool[] onTrigger = t.SealedOnTrigger;
        for (int i = 0; i < conditions.Length; i++)
        {
            if (onTrigger[i])
                ints[conditions[i].Parameter] = 0;
        }
        StartTransition(l, t.Destination.Index, t.Duration, t.Offset);
    }

    private void StartTransition(LayerRuntime l, int target, float duration, float offset)
    {
        if (!(duration > 0f))
        {
            SwitchTo(l, target, offset);
            return;
        }
        if (l.Next >= 0)
        {
            // Interrupted mid-fade: freeze what shows now and fade from that, so the pose never jumps.
            // Crossfade reads each bone before writing it, so the snapshot may also be the fade's source.
            if (posing)
                SampleLayer(l, l.Snapshot);
            if (!l.FrozenSource)
                CallBehaviours(l, l.State, l.Time, Callback.Exit);
            CallBehaviours(l, l.Next, l.NextTime, Callback.Exit);
            l.State = l.Next;
            l.Time = l.NextTime;
            l.PrevTime = l.NextPrev;
            l.FrozenSource = true;
        }
        else
        {
            l.FrozenSource = false;
        }
        l.Next = target;
        l.NextTime = offset;
        l.NextPrev = offset;
        l.NextFresh = true;
        l.Fade = 0f;
        l.FadeDuration = duration;
        CallBehaviours(l, target, offset, Callback.Enter);
    }

    private void SwitchTo(LayerRuntime l, int target, float normalizedTime)
    {
        if (l.EnterPending)
        {
            l.EnterPending = false;
        }
        else
        {
            if (!(l.Next >= 0 && l.FrozenSource))
                CallBehaviours(l, l.State, l.Time, Callback.Exit);
            if (l.Next >= 0)
                CallBehaviours(l, l.Next, l.NextTime, Callback.Exit);
        }
        l.Next = -1;
        l.FrozenSource = false;
        l.State = target;
        l.Time = normalizedTime;
        l.PrevTime = normalizedTime;
        l.Fresh = true;
        CallBehaviours(l, target, normalizedTime, Callback.Enter);
    }

    private void FinishTransition(LayerRuntime l)
    {
        if (!l.FrozenSource)
            CallBehaviours(l, l.State, l.Time, Callback.Exit);
        l.State = l.Next;
        l.Time = l.NextTime;
        l.PrevTime = l.NextPrev;
        l.Fresh = l.NextFresh;
        l.Next = -1;
        l.FrozenSource = false;
    }

    private void SampleLayer(LayerRuntime l, Pose into)
    {
        if (l.Next < 0)
        {
            SampleState(l, l.State, l.Time, into);
            return;
        }
        Pose from = l.Snapshot;
        if (!l.FrozenSource)
        {
            SampleState(l, l.State, l.Time, l.From);
            from = l.From;
        }
        SampleState(l, l.Next, l.NextTime, l.To);
        float f = l.FadeDuration > 0f ? Mathf.Clamp01(l.Fade / l.FadeDuration) : 1f;
        // Ease in and out, so a crossfade starts and lands without a visible kink.
        into.Crossfade(from, l.To, f * f * (3f - 2f * f));
    }

    private static void SampleState(LayerRuntime l, int stateIndex, double time, Pose into)
    {
        into.Clear();
        AnimatorState state = l.Definition.States[stateIndex];
        if (state.Clip is null)
            return;
        double t = state.Loop ? time - Math.Floor(time) : Math.Clamp(time, 0.0, 1.0);
        state.Clip.Sample((float)t, into);
    }

    private float Pace(int stateIndex, LayerRuntime l)
    {
        AnimatorState state = l.Definition.States[stateIndex];
        float pace = state.Speed;
        if (state.SpeedParameter >= 0)
            pace *= floats[state.SpeedParameter];
        return pace > 0f ? pace : 0f;
    }

    private static float StateLength(LayerRuntime l, int stateIndex) => MathF.Max(l.Definition.States[stateIndex].Length, MinLength);

    private AnimatorStateInfo Info(LayerRuntime l, int stateIndex, double time)
    {
        AnimatorState state = l.Definition.States[stateIndex];
        float pace = Pace(stateIndex, l);
        float length = pace > 0f ? StateLength(l, stateIndex) / pace : float.PositiveInfinity;
        return new AnimatorStateInfo(state.Name, state.NameHash, (float)time, length, pace, state.Loop);
    }

    // ---- events and behaviours ----

    private void FireEvents(LayerRuntime l, int stateIndex, double prev, double now, bool fromEntry)
    {
        AnimatorState state = l.Definition.States[stateIndex];
        IReadOnlyList<AnimationEvent> events = state.Events;
        if (events.Count == 0 || now < prev)
            return;
        long firstLoop = 0, lastLoop = 0;
        if (state.Loop)
        {
            firstLoop = (long)Math.Floor(prev);
            lastLoop = (long)Math.Floor(now) + 1;
        }
        for (long k = firstLoop; k <= lastLoop; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].NormalizedTime + k;
                // Reached this update and not before; an update that enters the state counts its start point.
                bool reached = at - Eps <= now;
                bool before = fromEntry ? at + Eps < prev : at - Eps <= prev;
                if (reached && !before)
                    Dispatch(events[i]);
            }
        }
    }

    private void Dispatch(in AnimationEvent e)
    {
        // A receiver that updates this animator again gets a list of its own rather than clearing ours.
        List<IAnimationEventReceiver> list = ReceiversAt(dispatchDepth);
        dispatchDepth++;
        try
        {
            list.Clear();
            if (e.IncludeChildren)
                GameObject.GetComponentsInChildren(list);
            else
                GameObject.GetComponents(list);
            for (int i = 0; i < list.Count; i++)
            {
                // A switched-off component (a hidden weapon model) does not react.
                if (list[i] is Component c && !c.IsActiveAndEnabled)
                    continue;
                list[i].OnAnimationEvent(e.Name);
            }
        }
        finally
        {
            list.Clear();
            dispatchDepth--;
        }
    }

    private List<IAnimationEventReceiver> ReceiversAt(int depth)
    {
        if (depth == 0)
            return receivers;
        nestedReceivers ??= [];
        while (nestedReceivers.Count < depth)
            nestedReceivers.Add(new List<IAnimationEventReceiver>(ReceiverRoom));
        return nestedReceivers[depth - 1];
    }

    private enum Callback { Enter, Update, Exit }

    private void CallBehaviours(LayerRuntime l, int stateIndex, double time, Callback which)
    {
        StateMachineBehaviour[] list = l.Behaviours[stateIndex];
        if (list.Length == 0)
            return;
        AnimatorStateInfo info = Info(l, stateIndex, time);
        for (int i = 0; i < list.Length; i++)
        {
            switch (which)
            {
                case Callback.Enter: list[i].OnStateEnter(this, info, l.Index); break;
                case Callback.Update: list[i].OnStateUpdate(this, info, l.Index); break;
                default: list[i].OnStateExit(this, info, l.Index); break;
            }
        }
    }

    // ---- binding and writing ----

    private bool EnsureBound()
    {
        if (bound)
            return true;
        if (controller is null || GameObject is null)
            return false;
        Bind(controller);
        return true;
    }

    private void Bind(AnimatorController c)
    {
        c.Seal();
        int boneCount = c.Bones.Count;
        bones = new Transform?[boneCount];
        bool inherit = inheritedRest is not null && inheritedRest.BoneCount == boneCount;
        rest = inherit ? inheritedRest! : new Pose(boneCount);
        inheritedRest = null;
        for (int i = 0; i < boneCount; i++)
        {
            Transform? t = FindBone(Transform, c.Bones[i]);
            bones[i] = t;
            if (t is null)
            {
                DebugLog.LogWarning($"Animator on '{Name}' found no bone '{c.Bones[i]}'.");
                continue;
            }
            if (inherit)
                continue;
            rest.SetRotation(i, t.LocalRotation);
            rest.SetPosition(i, t.LocalPosition);
            rest.SetScale(i, t.LocalScale);
        }
        final = new Pose(rest);
        rotates = new bool[boneCount];
        moves = new bool[boneCount];
        scales = new bool[boneCount];

        int parameterCount = c.Parameters.Count;
        floats = new float[parameterCount];
        ints = new int[parameterCount];
        for (int i = 0; i < parameterCount; i++)
        {
            AnimatorControllerParameter p = c.Parameters[i];
            floats[i] = p.DefaultFloat;
            ints[i] = p.Type == AnimatorControllerParameterType.Trigger ? 0 : p.DefaultInt;
        }

        layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
            layers[i] = new LayerRuntime(i, c.Layers[i], rest);
        bound = true;
    }

    private static Transform? FindBone(Transform root, string name)
    {
        if (root.GameObject.Name == name)
            return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform? found = FindBone(root.GetChild(i), name);
            if (found is not null)
                return found;
        }
        return null;
    }

    private void WriteBones()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            Transform? t = bones[i];
            if (t is null)
                continue;
            // Once the animator has moved a channel it keeps owning it, so a channel a clip stops writing
            // returns to rest; channels no clip ever touches are left to whoever else moves them.
            rotates[i] |= final.RotationWeight(i) > 0f;
            moves[i] |= final.PositionWeight(i) > 0f;
            scales[i] |= final.ScaleWeight(i) > 0f;
            if (rotates[i] && moves[i])
                t.SetLocalPositionAndRotation(final.GetPosition(i), final.GetRotation(i));
            else if (rotates[i])
                t.LocalRotation = final.GetRotation(i);
            else if (moves[i])
                t.LocalPosition = final.GetPosition(i);
            if (scales[i])
                t.LocalScale = final.GetScale(i);
        }
    }

    private void RestoreRest()
    {
        if (!bound)
            return;
        for (int i = 0; i < bones.Length; i++)
        {
            Transform? t = bones[i];
            if (t is null)
                continue;
            if (rotates[i] || moves[i])
                t.SetLocalPositionAndRotation(rest.GetPosition(i), rest.GetRotation(i));
            if (scales[i])
                t.LocalScale = rest.GetScale(i);
        }
    }

    /// <summary>Where one layer of this animator is, with its buffers.</summary>
    private sealed class LayerRuntime
    {
        public LayerRuntime(int index, AnimatorControllerLayer definition, Pose rest)
        {
            Index = index;
            Definition = definition;
            Weight = definition.DefaultWeight;
            Pose = new Pose(rest);
            From = new Pose(rest);
            To = new Pose(rest);
            Snapshot = new Pose(rest);
            Behaviours = new StateMachineBehaviour[definition.States.Count][];
            for (int s = 0; s < Behaviours.Length; s++)
            {
                IReadOnlyList<StateMachineBehaviour> prototypes = definition.States[s].Behaviours;
                var copies = new StateMachineBehaviour[prototypes.Count];
                for (int b = 0; b < copies.Length; b++)
                    copies[b] = prototypes[b].Clone();
                Behaviours[s] = copies;
            }
        }

        public readonly int Index;
        public readonly AnimatorControllerLayer Definition;
        public readonly Pose Pose, From, To, Snapshot;
        public readonly StateMachineBehaviour[][] Behaviours;
        public float Weight;

        // The state in control (or, mid-crossfade, the one being left) and its normalised time.
        public int State;
        public double Time, PrevTime;
        public bool Fresh = true;
        public bool EnterPending = true;

        // The crossfade under way: destination, its time, and how far the fade has run.
        public int Next = -1;
        public double NextTime, NextPrev;
        public bool NextFresh;
        public float Fade, FadeDuration;

        // The source was itself mid-fade when interrupted; it shows as the frozen snapshot.
        public bool FrozenSource;
    }
}
