using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The daily quests: each quest's progress and reward, the claims and the time to the next quests.</summary>
public class DailyQuestPopup : PopupBase
{
    Action? _closeAction;

    /// <summary>Fills the list; <paramref name="closeAction"/> runs once the popup closes.</summary>
    public void Load(Action? closeAction)
    {
        _closeAction = closeAction;
        BackButton?.SafeAddListeners(() => Hide(true), () => _closeAction?.Invoke());
    }
}
