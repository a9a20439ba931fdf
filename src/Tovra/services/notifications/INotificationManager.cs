namespace Tovra.Services;

/// <summary>The game's notifications.</summary>
public interface INotificationManager
{
}
