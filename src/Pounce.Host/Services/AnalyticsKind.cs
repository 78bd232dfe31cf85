namespace Pounce.Host.Services;

/// <summary>What an analytics parameter holds.</summary>
public enum AnalyticsKind
{
    Text,
    Integer,
    Number,
}
