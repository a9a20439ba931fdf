using Varn.Extensions;
using Varn.UI;

namespace Tovra.UI;

/// <summary>The daily quests popup. Its quest list comes with the quests work; this form closes with its back button.</summary>
public class DailyQuestPopup : PopupBase
{
    public void Init(Action? closeCallback) => BackButton?.SafeAddListeners(() => Hide(true), closeCallback);
}
