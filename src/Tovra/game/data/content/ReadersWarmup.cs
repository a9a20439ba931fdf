using Engine.Hosting;
using Engine.Json;
using Tovra.Core;
using Tovra.Services;
using Tovra.User;
using Varn;
using Varn.Data;

namespace Tovra.Data;

/// <summary>
/// The first read of each kind of content library and store compiles the JSON reader's code for its types, which
/// costs far more than the reading itself, even where the types' metadata was made when the game was compiled. The
/// splash shows for a second before the play scene loads: meanwhile a few workers read the shipped libraries for the play
/// scene's loads to take, and another does what it is given (such as reading the tutorial's steps) and round-trips an
/// empty store of each kind and a prompt queue and runs the save files' cipher once, throwing the results away, so
/// the play scene's own reads, made as before on the main thread, find their readers ready.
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
        ContentLibraryLoader.ReadAhead(host, ContentSet.LibraryTypes.OrderBy(type => Array.IndexOf(FirstNeeded, type) is var i and >= 0 ? i : FirstNeeded.Length).Select(type =>
            (type, Path.Combine(contentRoot, ContentLibraryLoader.ResourcePath(type) + ".json"))));
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { alsoOnWorker?.Invoke(); }
            catch (Exception)
            {
                // Only a warm-up: the real read reports what is wrong.
            }
            WarmStores();
        });
    }

    /// <summary>
    /// The libraries in the order the start needs them: the splash pictures the lifts on its first frame, and the play
    /// scene's first steps read these; the others follow in any order.
    /// </summary>
    static readonly Type[] FirstNeeded =
        [typeof(LiftLibrary), typeof(StageLibrary), typeof(PassengerLibrary), typeof(AnimationSetupLibrary), typeof(PickUpLibrary), typeof(GiftLibrary), typeof(GameConstants)];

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
        try
        {
            // The prompt queues kept in the settings store are read by the play scene's first hooks too.
            QueuedNotificationCollection.FromJson(new QueuedNotificationCollection { StoreKey = nameof(ReadersWarmup) }.ToJson());
            // The first cipher of the process loads the platform's crypto library; the stores' first decryption need not.
            var throwaway = new byte[16];
            using var cipher = new AESEncrypter(throwaway, throwaway);
            cipher.DecryptString(cipher.EncryptToString(nameof(ReadersWarmup)));
        }
        catch (Exception)
        {
            // Only a warm-up.
        }
    }
}
