namespace Paintrail.Desktop;

/// <summary>The window library takes the whole process down when it opens a window with no display, so look first.</summary>
public static class Display
{
    public static bool Available =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string Missing =
        "paintrail: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). "
        + "Run it in a desktop session, or headless under a virtual display: xvfb-run -a dotnet run --project src/Desktop";
}
