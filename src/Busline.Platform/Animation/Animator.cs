using Busline.Platform.Core;

namespace Busline.Platform.Animation;

/// <summary>A named state of an <see cref="Animator"/>: how long one cycle lasts and whether it repeats.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds per cycle at speed 1.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }

    public override string ToString() => Name;
}

/// <summary>A move to <see cref="To"/> when the parameter has the wanted value (or a trigger is set).</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, string parameter, bool value, bool trigger)
    {
        From = from;
        To = to;
        Parameter = parameter;
        Value = value;
        IsTrigger = trigger;
    }

    /// <summary>The state it leaves, or null for any state.</summary>
    public string? From { get; }
    public string To { get; }
    public string Parameter { get; }
    public bool Value { get; }
    public bool IsTrigger { get; }
}

/// <summary>
/// A small state machine for animated parts (doors, walkers): named states with a running time, boolean, float and
/// trigger parameters, and transitions from parameters ("DoorOpen" true → "Open"). Content reads
/// <see cref="CurrentState"/> and <see cref="NormalizedTime"/> to pose its parts; the state time runs in scaled
/// game time and stands still while the animator is disabled.
/// States need no declaring: playing an unknown name makes a looping one-second state, so a template's state
/// names work as they stand; <see cref="AddState"/> gives one its length and looping.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimatorState? _current;

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _current;
    public string? CurrentStateName => _current?.Name;

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime { get; private set; }

    /// <summary>Cycles since the current state began (1 is one full cycle); a non-looping state stops at 1.</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current == null || _current.Length <= 0f) return 0f;
            float t = StateTime / _current.Length;
            return _current.Loop ? t : MathF.Min(t, 1f);
        }
    }

    /// <summary>Changes every time the state changes (content can pose its parts only then).</summary>
    public int StateChanges { get; private set; }

    public IReadOnlyCollection<AnimatorState> States => _states.Values;
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>The state the animator starts in: the first one declared unless set otherwise.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.TryGetValue(name, out var s))
        {
            s.Length = length;
            s.Loop = loop;
            return s;
        }
        s = new AnimatorState(name, length, loop);
        _states.Add(name, s);
        DefaultState ??= name;
        // Components are enabled as they are added, before a template declares its states: the first one starts now.
        if (_current == null && DefaultState == name) Enter(s);
        return s;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Goes to <paramref name="to"/> when bool <paramref name="parameter"/> equals <paramref name="value"/> (from <paramref name="from"/>, or any state when null).</summary>
    public AnimatorTransition AddTransition(string? from, string to, string parameter, bool value = true)
    {
        var t = new AnimatorTransition(from, to, parameter, value, trigger: false);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Goes to <paramref name="to"/> when trigger <paramref name="trigger"/> is set; the move uses the trigger up.</summary>
    public AnimatorTransition AddTriggerTransition(string? from, string to, string trigger)
    {
        var t = new AnimatorTransition(from, to, trigger, true, trigger: true);
        _transitions.Add(t);
        return t;
    }

    /// <summary>Starts the named state from its beginning.</summary>
    public void Play(string stateName)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (!_states.TryGetValue(stateName, out var s)) s = AddState(stateName);
        Enter(s);
    }

    public bool IsInState(string name) => _current != null && _current.Name == name;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Evaluate();
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Evaluate();
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    private void Enter(AnimatorState s)
    {
        _current = s;
        StateTime = 0f;
        StateChanges++;
    }

    private void Evaluate()
    {
        // A few passes let a chain of transitions settle, but a cycle cannot spin forever.
        for (int pass = 0; pass < 4; pass++)
        {
            AnimatorTransition? hit = null;
            foreach (var t in _transitions)
            {
                if (t.From != null && (_current == null || t.From != _current.Name)) continue;
                if (_current != null && t.To == _current.Name) continue;
                bool ok = t.IsTrigger ? _triggers.Contains(t.Parameter) : GetBool(t.Parameter) == t.Value;
                if (ok) { hit = t; break; }
            }
            if (hit == null) return;
            if (hit.IsTrigger) _triggers.Remove(hit.Parameter);
            Play(hit.To);
        }
    }

    protected internal override void OnEnable()
    {
        if (_current == null && DefaultState != null) Play(DefaultState);
        Evaluate();
    }

    protected internal override void Update()
    {
        if (_current == null) return;
        StateTime += Time.DeltaTime * Speed;
    }
}
