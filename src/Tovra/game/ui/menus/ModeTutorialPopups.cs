using Engine;
using Engine.UI;
using Tovra.Core;
using Tovra.Services;
using Varn;
using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>A one-time popup that explains a side mode; its close button hides it and then hands control back.</summary>
public abstract class ModeTutorialPopup : PopupBase
{
    /// <summary>Replaces the close action of an earlier showing.</summary>
    public void Init(Action? cancelAction) => BackButton?.SafeAddListeners(() => Hide(false), cancelAction);
}

public class CranePuzzlesTutorialPopup : ModeTutorialPopup
{
}

public class DogDeliveryTutorialPopup : ModeTutorialPopup
{
}

public class EndlessTutorialPopup : ModeTutorialPopup
{
}

/// <summary>The game's pages on the two social networks, which several menus link to.</summary>
public static class SocialPages
{
    public static void OpenFacebook() => Open(Settings()?.FacebookPageUrl, "social-network");

    public static void OpenInstagram() => Open(Settings()?.InstagramPageUrl, "photo-sharing");

    static ServiceSettings? Settings() => Extensions.GetScreenManager()?.ServiceSettings;

    static void Open(string? url, string network)
    {
        if (Extensions.GetScreenManager() is { } screens && !screens.OpenAddress(url))
            Logger.LogInfo("The game's " + network + " page has no address set up");
    }

    static readonly Varn.LogHelper Logger = Varn.LogHelper.CreateDefaults("Pages");
}

/// <summary>The coming-soon item that closes every stage list, with the buttons to the game's pages.</summary>
public class MoreChallengesComing : VarnBase
{
    public Button? FacebookButton { get; set; }
    public Button? InstagramButton { get; set; }

    protected override void Awake()
    {
        base.Awake();
        FacebookButton?.SafeAddListenerWithTap(SocialPages.OpenFacebook);
        InstagramButton?.SafeAddListenerWithTap(SocialPages.OpenInstagram);
    }
}
