using Engine.Hosting;

namespace Tovra.Services;

/// <summary>
/// The desktop share sheet, on the kit modal host. A text-and-link share shows the title and the link; "Copy link"
/// puts the link on the clipboard and reports success, closing reports failure. The completion always runs, once.
/// </summary>
public static partial class ShareSheet
{
    public const string CopyLinkButton = "Copy link";
    public const string CloseButton = "Close";

    public static void ShareLink(EngineHost host, string title, string link, Action<bool> completed) => ShareLink(host, title, link, link, completed);

    /// <summary>Shows <paramref name="text"/> on the sheet; its copy button puts <paramref name="link"/> on the clipboard.</summary>
    public static void ShareLink(EngineHost host, string title, string text, string link, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        // With nothing to show the sheet still shows what is shared: the title, under the sheet's own head.
        var (head, body) = text.Length > 0 ? (title, text) : (Tovra.UI.ScriptLocalization.Translate(Tovra.UI.ScriptTerms.Misc.ShareHead) ?? "", title);
        KitModalHost.For(host).Show(head, body, [CloseButton, CopyLinkButton], answer =>
        {
            bool copied = answer == 1;
            if (copied) host.Device.ClipboardText = link;
            completed(copied);
        });
    }
}
