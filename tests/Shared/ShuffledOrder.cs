using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace HenLens.Testing;

/// <summary>
/// Runs collections, classes and test cases in an order shuffled by the seed in HENLENS_TEST_ORDER,
/// to show that no test leans on another; without it the usual order stands. One seed, one order.
/// </summary>
internal static class ShuffledOrder
{
    public const string Variable = "HENLENS_TEST_ORDER";

    public static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable(Variable), out var seed) ? seed : null;

    public static IEnumerable<T> Apply<T>(IEnumerable<T> items, Func<T, string> id, int seed) =>
        items.OrderBy(x => Key(id(x), seed)).ThenBy(id, StringComparer.Ordinal);

    // FNV-1a over the seed and the id: the same on every run and every machine, unlike string.GetHashCode.
    static ulong Key(string id, int seed)
    {
        ulong h = 14695981039346656037UL ^ (uint)seed;
        foreach (char c in id) { h ^= c; h *= 1099511628211UL; }
        h ^= (uint)seed * 2654435761UL;
        h *= 1099511628211UL;
        return h;
    }
}

/// <summary>
/// Shuffles the whole list of test cases, so classes inside one collection change order too; every case runs its body
/// on its class's context (<see cref="TestBodyContext"/>).
/// </summary>
internal sealed class ShuffledTestFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, source, diagnostics)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            if (ShuffledOrder.Seed is int seed)
            {
                Console.Error.WriteLine($"{ShuffledOrder.Variable}={seed}: test order shuffled");
                testCases = ShuffledOrder.Apply(testCases, t => t.UniqueID, seed).ToList();
            }
            base.RunTestCases(TestBodyContext.Apply(testCases), executionMessageSink, executionOptions);
        }
    }
}

internal sealed class ShuffledTestCaseOrderer(IMessageSink diagnostics) : ITestCaseOrderer
{
    readonly DefaultTestCaseOrderer _usual = new(diagnostics);

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        ShuffledOrder.Seed is int seed ? ShuffledOrder.Apply(testCases, t => t.UniqueID, seed) : _usual.OrderTestCases(testCases);
}

internal sealed class ShuffledTestCollectionOrderer : ITestCollectionOrderer
{
    readonly DefaultTestCollectionOrderer _usual = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        ShuffledOrder.Seed is int seed ? ShuffledOrder.Apply(testCollections, c => c.UniqueID.ToString(), seed) : _usual.OrderTestCollections(testCollections);
}
