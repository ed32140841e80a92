using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Animation;

/// <summary>
/// A small state machine over keyframe clips: states are the clips of the object's
/// <see cref="LegacyAnimation"/> (added when missing), parameters are set by name, and each
/// transition moves from one state (or any, "*") to another when its parameter holds — a trigger
/// that was set (and is then used up), a true bool, a non-zero integer or a positive float.
/// </summary>
[ComponentType("Animator")]
public sealed class Animator : Behaviour
{
    public const string AnyState = "*";

    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly List<(string From, string To, string Parameter, float Fade)> _transitions = [];
    private LegacyAnimation? _animation;

    /// <summary>The clips the states play.</summary>
    public LegacyAnimation Animation => _animation ??= GameObject.GetComponent<LegacyAnimation>() ?? GameObject.AddComponent<LegacyAnimation>();

    /// <summary>Playback speed of every state (1 = as keyed).</summary>
    public float Speed
    {
        get => Animation.Speed;
        set => Animation.Speed = value;
    }

    /// <summary>The state with the most weight, or null before any played.</summary>
    public string? CurrentState => Animation.Current;

    public void AddClip(AnimationClip clip) => Animation.AddClip(clip);

    public void AddTransition(string from, string to, string parameter, float fadeLength = 0f) =>
        _transitions.Add((from ?? throw new ArgumentNullException(nameof(from)), to ?? throw new ArgumentNullException(nameof(to)),
            parameter ?? throw new ArgumentNullException(nameof(parameter)), fadeLength));

    /// <summary>Switches to the state at once; false when there is no such state.</summary>
    public bool Play(string state) => Animation.Play(state);

    public bool CrossFade(string state, float fadeLength) => Animation.CrossFade(state, fadeLength);

    public bool IsPlaying(string state) => Animation.IsPlaying(state);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public void SetBool(string name, bool value) => _values[name] = value ? 1 : 0;

    public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0;

    public void SetFloat(string name, float value) => _values[name] = value;

    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _values[name] = value;

    public int GetInteger(string name) => (int)_values.GetValueOrDefault(name);

    protected override void Update()
    {
        var current = Animation.Current;
        foreach (var (from, to, parameter, fade) in _transitions)
        {
            if ((from == AnyState || from == current) && to != current && Holds(parameter))
            {
                _triggers.Remove(parameter);
                _ = fade > 0 ? Animation.CrossFade(to, fade) : Animation.Play(to);
                return;
            }
        }
    }

    private bool Holds(string parameter) => _triggers.Contains(parameter) || _values.GetValueOrDefault(parameter) > 0;
}
