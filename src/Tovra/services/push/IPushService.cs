namespace Varn;

/// <summary>The push-notification service.</summary>
public interface IPushService
{
    /// <summary>Keeps the answer to the game's own permission prompt; an accepted one registers for pushes.</summary>
    void ConfirmPrePermission(bool accepted);
}
