namespace Vorlanx.Desktop.Tests;

/// <summary>A test that opens the host's window: skipped, saying why, where no display is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is not set): the window test needs one; run the tests under xvfb-run -a.";
    }
}
