using Engine.Hosting;
using Engine.Json;
using Tovra.Core;
using Tovra.Services;
using Tovra.User;
using Varn.Data;

namespace Tovra.Data;

/// <summary>
/// The first read of each kind of content library and store builds the JSON reader's picture of its types, which
/// costs far more than the reading itself. The splash shows for a second before the play scene loads: meanwhile a
/// worker reads the shipped libraries for the play scene's loads to take, and another does what it is given (such as
/// reading the tutorial's steps), reads the shipped stage tables and round-trips an empty store of each kind, throwing
/// the results away, so the play scene's own reads, made as before on the main thread, find their readers ready.
/// </summary>
public static class ReadersWarmup
{
    /// <summary>
    /// Starts the workers; nothing waits for them, and what fails there is read as usual later. What
    /// <paramref name="alsoOnWorker"/> throws is left to its own read later too.
    /// </summary>
    public static void Start(EngineHost host, Action? alsoOnWorker = null)
    {
        var contentRoot = host.Resources.ContentRoot;
        ContentLibraryLoader.ReadAhead(host, ContentSet.LibraryTypes.Select(type =>
            (type, Path.Combine(contentRoot, ContentLibraryLoader.ResourcePath(type) + ".json"))));
        var files = host.Files;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { alsoOnWorker?.Invoke(); }
            catch (Exception)
            {
                // Only a warm-up: the real read reports what is wrong.
            }
            WarmStageTables(contentRoot, files);
            WarmStores();
        });
    }

    /// <summary>Reads the shipped side-mode tables against a content set of this worker's own.</summary>
    static void WarmStageTables(string contentRoot, Engine.DataFiles files)
    {
        string? ReadText(string path)
        {
            var file = Path.Combine(contentRoot, path + ".json");
            return files.Exists(file) ? files.ReadAllText(file) : null;
        }
        try
        {
            var content = new ContentSet(ReadText);
            using var scope = ContentLookup.Use(content);
            foreach (var table in (StageTable[])[StageTable.Challenges, StageTable.CraneStages, StageTable.DogStages])
                StageTableDownloads.Read(content.Stages, table, files.ReadAllText(Path.Combine(contentRoot, StageTableDownloads.ShippedPath(table) + ".tsv")));
        }
        catch (Exception)
        {
            // The game reads the tables itself and reports what is wrong with them there.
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
