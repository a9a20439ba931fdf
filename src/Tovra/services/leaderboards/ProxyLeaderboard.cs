/*
 * Answers leaderboard requests from an in-memory list, after a short random wait, through a
 * callback. SetupDefaults fills, sorts and numbers the list, and FetchScores then starts a task
 * that takes entries from its front in stored order. Init's flag is what IsAvailable reports;
 * fetching does not read it.
 */
using System.Collections;
using Engine.Tasks;
using Tovra.Core;
using Varn;
using Varn.Extensions;

namespace Tovra.Services;

/// <summary>An offline leaderboard source that answers from its authored players, in placement order.</summary>
public sealed class ProxyLeaderboard : VarnBase, ILeaderboardService
{
    /// <summary>
    /// MadeUpNames is built from these two arrays, and static initializers run in textual order, so
    /// both must stay declared above it.
    /// </summary>
    static readonly string[] NameStarts = ["Zo", "Ka", "Mi", "Lu", "Ta", "Ri", "Ne", "Po", "Su", "Fe"];
    static readonly string[] NameEnds = ["rin", "ba", "lo", "mek", "tsu", "vana", "dor", "nix", "pello", "xel"];

    bool _isInited;

    public List<LeadeboardProxyEntry> Players { get; } = new();

    /// <summary>One hundred made-up player names.</summary>
    public static IReadOnlyList<string> MadeUpNames { get; } = [.. NameStarts.SelectMany(a => NameEnds.Select(b => a + b))];

    public bool IsAvailable => _isInited;

    public void Init(bool allowAuthIfNotLoggedIn, Action<bool>? callback) => StartTask(InitAfterDelay(callback));

    IEnumerator InitAfterDelay(Action<bool>? callback)
    {
        yield return new WaitForSeconds(1f);
        _isInited = true;
        callback.SafeInvoke(true);
    }

    public void FetchScores(int numberOfEntries, TimeScope scope, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback) =>
        StartTask(AnswerAfterDelay(numberOfEntries, callback));

    IEnumerator AnswerAfterDelay(int numberOfEntries, Action<bool, IReadOnlyList<ILeaderboardEntry>?, ILeaderboardEntry?, string?>? callback)
    {
        yield return new WaitForSeconds(Host.Random.Range(0.2f, 1.4f));
        // Read after the wait, so changes made to Players meanwhile are included. A negative count
        // gives an empty list, and asking for 10 of 3 players gives 3.
        var entries = Players.Take(Math.Max(0, numberOfEntries)).ToList<ILeaderboardEntry>();
        callback.SafeInvoke(true, entries, Extensions.GetLeaderboardManager()?.LocalPlayerEntry, null);
    }

    /// <summary>Nothing posts to an offline board.</summary>
    public void PostScore(int score, Action<bool>? callback, bool endless) => throw new NotImplementedException("A proxy leaderboard takes no scores");

    public void ShowLeaderboard(bool endless) { }

    /// <summary>Authoring: one entry per made-up name (the first <paramref name="count"/>) with a random score from 1500 to 99999, best first, numbered from 1.</summary>
    public void SetupDefaults(Engine.RandomSource random, int count = 100)
    {
        // MadeUpNames caps the result: a count of 250 still adds 100.
        foreach (var name in MadeUpNames.Take(count)) Players.Add(new LeadeboardProxyEntry { Name = name }.SetScoreFromRaw(random.Range(1500, 100000)));
        // ToList must run before Clear, because the ordering is lazy and would otherwise read an
        // emptied list. Equal scores keep their order and still get different placements.
        var sorted = Players.OrderByDescending(p => p.Score).ToList();
        Players.Clear();
        Players.AddRange(sorted);
        for (int i = 0; i < Players.Count; i++) Players[i].Placement = i + 1;
    }
}
