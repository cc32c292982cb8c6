namespace Engine;

/// <summary>What a curve does before its first key and after its last.</summary>
public enum CurveWrap { Clamp, Loop, PingPong }

/// <summary>One point of a curve: a value at a time, with the slopes it leaves and arrives by.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time through keys, each span a cubic Hermite segment (flat tangents give an ease in and out).
/// Outside the keys it holds the end value, repeats, or runs back and forth.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;
    public CurveWrap PreWrapMode { get; set; } = CurveWrap.Clamp;
    public CurveWrap PostWrapMode { get; set; } = CurveWrap.Clamp;

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0f;
        if (_keys.Count == 1) return _keys[0].Value;
        float start = _keys[0].Time, end = _keys[^1].Time, length = end - start;
        if (length > 0f)
        {
            var wrap = time < start ? PreWrapMode : time > end ? PostWrapMode : CurveWrap.Clamp;
            time = wrap switch
            {
                CurveWrap.Loop => start + Mathf.Repeat(time - start, length),
                CurveWrap.PingPong => start + Mathf.PingPong(time - start, length),
                _ => Mathf.Clamp(time, start, end),
            };
        }
        else time = start;
        int i = 1;
        while (i < _keys.Count - 1 && _keys[i].Time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span, t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * span * a.OutTangent
             + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
