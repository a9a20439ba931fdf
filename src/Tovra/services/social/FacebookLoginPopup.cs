/*
 * Asks the player which social-network permissions to grant and hands the choice back through a
 * callback. Attach copies the service settings onto the handler and installs a login dialog that
 * opens this popup and calls Ask. Ask turns the asked permissions into toggles and wires the two
 * buttons, relying on the parent and buttons that Build assigns. Both buttons and Hidden end in
 * Answer, which shares the pending callback with Ask and lets just the first reply through. A null
 * reply means cancelled, while an empty list means accepted with nothing ticked.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.UI;
using Varn.Extensions;
using Varn.Social;
using Varn.UI;

namespace Tovra.Services;

/// <summary>
/// The desktop's log-in to the social network: the asked permissions as checkboxes, "Accept" and "Cancel". Every way
/// of closing it answers once; closing without accepting is a cancelled reply.
/// </summary>
public class FacebookLoginPopup : PopupBase
{
    readonly List<(FacebookHandler.Permission Permission, Toggle Toggle)> _rows = new();
    Action<IReadOnlyList<FacebookHandler.Permission>?>? _answer;

    public RectTransform? PermissionParent { get; set; }
    public Button? AcceptButton { get; set; }

    public IReadOnlyList<(FacebookHandler.Permission Permission, Toggle Toggle)> Rows => _rows;

    /// <summary>Makes the handler ask through this popup, shown by the game's screen manager.</summary>
    public static void Attach(FacebookHandler handler, ServiceSettings settings)
    {
        handler.GraphAddress = settings.FacebookGraphUrl;
        handler.AppId = settings.FacebookAppId;
        handler.PageId = settings.FacebookPageId;
        handler.InvitationText = settings.FacebookInvitationText;
        handler.WebAddress = settings.FacebookWebUrl;
        handler.ShareContentUrl = settings.FacebookShareUrl;
        handler.ShareTitle = settings.FacebookShareTitle;
        handler.ShareDescription = settings.FacebookShareDescription;
        handler.SharePictureUrl = settings.FacebookSharePictureUrl;
        // The screen manager is looked up each time the dialog is asked for, not when Attach runs.
        handler.LoginDialog = (asked, answer) =>
        {
            var popup = Extensions.GetScreenManager()?.ShowPopup<FacebookLoginPopup>();
            // With no popup to show, the caller still gets its reply, the same null as a cancel,
            // instead of waiting forever.
            if (popup == null) answer(null);
            else popup.Ask(asked, answer);
        };
    }

    public void Ask(IReadOnlyList<FacebookHandler.Permission> asked, Action<IReadOnlyList<FacebookHandler.Permission>?> answer)
    {
        _answer = answer;
        // Rows left from an earlier Ask are destroyed before the list that refers to them is
        // cleared.
        foreach (var (_, toggle) in _rows) EngineObject.Destroy(toggle.GameObject);
        _rows.Clear();
        if (EngineObject.IsAlive(PermissionParent))
            foreach (var permission in asked)
            {
                // The player reads what is shared, not the network's name for it.
                var toggle = UIFactory.CreateToggle(PermissionParent, permission.ToString(), Describe(permission), true);
                // Each toggle must have a Label among its children; without one this line throws.
                toggle.GetComponentInChildren<Label>()!.Color = MenuLook.Ink;
                _rows.Add((permission, toggle));
            }
        AcceptButton?.SafeAddListener(() =>
        {
            // Copied into a list in asked order: of three permissions with the second switched
            // off, the first and third are returned.
            var granted = _rows.Where(r => r.Toggle.IsOn).Select(r => r.Permission).ToList();
            Hide(false);
            Answer(granted);
        });
        BackButton?.SafeAddListener(() =>
        {
            Hide(true);
            Answer(null);
        });
    }

    /// <summary>
    /// A permission without its own case gets the profile text, and a missing translation falls
    /// back to the enum name.
    /// </summary>
    public static string Describe(FacebookHandler.Permission permission) => ScriptLocalization.Translate(permission switch
    {
        FacebookHandler.Permission.email => ScriptTerms.Popups.PermissionEmail,
        FacebookHandler.Permission.user_friends => ScriptTerms.Popups.PermissionFriends,
        FacebookHandler.Permission.publish_actions => ScriptTerms.Popups.PermissionPublish,
        _ => ScriptTerms.Popups.PermissionProfile,
    }) ?? permission.ToString();

    void Answer(IReadOnlyList<FacebookHandler.Permission>? granted)
    {
        // The field is emptied before the call, so a callback that closes the popup or asks again
        // can't trigger a second reply or lose its new callback.
        var answer = _answer;
        _answer = null;
        answer?.Invoke(granted);
    }

    public override void Hidden()
    {
        base.Hidden();
        // Covers a close that used neither button; once a reply has gone out this does nothing.
        Answer(null);
    }

    public static void Build(FacebookLoginPopup popup, RectTransform panel)
    {
        var headline = MenuLook.Text(panel, "Headline", 64f, MenuLook.Ink);
        headline.RectTransform.Place(new Vector2(0.05f, 0.82f), new Vector2(0.95f, 0.97f), Vector2.Zero, Vector2.Zero);
        headline.Text = "Log in";
        var list = UIFactory.CreateRect("Permissions", panel).Place(new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.8f), Vector2.Zero, Vector2.Zero);
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        popup.PermissionParent = list;
        popup.AcceptButton = MenuLook.Button(panel, "AcceptButton", null, MenuLook.Green, out var accept);
        accept.Text = "Accept";
        // The button offsets, 210 and -210, lie 420 apart, so widths of 380 leave a gap of 40.
        popup.AcceptButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(210f, 120f), new Vector2(380f, 120f));
        // Cancel is the inherited back button, which is where Ask attaches the cancelled reply.
        popup.BackButton = MenuLook.Button(panel, "CancelButton", null, MenuLook.Shade, out var cancel);
        cancel.Text = "Cancel";
        popup.BackButton.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-210f, 120f), new Vector2(380f, 120f));
    }
}
