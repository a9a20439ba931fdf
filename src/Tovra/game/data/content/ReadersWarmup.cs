using Engine.Hosting;
using Engine.Json;
using Tovra.Services;
using Tovra.User;
using Varn.Data;

namespace Tovra.Data;

/// <summary>
/// The first read of each kind of content library and store builds the JSON reader's picture of its types, which
/// costs far more than the reading itself. The splash shows for a second before the play scene loads: a worker reads
/// the shipped libraries and round-trips an empty store of each kind meanwhile and throws the results away, so the
/// play scene's own reads, made as before on the main thread, find the readers ready.
/// </summary>
public static class ReadersWarmup
{
    /// <summary>Starts the warm-up on a worker; nothing waits for it, and what fails there is read as usual later.</summary>
    public static void Start(EngineHost host)
    {
        var contentFolder = Path.Combine(host.Resources.ContentRoot, "Content");
        var files = host.Files;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            WarmContent(contentFolder, files);
            WarmStores();
        });
    }

    static void WarmContent(string folder, Engine.DataFiles files)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.GetFiles(folder, "*.json"))
        {
            try
            {
                if (ContentManager.ResolveLibraryType(Path.GetFileNameWithoutExtension(path)) is { } type)
                    ContentLibraryLoader.Read(type, files.ReadAllText(path));
            }
            catch (Exception)
            {
                // The play scene reads this library itself and reports what is wrong with it there.
            }
        }
    }

    static void WarmStores()
    {
        Saveable[] stores;
        try { stores = [new UserSettings(), new UserProfile(), new CoinStore(), new NotificationStore(), .. UserStatsController.NewStores()]; }
        catch (Exception) { return; }
        foreach (var store in stores)
        {
            try { JsonText.Read(store.GetSaveString(store.SaveOptions), store.GetType(), SaveJson.Options); }
            catch (Exception)
            {
                // Only a warm-up: the store's own read comes later either way.
            }
        }
    }
}
