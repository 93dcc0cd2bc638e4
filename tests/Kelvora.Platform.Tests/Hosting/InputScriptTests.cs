/*
 * Checks how a script line becomes an action's arguments, by adding two recording actions to the
 * built-in ones and running a short script.
 */
using Kelvora.Platform.Hosting;

namespace Kelvora.Platform.Tests.Hosting;

public class InputScriptTests
{
    [Fact]
    public void An_action_says_whether_it_takes_the_rest_of_its_line_or_words()
    {
        var heard = new List<string[]>();
        IEnumerator<bool> Record(string[] args, ScriptContext context)
        {
            heard.Add(args);
            yield return true;
        }
        var actions = InputScript.BuiltInActions.With("test-line", Record, takesRestOfLine: true).With("test-words", Record);
        using var t = new TestHost();
        t.Host.RunScript(InputScript.Parse("test-line corvel picture  book # a title\ntest-words 1  2 3\n", "test", actions), 10);
        // The rest of a line stays one argument with its double space kept, while words are split
        // at any run of spaces. The text after # is dropped.
        Assert.Equal([["corvel picture  book"], ["1", "2", "3"]], heard);
    }
}
