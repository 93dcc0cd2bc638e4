/*
 * Checks how EnableDisableObjects shows and hides the objects of its list: stepping with
 * wrap-around, random picks, autoplay timing, and the handling of empty lists and unset entries.
 * Load builds a small scene from generated JSON and returns the component with its items. The
 * tests then call its operations or step the host, and compare the visible items as a string of
 * ones and zeros. The order of the generated objects ties these helpers together, because Load
 * tells the component from the items by position alone.
 */
using Kelvora.Interactive;
using Kelvora.Platform.Core;

namespace Kelvora.Tests.Interactive;

public class EnableDisableObjectsTests
{
    /// <summary>
    /// The extra fields are pasted in front of targetObject, so a non-empty string must end with a
    /// comma. With a count of 0 the objects array ends in a trailing comma, which the loader has to
    /// accept for the empty-list test.
    /// </summary>
    private static string Scene(int count, string fields) => $$"""
        { "objects": [
            { "name": "Steps", "components": [ { "type": "EnableDisableObjects", {{fields}}
                "targetObject": [ {{string.Join(", ", Enumerable.Range(0, count).Select(i => $"\"/Item{i}\""))}} ] } ] },
            {{string.Join(",\n", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"Item{i}\" }}"))}} ] }
        """;

    /// <summary>
    /// Relies on the root objects keeping the order of the JSON: the component's object comes
    /// first, then the items by index.
    /// </summary>
    private static (EnableDisableObjects Steps, GameObject[] Items) Load(TestHost t, int count, string fields = "")
    {
        t.WriteScene("Page", Scene(count, fields));
        Assert.True(t.Host.LoadScene("Page"));
        var roots = t.Engine.ActiveScene.RootObjects;
        var steps = roots[0].GetComponent<EnableDisableObjects>()!;
        return (steps, roots.Skip(1).ToArray());
    }

    /// <summary>
    /// Index 0 is the leftmost character, so "0100" means that only item 1 is shown.
    /// </summary>
    private static string Shown(GameObject[] items) => string.Concat(items.Select(o => o.ActiveSelf ? "1" : "0"));

    /// <summary>
    /// The current index starts at 0 and is moved before it is used. With four items, next goes to
    /// 1 and previous wraps to 3. The Enable operations show only that item, and the Disable
    /// operations hide only that item, so disabling the next one gives "1011".
    /// </summary>
    [Theory]
    [InlineData(nameof(EnableDisableObjects.EnableNextInArray), "0100")]
    [InlineData(nameof(EnableDisableObjects.EnablePreviousInArray), "0001")]
    [InlineData(nameof(EnableDisableObjects.DisableNextInArray), "1011")]
    [InlineData(nameof(EnableDisableObjects.DisablePreviousInArray), "1110")]
    public void The_first_step_after_creation_moves_off_index_0(string operation, string expected)
    {
        using var t = new TestHost();
        var (steps, items) = Load(t, 4, "\"activeOnAwake\": true,");
        Assert.Equal("1111", Shown(items));
        // Called by name through reflection, so the operations must stay public, without
        // parameters and without overloads.
        typeof(EnableDisableObjects).GetMethod(operation)!.Invoke(steps, null);
        Assert.Equal(expected, Shown(items));
    }

    [Fact]
    public void Stepping_wraps_both_ways_and_everything_except_works_with_a_stranger()
    {
        using var t = new TestHost();
        var (steps, items) = Load(t, 3);
        Assert.Equal("000", Shown(items)); // hidden at creation: activeOnAwake is false
        // Three steps over three items visit 1, 2 and then 0 again; the step back from 0 wraps to
        // 2.
        steps.EnableNextInArray();
        steps.EnableNextInArray();
        steps.EnableNextInArray();
        Assert.Equal("100", Shown(items));
        steps.EnablePreviousInArray();
        Assert.Equal("001", Shown(items));
        Assert.Equal(2, steps.currentIndex);

        // An object outside the list matches no entry, so nothing is left out and every item is
        // enabled.
        steps.EnableObjectExcept(new GameObject("Stranger"));
        Assert.Equal("111", Shown(items));
        // The excepted object is set to the opposite state and not merely left alone: item 1 goes
        // from shown to hidden here, and from hidden to shown by the Disable call below.
        steps.EnableObjectExcept(items[1]);
        Assert.Equal("101", Shown(items));
        steps.DisableObjectExcept(items[1]);
        Assert.Equal("010", Shown(items));
        steps.EnableAllObjectsInArray();
        Assert.Equal("111", Shown(items));
        steps.DisableAllObjectsInArray();
        Assert.Equal("000", Shown(items));
    }

    [Fact]
    public void Autoplay_waits_one_second_then_steps_once_a_second()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var (steps, items) = Load(t, 3, "\"autoplay\": true, \"autoplaySequence\": \"EnableNext\",");
        t.Host.Step(); // the first frame starts the stepping
        Assert.Equal("EnableNextInArray", steps.sequenceName);
        // Nine frames of 0.1 s after the start make 0.9 s, just short of the first step; the tenth
        // completes the second.
        t.Host.StepFrames(9);
        Assert.Equal("000", Shown(items));
        t.Host.Step();
        Assert.Equal("010", Shown(items));
        t.Host.StepFrames(9);
        Assert.Equal("010", Shown(items));
        t.Host.Step();
        Assert.Equal("001", Shown(items));
        t.Host.StepFrames(10);
        Assert.Equal("100", Shown(items));
    }

    [Theory]
    [InlineData(PlayAutoSequence.DisablePrevious, "110", "101")]
    [InlineData(PlayAutoSequence.EnablePrevious, "001", "010")]
    public void Autoplay_runs_the_chosen_operation(PlayAutoSequence sequence, string afterOne, string afterTwo)
    {
        using var t = new TestHost(frameTime: 0.25f);
        // Here the sequence is written as a number, while the test above writes its name, so both
        // forms have to be readable from a page.
        var (_, items) = Load(t, 3, $"\"autoplay\": true, \"autoplaySequence\": {(int)sequence},");
        t.Host.Step();
        // Four frames of 0.25 s make exactly one second, so one step falls in each wait. Going
        // back from index 0 selects 2 and then 1.
        t.Host.StepSeconds(1);
        Assert.Equal(afterOne, Shown(items));
        t.Host.StepSeconds(1);
        Assert.Equal(afterTwo, Shown(items));
    }

    /// <summary>
    /// An upper bound that leaves out the last index would never select 3. With 200 draws over four
    /// items, a missing index points to the range and not to chance, and the seed keeps the draws
    /// repeatable.
    /// </summary>
    [Fact]
    public void Random_steps_reach_every_index_including_the_last()
    {
        using var t = new TestHost();
        UniformRandom.Seed(3);
        var (steps, items) = Load(t, 4);
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            steps.RandomEnable();
            seen.Add(steps.currentIndex);
            Assert.Equal(1, items.Count(o => o.ActiveSelf));
            Assert.True(items[steps.currentIndex].ActiveSelf);
        }
        Assert.Equal([0, 1, 2, 3], seen.Order());
        steps.RandomDisable();
        Assert.Equal(3, items.Count(o => o.ActiveSelf));
    }

    [Fact]
    public void A_single_object_is_chosen_by_every_step()
    {
        using var t = new TestHost();
        var (one, item) = Load(t, 1);
        // With one item, a step in either direction wraps straight back to index 0, and the only
        // possible random pick is 0 as well.
        foreach (var step in new Action[] { one.EnableNextInArray, one.EnablePreviousInArray, one.RandomEnable })
        {
            step();
            Assert.Equal(0, one.currentIndex);
            Assert.True(item[0].ActiveSelf);
        }
        one.DisableNextInArray();
        Assert.False(item[0].ActiveSelf);
    }

    [Fact]
    public void An_empty_list_or_an_unset_entry_is_skipped_with_one_line()
    {
        using var t = new TestHost(frameTime: 0.5f);
        var (empty, _) = Load(t, 0, "\"autoplay\": true, \"autoplaySequence\": \"EnableRandom\",");
        // Autoplay tries several random picks in this time and a manual step follows, yet the
        // problem may be logged only once.
        t.Host.StepSeconds(3);
        empty.EnablePreviousInArray();
        Assert.Equal(["EnableDisableObjects on '/Steps': 'targetObject' is empty; skipping that step."], t.Log.Errors);
        Assert.Equal(0, empty.currentIndex);

        t.Log.Clear();
        var steps = new GameObject("Loose").AddComponent<EnableDisableObjects>();
        var kept = new GameObject("Kept");
        steps.targetObject = [null, kept];
        // The first step shows Kept at index 1 and has to skip the unset entry. The second wraps
        // to index 0, where there is nothing to show, but still hides Kept. Both steps meet the
        // null, and one line is logged.
        steps.EnableNextInArray();
        steps.EnableNextInArray();
        Assert.False(kept.ActiveSelf);
        Assert.Equal(["EnableDisableObjects on '/Loose': 'targetObject' is not set; skipping that step."], t.Log.Errors);
    }
}
