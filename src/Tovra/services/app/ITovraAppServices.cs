namespace Tovra.Services;

/// <summary>The game's app services: language, rating and share prompts, store page, app versions.</summary>
public interface ITovraAppServices
{
    /// <summary>Opens the share sheet for the app; the callback hears whether it was shared.</summary>
    void ShowShareAppSheet(Action<bool>? callback, bool userTriggered);

    /// <summary>Opens the app's page in the store.</summary>
    void OpenAppStore();
}
