namespace Tovra.Services;

/// <summary>The game's app services: language, rating and share prompts, store page, app versions.</summary>
public interface ITovraAppServices
{
    /// <summary>Whether the share-for-coins prompt is due now.</summary>
    bool CanAskForSharing { get; }

    /// <summary>Opens the share sheet; the callback runs once when the sheet reports back.</summary>
    void ShowShareAppSheet(Action? callback, bool userTriggered);

    /// <summary>Answers the due share prompt with no.</summary>
    void SharingDismissed();
}
