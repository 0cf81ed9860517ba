using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace HenLens.Testing;

/// <summary>
/// Runs a synchronous test body on the synchronization context its class set up: the frame loop's, when the
/// class started a player in its constructor. xunit otherwise puts a context of its own over it, which hands every
/// post on to the loop's queue and, after the body returns, waits for each of them to have run; but only the
/// body's frames drain that queue, so a request that completed after the last frame held the whole run forever.
/// A body that starts its player itself, or a class without one, runs as before. Every case runs on a fresh player
/// world bound before its class is built.
/// </summary>
internal static partial class TestBodyContext
{
    /// <summary>Binds a fresh player world to the flow about to build a test class; only projects with the engine have one.</summary>
    static partial void BindFreshWorld();

    /// <summary>The test cases as the runner should run them: plain facts and theories through the invoker below.</summary>
    public static IEnumerable<IXunitTestCase> Apply(IEnumerable<IXunitTestCase> testCases) =>
        testCases.Select(t => t.GetType() == typeof(XunitTestCase) || t.GetType() == typeof(XunitTheoryTestCase) ? new Case(t) : t);

    /// <summary>The same test case; only how it runs changes. Its messages name the case the runner gave.</summary>
    // Made at run time around a case already read back, never serialized itself: no parameterless constructor.
#pragma warning disable xUnit3001
    sealed class Case(IXunitTestCase inner) : LongLivedMarshalByRefObject, IXunitTestCase
#pragma warning restore xUnit3001
    {
        public string DisplayName => inner.DisplayName;
        public string SkipReason => inner.SkipReason;
        public ISourceInformation SourceInformation { get => inner.SourceInformation; set => inner.SourceInformation = value; }
        public ITestMethod TestMethod => inner.TestMethod;
        public object[] TestMethodArguments => inner.TestMethodArguments;
        public Dictionary<string, List<string>> Traits => inner.Traits;
        public string UniqueID => inner.UniqueID;
        public Exception InitializationException => inner.InitializationException;
        public IMethodInfo Method => inner.Method;
        public int Timeout => inner.Timeout;
        public void Serialize(IXunitSerializationInfo info) => inner.Serialize(info);
        public void Deserialize(IXunitSerializationInfo info) => inner.Deserialize(info);

        public Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) => inner is XunitTheoryTestCase
            ? new TheoryRunner(inner, DisplayName, SkipReason, constructorArguments, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource).RunAsync()
            : new FactRunner(inner, DisplayName, SkipReason, constructorArguments, TestMethodArguments, messageBus, aggregator, cancellationTokenSource).RunAsync();
    }

    sealed class FactRunner(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments, object[] testMethodArguments,
        IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, messageBus, aggregator, cancellationTokenSource)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod,
            object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator,
            CancellationTokenSource cancellationTokenSource) =>
            new TestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, new ExceptionAggregator(aggregator), cancellationTokenSource);
    }

    sealed class TheoryRunner(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments, IMessageSink diagnosticMessageSink,
        IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTheoryTestCaseRunner(testCase, displayName, skipReason, constructorArguments, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod,
            object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator,
            CancellationTokenSource cancellationTokenSource) =>
            new TestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, new ExceptionAggregator(aggregator), cancellationTokenSource);
    }

    sealed class TestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments,
        string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource)
    {
        protected override Task<decimal> InvokeTestMethodAsync(ExceptionAggregator aggregator) =>
            new Invoker(Test, MessageBus, TestClass, ConstructorArguments, TestMethod, TestMethodArguments, BeforeAfterAttributes, aggregator, CancellationTokenSource).RunAsync();
    }

    sealed class Invoker(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments,
        IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestInvoker(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, beforeAfterAttributes, aggregator, cancellationTokenSource)
    {
        SynchronizationContext? _classContext;

        protected override object CreateTestClass()
        {
            // Each test on a world of its own, bound to the flow that builds the class, runs the body, the hooks
            // after it and the dispose: tests that run side by side never share a player, a scene or a log.
            BindFreshWorld();
            return base.CreateTestClass();
        }

        protected override Task<decimal> InvokeTestMethodAsync(object testClassInstance)
        {
            // What the constructor (and the hooks before the body) left current, before xunit puts its own over it.
            _classContext = SynchronizationContext.Current;
            return base.InvokeTestMethodAsync(testClassInstance);
        }

        protected override object CallTestMethod(object testClassInstance)
        {
            // An async body goes on after it returns, on xunit's context: it keeps it; so does a class that set up none.
            if (_classContext is null or MaxConcurrencySyncContext || TestMethod.ReturnType != typeof(void)) return base.CallTestMethod(testClassInstance);
            var xunitContext = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(_classContext);
            try
            {
                return base.CallTestMethod(testClassInstance);
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(xunitContext);
            }
        }
    }
}
