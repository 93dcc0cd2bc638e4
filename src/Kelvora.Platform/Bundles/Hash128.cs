/*
 * Holds a hash as two 64-bit halves and converts it from bytes and to and from hex text, keeping
 * one digit order throughout, so ToString's output parses back to an equal value.
 */
using System.Globalization;

namespace Kelvora.Platform.Bundles;

/// <summary>A 128-bit content hash, written as 32 lower-case hex digits; it names one version of a bundle.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16) throw new ArgumentException("A 128-bit hash needs 16 bytes.", nameof(bytes));
        // Big-endian reads make the text follow byte order: a first byte of 0xAB gives text
        // starting "ab". Bytes past the sixteenth are ignored.
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]));
    }

    /// <summary>Reads 32 hex digits (either case); false for anything else.</summary>
    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is not { Length: 32 }) return false;
        // AllowHexSpecifier alone admits no spaces, sign or "0x" prefix, so each half must be
        // exactly 16 digits.
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    public static Hash128 Parse(string text) =>
        TryParse(text, out var hash) ? hash : throw new FormatException($"'{text}' is not 32 hex digits.");

    /// <summary>
    /// x16 pads each half with zeros; without that, a small half would shorten the text and
    /// TryParse would reject it.
    /// </summary>
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
