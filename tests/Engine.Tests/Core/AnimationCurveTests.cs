namespace Engine.Tests.Core;

public class AnimationCurveTests
{
    // 1 at 0 s, 2 at 1 s, flat tangents: an ease in and out between them.
    private static AnimationCurve Pulse(CurveWrap post) => new(new Keyframe(0f, 1f), new Keyframe(1f, 2f)) { PostWrapMode = post };

    [Theory]
    [InlineData(CurveWrap.Clamp, 0f, 1f)]
    [InlineData(CurveWrap.Clamp, 0.5f, 1.5f)]
    [InlineData(CurveWrap.Clamp, 1f, 2f)]
    [InlineData(CurveWrap.Clamp, 7.3f, 2f)]
    [InlineData(CurveWrap.Clamp, -3f, 1f)]
    // Back and forth: 1.25 s is 0.75 s on the way back, 2.5 s half-way out again.
    [InlineData(CurveWrap.PingPong, 1.25f, 1.84375f)]
    [InlineData(CurveWrap.PingPong, 2f, 1f)]
    [InlineData(CurveWrap.PingPong, 2.5f, 1.5f)]
    [InlineData(CurveWrap.PingPong, 1001f, 2f)]
    [InlineData(CurveWrap.Loop, 1.25f, 1.15625f)]
    public void A_curve_eases_between_its_keys_and_wraps_after_the_last(CurveWrap post, float time, float value)
    {
        Assert.Equal(value, Pulse(post).Evaluate(time), 4);
    }

    [Fact]
    public void Keys_are_taken_in_time_order_and_tangents_shape_the_span()
    {
        // Out of order, with a slope of 1 at both ends: a straight line.
        var line = new AnimationCurve(new Keyframe(2f, 2f, 1f, 1f), new Keyframe(0f, 0f, 1f, 1f));
        Assert.Equal(0.3f, line.Evaluate(0.3f), 5);
        Assert.Equal(1.7f, line.Evaluate(1.7f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-9f));
    }
}
