using System.Globalization;
using System.Text;

namespace Pounce.Server.Players;

/// <summary>The name a player shows on the boards: 1 to 24 letters, digits, spaces and - _ . with no space at either end.</summary>
internal static class DisplayName
{
    public const int MaxLength = 24;

    /// <summary>The name as it is kept (composed, so that "e" and a combining accent are one letter), or null when it is no valid text.</summary>
    public static string? Composed(string? name)
    {
        if (name == null) return null;
        try { return name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>Why the (composed) name cannot be shown, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        var length = 0;
        foreach (var rune in name.EnumerateRunes())
        {
            length++;
            if (Rune.IsLetter(rune) || Rune.IsDigit(rune) || rune.Value is ' ' or '-' or '_' or '.') continue;
            return Rune.IsControl(rune)
                ? "the name holds a control character"
                : $"the name holds '{rune}', but only letters, digits, spaces and - _ . are allowed";
        }
        if (length > MaxLength) return string.Create(CultureInfo.InvariantCulture, $"the name is {length} characters long; at most {MaxLength} are allowed");
        if (name[0] == ' ' || name[^1] == ' ') return "the name starts or ends with a space";
        return null;
    }
}
