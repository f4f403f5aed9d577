namespace Rowfall.Highscores.Tests;

/// <summary>Theory data that runs each case once per kind of store.</summary>
internal static class StoreCases
{
    public static TheoryData<string> Kinds => new(TestDatabase.Kinds);

    public static IEnumerable<object[]> Each(params object[][] cases) =>
        from kind in TestDatabase.Kinds from values in cases select (object[])[kind, .. values];
}
