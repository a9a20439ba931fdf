using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;
using Tovra.Services;
using Varn.Extensions;

namespace Tovra.UI;

/// <summary>
/// The capture-and-share routine of the share screens: the hidden capture area is shown for one drawn frame, its
/// pixels are copied into a picture, the area is hidden again and the picture goes to the share sheet.
/// </summary>
public static class ScreenShare
{
    public const string FloorShare = "floorShare";
    public const string NewPassengerShare = "newPassengerShare";

    /// <summary>
    /// Runs as a task of the sharing screen. <paramref name="filePath"/> is the developer copy's path ("--dev" only;
    /// empty for none); <paramref name="pictureName"/> names the shared picture.
    /// </summary>
    public static IEnumerator CaptureAndShare(RectTransform captureArea, Canvas? canvas, string filePath, string pictureName, Action<ShareResult>? finished)
    {
        captureArea.GameObject.SetActive(true);
        yield return null;
        yield return new WaitForEndOfFrame();
        var host = EngineHost.RequireCurrent();
        Picture picture;
        try
        {
            picture = ScreenCapture.ReadPixels(captureArea.GetScreenSpacePixelRect(canvas), host);
        }
        catch (ArgumentException e)
        {
            captureArea.GameObject.SetActive(false);
            finished?.Invoke(new ShareResult(false, null, e.Message));
            yield break;
        }
        if (host.Application.DeveloperMode && filePath.Length > 0)
        {
            try
            {
                host.Files.WriteAllBytes(filePath, picture.EncodePng());
            }
            catch (IOException e)
            {
                Varn.LogHelper.CreateDefaults(nameof(ScreenShare)).LogWarning("The developer copy of the shared picture was not written: {0}", e.Message);
            }
        }
        captureArea.GameObject.SetActive(false);
        finished?.Invoke(ShareSheet.SharePicture(picture, pictureName, host));
    }
}
