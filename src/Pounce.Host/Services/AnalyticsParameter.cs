namespace Pounce.Host.Services;

/// <summary>A named value of a custom analytics event: text, a 32-bit integer or a double.</summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsKind Kind, string? Text, int Integer, double Number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsKind.Text, value, 0, 0);

    public static AnalyticsParameter Of(string name, int value) => new(name, AnalyticsKind.Integer, null, value, 0);

    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsKind.Number, null, 0, value);
}
