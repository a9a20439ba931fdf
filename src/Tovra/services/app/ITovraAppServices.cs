using Varn.Services;

namespace Tovra.Services;

/// <summary>The game's app services: language, rating and share prompts, store page, app versions.</summary>
public interface ITovraAppServices : IAppServices
{
    /// <summary>A share prompt is due: online, never shared, and the share queue has one for the session count.</summary>
    bool CanAskForSharing { get; }

    /// <summary>The review dialog; its answer goes to the rating prompt due for the stage order.</summary>
    void ShowRateDialog();

    /// <summary>Opens the share sheet for the app; the callback hears, once, whether it was shared.</summary>
    void ShowShareAppSheet(Action<bool>? callback, bool userTriggered);

    /// <summary>Opens the share sheet with the endless score; the callback runs once when it closes.</summary>
    void ShowEndlessScoreShareSheet(float score, Action? callback);

    void SharingDismissed();
}
