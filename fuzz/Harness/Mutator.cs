/*
 * Copies an input and applies one to four random edits to the copy, each edit working on what the
 * one before left, so the arrays passed in stay unchanged. Edits act on raw bytes or, through
 * ReplaceToken, on a whole stretch of text. One random generator makes every choice, so repeating
 * a run takes the same seed and the same calls in the same order.
 */
using System.Text;

namespace Corvelle.Fuzz;

/// <summary>
/// Makes new inputs from seeds: bit flips, boundary bytes and numbers, cut, repeated and spliced
/// ranges, and for text the tokens that readers of numbers and JSON get wrong. Seeded, so a run
/// can be repeated exactly.
/// </summary>
public sealed class Mutator(int seed)
{
    private static readonly int[] BoundaryNumbers = [0, -1, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, int.MaxValue, int.MinValue, 1 << 20, 1 << 30];

    private static readonly string[] Tokens =
    [
        "NaN", "Infinity", "-Infinity", "1e309", "-1", "0", "4294967295", "99999999999999999999", "null", "true",
        "[]", "{}", "[[1]]", "\"\"", "\"../x\"", "\"/etc/passwd\"", "\"\\u0000\"", "\"\\u001b[2J\"", "\"" + new string('x', 300) + "\"",
        "[1,2,3]", "{\"a\":1}", "-0", "1.5", "\"NaN\"",
    ];

    private readonly Random _random = new(seed);

    /// <summary>
    /// The seeds must hold at least one array, because a splice picks one by index.
    /// </summary>
    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> seeds)
    {
        var data = new List<byte>(input);
        var steps = 1 + _random.Next(4);
        for (var i = 0; i < steps; i++) Step(data, seeds);
        return data.ToArray();
    }

    private void Step(List<byte> data, IReadOnlyList<byte[]> seeds)
    {
        // An input can arrive empty, or an earlier cut can empty it; there is then no position to
        // edit, so the step adds a byte.
        if (data.Count == 0)
        {
            data.Add((byte)_random.Next(256));
            return;
        }
        var at = _random.Next(data.Count);
        switch (_random.Next(9))
        {
            case 0:
                data[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1:
                // The cast keeps the low byte only: 0x7FFF becomes 0xFF and 1 << 20 becomes 0.
                data[at] = (byte)BoundaryNumbers[_random.Next(BoundaryNumbers.Length)];
                break;
            case 2:
                var number = BitConverter.GetBytes(BoundaryNumbers[_random.Next(BoundaryNumbers.Length)]);
                // Overwrites in place and stops at the end, so with two bytes left only two of the
                // four are written.
                for (var k = 0; k < 4 && at + k < data.Count; k++) data[at + k] = number[k];
                break;
            case 3:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(16)));
                break;
            case 4:
                var length = Math.Min(data.Count - at, 1 + _random.Next(64));
                data.InsertRange(_random.Next(data.Count), data.GetRange(at, length));
                break;
            case 5:
                var other = seeds[_random.Next(seeds.Count)];
                if (other.Length == 0) break;
                var from = _random.Next(other.Length);
                data.InsertRange(at, other.Skip(from).Take(1 + _random.Next(Math.Min(256, other.Length - from))));
                break;
            case 6:
                data.RemoveRange(at, data.Count - at);
                break;
            // Draws 7 and 8 both land here, so a token replacement is twice as likely as any other
            // edit.
            default:
                ReplaceToken(data, at);
                break;
        }
    }

    /// <summary>Replaces the number, word or quoted text around <paramref name="at"/> with a troublesome token.</summary>
    private void ReplaceToken(List<byte> data, int at)
    {
        var start = at;
        while (start > 0 && IsTokenByte(data[start - 1])) start--;
        var end = at;
        while (end < data.Count && IsTokenByte(data[end])) end++;
        // Reached when the position is on a quote with no token byte before it; an unclosed quote
        // takes everything to the end.
        if (start < data.Count && data[start] == '"')
        {
            end = data.IndexOf((byte)'"', start + 1);
            end = end < 0 ? data.Count : end + 1;
        }
        // Between tokens start equals end, so nothing is removed and the token is simply inserted.
        data.RemoveRange(start, end - start);
        data.InsertRange(start, Encoding.UTF8.GetBytes(Tokens[_random.Next(Tokens.Length)]));
    }

    private static bool IsTokenByte(byte b) => char.IsAsciiLetterOrDigit((char)b) || b is (byte)'.' or (byte)'-' or (byte)'+';
}
