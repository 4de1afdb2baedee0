using Xunit.Sdk;

namespace Glyphwarden.Tests.Desktop.Support;

/// <summary>
/// A test that needs a display (Xvfb in CI). Without one it is skipped with a message, except
/// under CI=true, where a missing display is a failure rather than a skip.
/// </summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableFactDiscoverer", "Xunit.SkippableFact")]
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.Available || Display.InCi) return;
        Skip = "No display: set DISPLAY (for example run under xvfb-run) to run the window tests.";
    }
}

/// <summary>A table of cases that need a display, skipped or failed as <see cref="DisplayFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Xunit.Sdk.SkippableTheoryDiscoverer", "Xunit.SkippableFact")]
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.Available || Display.InCi) return;
        Skip = "No display: set DISPLAY (for example run under xvfb-run) to run the window tests.";
    }
}

public static class Display
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool Available => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Fails a display test that runs without a display (under CI=true).</summary>
    public static void Require() =>
        Assert.True(Available, "CI=true but DISPLAY is not set: the window tests need Xvfb (see .ci/run).");
}

/// <summary>Tests that open windows on the test display run one at a time, so none takes another's keyboard focus.</summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
