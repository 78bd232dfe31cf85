using System.Globalization;

namespace SaveManagement;

/// <summary>
/// The saved files hold numbers in the conventions of the computer that wrote them, and a file
/// carried to a computer with the other decimal separator reads differently there: "0,605",
/// written with a decimal comma, reads as 605 where the comma groups thousands. This says which
/// lines would read otherwise under the other convention, so the log can name them.
/// </summary>
internal static class NumberConventions
{
    private static readonly NumberFormatInfo DecimalPoint = Conventions(".", ",");
    private static readonly NumberFormatInfo DecimalComma = Conventions(",", ".");

    /// <summary>
    /// The value the line has under the other decimal separator, when that reading is a plain
    /// number (as the game writes them: no group separators) and differs from
    /// <paramref name="readHere"/>; null otherwise.
    /// </summary>
    public static float? OtherReading(string line, float readHere)
    {
        var here = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        var other = here == "," ? DecimalPoint : DecimalComma;
        if (!float.TryParse(line, NumberStyles.Float, other, out var value)) return null;
        return value.Equals(readHere) ? null : value;
    }

    /// <summary>Logs the line once when its reading depends on the convention.</summary>
    public static void NameIfAmbiguous(string file, int lineNumber, string line, float readHere)
    {
        if (OtherReading(line, readHere) is not { } otherValue) return;
        var separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
        SaveContext.Problem(file + " line " + lineNumber, "convention: " + line,
            $"{file} line {lineNumber} (\"{line}\") reads {readHere.ToString(CultureInfo.CurrentCulture)} with this computer's decimal separator \"{separator}\" "
            + $"but {otherValue.ToString(CultureInfo.InvariantCulture)} with the other; it may have been written elsewhere",
            warning: true);
    }

    private static NumberFormatInfo Conventions(string decimalSeparator, string groupSeparator)
    {
        var format = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        format.NumberDecimalSeparator = decimalSeparator;
        format.NumberGroupSeparator = groupSeparator;
        return NumberFormatInfo.ReadOnly(format);
    }
}
