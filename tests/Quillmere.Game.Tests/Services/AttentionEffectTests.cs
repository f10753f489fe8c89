/*
 * Runs UIButtonAttentionEffect frame by frame on a small button and checks how the effect moves
 * the button's child visual. Effect builds the usual pair, a 200 by 80 button with a visual
 * resting at Home, and each test then steps frames and compares the visual's position and scale
 * with that resting place. The tests depend on the timing of the first shake, which starts 4 s
 * after enabling, so their frame counts are chosen to land before, inside or after it. The last
 * test checks that the real menu button is wired the same way.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content;
using Quillmere.Game.Services;
using Quillmere.Game.Tests.Roster;

namespace Quillmere.Game.Tests.Services;

[Collection("ProcessWide")]
public sealed class AttentionEffectTests : RosterScreenTestBase
{
    /// <summary>
    /// Off zero on both axes, so putting the visual back to its recorded place cannot be mistaken
    /// for resetting it to the origin.
    /// </summary>
    private static readonly Vector2 Home = new(5f, -7f);

    /// <summary>
    /// The set callback runs after visual is assigned and still inside Build, so a test can change
    /// the effect's fields before the first frame is stepped.
    /// </summary>
    private UIButtonAttentionEffect Effect(Transform parent, Action<UIButtonAttentionEffect>? set = null) => Build(() =>
    {
        var button = UiObjects.Create("Button", parent);
        button.GetRect().SizeDelta = new Vector2(200f, 80f);
        button.AddComponent<Button>();
        var visual = UiObjects.Create("Visual", button.Transform).GetRect();
        visual.AnchoredPosition = Home;
        var effect = button.AddComponent<UIButtonAttentionEffect>();
        effect.visual = visual;
        set?.Invoke(effect);
        return effect;
    });

    private static double Now => Time.UnscaledTimeAsDouble;

    [Fact]
    public void The_visual_breathes_and_shakes_on_real_time_while_the_game_is_paused()
    {
        var effect = Effect(UiKit.CreateCanvas("Canvas").Transform);
        var visual = effect.visual!;
        Time.TimeScale = 0f;

        var shakes = new List<double>();
        bool shaking = false;
        // Nine seconds at 60 frames a second: long enough for the shakes near 4 s and 8.35 s, too
        // short for a third near 12.7 s.
        for (int frame = 0; frame < 9 * 60; frame++)
        {
            Step();
            // The sine is shifted from -1..1 to 0..1, so the scale swings between 1 and 1.06 and
            // never drops below full size; a sine of 0 gives 1.03.
            float k = 1f + 0.06f * ((float)Math.Sin(2.0 * Now) + 1f) * 0.5f;
            Assert.Equal(k, visual.LocalScale.x, 4);
            Assert.Equal(k, visual.LocalScale.y, 4);
            Assert.Equal(1f, visual.LocalScale.z);
            bool moved = visual.AnchoredPosition != Home;
            // Only the frame that leaves Home is noted, so a shake lasting many frames counts
            // once.
            if (moved && !shaking) shakes.Add(Now);
            shaking = moved;
        }

        // the first shake 4 s after enabling, the next 4.35 s later
        Assert.Equal(2, shakes.Count);
        Assert.InRange(shakes[0], 4.0, 4.05);
        Assert.InRange(shakes[1] - shakes[0], 4.33, 4.37);
    }

    [Fact]
    public void A_layout_that_moves_the_button_never_fights_the_effect()
    {
        var canvas = UiKit.CreateCanvas("Canvas");
        var row = UiObjects.Create("Row", canvas.Transform).GetRect();
        row.SizeDelta = new Vector2(800f, 100f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ControlChildWidth = true;
        layout.ChildForceExpandWidth = true;
        var effect = Effect(row);
        var button = effect.GameObject.GetRect();
        Step(30);
        // Taken after 30 frames, once the row has placed its only tile and well before the first
        // shake.
        var before = button.AnchoredPosition;

        // a second tile: the layout moves the first one, mid-shake included
        UiObjects.Create("Other", row).AddComponent<Button>();
        // With the 30 frames before, this reaches 4.5 s, past the start of the first shake at 4 s.
        Step(4 * 60);
        Assert.NotEqual(before, button.AnchoredPosition);
        var placed = button.AnchoredPosition;
        Step(30); // through the end of the shake
        // The effect may write to the visual only. If it moved the button itself, this position
        // would drift from what the layout set.
        Assert.Equal(placed, button.AnchoredPosition);
        Assert.Equal(Home, effect.visual!.AnchoredPosition);
    }

    [Fact]
    public void A_visual_a_layout_group_places_or_no_child_visual_turns_the_effect_off()
    {
        var canvas = UiKit.CreateCanvas("Canvas");
        var row = UiObjects.Create("Row", canvas.Transform);
        row.AddComponent<HorizontalLayoutGroup>();
        // The face sits under the row, whose layout group places it, and not under the tile that
        // carries the effect.
        var driven = Build(() =>
        {
            var button = UiObjects.Create("Tile", canvas.Transform);
            var face = UiObjects.Create("Face", row.Transform).GetRect();
            var e = button.AddComponent<UIButtonAttentionEffect>();
            e.visual = face;
            return e;
        });
        var bare = Build(() => UiObjects.Create("Bare", canvas.Transform).AddComponent<UIButtonAttentionEffect>());

        // A null Target is how the effect shows that it is off.
        Assert.Null(driven.Target);
        Assert.Null(bare.Target);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "UIButtonAttentionEffect: Bare needs a child visual to move; the effect is off.");
    }

    [Fact]
    public void Disabling_mid_shake_puts_the_visual_back_and_a_quick_enable_finishes_the_shake()
    {
        var effect = Effect(UiKit.CreateCanvas("Canvas").Transform);
        var visual = effect.visual!;
        // 246 frames are 4.1 s, just inside the first shake.
        Step(4 * 60 + 6);
        Assert.NotEqual(Home, visual.AnchoredPosition);

        effect.Enabled = false;
        Assert.Equal(Home, visual.AnchoredPosition);
        Assert.Equal(Vector3.One, visual.LocalScale);
        Assert.Equal(Quaternion.Identity, visual.LocalRotation);

        // No frame passes between disabling and enabling, so the shake's planned time has not run
        // out yet.
        effect.Enabled = true;
        Step();
        Assert.NotEqual(Home, visual.AnchoredPosition); // still inside the planned shake
        // Ends near 4.6 s, after this shake and long before the next one.
        Step(30);
        Assert.Equal(Home, visual.AnchoredPosition);
    }

    [Fact]
    public void With_both_effects_off_the_visual_is_pinned_to_its_recorded_place()
    {
        var effect = Effect(UiKit.CreateCanvas("Canvas").Transform, e => { e.breathEffect = false; e.shakeEffect = false; });
        var visual = effect.visual!;
        // Moved after the effect has recorded Home, so the next frame has to write the recorded
        // place and unit scale back even with nothing to animate.
        visual.AnchoredPosition = new Vector2(100f, 100f);
        visual.LocalScale = new Vector3(2f, 2f, 2f);
        Step();

        Assert.Equal(Home, visual.AnchoredPosition);
        Assert.Equal(Vector3.One, visual.LocalScale);
    }

    [Fact]
    public void The_follow_us_button_carries_the_effect_on_its_visual()
    {
        var button = Build(() => ServiceScreens.AttentionButton(UiKit.CreateCanvas("Menu").Transform, "SocialButton", Palette.Accent, () => "TAKİP ET"));
        var effect = button.GetComponent<UIButtonAttentionEffect>()!;
        // The child is looked up by its name, so renaming "Visual" in the button's builder breaks
        // this check.
        Assert.Equal(button.Transform.Find("Visual"), effect.Target);
    }
}
