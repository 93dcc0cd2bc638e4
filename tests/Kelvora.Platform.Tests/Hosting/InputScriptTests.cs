/*
 * Registers two script actions that record their arguments, then runs a short script to compare
 * how each receives them.
 */
namespace Kelvora.Platform.Tests;

public class InputScriptTests
{
    private static readonly EngineLocal<List<string[]>> Heard = new(_ => new List<string[]>());

    private static IEnumerator<bool> Record(string[] args, ScriptContext context)
    {
        Heard.Value.Add(args);
        yield return true;
    }

    [Fact]
    public void An_action_says_whether_it_takes_the_rest_of_its_line_or_words()
    {
        InputScript.RegisterAction("test-line", Record, takesRestOfLine: true);
        InputScript.RegisterAction("test-words", Record);
        using var t = new TestHost();
        // The rest-of-line action keeps the double space but loses the text from '#' and the space
        // before it; the word action splits on any run of spaces.
        t.Host.RunScript(InputScript.Parse("test-line corvel picture  book # a title\ntest-words 1  2 3\n", "test"), 10);
        Assert.Equal([["corvel picture  book"], ["1", "2", "3"]], Heard.Value);
    }
}
