namespace Tovra.Services;

/// <summary>The local-notification scheduler.</summary>
public interface ILocalNotificationsService
{
}
