/*
 * Sets the contract through which game code changes screens and popups and runs fades, messages
 * and the loader, without depending on the class that does the work.
 */
namespace Varn.UI;

/// <summary>The navigator of screens and popups, as the game's code sees it.</summary>
public interface IScreenManager
{
    IGUITheme? CurrentTheme { get; }
    ScreenBase? CurrentScreen { get; }
    event Action<IGUITheme?>? ThemeChanged;
    /// <summary>
    /// The result is nullable, as in the other generic Show calls, so check it before use.
    /// </summary>
    T? ResetAndAddScreen<T>(IPanelSubmitResult? content = null) where T : ScreenBase;
    T? ShowScreen<T>(IPanelSubmitResult? content = null) where T : ScreenBase;
    void HideScreen(ScreenBase screen, bool wasBack);
    T? ShowPopup<T>(IPanelSubmitResult? content = null) where T : PopupBase;
    void NavigateBack();
    void FadeFromBlack(float duration, Action? onComplete = null);
    void FadeToBlack(float duration, float alpha = 1f, Action? onComplete = null);
    void ShowMessage(string message, float duration, bool blocksRaycasts);
    void ClearMessage();
    void ClearMessage(float duration);
    void ShowLoader(Func<bool> checkForDisable, bool blocksRaycasts, float dur);
    bool IsShowingScreen<T>() where T : ScreenBase;
    bool IsShowingPopup<T>() where T : PopupBase;
    bool IsShowingAnyPopup { get; }
    event Action<IPanelBase, bool>? ScreenChanged;
    /// <summary>
    /// For callers that know the screen type only at run time; the compiler cannot check here that
    /// it derives from ScreenBase.
    /// </summary>
    ScreenBase? ShowScreenByType(Type screenType, IPanelSubmitResult? result = null);
}
