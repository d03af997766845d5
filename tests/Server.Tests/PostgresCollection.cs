namespace Server.Tests;

/// <summary>
/// The test classes that use the database run as one collection, so the shared cluster is stopped and its
/// folder deleted when they are done, before the test host ends.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCollection.Owner>
{
    public const string Name = "PostgreSQL";

    public sealed class Owner : IDisposable
    {
        public void Dispose() => Database.StopShared();
    }
}
