/*
 * Steps a UIView frame by frame to pin its fade, its input gate, its hidden start and its show
 * delay, then checks that ShowWithText keeps an image in step with a label. The view tests use 0.1
 * second frames, so the expected visibilities are plain thirds. Show, Hide and label changes take
 * effect through later host steps, so the tests step before they read, except after an instant
 * hide.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

public class UIViewTests
{
    [Fact]
    public void A_view_fades_over_its_animation_time_takes_no_input_while_hiding_and_takes_it_past_halfway_in()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var view = new GameObject("View").AddComponent<UIView>();
        t.Host.Step();
        view.Hide();
        var seen = new List<(float, bool)>();
        for (var i = 0; i < 4; i++)
        {
            t.Host.Step();
            seen.Add((MathF.Round(view.Visibility, 3), view.IsInteractive));
        }
        // Each 0.1 second frame takes a third off, so the fade lasts 0.3 seconds. The fourth entry
        // shows that visibility stays at 0 and does not run below it.
        Assert.Equal([(0.667f, false), (0.333f, false), (0f, false), (0f, false)], seen);
        Assert.False(view.IsVisible);

        view.Show();
        t.Host.Step();
        Assert.False(view.IsInteractive);
        t.Host.Step();
        Assert.True(view.IsInteractive);
        // Alpha is eased, not equal to visibility: at 0.667 it is 1 − 0.333², about 0.889.
        Assert.Equal(1 - (1 - 0.667f) * (1 - 0.667f), view.Alpha, 2);
        view.Hide(instant: true);
        Assert.Equal(0, view.Visibility);
    }

    [Fact]
    public void A_view_that_starts_hidden_is_hidden_from_its_first_frame_and_shows_in_its_animation_time()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var o = new GameObject("View");
        // The object is inactive while startHidden is set, so activation already sees the value
        // and visibility is 0 before any frame has run.
        o.SetActive(false);
        var view = o.AddComponent<UIView>();
        view.startHidden = true;
        o.SetActive(true);
        Assert.Equal(0, view.Visibility);
        view.Hide();
        t.Host.Step();
        Assert.Equal(0, view.Visibility);

        view.Show();
        t.Host.StepFrames(2);
        Assert.True(view.Visibility < 1);
        t.Host.Step();
        Assert.Equal(1, view.Visibility);
        Assert.True(view.IsInteractive);
    }

    [Theory]
    // Hidden again before the delay is out: the card never appears.
    [InlineData(3, 0f)]
    // Still wanted after it: the card fades in over its own time from then on.
    [InlineData(6, 0.667f)]
    public void A_view_shown_with_a_delay_waits_before_it_fades_in(int frames, float visibility)
    {
        using var t = new TestHost(frameTime: 0.1f);
        var o = new GameObject("Card");
        o.SetActive(false);
        var view = o.AddComponent<UIView>();
        (view.startHidden, view.showDelay) = (true, 0.4f);
        o.SetActive(true);
        view.Show();
        // IsVisible turns true at Show, while Visibility stays at 0 for the length of the delay.
        Assert.True(view.IsVisible);
        // Both cases spend three frames, 0.3 seconds, inside the 0.4 second delay. With 6 frames,
        // the fourth uses up the delay and the fifth and sixth each add a third, giving 0.667.
        for (var i = 0; i < Math.Min(frames, 3); i++) t.Host.Step();
        Assert.Equal(0, view.Visibility);
        if (frames <= 3) view.Hide();
        for (var i = 3; i < frames; i++) t.Host.Step();
        Assert.Equal(visibility, MathF.Round(view.Visibility, 3));
    }

    [Fact]
    public void A_notice_s_backing_shows_only_while_its_label_has_text()
    {
        using var t = new TestHost();
        var backing = new GameObject("Notice");
        var image = backing.AddComponent<Image>();
        var label = new GameObject("Label").AddComponent<Text>();
        backing.AddComponent<ShowWithText>().label = label;
        // The image follows the label only when a frame runs, so each change below is followed by
        // a step.
        t.Host.Step();
        Assert.False(image.Enabled);
        label.text = "Saved photo to your library.";
        t.Host.Step();
        Assert.True(image.Enabled);
        // A label switched off, as a blinking hint is, takes its backing with it.
        label.Enabled = false;
        t.Host.Step();
        Assert.False(image.Enabled);
        label.Enabled = true;
        label.text = "";
        t.Host.Step();
        Assert.False(image.Enabled);
    }
}
