/*
 * Turns parameter values and elapsed time into node transforms, active flags and component
 * properties. _Bind flattens a controller into arrays: parameters by index, layers of states, and
 * one shared target slot per animated node and property. Update then delivers queued hooks, lets
 * the layers advance their clocks, fire clip events and pick transitions, delivers hooks again,
 * and blends the layers' samples over the default values before writing them out. Layers refer to
 * parameters and targets by index, with -1 for absent, so those indices hold only until the next
 * bind. Lookups through _Layer, _Param and _Locate bind first when the controller name has
 * changed.
 */
using System.Numerics;

namespace Vesk.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the nodes below its object: one state machine per
/// layer, parameters by name or hash, cross-fades, clip events and state hooks. It advances once a
/// frame with the world's media (after the components' LateUpdate) and can be advanced by hand with
/// <see cref="Update"/> (0 seconds applies the current pose at once). Nodes and properties that no
/// state animates this frame go back to the values they had when the controller was bound, so poses
/// never drift. A state that does not exist (or a missing controller) is reported, and a layer asked
/// to play it reports that state as finished, so nothing waits on it for ever.
/// </summary>
public sealed class Animator : Component, IMediaTick
{
    /// <summary>The controller's asset name, found in the world's animation library.</summary>
    public string controller = string.Empty;

    /// <summary>Multiplies the advance of every layer.</summary>
    public float speed = 1f;

    /// <summary>Advances on real time instead of the scaled game clock.</summary>
    public bool unscaledTime;

    /// <summary>Keeps the states when disabled; otherwise coming back on restarts every layer in its default state.</summary>
    public bool keepStateOnDisable;

    AnimatorController? m_Controller;
    /// <summary>
    /// The name that the last bind used. _EnsureBound compares it with the public controller field
    /// to notice a change, so it must be set before _Bind runs.
    /// </summary>
    string? m_BoundName;
    Layer[] m_Layers = [];
    /// <summary>
    /// The four parameter arrays run in parallel: one index gives the hash, type, value and name of
    /// the same parameter.
    /// </summary>
    int[] m_ParamHashes = [];
    EAnimatorParameterType[] m_ParamTypes = [];
    /// <summary>
    /// Floats hold the value of every parameter type: bools and triggers are 0 or 1, and integers
    /// are exact up to 16,777,216 in magnitude.
    /// </summary>
    float[] m_ParamValues = [];
    string[] m_ParamNames = [];
    /// <summary>
    /// One entry per distinct node and property that some clip binds. m_Values, the scratch arrays
    /// and State.BindingTargets use the same indices.
    /// </summary>
    Target[] m_Targets = [];
    /// <summary>
    /// The position, rotation and scale targets of m_Targets gathered by node, so that a node's
    /// axes are combined before its transform is written.
    /// </summary>
    TransformGroup[] m_Groups = [];
    float[] m_Values = [];
    /// <summary>
    /// Samples of a layer's current state; the second pair takes the cross-fade target. The bool
    /// arrays tell which slots the state wrote, because values left from an earlier sample stay in
    /// the float arrays.
    /// </summary>
    float[] m_Scratch = [];
    bool[] m_ScratchSet = [];
    float[] m_Scratch2 = [];
    bool[] m_Scratch2Set = [];
    readonly List<(string Function, Action<AnimationEvent> Handler)> m_EventHandlers = [];
    /// <summary>
    /// Hook calls waiting for _FlushHooks, in the order they happened. Kind 0 is enter, 1 is update
    /// and 2 is exit.
    /// </summary>
    readonly List<(int Kind, State State, int Layer)> m_PendingHooks = [];
    /// <summary>
    /// Keys of warnings already logged. _Bind empties it, so a problem that is still there is
    /// logged once more after a rebind.
    /// </summary>
    readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    bool m_WasDisabled;

    /// <summary>Raised when a state is entered (becomes current or the target of a cross-fade).</summary>
    public event Action<Animator, AnimatorStateInfo, int>? StateEntered;

    /// <summary>Raised when a state stops being evaluated.</summary>
    public event Action<Animator, AnimatorStateInfo, int>? StateExited;

    /// <summary>The controller in use, or null.</summary>
    public AnimatorController? runtimeAnimatorController => m_Controller;

    /// <summary>
    /// Stays false when a controller was named but could not be loaded.
    /// </summary>
    public bool isInitialized => m_Controller is not null;

    /// <summary>
    /// Reads what is bound now and does not itself trigger a bind, unlike the calls that go through
    /// _Layer or _Param.
    /// </summary>
    public int layerCount => m_Layers.Length;

    public int parameterCount => m_ParamHashes.Length;

    /// <summary>A stable hash of a name (32-bit FNV-1a over its UTF-16 code units): the same in every run and on every machine.</summary>
    public static int StringToHash(string name)
    {
        // The multiplication is meant to wrap at 32 bits; in a checked context it would throw
        // instead.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                // XOR comes before the multiply, which is what makes this the 1a variant. Swapping
                // the two would change the hashes and break callers that store them.
                h = (h ^ c) * 16777619;
            }

            return (int)h;
        }
    }

    /// <summary>Uses a controller built in code (or loaded elsewhere); null unbinds.</summary>
    public void SetController(AnimatorController? value)
    {
        // The three fields are set before _Bind because building the layers calls _EnsureBound.
        // With the names already equal, it does not go to the library and replace this controller
        // by one of the same name.
        m_Controller = value;
        m_BoundName = value?.Name;
        controller = value?.Name ?? string.Empty;
        _Bind();
    }

    /// <summary>Finds the nodes and properties of every clip again (after the hierarchy below changed).</summary>
    public void Rebind()
    {
        // A changed name needs a new library lookup. An unchanged one keeps the controller object,
        // which may have come from SetController and be unknown to the library.
        if (m_BoundName != controller)
        {
            _Resolve();
        }
        else
        {
            _Bind();
        }
    }

    // --- parameters -------------------------------------------------------------------------

    public void SetFloat(string name, float value) => _Set(StringToHash(name), value, name);

    /// <summary>
    /// The setters share _Set, which converts to the declared type of the parameter and not that of
    /// the call: SetFloat with 2.6 on an Int parameter stores 3. The overloads by hash pass no
    /// name, so a warning shows the number.
    /// </summary>
    public void SetFloat(int id, float value) => _Set(id, value, null);

    public void SetInteger(string name, int value) => _Set(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => _Set(id, value, null);

    public void SetBool(string name, bool value) => _Set(StringToHash(name), value ? 1f : 0f, name);

    public void SetBool(int id, bool value) => _Set(id, value ? 1f : 0f, null);

    /// <summary>
    /// A trigger is a stored 1 that stays until a transition using it fires or ResetTrigger clears
    /// it, so it can be set some frames before a transition is able to take it.
    /// </summary>
    public void SetTrigger(string name) => _Set(StringToHash(name), 1f, name);

    public void SetTrigger(int id) => _Set(id, 1f, null);

    public void ResetTrigger(string name) => _Set(StringToHash(name), 0f, name);

    public void ResetTrigger(int id) => _Set(id, 0f, null);

    /// <summary>
    /// An unknown parameter reads as 0 and is not reported, while setting one logs a warning.
    /// </summary>
    public float GetFloat(string name) => _Get(StringToHash(name), name);

    public float GetFloat(int id) => _Get(id, null);

    public int GetInteger(string name) => (int)MathF.Round(_Get(StringToHash(name), name));

    public int GetInteger(int id) => (int)MathF.Round(_Get(id, null));

    public bool GetBool(string name) => _Get(StringToHash(name), name) > 0.5f;

    public bool GetBool(int id) => _Get(id, null) > 0.5f;

    public bool HasParameter(int id) => _Param(id) >= 0;

    /// <summary>
    /// Takes an index from 0 to parameterCount - 1, not a hash; another index throws.
    /// </summary>
    public string GetParameterName(int index) => m_ParamNames[index];

    public EAnimatorParameterType GetParameterType(int index) => m_ParamTypes[index];

    // --- states ----------------------------------------------------------------------------

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < m_Layers.Length; i++)
        {
            if (m_Layers[i].Def.Name == layerName)
            {
                return i;
            }
        }

        return -1;
    }

    public string GetLayerName(int layer) => m_Layers[layer].Def.Name;

    /// <summary>
    /// Accepts the hash of "State" or of "Layer.State", as Find compares both. A layer out of range
    /// gives false.
    /// </summary>
    public bool HasState(int layer, int stateHash) => layer >= 0 && layer < m_Layers.Length && m_Layers[layer].Find(stateHash) is not null;

    /// <summary>Plays a state ("State" or "Layer.State") from a normalised time; see <see cref="Play(int, int, float)"/>.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        _Play(StringToHash(stateName), layer, normalizedTime, stateName);

    /// <summary>
    /// Jumps the layer (or, for -1, the first layer that has the state) to the state at a normalised
    /// time. Without a time, a state that is already playing goes on and another starts at 0. Ends
    /// any cross-fade. Enter and exit hooks run at the next update.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        _Play(stateHash, layer, normalizedTime, null);

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        (int l, State? s) = _Locate(StringToHash(stateName), layer);
        // _Locate gives a layer even when the state is missing, so that _Missing has a layer to
        // mark as finished.
        if (s is null)
        {
            _Missing(l, StringToHash(stateName), stateName);
            return;
        }

        Layer L = m_Layers[l];
        // Without a current state there is nothing to fade from, and a fade of zero seconds has no
        // length to divide by, so both become a plain jump. The full hash together with the layer
        // found keeps the jump on that layer.
        if (L.Current is null || seconds <= 0f)
        {
            _Play(s.FullHash, l, normalizedTime, stateName);
            return;
        }

        // The null transition marks a fade started from code; its name hashes are then reported as
        // 0.
        L.StartTransition(this, null, s, seconds, normalizedTime, l);
    }

    /// <summary>
    /// The fallback on the right is reached when the layer does not exist. With no controller
    /// bound, layer 0 still reports the state asked for at normalised time 1, so code that polls
    /// for the end of a state gets its answer.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => _Layer(layer)?.CurrentInfo(this)
        ?? (m_MissingHash != 0 && layer == 0 ? new AnimatorStateInfo(m_MissingHash, m_MissingHash, 0, 1f, 0f, 1f, false, "") : default);

    /// <summary>The state a cross-fade goes to (default when none runs).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => _Layer(layer) is { Next: { } n } l ? l.Info(this, n, l.NextNorm) : default;

    /// <summary>
    /// True from the start of a cross-fade until the update in which its duration has passed. A
    /// transition of zero duration does not show here, since it swaps the state at once.
    /// </summary>
    public bool IsInTransition(int layer) => _Layer(layer)?.Next is not null;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer) => _Layer(layer)?.TransitionInfo() ?? default;

    public int GetCurrentAnimatorClipInfoCount(int layer) => _Layer(layer)?.Current?.Clip is not null ? 1 : 0;

    /// <summary>Adds the clips the layer's current state plays to <paramref name="into"/> (no allocation when the list has room).</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> into)
    {
        // The list is cleared first, so it ends up empty when the layer or its clip is missing.
        into.Clear();
        if (_Layer(layer) is { Current.Clip: { } clip } l)
        {
            // During a cross-fade the current clip holds what the incoming state has not yet
            // taken: at fade weight 0.25 it reports 0.75.
            into.Add(new AnimatorClipInfo(clip, l.Next is null ? 1f : 1f - l.Weight));
        }
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        List<AnimatorClipInfo> list = [];
        GetCurrentAnimatorClipInfo(layer, list);
        return [.. list];
    }

    /// <summary>The length of the current state's clip in seconds, or <paramref name="fallback"/> when it has none.</summary>
    public float GetCurrentClipLength(int layer, float fallback = 1f) =>
        _Layer(layer)?.Current?.Clip is { } clip ? clip.Length : fallback;

    // --- hooks and events -------------------------------------------------------------------

    /// <summary>Calls the hook when the named state ("State" or "Layer.State") of the layer is entered, played and left.</summary>
    public void AddStateHook(string stateName, IAnimatorStateHook hook, int layer = 0)
    {
        (int l, State? s) = _Locate(StringToHash(stateName), layer);
        if (s is null)
        {
            _Warn("hook:" + stateName, "Animator on '" + gameObject.name + "': no state '" + stateName + "' to hook on layer " + l);
            return;
        }

        // A new array replaces the old one, so a _FlushHooks loop already running over the old
        // array is not disturbed. Hooks belong to the State object, which _Bind creates anew, so
        // they have to be added again after a rebind. Adding a hook twice makes it run twice.
        s.Hooks = [.. s.Hooks, hook];
    }

    public void RemoveStateHook(IAnimatorStateHook hook)
    {
        foreach (Layer l in m_Layers)
        {
            foreach (State s in l.States)
            {
                // Drops each registration of this very object, in whichever layer or state it was
                // added; equality defined by the hook's class does not count.
                s.Hooks = Array.FindAll(s.Hooks, h => !ReferenceEquals(h, hook));
            }
        }
    }

    /// <summary>Calls <paramref name="handler"/> for clip events whose function is <paramref name="function"/>.</summary>
    public void AddEventHandler(string function, Action<AnimationEvent> handler) => m_EventHandlers.Add((function, handler));

    /// <summary>
    /// Delegates are equal when target and method match, so pass the same delegate that was added;
    /// a lambda written out again elsewhere does not match. Duplicate registrations go together.
    /// </summary>
    public void RemoveEventHandler(string function, Action<AnimationEvent> handler) =>
        m_EventHandlers.RemoveAll(e => e.Function == function && e.Handler == handler);

    // --- update ---------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and applies the pose.</summary>
    public void Update(float deltaTime)
    {
        // Binding comes first so that a controller named since the last frame already plays in
        // this one.
        _EnsureBound();
        if (m_Controller is null)
        {
            // Hooks queued before the controller went away are still delivered; with no layers
            // left they get a default state info.
            _FlushHooks();
            return;
        }

        // A negative product is cut to 0, so a negative speed holds the layers still. Playing
        // backwards is possible through a state's own speed or speed parameter, which _Step
        // applies later.
        float dt = MathF.Max(0f, deltaTime * speed);
        // Delivers what Play and cross-fade calls queued since the last update, before time moves,
        // so an enter hook sees the state at its starting time.
        _FlushHooks();
        for (int i = 0; i < m_Layers.Length; i++)
        {
            m_Layers[i].Advance(this, dt, i);
        }

        // Delivered before the pose is applied: when a hook calls Play here, the new state is
        // already the one sampled for this frame.
        _FlushHooks();
        _ApplyPose();
    }

    void IMediaTick.MediaTick(float deltaTime, float unscaledDeltaTime) => Update(unscaledTime ? unscaledDeltaTime : deltaTime);

    protected override void OnEnable()
    {
        // A controller that failed to load is looked up again on each enable. One given to
        // SetController is kept, because its name and the bound name agree.
        if (m_Controller is null || m_BoundName != controller)
        {
            _Resolve();
        }
        else if (m_WasDisabled && !keepStateOnDisable)
        {
            // Reset goes back to the default states without queueing hooks. Parameter values are
            // left as they were.
            foreach (Layer l in m_Layers)
            {
                l.Reset(this);
            }
        }

        m_WasDisabled = false;
        WorldMedia.Of(gameObject.world).Animators.Add(this);
    }

    protected override void OnDisable()
    {
        m_WasDisabled = true;
        // Leaves the list that OnEnable joined. The bound controller, states and parameters stay
        // in memory for the next enable.
        WorldMedia.Of(gameObject.world).Animators.Remove(this);
    }

    void _Resolve()
    {
        // Recorded before the lookup, even if that fails, so that _EnsureBound does not ask the
        // library again on every call for a missing asset.
        m_BoundName = controller;
        if (string.IsNullOrEmpty(controller))
        {
            m_Controller = null;
            _Bind();
            return;
        }

        m_Controller = WorldMedia.Of(gameObject.world).Animation.GetController(controller, out string? error);
        if (m_Controller is null)
        {
            _Warn("controller", "Animator on '" + gameObject.name + "': controller '" + controller + "' not available: " + error);
        }

        // Also runs after a failed lookup, where it clears the arrays so that nothing of the
        // previous controller keeps playing.
        _Bind();
    }

    // --- internals --------------------------------------------------------------------------

    Layer? _Layer(int layer)
    {
        // The entry point for queries by layer index: it binds if needed and answers null for an
        // index out of range, which callers turn into a default result.
        _EnsureBound();
        return layer >= 0 && layer < m_Layers.Length ? m_Layers[layer] : null;
    }

    // A controller named after the animator was enabled binds on first use.
    void _EnsureBound()
    {
        // The reference test settles the usual case without comparing characters. Without a game
        // object there is no world to look the name up in, so binding waits.
        if (!ReferenceEquals(m_BoundName, controller) && m_BoundName != controller && m_GameObject is not null)
        {
            _Resolve();
        }
    }

    int _Param(int hash)
    {
        _EnsureBound();
        // A linear search; if two parameters share a hash, the first one in the controller is
        // used.
        for (int i = 0; i < m_ParamHashes.Length; i++)
        {
            if (m_ParamHashes[i] == hash)
            {
                return i;
            }
        }

        return -1;
    }

    void _Set(int hash, float value, string? name)
    {
        int i = _Param(hash);
        if (i < 0)
        {
            // With no controller bound, the value is dropped without a warning, as no parameter
            // can exist then.
            if (m_Controller is not null)
            {
                _Warn("param:" + hash, "Animator on '" + gameObject.name + "': parameter '" + (name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "' does not exist");
            }

            return;
        }

        // Normalises on write, so readers need no type check. MathF.Round takes halves to the even
        // neighbour, so 2.5 is stored as 2 and 3.5 as 4.
        m_ParamValues[i] = m_ParamTypes[i] switch
        {
            EAnimatorParameterType.Int => MathF.Round(value),
            EAnimatorParameterType.Bool or EAnimatorParameterType.Trigger => value > 0.5f ? 1f : 0f,
            _ => value,
        };
    }

    float _Get(int hash, string? name)
    {
        int i = _Param(hash);
        return i < 0 ? 0f : m_ParamValues[i];
    }

    /// <summary>
    /// An absent parameter (index -1) reads as 0. A condition on an unknown name therefore fails
    /// for If and passes for IfNot.
    /// </summary>
    internal float ParamValue(int index) => index < 0 ? 0f : m_ParamValues[index];

    internal void ConsumeTrigger(int index)
    {
        // Called for each condition of a transition that fires; the type test leaves bools, ints
        // and floats untouched.
        if (index >= 0 && m_ParamTypes[index] == EAnimatorParameterType.Trigger)
        {
            m_ParamValues[index] = 0f;
        }
    }

    /// <summary>
    /// An empty name means that the state uses no such parameter and gives -1 without a lookup.
    /// Indices found here are stored in states and transitions, and stay valid until the next
    /// _Bind.
    /// </summary>
    internal int ParamIndex(string name) => name.Length == 0 ? -1 : _Param(StringToHash(name));

    (int Layer, State? State) _Locate(int hash, int layer)
    {
        _EnsureBound();
        if (layer >= 0)
        {
            return (layer, _Layer(layer)?.Find(hash));
        }

        // With layer -1 the first layer holding the state wins, so a short name used in several
        // layers picks the lowest; "Layer.State" tells them apart.
        for (int i = 0; i < m_Layers.Length; i++)
        {
            State? s = m_Layers[i].Find(hash);
            if (s is not null)
            {
                return (i, s);
            }
        }

        return (0, null);
    }

    void _Play(int hash, int layer, float normalizedTime, string? name)
    {
        (int l, State? s) = _Locate(hash, layer);
        if (s is null)
        {
            _Missing(l, hash, name);
            return;
        }

        // _Locate returned a state, so the index l is known to be in range here.
        m_Layers[l].Jump(this, s, normalizedTime, l);
    }

    void _Missing(int layer, int hash, string? name)
    {
        string shown = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _Warn("state:" + shown, "Animator on '" + gameObject.name + "': state '" + shown + "' "
            + (m_Controller is null ? "cannot play: no controller" : "not found") + "; reported as finished");
        // Marking the layer stops what it was playing. When the layer does not exist, the hash is
        // kept on the animator instead.
        if (layer < m_Layers.Length)
        {
            m_Layers[layer].SetMissing(this, hash, layer);
        }
        else
        {
            m_MissingHash = hash;
        }
    }

    /// <summary>
    /// The state last asked for on a layer that does not exist; 0 means none.
    /// GetCurrentAnimatorStateInfo uses it for layer 0 while nothing is bound there.
    /// </summary>
    int m_MissingHash;

    internal void QueueHook(int kind, State state, int layer) => m_PendingHooks.Add((kind, state, layer));

    void _FlushHooks()
    {
        // Count is read again on each pass, so hooks queued by a callback, for example through
        // Play, are delivered in this same flush. A foreach over the list would throw when it
        // grows.
        for (int i = 0; i < m_PendingHooks.Count; i++)
        {
            (int kind, State s, int layer) = m_PendingHooks[i];
            // A rebind between queueing and delivery can leave fewer layers, hence the length
            // test. The info is taken at delivery, not when the hook was queued.
            AnimatorStateInfo info = m_Layers.Length > layer ? m_Layers[layer].InfoFor(this, s) : default;
            try
            {
                // The events cover entering and leaving; updates (kind 1) reach state hooks alone,
                // which saves raising an event each frame.
                if (kind == 0)
                {
                    StateEntered?.Invoke(this, info, layer);
                }
                else if (kind == 2)
                {
                    StateExited?.Invoke(this, info, layer);
                }
            }
            catch (Exception e)
            {
                EngineLog.LogError("Animator state event on '" + gameObject.name + "' threw: " + e);
            }

            foreach (IAnimatorStateHook h in s.Hooks)
            {
                // Each call has its own try block, so one failing hook neither stops the others
                // nor keeps the list from being cleared.
                try
                {
                    switch (kind)
                    {
                        case 0:
                            h.OnStateEnter(this, info, layer);
                            break;
                        case 1:
                            h.OnStateUpdate(this, info, layer);
                            break;
                        default:
                            h.OnStateExit(this, info, layer);
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.LogError("State hook " + h.GetType().Name + " on '" + gameObject.name + "' threw: " + e);
                }
            }
        }

        m_PendingHooks.Clear();
    }

    internal void FireEvent(AnimationEventDef def, State state, float norm, int layer)
    {
        // Every receiver gets the same event object, whose state info carries the time at the end
        // of the step and not the exact time of the event.
        var e = new AnimationEvent(def, this, m_Layers[layer].Info(this, state, norm));
        bool handled = false;
        for (int i = 0; i < m_EventHandlers.Count; i++)
        {
            if (m_EventHandlers[i].Function == def.Function)
            {
                // Set before the call, so a handler that throws still counts as a receiver and no
                // "no receiver" warning follows its error.
                handled = true;
                try
                {
                    m_EventHandlers[i].Handler(e);
                }
                catch (Exception ex)
                {
                    EngineLog.LogError("Animation event '" + def.Function + "' on '" + gameObject.name + "' threw: " + ex);
                }
            }
        }

        // Looks at the animator's own object, not its children, and passes over disabled
        // components. Handlers added by function name have run before this.
        for (int i = 0; i < gameObject.componentCount; i++)
        {
            if (gameObject.GetComponentAt(i) is IAnimationEventReceiver r && gameObject.GetComponentAt(i).enabled)
            {
                handled = true;
                try
                {
                    r.OnAnimationEvent(e);
                }
                catch (Exception ex)
                {
                    EngineLog.LogError("Animation event '" + def.Function + "' on '" + gameObject.name + "' threw: " + ex);
                }
            }
        }

        if (!handled)
        {
            _Warn("event:" + def.Function, "Animation event '" + def.Function + "' of clip '" + state.Clip?.Name + "' on '" + gameObject.name + "' has no receiver");
        }
    }

    void _Warn(string key, string line)
    {
        // Add returns false for a key already present, which limits each problem to one log line
        // until the next bind.
        if (m_Warned.Add(key))
        {
            EngineLog.LogWarning(line);
        }
    }

    void _Bind()
    {
        // Write back the stored defaults for the active flags and component properties, the kinds
        // Restore handles. It must happen before the new targets are created, as they read the
        // present values as their defaults and would otherwise take over an animated one.
        foreach (Target t in m_Targets)
        {
            t.Restore(t.Default);
        }

        AnimatorController? c = m_Controller;
        m_Warned.Clear();
        if (c is null)
        {
            m_Layers = [];
            m_ParamHashes = [];
            m_ParamTypes = [];
            m_ParamValues = [];
            m_ParamNames = [];
            m_Targets = [];
            m_Groups = [];
            m_Values = [];
            return;
        }

        int n = c.Parameters.Count;
        // The old arrays are held while the new ones are filled, so values set by the game survive
        // a rebind or a change of controller.
        float[] old = m_ParamValues;
        int[] oldHashes = m_ParamHashes;
        m_ParamHashes = new int[n];
        m_ParamTypes = new EAnimatorParameterType[n];
        m_ParamValues = new float[n];
        m_ParamNames = new string[n];
        for (int i = 0; i < n; i++)
        {
            AnimatorParameter p = c.Parameters[i];
            m_ParamHashes[i] = p.Hash;
            m_ParamTypes[i] = p.Type;
            m_ParamNames[i] = p.Name;
            int was = Array.IndexOf(oldHashes, p.Hash);
            // Matches by hash, not by position: if "Speed" was at index 0 with value 3 and is now
            // at index 2, it still holds 3. A new trigger starts unset whatever default the
            // controller gives.
            m_ParamValues[i] = was >= 0 ? old[was] : p.Type == EAnimatorParameterType.Trigger ? 0f : p.Default;
        }

        // Shared by the layers below, so two clips that move the same property of the same node
        // get the same slot and can be blended there.
        Dictionary<(Transform, string), int> targetIndex = [];
        List<Target> targets = [];
        m_Layers = new Layer[c.Layers.Count];
        for (int l = 0; l < c.Layers.Count; l++)
        {
            m_Layers[l] = new Layer(this, c, c.Layers[l], l, targetIndex, targets);
        }

        // Room for a frame's state hooks (a Play between frames, then a layer's exit, entry and updates),
        // made here: an animator's first change of state comes at any frame of play and must not allocate.
        m_PendingHooks.EnsureCapacity(8 * m_Layers.Length);
        // The arrays are sized once the layers have been built, since ResolveTarget adds targets
        // during that step. Allocating here keeps _ApplyPose free of allocations for them.
        m_Targets = [.. targets];
        m_Values = new float[m_Targets.Length];
        m_Scratch = new float[m_Targets.Length];
        m_ScratchSet = new bool[m_Targets.Length];
        m_Scratch2 = new float[m_Targets.Length];
        m_Scratch2Set = new bool[m_Targets.Length];
        _BuildGroups();
        foreach (Layer L in m_Layers)
        {
            // Starts each layer in its default state at time 0, without an enter hook.
            L.Reset(this);
        }
    }

    internal AnimationClip? FindClip(string name, out string? error)
    {
        error = null;
        // A state may have no clip; that is not an error, so error stays null.
        if (name.Length == 0)
        {
            return null;
        }

        // Clips carried by the controller win over library clips of the same name. _Bind has
        // checked m_Controller before the layers ask for clips.
        if (m_Controller!.Clips.TryGetValue(name, out AnimationClip? own))
        {
            return own;
        }

        return WorldMedia.Of(gameObject.world).Animation.GetClip(name, out error);
    }

    internal int ResolveTarget(AnimationBinding b, Dictionary<(Transform, string), int> index, List<Target> targets)
    {
        // An empty path means the animator's own node; other paths are searched from there.
        Transform? node = b.Path.Length == 0 ? transform : transform.Find(b.Path);
        if (node is null)
        {
            _Warn("path:" + b.Path, "Animator on '" + gameObject.name + "': no node '" + b.Path + "' for '" + b.Property + "'");
            // The binding is kept with index -1, which Sample skips, so the clip's other bindings
            // go on working.
            return -1;
        }

        if (index.TryGetValue((node, b.Property), out int existing))
        {
            return existing;
        }

        Target? t = Target.Create(node, b.Property);
        if (t is null)
        {
            _Warn("prop:" + b.Path + ":" + b.Property, "Animator on '" + gameObject.name + "': node '" + (b.Path.Length == 0 ? gameObject.name : b.Path) + "' has no animatable '" + b.Property + "'");
            return -1;
        }

        // The new target's index is its position in the list, so entries must not be removed or
        // reordered while layers are being built.
        targets.Add(t);
        index[(node, b.Property)] = targets.Count - 1;
        return targets.Count - 1;
    }

    void _BuildGroups()
    {
        Dictionary<Transform, int> byNode = [];
        List<TransformGroup> groups = [];
        for (int i = 0; i < m_Targets.Length; i++)
        {
            Target t = m_Targets[i];
            // Active flags and component properties have no axes to combine; _ApplyPose writes
            // them one by one.
            if (t.Kind > ETarget.ScaleAll)
            {
                continue;
            }

            if (!byNode.TryGetValue(t.Node, out int g))
            {
                g = groups.Count;
                byNode[t.Node] = g;
                groups.Add(new TransformGroup(t.Node));
            }

            // The enum value doubles as the slot number, so a target of kind RotY is stored in
            // Slots[4].
            groups[g].Slots[(int)t.Kind] = i;
        }

        m_Groups = [.. groups];
    }

    void _ApplyPose()
    {
        int n = m_Targets.Length;
        if (n == 0)
        {
            return;
        }

        // Starting from the defaults instead of last frame's result lets a property that no state
        // animates now return to its bound value.
        for (int i = 0; i < n; i++)
        {
            m_Values[i] = m_Targets[i].Default;
        }

        for (int l = 0; l < m_Layers.Length; l++)
        {
            Layer L = m_Layers[l];
            if (L.Current is null)
            {
                continue;
            }

            // The first layer counts in full whatever its weight says; higher layers are blended
            // over the result of those below.
            float layerWeight = l == 0 ? 1f : Math.Clamp(L.Def.Weight, 0f, 1f);
            // Clearing the flags is enough: values from an earlier layer stay in m_Scratch but are
            // not read without their flag.
            Array.Clear(m_ScratchSet);
            L.Sample(this, L.Current, L.CurrentNorm, m_Scratch, m_ScratchSet);
            bool blend = L.Next is not null;
            if (blend)
            {
                Array.Clear(m_Scratch2Set);
                L.Sample(this, L.Next!, L.NextNorm, m_Scratch2, m_Scratch2Set);
            }

            float w = L.Weight;
            for (int i = 0; i < n; i++)
            {
                bool a = m_ScratchSet[i];
                bool b = blend && m_Scratch2Set[i];
                if (!a && !b)
                {
                    continue;
                }

                // A property missing from the outgoing state fades in from what the lower layers
                // gave. With 2 below, 6 in the incoming state and a fade weight of 0.25, v is 3; a
                // layer weight of 0.5 then stores 2.5.
                float va = a ? m_Scratch[i] : m_Values[i];
                float v = b ? va + ((m_Scratch2[i] - va) * w) : va;
                m_Values[i] += (v - m_Values[i]) * layerWeight;
            }
        }

        // Transforms are written before active flags and component properties, so by the time an
        // object is switched on its pose is in place.
        foreach (TransformGroup g in m_Groups)
        {
            g.Apply(m_Targets, m_Values);
        }

        for (int i = 0; i < n; i++)
        {
            if (m_Targets[i].Kind > ETarget.ScaleAll)
            {
                m_Targets[i].Write(m_Values[i]);
            }
        }
    }

    /// <summary>
    /// The order matters: values up to ScaleAll index TransformGroup.Slots, and a kind above
    /// ScaleAll is written singly. A new transform axis needs a longer Slots array and a look at
    /// each comparison with ScaleAll.
    /// </summary>
    internal enum ETarget
    {
        PosX = 0,
        PosY = 1,
        PosZ = 2,
        RotX = 3,
        RotY = 4,
        RotZ = 5,
        ScaleX = 6,
        ScaleY = 7,
        ScaleZ = 8,
        ScaleAll = 9,
        Active = 10,
        Property = 11,
    }

    internal sealed class Target
    {
        public required Transform Node;
        public required ETarget Kind;
        /// <summary>
        /// The value read when the target was created: the base for each frame's blend and the
        /// value Restore is given on a rebind.
        /// </summary>
        public required float Default;
        public IAnimatableProperties? Props;
        public string Property = "";

        public static Target? Create(Transform node, string property)
        {
            Vector3 p = node.localPosition;
            Vector3 r = node.localEulerAngles;
            Vector3 s = node.localScale;
            (ETarget kind, float def)? builtIn = property switch
            {
                "position.x" => (ETarget.PosX, p.X),
                "position.y" => (ETarget.PosY, p.Y),
                "position.z" => (ETarget.PosZ, p.Z),
                "rotation.x" => (ETarget.RotX, _Signed(r.X)),
                "rotation.y" => (ETarget.RotY, _Signed(r.Y)),
                "rotation.z" => (ETarget.RotZ, _Signed(r.Z)),
                "scale.x" => (ETarget.ScaleX, s.X),
                "scale.y" => (ETarget.ScaleY, s.Y),
                "scale.z" => (ETarget.ScaleZ, s.Z),
                "scale" => (ETarget.ScaleAll, s.X),
                "active" => (ETarget.Active, node.gameObject.activeSelf ? 1f : 0f),
                _ => null,
            };
            // Built-in names are tried before components, so a component cannot take over a name
            // such as "active".
            if (builtIn is { } b)
            {
                return new Target { Node = node, Kind = b.kind, Default = b.def };
            }

            GameObject go = node.gameObject;
            // The first component that knows the property gets it; later ones with the same
            // property name are not asked.
            for (int i = 0; i < go.componentCount; i++)
            {
                if (go.GetComponentAt(i) is IAnimatableProperties props && props.TryGetAnimatedFloat(property, out float value))
                {
                    return new Target { Node = node, Kind = ETarget.Property, Default = value, Props = props, Property = property };
                }
            }

            return null;
        }

        static float _Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

        public void Write(float value)
        {
            // Transform kinds have no case, as TransformGroup writes those.
            switch (Kind)
            {
                case ETarget.Active:
                    if (Node.IsAlive)
                    {
                        Node.gameObject.SetActive(value > 0.5f);
                    }

                    break;
                case ETarget.Property:
                    Props!.SetAnimatedFloat(Property, value);
                    break;
            }
        }

        public void Restore(float value)
        {
            if (Kind > ETarget.ScaleAll && Node.IsAlive)
            {
                Write(value);
            }
        }
    }

    sealed class TransformGroup(Transform node)
    {
        public readonly Transform Node = node;
        /// <summary>
        /// Indexed by ETarget from PosX to ScaleAll; each entry is an index into m_Targets, or -1
        /// when that axis is not animated.
        /// </summary>
        public readonly int[] Slots = [-1, -1, -1, -1, -1, -1, -1, -1, -1, -1];

        public void Apply(Target[] targets, float[] values)
        {
            // The node may have been destroyed since the bind; its slots are then left unwritten.
            if (!Node.IsAlive)
            {
                return;
            }

            if (Slots[0] >= 0 || Slots[1] >= 0 || Slots[2] >= 0)
            {
                // Axes that are not animated are read back from the node, so game code can go on
                // moving them.
                Vector3 p = Node.localPosition;
                Node.localPosition = new Vector3(_Pick(0, p.X, values), _Pick(1, p.Y, values), _Pick(2, p.Z, values));
            }

            if (Slots[3] >= 0 || Slots[4] >= 0 || Slots[5] >= 0)
            {
                // Built in full before the assignment, so the first call reads the rest angles
                // from a rotation this group has not yet changed.
                Vector3 e = new(_Rest(3, targets, values), _Rest(4, targets, values), _Rest(5, targets, values));
                Node.localRotation = Transform.QuaternionFromEuler(e);
            }

            if (Slots[6] >= 0 || Slots[7] >= 0 || Slots[8] >= 0 || Slots[9] >= 0)
            {
                Vector3 s = Node.localScale;
                // The uniform scale is laid down first and single axes override it: "scale" at 2
                // with "scale.x" at 3 gives (3, 2, 2).
                if (Slots[9] >= 0)
                {
                    float u = values[Slots[9]];
                    s = new Vector3(u, u, u);
                }

                Node.localScale = new Vector3(_Pick(6, s.X, values), _Pick(7, s.Y, values), _Pick(8, s.Z, values));
            }
        }

        float _Pick(int slot, float current, float[] values) => Slots[slot] >= 0 ? values[Slots[slot]] : current;

        // Unanimated Euler axes keep the rest pose: reading them back from the rotation is not stable.
        float _Rest(int slot, Target[] targets, float[] values)
        {
            if (Slots[slot] >= 0)
            {
                return values[Slots[slot]];
            }

            // Finds a rotation target of this node to read the rest angles from. Apply comes here
            // when at least one rotation axis is animated, so there is one.
            foreach (int other in Slots)
            {
                if (other >= 0 && targets[other].Kind is ETarget.RotX or ETarget.RotY or ETarget.RotZ)
                {
                    Vector3 rest = _RestEuler(targets[other]);
                    return slot == 3 ? rest.X : slot == 4 ? rest.Y : rest.Z;
                }
            }

            return 0f;
        }

        Vector3 m_RestEuler;
        bool m_HasRest;

        Vector3 _RestEuler(Target t)
        {
            // Read once and kept for the life of the group; _Bind builds new groups, so a rebind
            // reads the angles afresh.
            if (!m_HasRest)
            {
                m_HasRest = true;
                Vector3 e = t.Node.localEulerAngles;
                m_RestEuler = new Vector3(e.X > 180f ? e.X - 360f : e.X, e.Y > 180f ? e.Y - 360f : e.Y, e.Z > 180f ? e.Z - 360f : e.Z);
            }

            return m_RestEuler;
        }
    }

    /// <summary>
    /// A state of a bound controller: its definition with names turned into hashes, parameters into
    /// indices and clip bindings into target slots.
    /// </summary>
    internal sealed class State
    {
        public required AnimatorStateDef Def;
        public required int FullHash;
        public required int ShortHash;
        public required int TagHash;
        public required string FullName;
        public AnimationClip? Clip;
        /// <summary>
        /// Parallel to Clip.Bindings: entry b is the target slot of binding b, or -1 when the node
        /// or property was not found.
        /// </summary>
        public int[] BindingTargets = [];
        public bool Loop;
        public int SpeedParam = -1;
        public int TimeParam = -1;
        public int CycleParam = -1;
        public Transition[] Transitions = [];
        public IAnimatorStateHook[] Hooks = [];

        /// <summary>
        /// In seconds, and 0 without a clip; _Step treats such a state as finished at once.
        /// </summary>
        public float Length => Clip?.Length ?? 0f;
    }

    internal sealed class Transition
    {
        public required AnimatorTransition Def;
        public required State To;
        public required int NameHash;
        public required int UserNameHash;
        /// <summary>
        /// Parallel to Def.Conditions; -1 marks a parameter the controller does not have.
        /// </summary>
        public required int[] CondParams;
    }

    sealed class Layer
    {
        public readonly AnimatorLayerDef Def;
        public readonly State[] States;
        readonly Transition[] m_Any;
        readonly State? m_Default;
        public State? Current;
        /// <summary>
        /// Normalised time that goes on counting over loops: 2.25 is a quarter into the third pass.
        /// Exit times and events rely on this, and _SampleTime wraps it for the curves.
        /// </summary>
        public float CurrentNorm;
        public State? Next;
        public float NextNorm;
        /// <summary>
        /// The share of Next in a running cross-fade, from 0 to 1; it has no meaning while Next is
        /// null.
        /// </summary>
        public float Weight;
        float m_TransElapsed;
        float m_TransDuration;
        Transition? m_Transition;
        bool m_AnyTransition;
        int m_MissingHash;
        /// <summary>
        /// True until the first Advance after the state was entered, which makes events lying
        /// exactly on the starting time fire.
        /// </summary>
        bool m_FreshCurrent;
        bool m_FreshNext;

        public Layer(Animator a, AnimatorController c, AnimatorLayerDef def, int index, Dictionary<(Transform, string), int> targets, List<Target> targetList)
        {
            Def = def;
            States = new State[def.States.Count];
            // States are built before the transitions, which look them up by name.
            for (int i = 0; i < States.Length; i++)
            {
                AnimatorStateDef sd = def.States[i];
                AnimationClip? clip = a.FindClip(sd.Clip, out string? error);
                if (sd.Clip.Length > 0 && clip is null)
                {
                    a._Warn("clip:" + sd.Clip, "Animator on '" + a.gameObject.name + "': clip '" + sd.Clip + "' of state '" + sd.Name + "' not available: " + error);
                }

                var s = new State
                {
                    Def = sd,
                    FullName = def.Name + "." + sd.Name,
                    FullHash = StringToHash(def.Name + "." + sd.Name),
                    ShortHash = StringToHash(sd.Name),
                    TagHash = StringToHash(sd.Tag),
                    Clip = clip,
                    Loop = sd.Loop ?? clip?.Loop ?? false,
                    SpeedParam = a.ParamIndex(sd.SpeedParameter),
                    TimeParam = a.ParamIndex(sd.TimeParameter),
                    CycleParam = a.ParamIndex(sd.CycleOffsetParameter),
                };
                if (clip is not null)
                {
                    s.BindingTargets = new int[clip.Bindings.Count];
                    for (int b = 0; b < clip.Bindings.Count; b++)
                    {
                        s.BindingTargets[b] = a.ResolveTarget(clip.Bindings[b], targets, targetList);
                    }
                }

                States[i] = s;
            }

            List<Transition> any = [];
            foreach (AnimatorTransition t in def.Transitions)
            {
                // The null-forgiving mark relies on the controller naming existing states; _ByName
                // returns null for others.
                State to = _ByName(t.To)!;
                int[] conds = new int[t.Conditions.Count];
                for (int i = 0; i < conds.Length; i++)
                {
                    conds[i] = a.ParamIndex(t.Conditions[i].Parameter);
                }

                var rt = new Transition
                {
                    Def = t,
                    To = to,
                    NameHash = StringToHash(def.Name + "." + (t.From ?? "AnyState") + " -> " + def.Name + "." + t.To),
                    UserNameHash = StringToHash(t.Name),
                    CondParams = conds,
                };
                if (t.From is null)
                {
                    any.Add(rt);
                }
                else
                {
                    State from = _ByName(t.From)!;
                    // Appending keeps the controller's order, which is also the priority:
                    // _CheckTransitions takes the first that passes.
                    from.Transitions = [.. from.Transitions, rt];
                }
            }

            m_Any = [.. any];
            // Without a named default the first state is used. A layer without states has null
            // here and is skipped when advancing and posing.
            m_Default = def.DefaultState.Length > 0 ? _ByName(def.DefaultState) : States.Length > 0 ? States[0] : null;
        }

        State? _ByName(string name) => Array.Find(States, s => s.Def.Name == name);

        /// <summary>
        /// Full and short hashes are both accepted; the first state that matches either wins.
        /// </summary>
        public State? Find(int hash) => Array.Find(States, s => s.FullHash == hash || s.ShortHash == hash);

        /// <summary>
        /// Goes to the default state without queueing hooks, so neither the state left nor the one
        /// begun is announced.
        /// </summary>
        public void Reset(Animator a)
        {
            Current = m_Default;
            CurrentNorm = 0f;
            Next = null;
            m_Transition = null;
            m_MissingHash = 0;
            m_FreshCurrent = true;
        }

        public void SetMissing(Animator a, int hash, int layer)
        {
            _ExitAll(a, layer);
            // With no current state the layer stops advancing and adds nothing to the pose, while
            // CurrentInfo reports the requested hash at normalised time 1.
            Current = null;
            Next = null;
            m_Transition = null;
            m_MissingHash = hash;
        }

        public void Jump(Animator a, State s, float normalizedTime, int layer)
        {
            // Lets code call Play for the same state each frame without restarting it. Giving a
            // time, even 0, or being in a cross-fade goes on to the jump below.
            if (float.IsNegativeInfinity(normalizedTime) && ReferenceEquals(s, Current) && Next is null && m_MissingHash == 0)
            {
                return;
            }

            // Must run before Current and Next change, as it queues the exits of the states being
            // left, ahead of the entry.
            _ExitAll(a, layer);
            Current = s;
            CurrentNorm = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
            Next = null;
            m_Transition = null;
            m_MissingHash = 0;
            m_FreshCurrent = true;
            a.QueueHook(0, s, layer);
        }

        void _ExitAll(Animator a, int layer)
        {
            if (Current is not null)
            {
                a.QueueHook(2, Current, layer);
            }

            // In a fade from a state to itself both fields hold the same object, which must be
            // reported as left only once.
            if (Next is not null && !ReferenceEquals(Next, Current))
            {
                a.QueueHook(2, Next, layer);
            }
        }

        public void StartTransition(Animator a, Transition? t, State to, float seconds, float offset, int layer)
        {
            m_Transition = t;
            m_AnyTransition = t is not null && t.Def.From is null;
            // A transition of no length swaps the states here. It needs a current state, which
            // both callers have checked; the exit is queued before the entry.
            if (seconds <= 0f)
            {
                a.QueueHook(2, Current!, layer);
                Current = to;
                CurrentNorm = offset;
                Next = null;
                m_FreshCurrent = true;
                a.QueueHook(0, to, layer);
                return;
            }

            // Current stays in place and goes on playing; it is replaced in Advance when the
            // duration has passed.
            Next = to;
            NextNorm = offset;
            m_TransElapsed = 0f;
            m_TransDuration = seconds;
            Weight = 0f;
            m_FreshNext = true;
            a.QueueHook(0, to, layer);
        }

        public void Advance(Animator a, float dt, int layer)
        {
            if (Current is null)
            {
                return;
            }

            // Both are saved before the step, since events and exit times need the interval just
            // covered and whether it began with the state's entry.
            float prev = CurrentNorm;
            bool fresh = m_FreshCurrent;
            m_FreshCurrent = false;
            CurrentNorm = _Step(a, Current, CurrentNorm, dt);
            _Events(a, Current, prev, CurrentNorm, fresh, layer);
            if (Next is not null)
            {
                float prevNext = NextNorm;
                NextNorm = _Step(a, Next, NextNorm, dt);
                _Events(a, Next, prevNext, NextNorm, m_FreshNext, layer);
                m_FreshNext = false;
                m_TransElapsed += dt;
                // With a duration of 0.2 s and 0.05 s elapsed, the weight is 0.25. StartTransition
                // lets no duration of 0 through, so the division holds.
                Weight = Math.Clamp(m_TransElapsed / m_TransDuration, 0f, 1f);
                if (m_TransElapsed >= m_TransDuration)
                {
                    // The target keeps the time it reached during the fade. Its entry was
                    // announced when the fade began, so only the exit of the old state is queued.
                    a.QueueHook(2, Current, layer);
                    Current = Next;
                    CurrentNorm = NextNorm;
                    Next = null;
                    m_Transition = null;
                }
            }
            else
            {
                // Looked at only when no fade was running at the start of the step, so a
                // controller transition does not interrupt a fade.
                _CheckTransitions(a, prev, fresh, layer);
            }

            // Comes after possible state changes, so updates go to the states now playing and
            // follow their enter calls in the queue. The length test avoids queueing updates
            // nobody receives.
            if (Current.Hooks.Length > 0)
            {
                a.QueueHook(1, Current, layer);
            }

            if (Next is { Hooks.Length: > 0 })
            {
                a.QueueHook(1, Next, layer);
            }
        }

        static float _Step(Animator a, State s, float norm, float dt)
        {
            // The parameter is the normalised time itself, so game code drives the state and
            // neither dt nor speed matters.
            if (s.TimeParam >= 0)
            {
                return a.ParamValue(s.TimeParam);
            }

            float length = s.Length;
            if (length <= 0f)
            {
                // A state without a usable length counts as finished at once, so exit times up to
                // 1 are met.
                return 1f;
            }

            float speed = s.Def.Speed * (s.SpeedParam >= 0 ? a.ParamValue(s.SpeedParam) : 1f);
            // Half a second at speed 2 on a 4 s clip adds 0.25. The result is not wrapped or
            // clamped, as the exit-time and event checks count whole loops.
            float next = norm + (dt * speed / length);

            return next;
        }

        void _CheckTransitions(Animator a, float prevNorm, bool fresh, int layer)
        {
            Transition? fire = null;
            // Transitions from any state come before the state's own. One leading back to the
            // current state is skipped unless it allows that, or a lasting condition would restart
            // the state each frame.
            foreach (Transition t in m_Any)
            {
                if ((!ReferenceEquals(t.To, Current) || t.Def.CanTransitionToSelf) && _Passes(a, t, prevNorm, fresh))
                {
                    fire = t;
                    break;
                }
            }

            if (fire is null)
            {
                foreach (Transition t in Current!.Transitions)
                {
                    if (_Passes(a, t, prevNorm, fresh))
                    {
                        fire = t;
                        break;
                    }
                }
            }

            if (fire is null)
            {
                return;
            }

            // Triggers are spent when a transition fires, not when it is tested, so a trigger
            // waits while another condition or the exit time is still unmet.
            foreach (int p in fire.CondParams)
            {
                a.ConsumeTrigger(p);
            }

            // Without a fixed duration the value is a fraction of the current clip: 0.25 of a 2 s
            // clip fades over 0.5 s. A state without a clip gives 0 and switches at once.
            float seconds = fire.Def.FixedDuration ? fire.Def.Duration : fire.Def.Duration * Current!.Length;
            StartTransition(a, fire, fire.To, seconds, fire.Def.Offset, layer);
        }

        bool _Passes(Animator a, Transition t, float prevNorm, bool fresh)
        {
            if (t.Def.HasExitTime)
            {
                float exit = t.Def.ExitTime;
                float now = CurrentNorm;
                bool reached;
                if (Current!.Loop && exit < 1f)
                {
                    // Every loop passes the exit time once.
                    float k = MathF.Floor(now - exit);
                    // With exit 0.75, a step from 1.7 to 1.8 gives k = 1 and crosses 1.75, so it
                    // passes; the next step starts at 1.8 and does not. The small tolerance admits
                    // a step that starts on the exit time itself.
                    reached = k >= 0f && prevNorm < k + exit + 1e-6f && now >= k + exit;
                    // Covers a state entered beyond its exit time, for example at 0.8 with exit
                    // 0.75, which would otherwise wait for the next loop.
                    reached |= fresh && now >= exit;
                }
                else
                {
                    // Stays true once reached, so conditions may become true later. An exit time
                    // of 2 on a looping state means after two full passes.
                    reached = now >= exit;
                }

                if (!reached)
                {
                    return false;
                }
            }

            // The conditions must all hold; with none, the exit time alone decides, or the
            // transition passes at once if it has no exit time either.
            for (int i = 0; i < t.CondParams.Length; i++)
            {
                AnimatorCondition c = t.Def.Conditions[i];
                float v = a.ParamValue(t.CondParams[i]);
                bool ok = c.Mode switch
                {
                    EConditionMode.If => v > 0.5f,
                    EConditionMode.IfNot => v <= 0.5f,
                    EConditionMode.Greater => v > c.Threshold,
                    EConditionMode.Less => v < c.Threshold,
                    EConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                    _ => MathF.Abs(v - c.Threshold) >= 1e-4f,
                };
                if (!ok)
                {
                    return false;
                }
            }

            return true;
        }

        static float _SampleTime(State s, float norm, float cycleOffset)
        {
            float length = s.Length;
            float n = norm + cycleOffset;
            if (s.Loop)
            {
                // Floor also wraps negative times into the clip: 2.25 becomes 0.25 and -0.25
                // becomes 0.75.
                n -= MathF.Floor(n);
            }
            else
            {
                n = Math.Clamp(n, 0f, 1f);
            }

            return n * length;
        }

        void _Events(Animator a, State s, float prevNorm, float norm, bool fresh, int layer)
        {
            AnimationClip? clip = s.Clip;
            if (clip is null || clip.Events.Count == 0 || clip.Length <= 0f)
            {
                return;
            }

            // Events between the two times in clip time, counting every loop crossed; the start
            // of a freshly entered state counts too.
            float len = clip.Length;
            float from = prevNorm * len;
            float to = norm * len;
            // Time that ran backwards, through a negative speed or a time parameter, fires no
            // events.
            if (to < from)
            {
                return;
            }

            if (!s.Loop)
            {
                // Once a non-looping state is past its end both times clamp to the clip length, so
                // the interval is empty and the last event does not repeat.
                from = Math.Clamp(from, 0f, len);
                to = Math.Clamp(to, 0f, len);
            }

            int guard = 0;
            float loopStart = s.Loop ? MathF.Floor(from / len) * len : 0f;
            // The cap of 64 passes bounds the work when one step covers a great many loops of a
            // short clip.
            while (loopStart <= to && guard++ < 64)
            {
                foreach (AnimationEventDef e in clip.Events)
                {
                    float at = loopStart + e.Time;
                    // The start is excluded and the end included, so an event on the border of two
                    // steps fires once. On a looping 2 s clip, a step from 1.8 to 2.2 s fires an
                    // event at 0.1 s in the second pass, at 2.1.
                    if ((at > from || (fresh && at >= from)) && at <= to)
                    {
                        a.FireEvent(e, s, norm, layer);
                    }
                }

                if (!s.Loop)
                {
                    break;
                }

                loopStart += len;
            }
        }

        public void Sample(Animator a, State s, float norm, float[] values, bool[] set)
        {
            AnimationClip? clip = s.Clip;
            if (clip is null)
            {
                // Nothing is flagged, so a state without a clip lets the layers below show
                // through.
                return;
            }

            float t = _SampleTime(s, norm, s.CycleParam >= 0 ? a.ParamValue(s.CycleParam) : 0f);
            for (int b = 0; b < s.BindingTargets.Length; b++)
            {
                int target = s.BindingTargets[b];
                if (target < 0)
                {
                    continue;
                }

                values[target] = clip.Bindings[b].Curve.Evaluate(t);
                set[target] = true;
            }
        }

        public AnimatorStateInfo Info(Animator a, State s, float norm) =>
            new(s.FullHash, s.ShortHash, s.TagHash, norm, s.Length, s.Def.Speed, s.Loop, s.FullName);

        /// <summary>
        /// Gives hooks the time of a state in whichever role it now has. One that has been left is
        /// neither Next nor Current and is reported at normalised time 1.
        /// </summary>
        public AnimatorStateInfo InfoFor(Animator a, State s) =>
            ReferenceEquals(s, Next) ? Info(a, s, NextNorm) : Info(a, s, ReferenceEquals(s, Current) ? CurrentNorm : 1f);

        public AnimatorStateInfo CurrentInfo(Animator a)
        {
            if (Current is null)
            {
                return m_MissingHash != 0 ? new AnimatorStateInfo(m_MissingHash, m_MissingHash, 0, 1f, 0f, 1f, false, "") : default;
            }

            return Info(a, Current, CurrentNorm);
        }

        /// <summary>
        /// A fade started from code has no transition definition, so its hashes are 0 while weight
        /// and duration are real.
        /// </summary>
        public AnimatorTransitionInfo TransitionInfo() => Next is null ? default
            : new AnimatorTransitionInfo(m_Transition?.NameHash ?? 0, m_Transition?.UserNameHash ?? 0, Weight, m_TransDuration, m_AnyTransition);
    }
}
