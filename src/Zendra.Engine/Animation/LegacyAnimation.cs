using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Animation;

/// <summary>
/// Plays named keyframed clips on its own transform. <see cref="Play"/> switches at once;
/// <see cref="CrossFade"/> moves the weights over a fade time, and the pose is the weighted blend
/// of the clips that have weight. Clips run on scaled time; a clip that does not loop rests on
/// its last key.
/// </summary>
[ComponentType("LegacyAnimation")]
public sealed partial class LegacyAnimation : Behaviour
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);

    public IEnumerable<AnimationState> States => _states.Values;

    /// <summary>Playback speed of every clip (1 = as keyed; fades keep their own pace).</summary>
    public float Speed { get; set; } = 1f;

    public AnimationState? this[string name] => _states.GetValueOrDefault(name);

    /// <summary>The clip with the most weight (null before anything played).</summary>
    public string? Current => _states.Values.Where(s => s.Enabled).OrderByDescending(s => s.TargetWeight).ThenByDescending(s => s.Weight).FirstOrDefault()?.Name;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states[clip.Name] = new AnimationState(clip);
    }

    public bool IsPlaying(string name) => _states.TryGetValue(name, out var s) && s.Enabled && s.Weight > 0;

    /// <summary>Plays the clip from its start with full weight; the others stop. False when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (!_states.TryGetValue(name, out var target))
        {
            return false;
        }

        foreach (var state in _states.Values)
        {
            state.Enabled = false;
            state.Weight = state.TargetWeight = 0;
        }

        target.Time = 0;
        target.Enabled = true;
        target.Weight = target.TargetWeight = 1;
        Apply();
        return true;
    }

    /// <summary>Fades the clip in and every other clip out over <paramref name="fadeLength"/> seconds; a clip already fading in goes on from where it is.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!_states.TryGetValue(name, out var target))
        {
            return false;
        }

        var speed = fadeLength > 0 ? 1f / fadeLength : float.PositiveInfinity;
        foreach (var state in _states.Values)
        {
            state.TargetWeight = 0;
            state.FadeSpeed = speed;
        }

        if (!target.Enabled || target.Weight == 0)
        {
            target.Time = 0;
        }

        target.Enabled = true;
        target.TargetWeight = 1;
        return true;
    }

    protected override void Update()
    {
        var dt = (float)World.Time.DeltaTime;
        foreach (var state in _states.Values)
        {
            if (!state.Enabled)
            {
                continue;
            }

            state.Time += dt * Speed;
            state.Weight = state.Weight < state.TargetWeight
                ? Math.Min(state.TargetWeight, state.Weight + (state.FadeSpeed * dt))
                : Math.Max(state.TargetWeight, state.Weight - (state.FadeSpeed * dt));
            if (state.Weight <= 0 && state.TargetWeight <= 0)
            {
                state.Enabled = false;
            }
        }

        Apply();
    }

    private void Apply()
    {
        Vector3 position = default, euler = default, scale = default;
        float wp = 0, we = 0, ws = 0;
        foreach (var state in _states.Values)
        {
            if (!state.Enabled || state.Weight <= 0)
            {
                continue;
            }

            var t = state.SampleTime;
            var clip = state.Clip;
            if (clip.Position is { } p)
            {
                position += p.Sample(t) * state.Weight;
                wp += state.Weight;
            }

            if (clip.EulerAngles is { } e)
            {
                euler += e.Sample(t) * state.Weight;
                we += state.Weight;
            }

            if (clip.Scale is { } s)
            {
                scale += s.Sample(t) * state.Weight;
                ws += state.Weight;
            }
        }

        if (wp > 0)
        {
            Transform.LocalPosition = position / wp;
        }

        if (we > 0)
        {
            Transform.LocalEulerAngles = euler / we;
        }

        if (ws > 0)
        {
            Transform.LocalScale = scale / ws;
        }
    }
}
