using Xunit;

namespace Engine.Testing;

/// <summary>A test of what only Unix has (file modes, symbolic links, signals); skipped elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Needs Unix";
    }
}
