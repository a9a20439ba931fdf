/*
 * Fills the optional avatar widgets for one user id: PlatformVisual instantiates a copy per friend
 * and calls Init, which stops without a Facebook service and shows an empty name for an unknown
 * friend.
 */
using Engine.UI;
using Tovra.Core;
using Varn;
using Varn.Social;

namespace Tovra.Visuals;

/// <summary>A friend's avatar on a platform: their profile picture and first name.</summary>
public class FriendVisualizer : VarnBase
{
    IFacebookService? _facebook;

    public Image? HeadImage { get; set; }
    public Label? UserNameLabel { get; set; }

    public void Init(string userId)
    {
        _facebook ??= Extensions.GetFacebookService();
        if (_facebook == null) return;
        if (HeadImage != null) _facebook.WaitForProfileImage(userId, HeadImage);
        if (UserNameLabel != null) UserNameLabel.Text = _facebook.GetFriendById(userId)?.FirstName ?? "";
    }
}
