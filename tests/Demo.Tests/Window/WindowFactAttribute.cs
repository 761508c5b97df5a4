namespace Quillmark.Demo.Tests.Window;

/// <summary>
/// A test that opens the real window on an X server of its own: skipped, with the reason, where Xvfb (and, when
/// asked, xdotool) is not installed.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool needsXdotool = false)
    {
        if (!OperatingSystem.IsLinux() || VirtualDisplay.Find("Xvfb") is null)
        {
            Skip = "needs Xvfb (apt-get install xvfb)";
        }
        else if (needsXdotool && VirtualDisplay.Find("xdotool") is null)
        {
            Skip = "needs xdotool (apt-get install xdotool)";
        }
    }
}
