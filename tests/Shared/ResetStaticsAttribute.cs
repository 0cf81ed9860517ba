using System.Reflection;
using Xunit.Sdk;

namespace HenLens.Testing;

/// <summary>
/// On the test assembly: after every test method, before its class is disposed, the statics are reset.
/// It catches the tests that use no harness; the harnesses reset on entry themselves, since xunit
/// builds the test class (and its harness) before any "before" hook runs. Before each method, it names the test
/// for the <see cref="HangReport"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class ResetStaticsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => HangReport.Running(methodUnderTest);

    public override void After(MethodInfo methodUnderTest) => TestHarness.Reset();
}
