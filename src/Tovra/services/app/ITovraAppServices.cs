namespace Tovra.Services;

/// <summary>The game's app services: language, rating and share prompts, store page, app versions.</summary>
public interface ITovraAppServices
{
    /// <summary>Whether the share-for-coins prompt is due now.</summary>
    bool CanAskForSharing { get; }

    /// <summary>Opens the share sheet for the app; the callback hears whether it was shared.</summary>
    void ShowShareAppSheet(Action<bool>? callback, bool userTriggered);

    /// <summary>Answers the due share prompt with no.</summary>
    void SharingDismissed();

    /// <summary>Opens the app's page in the store.</summary>
    void OpenAppStore();
}
