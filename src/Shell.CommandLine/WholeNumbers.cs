using System.Globalization;

namespace Shell.CommandLine;

/// <summary>Whole-number option values, read without System.CommandLine's types so a reader of its own can share them.</summary>
public static class WholeNumbers
{
    /// <summary>Why <paramref name="token"/> is not a whole number from <paramref name="min"/> to <paramref name="max"/>, in one line; null when it is.</summary>
    public static string? Problem(string name, string token, int min, int max, out int value)
    {
        if (!int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return $"{name} takes a whole number, not '{token}'.";
        }

        if (value < min || value > max)
        {
            return max == int.MaxValue ? FormattableString.Invariant($"{name} must be {min} or more.") : FormattableString.Invariant($"{name} must be {min} to {max}.");
        }

        return null;
    }
}
