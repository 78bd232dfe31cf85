namespace Pounce.Server.Tests;

/// <summary>
/// A test against a real PostgreSQL, which it starts itself. Where PostgreSQL is not installed
/// it is skipped, unless POUNCE_REQUIRE_POSTGRES=1 (continuous integration), where it runs and fails.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? PostgresCluster.SkipReason;
        set => base.Skip = value;
    }
}
