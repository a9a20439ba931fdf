using System.Globalization;

namespace Engine;

/// <summary>
/// Files that were read but hold nothing usable are moved aside under a "_corrupted_" name in their folder rather
/// than overwritten, so a player or a developer can still get at what they held.
/// </summary>
public static class DamagedFiles
{
    /// <summary>Folder, name, local time and extension: "folder/name_corrupted_2026-12-27_08-15-00.json".</summary>
    public const string NameFormat = "{3}/{0}_corrupted_{1:yyyy-MM-dd_hh-mm-ss}{2}";

    /// <summary>
    /// The name a damaged file is moved to. The time has a 12-hour clock, so it can repeat; a taken name gets a
    /// counter before the extension.
    /// </summary>
    public static string PathFor(string path, DateTime localNow, Func<string, bool> exists)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        var name = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        var target = string.Format(CultureInfo.InvariantCulture, NameFormat, name, localNow, extension, folder);
        for (int counter = 1; exists(target); counter++)
            target = string.Format(CultureInfo.InvariantCulture, NameFormat, name, localNow, "_" + counter + extension, folder);
        return target;
    }

    /// <summary>Moves the file aside; the name it now has, or null (with the reason) when it could not be moved.</summary>
    public static string? SetAside(DataFiles files, string path, DateTime localNow, out string? failure)
    {
        failure = null;
        try
        {
            var target = PathFor(path, localNow, files.Exists);
            files.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }
}
