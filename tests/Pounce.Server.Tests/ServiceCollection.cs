namespace Pounce.Server.Tests;

/// <summary>The service tests run one after another on the shared cluster (each verifier runs as many workers as there are cores).</summary>
[CollectionDefinition(Name)]
public sealed class ServiceCollection : ICollectionFixture<ServiceFixture>
{
    public const string Name = "service";
}
