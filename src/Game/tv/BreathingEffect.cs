/// <summary>
/// Pulses its object's scale along <see cref="animationCurve"/> on real time, so a focus frame keeps breathing
/// while the game is paused (time scale 0). The curve runs back and forth after its last key.
/// </summary>
public class BreathingEffect : Behaviour
{
    public AnimationCurve? animationCurve;
    /// <summary>The scale the curve's value multiplies.</summary>
    public Vector3 _currentScale = Vector3.One;
    public float _graphValue;
    public float lastRealTime;

    protected override void Awake()
    {
        _currentScale = Vector3.One;
        if (animationCurve != null) animationCurve.PostWrapMode = CurveWrap.PingPong;
    }

    public void SetScale(Vector3 scale) => _currentScale = scale;

    protected override void Update()
    {
        if (animationCurve == null) return;
        animationCurve.PostWrapMode = CurveWrap.PingPong;
        float now = Time.RealtimeSinceStartup;
        _graphValue = animationCurve.Evaluate(now);
        Transform.LocalScale = _graphValue * _currentScale;
        lastRealTime = now;
    }
}
