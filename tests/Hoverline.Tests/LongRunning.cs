using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Hoverline.Tests.LongRunningFirst", "Hoverline.Tests")]

namespace Hoverline.Tests;

/// <summary>
/// A test class that takes many seconds (whole races, menus, child processes): it is started before
/// the quick ones, the longest first, so the suite does not wait on one long class begun last.
/// </summary>
/// <param name="seconds">About how long the class takes beside the others on a quiet machine; only the order is taken from it.</param>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunningAttribute(int seconds) : Attribute
{
    public int Seconds { get; } = seconds;
}

/// <summary>Starts the classes marked <see cref="LongRunningAttribute"/> first, the longest first; the rest follow in name order.</summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    const string perClass = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderByDescending(Seconds).ThenBy(c => c.DisplayName, StringComparer.Ordinal);

    static int Seconds(ITestCollection c) =>
        c.DisplayName.StartsWith(perClass, StringComparison.Ordinal)
            ? typeof(LongRunningFirst).Assembly.GetType(c.DisplayName[perClass.Length..])?.GetCustomAttribute<LongRunningAttribute>()?.Seconds ?? 0
            : 0;
}
