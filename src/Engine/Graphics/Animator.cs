namespace BrimLark.Engine;

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorParameterType { Trigger, Bool, Int, Float }

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A state: a sprite clip, or plain callbacks with an optional length.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name) { Name = name; }

    public string Name { get; }
    public SpriteAnimation Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Length in seconds for callback states (0: endless). Clip states use the clip's length.</summary>
    public float Duration { get; set; }
    public bool Loop { get; set; }
    public Action OnEnter { get; set; }
    /// <summary>Called every frame with the normalised time (1 = one pass).</summary>
    public Action<float> OnUpdate { get; set; }
    public Action OnExit { get; set; }

    public float Length => Clip?.Length ?? Duration;
    public bool Loops => Clip?.Loop ?? Loop;
}

/// <summary>A move between states when every condition holds (and, with an exit time, once the state ran that far).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string from, string to) { From = from; To = to; }

    /// <summary>Null for "from any state".</summary>
    public string From { get; }
    public string To { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Normalised time the source state must reach first; null for none.</summary>
    public float? ExitTime { get; set; }

    public AnimatorTransition When(string parameter) { Conditions.Add(new(parameter, AnimatorConditionMode.If)); return this; }
    public AnimatorTransition WhenNot(string parameter) { Conditions.Add(new(parameter, AnimatorConditionMode.IfNot)); return this; }
    public AnimatorTransition WhenGreater(string parameter, float v) { Conditions.Add(new(parameter, AnimatorConditionMode.Greater, v)); return this; }
    public AnimatorTransition WhenLess(string parameter, float v) { Conditions.Add(new(parameter, AnimatorConditionMode.Less, v)); return this; }
    public AnimatorTransition WhenEquals(string parameter, int v) { Conditions.Add(new(parameter, AnimatorConditionMode.Equals, v)); return this; }
    public AnimatorTransition WhenNotEqual(string parameter, int v) { Conditions.Add(new(parameter, AnimatorConditionMode.NotEqual, v)); return this; }
    public AnimatorTransition AfterExitTime(float normalized = 1f) { ExitTime = normalized; return this; }
}

/// <summary>
/// A small state machine: named states (sprite clips or callbacks), parameters (triggers, bools,
/// ints, floats) and transitions on them. Starts in <see cref="DefaultState"/> (the first state added
/// unless set), again each time it is enabled. Triggers stay set until a transition uses them.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> parameters = new(StringComparer.Ordinal);
    private AnimatorState current;
    private float stateTime;
    private string defaultState;

    public float Speed { get; set; } = 1f;
    /// <summary>The renderer clip states draw into (default: the one on this object).</summary>
    public SpriteRenderer Target { get; set; }

    public string DefaultState
    {
        get => defaultState ?? states.Keys.FirstOrDefault();
        set => defaultState = value;
    }

    public string CurrentStateName { get { EnsureState(); return current?.Name; } }
    /// <summary>Seconds of one pass of the current state (0 for an endless callback state).</summary>
    public float CurrentStateLength { get { EnsureState(); return current?.Length ?? 0f; } }
    public float CurrentStateTime => stateTime;
    public float CurrentStateNormalizedTime
    {
        get { var len = CurrentStateLength; return len > 0 ? stateTime / len : 0f; }
    }

    public bool IsInState(string name) { EnsureState(); return current is not null && current.Name == name; }

    /// <summary>Raised after a state was entered (name of the new state).</summary>
    public event Action<string> StateEntered;

    public AnimatorState AddState(string name, SpriteAnimation clip = null)
    {
        var s = new AnimatorState(name) { Clip = clip };
        states[name] = s;
        return s;
    }

    public AnimatorState AddState(string name, Action onEnter, Action<float> onUpdate = null, Action onExit = null, float duration = 0f, bool loop = false)
    {
        var s = AddState(name);
        s.OnEnter = onEnter;
        s.OnUpdate = onUpdate;
        s.OnExit = onExit;
        s.Duration = duration;
        s.Loop = loop;
        return s;
    }

    public AnimatorState GetState(string name) => states.TryGetValue(name, out var s) ? s : null;
    public bool HasState(string name) => states.ContainsKey(name);

    /// <param name="from">Source state, or null for any state.</param>
    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to) => AddTransition(null, to);

    // ---- parameters ----

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool v) => Set(name, AnimatorParameterType.Bool, v ? 1f : 0f);
    public void SetInteger(string name, int v) => Set(name, AnimatorParameterType.Int, v);
    public void SetFloat(string name, float v) => Set(name, AnimatorParameterType.Float, v);
    public bool GetBool(string name) => Get(name) != 0f;
    public int GetInteger(string name) => (int)Get(name);
    public float GetFloat(string name) => Get(name);
    public bool IsTriggerSet(string name) => parameters.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger && p.Value != 0f;
    public bool HasParameter(string name) => parameters.ContainsKey(name);

    private void Set(string name, AnimatorParameterType type, float v)
    {
        if (string.IsNullOrEmpty(name)) return;
        parameters[name] = (type, v);
    }

    private float Get(string name) => parameters.TryGetValue(name, out var p) ? p.Value : 0f;

    /// <summary>Jumps to a state from its start; unknown names are logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!states.TryGetValue(stateName ?? "", out var s))
        {
            Log.Warning("Animator state not found: " + stateName, this);
            return;
        }
        Enter(s, normalizedTime * s.Length);
    }

    // ---- frame ----

    protected internal override void OnDisable()
    {
        if (current is not null) Safe.Run(current.OnExit, "Animator.OnExit");
        current = null;
    }

    protected internal override void Update() => Advance(BrimLark.Engine.Time.DeltaTime);

    /// <summary>One step: time moves on, then at most one transition is taken.</summary>
    public void Advance(float dt)
    {
        EnsureState();
        if (current is null) return;
        stateTime += dt * Speed * current.Speed;
        var len = current.Length;
        var norm = len > 0 ? stateTime / len : 0f;
        if (current.OnUpdate is not null) Safe.Run(current.OnUpdate, current.Loops || len <= 0 ? norm : Math.Min(norm, 1f), "Animator.OnUpdate");
        ShowFrame();
        foreach (var t in transitions)
        {
            if (t.From is not null && t.From != current.Name) continue;
            if (t.From is null && t.To == current.Name && t.ExitTime is null && !HasTrigger(t)) continue;
            if (t.ExitTime is float exit && (len <= 0 || norm < exit)) continue;
            if (!ConditionsHold(t)) continue;
            if (!states.TryGetValue(t.To, out var next)) continue;
            foreach (var c in t.Conditions)
                if (parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) parameters[c.Parameter] = (p.Type, 0f);
            Enter(next, 0f);
            break;
        }
    }

    private bool HasTrigger(AnimatorTransition t) =>
        t.Conditions.Any(c => parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger);

    private bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            var v = Get(c.Parameter);
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void EnsureState()
    {
        if (current is not null || states.Count == 0) return;
        var name = DefaultState;
        if (name is not null && states.TryGetValue(name, out var s)) Enter(s, 0f);
    }

    private void Enter(AnimatorState s, float atSeconds)
    {
        if (current is not null) Safe.Run(current.OnExit, "Animator.OnExit");
        current = s;
        stateTime = atSeconds;
        Safe.Run(s.OnEnter, "Animator.OnEnter");
        ShowFrame();
        var h = StateEntered;
        if (h != null) Safe.Run(h, s.Name, "Animator.StateEntered");
    }

    private void ShowFrame()
    {
        if (current?.Clip is null) return;
        var r = Target ?? GetComponent<SpriteRenderer>();
        var sprite = current.Clip.FrameAt(stateTime);
        if (r is not null && sprite is not null) r.Sprite = sprite;
    }
}
