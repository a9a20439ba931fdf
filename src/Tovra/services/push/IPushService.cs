namespace Varn;

/// <summary>The push-notification service.</summary>
public interface IPushService
{
}
