using System.Numerics;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Tests.Records;
using Varn.Managers;
using static Tovra.Tests.Flow.PlayWorld;

namespace Tovra.Tests.Flow;

/// <summary>
/// An <see cref="OutcomePlay"/> with the shaft items: their templates, the pre-made pool and a sound manager that
/// records what it was asked to play; confirmed pickups, first sightings and obstacle warnings are recorded with
/// the engine time.
/// </summary>
sealed class ItemPlay : IDisposable
{
    public ItemPlay(Stage[] stages, bool developer = false, Action<ContentSet>? content = null)
    {
        Play = new OutcomePlay(stages, developer: developer);
        content?.Invoke(World.Catalog);
        ItemTemplates.Register(World.Host, World.Catalog);
        Pools = new GameObject("pools").AddComponent<PreloadPoolManager>();
        Sounds = new GameObject("sounds").AddComponent<RecordingSounds>();
        Game.PickupConfirmed += (pickup, data) => Confirmed.Add((pickup.Id, data.CollectDelay, World.Host.Time.Time));
        Game.NewPickupSpawned += pickup => FirstSeen.Add(pickup.Id);
        Game.ObstacleIncoming += (obstacle, _, floor, shaft) => Warnings.Add((obstacle.Id, Objective.ElapsedTime, floor, shaft));
        World.Host.RunFrame();
    }

    public OutcomePlay Play { get; }
    public PlayWorld World => Play.World;
    public TestGameManager Game => World.Game;
    public PreloadPoolManager Pools { get; }
    public RecordingSounds Sounds { get; }
    public IEnumerable<string> Played => Sounds.Played.Select(p => p.Clip);
    public IStageSession Stage => World.Stage;
    public IObjectiveSession Objective => World.Objective;
    public List<(string Id, float CollectDelay, float At)> Confirmed { get; } = new();
    public List<string> FirstSeen { get; } = new();
    public List<(string Id, float ObjectiveTime, ILevel? Floor, ILiftShaft? Shaft)> Warnings { get; } = new();
    public PickUpLibrary Pickups => World.Catalog.Pickups;

    public ItemPlay Start()
    {
        Play.Start();
        return this;
    }

    /// <summary>Places an item of the pickup now, as the pickup task would, and returns it (none when the placement was given up).</summary>
    public PickupItem? Place(string pickupId, PickupHolder? holder = null)
    {
        var pickup = Pickups.GetItemById(pickupId)!;
        var before = Game.CurrentPickupItems.Count;
        Game.CreatePickup(Pickups.Constants, pickup, holder ?? new PickupHolder(pickup));
        return Game.CurrentPickupItems.Count > before ? (PickupItem)Game.CurrentPickupItems[^1] : null;
    }

    /// <summary>An obstacle set up at a world position under the objective's root, as the obstacle task places it.</summary>
    public ObstacleItem PlaceObstacle(IObstacle obstacle, Vector3 position)
    {
        var template = World.Host.Resources.Load<Template>(obstacle.Template!)!;
        var go = Pools.GetInstance(template, Objective.RootObject!.Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.Identity;
        var item = go.GetComponent<ObstacleItem>()!;
        item.Setup(obstacle);
        return item;
    }

    /// <summary>The lift held at a height for a number of frames.</summary>
    public void HoldLiftAt(float y, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Stage.Lift!.YPosition = y;
            World.Host.RunFrame();
        }
    }

    public void Seconds(float seconds) => Play.Seconds(seconds);

    public void Until(Func<bool> condition, int maxFrames, string what) => Play.Until(condition, maxFrames, what);

    /// <summary>A stage of one objective of three floors whose passengers never lose patience, allowing the pickups.</summary>
    public static Stage StageWith(GameMode mode, string id, string[] pickups, int maxTime = 0)
    {
        var objective = OutcomePlay.Quick("1", Item("Blue", 50));
        objective.UsePatience = false;
        objective.MaxTime = maxTime;
        var stage = OutcomePlay.StageOf(mode, id, objective);
        stage.AvailablePickups = pickups;
        return stage;
    }

    /// <summary>The handlers of an event of the controller whose target is of type <typeparamref name="T"/>.</summary>
    public int ListenersOf<T>(string eventName)
    {
        var field = typeof(GameManager).GetField(eventName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var handlers = (Delegate?)field.GetValue(Game);
        return handlers?.GetInvocationList().Count(d => d.Target is T) ?? 0;
    }

    public void Dispose() => Play.Dispose();
}
