using System.Numerics;

namespace Tarmac.Engine.Animation;

/// <summary>A clip that poses an object at a time in seconds.</summary>
public abstract class AnimationClip
{
    /// <summary>Length in seconds.</summary>
    public abstract float Length { get; }

    /// <summary>Whether the clip wraps around at its end.</summary>
    public bool Loop { get; init; }

    /// <summary>Poses <paramref name="target"/> at <paramref name="time"/> seconds.</summary>
    public abstract void Apply(GameObject target, float time);
}

/// <summary>A clip given by a function of time (procedural motion).</summary>
public sealed class ProceduralClip : AnimationClip
{
    private readonly Action<GameObject, float> _pose;
    private readonly float _length;

    public ProceduralClip(float length, Action<GameObject, float> pose)
    {
        _length = length;
        _pose = pose;
    }

    public override float Length => _length;

    public override void Apply(GameObject target, float time) => _pose(target, time);
}

/// <summary>One key of a <see cref="KeyframeClip"/>: local position, local Euler angles and scale at a time.</summary>
public readonly record struct Keyframe(float Time, Vector3 Position, Vector3 Euler, Vector3 Scale);

/// <summary>A clip interpolating local position, rotation and scale between keys.</summary>
public sealed class KeyframeClip : AnimationClip
{
    private readonly Keyframe[] _keys;

    public KeyframeClip(params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a clip needs at least one key", nameof(keys));
        }

        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public override float Length => _keys[^1].Time;

    public override void Apply(GameObject target, float time)
    {
        if (time <= _keys[0].Time)
        {
            Set(target, _keys[0], _keys[0], 0f);
            return;
        }

        for (int i = 1; i < _keys.Length; i++)
        {
            if (time <= _keys[i].Time)
            {
                Keyframe a = _keys[i - 1], b = _keys[i];
                float t = (time - a.Time) / Math.Max(1e-6f, b.Time - a.Time);
                float s = t * t * (3f - (2f * t)); // ease in and out
                Set(target, a, b, s);
                return;
            }
        }

        Set(target, _keys[^1], _keys[^1], 0f);
    }

    private static void Set(GameObject o, Keyframe a, Keyframe b, float t)
    {
        o.LocalPosition = Vector3.Lerp(a.Position, b.Position, t);
        o.LocalRotation = Quaternion.Slerp(MathUtil.Euler(a.Euler), MathUtil.Euler(b.Euler), t);
        o.LocalScale = Vector3.Lerp(a.Scale, b.Scale, t);
    }
}

/// <summary>
/// The animation component: plays its clip on its object; the clip advances only while the component is
/// enabled (in game time). Disabling it leaves the object where the clip brought it.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip? Clip;

    /// <summary>Playback rate.</summary>
    public float Speed = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float ClipTime;

    protected override void OnFrame()
    {
        if (Clip == null)
        {
            return;
        }

        ClipTime += Time.Delta * Speed;
        float t = Clip.Loop && Clip.Length > 0 ? ClipTime % Clip.Length : Math.Min(ClipTime, Clip.Length);
        Clip.Apply(GameObject, t);
    }
}

/// <summary>
/// An animator: named bool parameters and, per parameter, clips played on the object while the
/// parameter is true or false (the parachute opening and closing).
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, bool), AnimationClip> _states = new();
    private AnimationClip? _playing;
    private float _time;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        bool changed = !_bools.TryGetValue(name, out bool old) || old != value;
        _bools[name] = value;
        if (changed && _states.TryGetValue((name, value), out AnimationClip? clip))
        {
            _playing = clip;
            _time = 0f;
        }
    }

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    /// <summary>Plays <paramref name="clip"/> whenever parameter <paramref name="name"/> becomes <paramref name="value"/>.</summary>
    public void OnBool(string name, bool value, AnimationClip clip) => _states[(name, value)] = clip;

    /// <summary>Plays a clip at once (the entry state).</summary>
    public void Play(AnimationClip clip)
    {
        _playing = clip;
        _time = 0f;
    }

    protected override void OnFrame()
    {
        if (_playing == null)
        {
            return;
        }

        _time += Time.Delta;
        float t = _playing.Loop && _playing.Length > 0 ? _time % _playing.Length : Math.Min(_time, _playing.Length);
        _playing.Apply(GameObject, t);
    }
}
