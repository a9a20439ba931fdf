using System.Globalization;
using Engine.Hosting;
using Engine.Rendering;
using Tovra.Core;
using Tovra.Data;

namespace Tovra.Services;

/// <summary>What the share sheet did with a picture: saved to a file, or failed with the reason.</summary>
public readonly record struct ShareResult(bool Saved, string? FilePath, string? Error)
{
    public override string ToString() => Saved ? "saved " + FilePath : "failed: " + Error;
}

/// <summary>
/// The desktop's share sheet for pictures: there is no sheet to hand them to, so the picture is saved as a PNG in
/// the data folder's "Shares" folder, named after the picture and the time, and a message names the file.
/// </summary>
public static partial class ShareSheet
{
    public const string FolderName = "Shares";
    public const float MessageSeconds = 3f;

    /// <summary>Saves <paramref name="picture"/> as "<paramref name="name"/>-yyyyMMdd-HHmmss.png" and says where.</summary>
    public static ShareResult SharePicture(Picture picture, string name, EngineHost? host = null)
    {
        host ??= EngineHost.RequireCurrent();
        ShareResult result;
        try
        {
            var folder = Path.Combine(host.Application.PersistentDataPath, FolderName);
            var files = host.Files;
            files.CreateDirectory(folder);
            var stamp = PlayerClock.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, name + "-" + stamp + ".png");
            // Two shares in one second keep both pictures.
            for (var i = 2; files.Exists(path); i++)
                path = Path.Combine(folder, name + "-" + stamp + "-" + i.ToString(CultureInfo.InvariantCulture) + ".png");
            files.WriteAllBytes(path, picture.EncodePng());
            result = new ShareResult(true, path, null);
        }
        catch (IOException e)
        {
            result = new ShareResult(false, null, e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            result = new ShareResult(false, null, e.Message);
        }
        Extensions.GetScreenManager()?.ShowMessage(result.Saved ? "Picture saved:\n" + Path.GetFileName(result.FilePath) : "The picture could not be saved: " + result.Error,
            MessageSeconds, false);
        return result;
    }
}
