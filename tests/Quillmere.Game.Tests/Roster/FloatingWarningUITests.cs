using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Tests.Roster;

[Collection("ProcessWide")]
public sealed class FloatingWarningUITests : RosterScreenTestBase
{
    private static readonly Vector2 Rest = new(0f, -300f);

    private FloatingWarningUI NewToast(float duration = 3f, float fadeStart = 0.45f) => Build(() =>
    {
        var go = UiObjects.Create("Toast");
        go.GetRect().AnchoredPosition = Rest;
        go.AddComponent<CanvasGroup>();
        UiObjects.Create("Label", go.Transform).AddComponent<Text>();
        var toast = go.AddComponent<FloatingWarningUI>();
        toast.duration = duration;
        toast.fadeStartNormalized = fadeStart;
        return toast;
    });

    // rise = (1 - (1 - t)^2) * 90 with t the fraction of the duration; alpha 1 until the fade start, then linear to 0
    [Theory]
    [InlineData(3f, 0.45f, 60, 1f, 50f, true)]          // t = 1/3
    [InlineData(3f, 0.45f, 81, 1f, 62.775f, true)]      // t = 0.45: the fade is about to start
    [InlineData(3f, 0.45f, 120, 0.60606f, 80f, true)]   // t = 2/3
    [InlineData(3f, 0.45f, 179, 0.01010f, 89.99f, true)]
    [InlineData(3f, 0.45f, 181, 0f, 0f, false)]         // hidden after 3 s, back at rest
    [InlineData(0f, 0.45f, 5, 0.30303f, 87.5f, true)]   // a duration of 0 runs for 0.1 s
    [InlineData(0f, 0.45f, 7, 0f, 0f, false)]
    [InlineData(3f, 1f, 170, 1f, 89.72f, true)]         // a fade start of 1 stays opaque until it hides
    [InlineData(3f, 0f, 90, 0.5f, 67.5f, true)]         // a fade start of 0 fades at once
    public void At_time_scale_0_the_toast_rises_fades_and_hides_on_real_time(float duration, float fadeStart, int frames,
        float alpha, float rise, bool showing)
    {
        var toast = NewToast(duration, fadeStart);
        var group = toast.GetComponent<CanvasGroup>()!;
        Time.TimeScale = 0f;

        Assert.True(toast.ShowMessage("Tüm yuvalar dolu!"));
        Assert.False(group.BlocksRaycasts); // touches pass through to the screen below
        Step(frames);

        Assert.Equal(showing, toast.IsShowing);
        Assert.Equal(alpha, group.Alpha, 0.002f);
        var offset = toast.GetComponent<RectTransform>()!.AnchoredPosition - Rest;
        Assert.Equal(0f, offset.x);
        Assert.Equal(rise, offset.y, 0.06f);
    }

    [Fact]
    public void A_second_message_while_one_shows_is_refused_and_never_shown()
    {
        var toast = NewToast();
        var label = toast.GetComponentInChildren<Text>()!;

        Assert.False(toast.IsShowing);
        Assert.True(toast.ShowMessage("first"));
        Step(60);
        Assert.False(toast.ShowMessage("second"));
        Assert.Equal("first", label.Value);
        Step(121);
        Assert.False(toast.IsShowing);
        Assert.Equal("first", label.Value);

        Assert.False(toast.ShowMessage("   "));
        Assert.False(toast.ShowMessage(null));
        Assert.True(toast.ShowMessage("third"));
        toast.HideImmediate();
        Assert.Equal(0f, toast.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal("third", label.Value);
    }
}
