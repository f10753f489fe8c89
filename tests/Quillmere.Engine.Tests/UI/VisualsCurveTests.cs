/*
 * Checks AnimationCurve against values worked out by hand: the eased, linear and constant shapes,
 * clamping outside the keys, and the order of keys as they are added and moved.
 */
namespace Quillmere.Engine.Tests.UI;

public sealed class VisualsCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void EaseInOutIsSmoothstepAndClampsOutsideTheKeys(float t, float expected)
    {
        // Smoothstep is 3t² - 2t³, so 0.25 gives 0.1875 - 0.03125 = 0.15625.
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void ScaledEaseLinearAndConstantCurves()
    {
        var ease = AnimationCurve.EaseInOut(2, 10, 4, 20);
        Assert.Equal(15f, ease.Evaluate(3), 4);
        // 2.5 is a quarter of the way from 2 to 4, so the same 0.15625 is scaled to the 10 units
        // of height.
        Assert.Equal(10f + 10f * 0.15625f, ease.Evaluate(2.5f), 4);

        var line = AnimationCurve.Linear(0, 1, 2, 5);
        Assert.Equal(2f, line.Evaluate(0.5f), 5);
        Assert.Equal(4f, line.Evaluate(1.5f), 5);

        Assert.Equal(7f, AnimationCurve.Constant(0, 1, 7).Evaluate(0.3f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(5, 3)).Evaluate(-100));
    }

    [Fact]
    public void KeysStayInTimeOrderAndInfiniteTangentsHoldTheValue()
    {
        var curve = new AnimationCurve(new Keyframe(2, 20), new Keyframe(0, 0));
        Assert.Equal(1, curve.AddKey(1, 5));
        // A second key at a time already taken is refused with -1, and the first value, 5, stays.
        Assert.Equal(-1, curve.AddKey(1, 6));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.Keys.Select(k => k.time).ToArray());
        Assert.Equal(5f, curve.Evaluate(1f), 5);

        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 2, float.PositiveInfinity, 0));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(2f, step.Evaluate(1f));

        // Moving the last key to time -1 re-sorts it to the front, so the call returns its new
        // index, 0.
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(-1, 9)));
        Assert.Equal(9f, curve.Evaluate(-5f));
    }
}
