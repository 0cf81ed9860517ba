using HenLens.Engine.Backends.Raylib;

namespace HenLens.Testing;

/// <summary>Why a window test cannot run here, or null when it can.</summary>
internal static class WindowTest
{
    static readonly Lazy<string?> NoDisplay = new(() =>
        DisplayProbe.HasDisplay() ? null : $"no display ({DisplayProbe.LastReason}); run under scripts/with-xvfb.sh");

    public static string? SkipReason(string? requiredVariable)
    {
        if (NoDisplay.Value is { } reason) return reason;
        if (requiredVariable != null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(requiredVariable)))
            return $"{requiredVariable} is not set";
        return null;
    }
}

/// <summary>A fact that opens a real window: skipped, with the reason, when no display answers.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>An environment variable the test also needs; skipped when it is unset.</summary>
    public string? RequiresVariable { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? WindowTest.SkipReason(RequiresVariable);
        set => base.Skip = value;
    }
}

/// <summary>A theory that opens a real window: skipped, with the reason, when no display answers.</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class WindowTheoryAttribute : TheoryAttribute
{
    public string? RequiresVariable { get; set; }

    public override string? Skip
    {
        get => base.Skip ?? WindowTest.SkipReason(RequiresVariable);
        set => base.Skip = value;
    }
}
