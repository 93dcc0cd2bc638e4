/*
 * Steps a UIView through fades in 0.1 second frames and checks its visibility, alpha and readiness
 * for input after each one. The view's default animation takes three such frames.
 */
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
        // Each frame takes off a third, and the value stops at 0. Even at 0.667 there is no input,
        // because the view is on its way out.
        Assert.Equal([(0.667f, false), (0.333f, false), (0f, false), (0f, false)], seen);
        Assert.False(view.IsVisible);

        view.Show();
        t.Host.Step();
        Assert.False(view.IsInteractive);
        t.Host.Step();
        Assert.True(view.IsInteractive);
        // Alpha is eased from visibility v as 1 - (1 - v)², so 0.667 gives about 0.889.
        Assert.Equal(1 - (1 - 0.667f) * (1 - 0.667f), view.Alpha, 2);
        view.Hide(instant: true);
        Assert.Equal(0, view.Visibility);
    }

    [Fact]
    public void A_view_that_starts_hidden_is_hidden_from_its_first_frame_and_shows_in_its_animation_time()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var o = new GameObject("View");
        // Keeps the object inactive while the component is added, so startHidden is set before the
        // view first becomes active.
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
        // Two of the three frames bring it to about 0.667; the third must land on exactly 1.
        Assert.True(view.Visibility < 1);
        t.Host.Step();
        Assert.Equal(1, view.Visibility);
        Assert.True(view.IsInteractive);
    }
}
