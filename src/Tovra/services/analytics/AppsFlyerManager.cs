using Varn;

namespace Tovra.Services;

/// <summary>Starts the install-attribution SDK at the game's start with the configured key, app id and callback object.</summary>
public sealed class AppsFlyerManager : Singleton<AppsFlyerManager>
{
    protected override void Start()
    {
        base.Start();
        var facilities = AnalyticsFacilities.For(Host);
        var settings = facilities.Settings;
        var sdk = facilities.Attribution;
        sdk.SetDeveloperKey(settings.AppsFlyerDevKey);
        sdk.SetIsDebug(Host.Application.IsDebugBuild);
        sdk.SetAppId(settings.AppsFlyerAppId);
        sdk.Start(settings.AppsFlyerDevKey, settings.AppsFlyerCallbackObjectName);
    }
}
