using System.Numerics;
using Engine;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Services;
using Varn;
using Varn.Managers;

namespace Tovra.UI;

/// <summary>
/// Decides the bonus-score awards of boardings and drop-offs, shows a popup in the world for each, plays its clip,
/// announces it and hands it to the objective being played. A drop-off that earns nothing, or earns outside the
/// tower, leaves the score display to the lift's view.
/// </summary>
public class HUDScorePopupManager : VarnBase
{
    readonly HashSet<IPassenger> _watched = new();
    IGameManager? _gameManager;
    ISoundManager? _soundManager;

    /// <summary>The award definitions and their thresholds; the shipped library when none is set.</summary>
    public HUDScorePopupLibrary? PopupLibrary { get; set; }
    public Transform? PopupRoot { get; set; }
    /// <summary>While false nothing is awarded.</summary>
    public bool IsEnabled { get; set; } = true;
    public bool IsDebugging { get; set; } = true;
    public LogHelper Logger { get; set; } = LogHelper.CreateDefaults("HUDScorePopupManager");

    /// <summary>Every award, once; the controller relays it and the bonus-score quests count it.</summary>
    public static event Action<HUDScoreAward>? OnAwardReceived
    {
        add => DailyQuestEvents.OnAwardReceived += value;
        remove => DailyQuestEvents.OnAwardReceived -= value;
    }

    HUDScorePopupLibrary Library => PopupLibrary ?? ContentLookup.Catalog.ScorePopups;

    protected override void Start()
    {
        base.Start();
        _gameManager = Extensions.GetGameManager();
        _soundManager = Extensions.GetSoundManager();
        if (_gameManager == null) return;
        _gameManager.PassengersSaved += PassengersSaved;
        _gameManager.PassengersLoading += PassengersLoading;
    }

    protected override void OnDestroy()
    {
        if (_gameManager != null)
        {
            _gameManager.PassengersSaved -= PassengersSaved;
            _gameManager.PassengersLoading -= PassengersLoading;
        }
        foreach (var passenger in _watched) passenger.StateChanged -= PassengerStateChanged;
        _watched.Clear();
        base.OnDestroy();
    }

    // ---- boardings ----

    public void PassengersLoading(List<IPassenger> passengers)
    {
        // A passenger listed again before its first change keeps its one watch.
        foreach (var passenger in passengers)
            if (_watched.Add(passenger)) passenger.StateChanged += PassengerStateChanged;
    }

    void PassengerStateChanged(IPassenger passenger, PassengerState state, PassengerState previous)
    {
        if (!IsEnabled) return;
        passenger.StateChanged -= PassengerStateChanged;
        _watched.Remove(passenger);
        if (state != PassengerState.EnteringLift) return;
        var at = passenger.Visual.Position;
        if (passenger.IsAboutToDie) AwardBonus(HUDScoreEvents.CloseCall, 1, at, false);
        else if (passenger.ElapsedWaitPercent is > 0f and < 0.05f) AwardBonus(HUDScoreEvents.PerfectTiming, 1, at, false);
    }

    // ---- drop-offs ----

    public void PassengersSaved(PassengerSavedData data)
    {
        var lift = data.Passengers.Length == 0 ? null : _gameManager?.StageSession?.Lift;
        var kind = IsEnabled && lift != null ? Classify(data, lift.Capacity, Library.Constants) : null;
        var awarded = kind is { } award && lift != null && AwardBonus(award, data.CorrectArriverCount, lift.Visual.Transform.Position, true);
        if (!awarded) lift?.Visual.HandleScore(data.Passengers);
    }

    /// <summary>The award a drop-off earns in a lift of <paramref name="capacity"/>, or none.</summary>
    public static HUDScoreEvents? Classify(PassengerSavedData data, int capacity, HUDScorePopupConstants constants)
    {
        var correct = 0;
        var weight = 0;
        var confusedWeight = 0;
        string? colour = null;
        var oneColour = true;
        foreach (var passenger in data.Passengers)
        {
            if (passenger.IsConfused)
            {
                confusedWeight += passenger.Type.Weight;
                continue;
            }
            correct++;
            weight += passenger.Type.Weight;
            colour ??= passenger.Profile.Id;
            oneColour &= string.Equals(colour, passenger.Profile.Id, StringComparison.Ordinal);
        }
        if (correct < constants.MinCapacityTriggerCount || weight < constants.MinWeightTriggerCount) return null;
        if (oneColour && weight == capacity)
        {
            // A colour none of the seven names earns nothing; it never counts as a mixed full lift.
            (string Id, HUDScoreEvents Kind)[] byColour =
            [
                (constants.BluePassengerId, HUDScoreEvents.BlueFullLift), (constants.GreenPassengerId, HUDScoreEvents.GreenFullLift),
                (constants.PurplePassengerId, HUDScoreEvents.PurpleFullLift), (constants.OrangePassengerId, HUDScoreEvents.OrangeFullLift),
                (constants.YellowPassengerId, HUDScoreEvents.YellowFullLift), (constants.Orange2PassengerId, HUDScoreEvents.Orange2FullLift),
                (constants.DogPassengerId, HUDScoreEvents.DogFullLift),
            ];
            foreach (var (id, kind) in byColour)
                if (string.Equals(id, colour, StringComparison.Ordinal)) return kind;
            return null;
        }
        if (weight == capacity) return HUDScoreEvents.FullLiftAll;
        return confusedWeight == capacity ? HUDScoreEvents.ConfusedDelivery : null;
    }

    // ---- one award ----

    /// <summary>Makes one award; true only when it was made in a tower stage, where its popup shows the score.</summary>
    public bool AwardBonus(HUDScoreEvents eventType, int passengerCount, Vector3 spawnPosition, bool isDropoff)
    {
        var definition = Library.GetForEventType(eventType);
        if (definition is not { IsEnabled: true }) return false;
        if (IsDebugging) Logger.LogInfo("Awarding the player for: " + eventType);
        if (_gameManager?.StageSession is not { } stageSession)
        {
            Logger.LogError("Tried to spawn score popup without matching event: " + eventType);
            return false;
        }
        var template = string.IsNullOrEmpty(definition.PopupTemplate) ? null : Host.Resources.Load<Template>(definition.PopupTemplate);
        var popup = template == null ? null : Spawn(template, spawnPosition);
        var award = new HUDScoreAward(definition, passengerCount);
        if (!string.IsNullOrEmpty(definition.ClipName)) _soundManager?.PlayClip(definition.ClipName);
        var baseScore = isDropoff ? stageSession.CalcScoreForArrivers(passengerCount) : 0;
        var tower = stageSession.Stage.IsTowerStage;
        popup?.Load(award, baseScore, tower);
        DailyQuestEvents.RaiseAwardReceived(award);
        stageSession.CurrentObjective?.ScoreBonusObtained(award);
        return tower;
    }

    HUDScorePopupUI? Spawn(Template template, Vector3 at)
    {
        var parent = PopupRoot ?? Transform;
        var copy = PreloadPoolManager.Instance is { } pools ? pools.GetInstance(template, parent) : EngineObject.Instantiate(template, parent);
        var t = copy.Transform;
        t.Position = at;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        t.LocalPosition = t.LocalPosition with { Z = 0f };
        return copy.GetComponent<HUDScorePopupUI>();
    }
}
