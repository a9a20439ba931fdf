using Varn.Extensions;

namespace Tovra.UI;

/// <summary>The message popup's twin that tells why a game mode is locked; it behaves exactly like the message popup.</summary>
public class LockedGameModePopup : GenericPopup
{
}

/// <summary>A popup introducing the game modes; its close button hides it and then runs the given action.</summary>
public class GameModesIntroPopup : Varn.UI.PopupBase
{
    public void Init(Action? submitAction) => BackButton?.SafeAddListeners(() => Hide(false), submitAction);
}
