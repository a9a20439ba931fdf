using Xunit;

namespace Engine.Testing;

/// <summary>A test that needs a virtual X display; skipped with the reason when Xvfb is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux with Xvfb";
        else if (XvfbServer.FindXvfb() == null) Skip = "Xvfb is not installed (apt-get install xvfb xauth)";
    }
}
