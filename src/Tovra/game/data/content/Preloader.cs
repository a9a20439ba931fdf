/*
 * Starts the asynchronous content loads once and follows them to the end. Run starts one Track
 * task per request; these write into _progress, which IsDone and CurrentProgress read. Once the
 * requests are done, Run passes them to ContentManager.FinishAsyncInit.
 */
using System.Collections;
using System.Globalization;
using Engine.Tasks;
using Varn;

namespace Tovra.Data;

/// <summary>Starts loading most content libraries on its first frame so that later accesses find them ready.</summary>
public class Preloader : VarnBase
{
    readonly Dictionary<ContentLoadRequest, float> _progress = new();
    readonly LogHelper _logger = LogHelper.CreateDefaults("Preloader");
    float _totalProgress;
    bool _started;

    public bool IsDone
    {
        get
        {
            foreach (var request in _progress.Keys)
                if (!request.IsDone) return false;
            return true;
        }
    }

    /// <summary>The sum of the last seen progress values over the number of requests; only an indication.</summary>
    public float CurrentProgress
    {
        get
        {
            // Until Run has set the request count there is nothing to divide by.
            if (_totalProgress <= 0f) return 0f;
            float sum = 0f;
            foreach (var value in _progress.Values) sum += value;
            return sum / _totalProgress;
        }
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        StartTask(Run());
    }

    IEnumerator Run()
    {
        var requests = ContentManager.InitializeAsync();
        _totalProgress = requests.Count;
        double startedAt = Host.Time.RealtimeAsDouble;
        foreach (var request in requests) StartTask(Track(request));
        while (true)
        {
            if (IsDone)
            {
                // The lift library serves as the sign that loading worked: without it Run ends and
                // FinishAsyncInit is not called. A null asset simply does not match.
                bool hasLifts = requests.Exists(r => r.Asset?.GetType().Name == ContentManager.LiftLibraryTypeName);
                if (!hasLifts) yield break;
                ContentManager.FinishAsyncInit(requests);
                var elapsed = Host.Time.RealtimeAsDouble - startedAt;
                _logger.LogInfo("Done: " + elapsed.ToString("0.###", CultureInfo.InvariantCulture));
                yield break;
            }
            _logger.LogInfo(CurrentProgress.ToString(CultureInfo.InvariantCulture));
            yield return WaitForEndOfFrame.Instance;
        }
    }

    IEnumerator Track(ContentLoadRequest request)
    {
        // Progress is stored only while the request is unfinished, so the last value may stay
        // below 1 and CurrentProgress may never reach 1; use IsDone to detect the end.
        while (!request.IsDone)
        {
            _progress[request] = request.Progress;
            yield return null;
        }
    }
}
