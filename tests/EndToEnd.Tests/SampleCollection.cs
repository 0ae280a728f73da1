using Tarnvale.EndToEnd.Tests.Support;

namespace Tarnvale.EndToEnd.Tests;

/// <summary>All end-to-end tests share one published sample and one nginx.</summary>
[CollectionDefinition(Name)]
public sealed class SampleCollection : ICollectionFixture<PublishedSample>
{
    public const string Name = "published sample";
}
