namespace Pounce.Server.Tests;

/// <summary>A theory against a real PostgreSQL, skipped like <see cref="PostgresFactAttribute"/>.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? PostgresCluster.SkipReason;
        set => base.Skip = value;
    }
}
