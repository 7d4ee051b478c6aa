using Xunit;

namespace Quorvel.Tests.DeveloperMenu;

/// <summary>The developer menu touches the world, time, input and preferences: no parallel runs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DeveloperMenuCollection
{
    public const string Name = "DeveloperMenu";
}
