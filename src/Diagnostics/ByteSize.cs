/*
 * Divides a byte count by 1024 until it is below 1024 or in TiB, then writes about three digits
 * and the unit; ToString goes through TryFormat, which ignores the caller's format and provider.
 */
using System.Globalization;

namespace Diagnostics;

/// <summary>A byte count written the way people read it: "512 B", "12.3 KiB", "4.00 MiB".</summary>
public readonly struct ByteSize(long bytes) : ISpanFormattable
{
    private static readonly string[] s_Units = ["B", "KiB", "MiB", "GiB", "TiB"];

    public long Bytes { get; } = bytes;

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        double value = Bytes;
        var unit = 0;
        while (Math.Abs(value) >= 1024 && unit < s_Units.Length - 1)
        {
            value /= 1024;
            unit++;
        }

        // Chosen before rounding: 12595 bytes give 12.2998 and print "12.3 KiB", while 1048575
        // stay in KiB and print "1024 KiB".
        var number = unit == 0 ? "0" : Math.Abs(value) >= 100 ? "0" : Math.Abs(value) >= 10 ? "0.0" : "0.00";
        // The 1 is for the space; on failure destination may already hold the digits.
        if (!value.TryFormat(destination, out var written, number, CultureInfo.InvariantCulture) ||
            destination.Length < written + 1 + s_Units[unit].Length)
        {
            charsWritten = 0;
            return false;
        }

        destination[written++] = ' ';
        s_Units[unit].CopyTo(destination[written..]);
        charsWritten = written + s_Units[unit].Length;
        return true;
    }

    public string ToString(string? format, IFormatProvider? formatProvider)
    {
        // The longest text, "-8388608 TiB" for long.MinValue, takes 12 characters.
        Span<char> text = stackalloc char[32];
        return TryFormat(text, out var written, format, formatProvider) ? new string(text[..written]) : Bytes.ToString(CultureInfo.InvariantCulture);
    }

    public override string ToString() => ToString(null, null);
}
