/*
 * Run walks a content catalog in passes that append to one shared problem list: duplicate keys,
 * ids named by code, ids named by content, table sizes and enum coverage, and finally text terms.
 * A finding does not stop the run, so each pass has to cope with the empty lists and null lookups
 * that an earlier one reported. CheckStage covers the references of a single stage, while Unique,
 * Exists and SetupExists turn results into lines. TermKeys yields the text keys that Run looks up
 * in the English table.
 */
using Engine;
using Engine.Hosting;
using Engine.Localization;
using Tovra.Core;

namespace Tovra.Data;

/// <summary>
/// Checks a content set: every id that the game's code or another library names exists, no authored list holds a
/// key twice, and every text term the content names or has the game build has English text. Returns one line per
/// problem; an empty list means the set is whole.
/// </summary>
public static class ContentCheck
{
    /// <summary>Ids the game's code names directly.</summary>
    public static class CodeIds
    {
        public const string DefaultTower = "1";
        /// <summary>
        /// Has to be the lift at index 0 of the catalogue, not merely present in it.
        /// </summary>
        public const string FirstLift = "1";
        public const string TutorialGift = "TutorialGift";
        public const string CraneGift = "CraneTwo";
        public const string FirstDailyGift = "DailyGiftDay1";
        /// <summary>
        /// Followed by a slot index that counts from 0, so the 8 slots need the gifts
        /// PrizeWheelSlot0 to PrizeWheelSlot7.
        /// </summary>
        public const string PrizeWheelSlotPrefix = "PrizeWheelSlot";
        public const int PrizeWheelSlots = 8;
        /// <summary>
        /// Run looks for these among the tower stages, so a challenge, crane or dog stage with the
        /// same id does not satisfy the check.
        /// </summary>
        public static readonly string[] Stages = [Stage.TutorialId, "Gold Mine", "School", "Carpark"];
        public static readonly string[] Colors =
        [
            PassengerProfile.Blue, PassengerProfile.Green, PassengerProfile.Yellow, PassengerProfile.Orange,
            PassengerProfile.Orange2, PassengerProfile.Red, PassengerProfile.Purple, PassengerProfile.Black,
        ];
        /// <summary>
        /// Add a type here when code starts to name it; Run reports the ones the passenger library
        /// lacks.
        /// </summary>
        public static readonly string[] Types = [PassengerType.Normal, PassengerType.Heavy, PassengerType.Large, PassengerType.Confused];
        /// <summary>The lift models the sound vocabulary has clips for, as lift ids.</summary>
        public static readonly string[] Lifts = ["1", "5", "6", "21", "13", "10", "11", "16", "2", "12", "14", "23"];
        /// <summary>The colour and type pairs of the stage tables' count columns.</summary>
        public static readonly (string Color, string Type)[] TableCounts =
        [
            (PassengerProfile.Blue, PassengerType.Normal), (PassengerProfile.Green, PassengerType.Normal),
            (PassengerProfile.Orange, PassengerType.Heavy), (PassengerProfile.Yellow, PassengerType.Large),
            (PassengerProfile.Orange2, PassengerType.Normal), (PassengerProfile.Purple, PassengerType.Confused),
            (PassengerProfile.Black, PassengerType.Normal),
        ];
        /// <summary>The environment clips the sound vocabulary holds.</summary>
        public static readonly string[] EnvironmentClips =
        [
            AudioClips.Ambient.TutorialEnvironment, AudioClips.Ambient.GoldMineEnvironment, AudioClips.Ambient.SubwayEnvironment,
            AudioClips.Ambient.CarparkEnvironment, AudioClips.Ambient.WarehouseEnvironment, AudioClips.Ambient.MallEnvironment,
        ];
        /// <summary>The obstacles the dog-delivery tables name.</summary>
        public static readonly string[] Obstacles = ["Bird", "Ball", "Bone", "Crate"];
    }

    /// <param name="english">The English term table; by default the one the current host's content holds.</param>
    public static List<string> Run(IContentCatalog content, IReadOnlyDictionary<string, string>? english = null)
    {
        var wearables = content.Wearables;
        var notifications = content.Notifications;
        var scorePopups = content.ScorePopups;
        var animations = content.AnimationSetups;
        var problems = new List<string>();
        // Makes the checked set the one that ContentLookup serves until Run returns, so that
        // library code which looks up other content finds this set and not the game's current one.
        using var scope = ContentLookup.Use(content);
        var passengers = content.Passengers;
        var stages = content.Stages;
        var gifts = content.Gifts;
        var lifts = content.Lifts;
        var pickups = content.Pickups;
        var obstacles = content.Obstacles;
        var constants = content.GameConstants;

        // Duplicate keys
        Unique(problems, "passenger colour", passengers.PassengerColors.Select(c => c.Id));
        Unique(problems, "passenger colour abbreviation", passengers.PassengerColors.Select(c => c.Abbreviation));
        // Compared as HTML text including alpha, so two colours that differ in alpha alone count
        // as different.
        Unique(problems, "passenger base colour", passengers.PassengerColors.Select(c => c.BaseColor.ToHtml(true)));
        // A missing mark becomes an empty key, so two colours without a mark are reported as
        // duplicates; at most one colour may go without.
        Unique(problems, "passenger shape mark", passengers.PassengerColors.Select(c => c.ShapeMark ?? ""));
        Unique(problems, "passenger type", passengers.PassengerTypes.Select(t => t.Id));
        Unique(problems, "passenger visual variation", passengers.PassengerVisualVariations.Select(v => v.Id));
        Unique(problems, "pickup", pickups.Pickups.Select(p => p.Id));
        Unique(problems, "power-up", content.PowerUps.PowerUps.Select(p => p.Id));
        Unique(problems, "obstacle", obstacles.Obstacles.Select(o => o.Id));
        Unique(problems, "lift", lifts.Lifts.Select(l => l.Id));
        Unique(problems, "lift visual", lifts.DefaultVisuals.Select(v => v.Id));
        // The configurable gift sits outside the list but shares its ids, so it is added to the
        // comparison.
        Unique(problems, "gift", gifts.Gifts.Select(g => g.Id).Append(gifts.ConfigurableGift.Id));
        // Two daily gifts may not claim the same minimum day. Other gift types are left out, as
        // their day value does not compete. The culture-free text is there because Unique compares
        // strings.
        Unique(problems, "daily gift day", gifts.Gifts.Where(g => g.GiftType == GiftType.DailyGift).Select(g => g.DailyGiftMinimumDays.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Unique(problems, "tower", stages.Towers.Select(t => t.Id));
        // Turned into a list once, because the checks below go through it repeatedly and search it
        // by id.
        var everyStage = EveryStage(stages).ToList();
        Unique(problems, "stage", everyStage.Select(s => s.Id));
        Unique(problems, "stage visual set", stages.VisualSets.Select(v => v.Id));
        if (stages.Constants.CustomVisualLibrary is { } custom)
        {
            Unique(problems, "custom platform visual", custom.Platforms.Select(p => p.Id));
            Unique(problems, "custom background visual", custom.Backgrounds.Select(p => p.Id));
        }
        // Objective ids need to be unique within their own stage; two stages may both use the same
        // one.
        foreach (var stage in everyStage) Unique(problems, $"objective of stage {stage.Id}", stage.Objectives.Select(o => o.Id));
        // Catches a method listed twice; the loop over the enum further down catches one that is
        // missing. Together they demand exactly one setting per method, and the coin groups are
        // handled the same way.
        Unique(problems, "revive method", constants.Revives.Select(r => r.Method.ToString()));
        Unique(problems, "coin group", (constants.CoinSetups ?? []).Select(c => c.Group.ToString()));

        // What the code names
        foreach (var id in CodeIds.Colors) Exists(problems, "code", "colour", id, passengers.GetColorById(id));
        foreach (var id in CodeIds.Types) Exists(problems, "code", "passenger type", id, passengers.GetTypeById(id));
        foreach (var id in Pickup.WellKnownIds) Exists(problems, "code", "pickup", id, pickups.GetItemById(id));
        Exists(problems, "code", "power-up", PowerUp.Freeze, content.PowerUps.GetItemById(PowerUp.Freeze));
        foreach (var id in CodeIds.Lifts) Exists(problems, "code", "lift", id, lifts.GetItemById(id));
        foreach (var id in CodeIds.Obstacles) Exists(problems, "the stage tables", "obstacle", id, obstacles.GetItemById(id));
        // Searches AllTowerStages and not everyStage, since these ids have to belong to a tower.
        foreach (var id in CodeIds.Stages) Exists(problems, "code", "stage", id, stages.AllTowerStages.FirstOrDefault(s => s.Id == id));
        Exists(problems, "code", "tower", CodeIds.DefaultTower, stages.GetTowerById(CodeIds.DefaultTower));
        foreach (var id in new[] { CodeIds.TutorialGift, CodeIds.CraneGift, CodeIds.FirstDailyGift })
            Exists(problems, "code", "gift", id, gifts.GetItemById(id));
        // The loop counts from 0 to 7, matching the slot numbers in the gift ids.
        for (var i = 0; i < CodeIds.PrizeWheelSlots; i++)
            Exists(problems, "code", "gift", CodeIds.PrizeWheelSlotPrefix + i, gifts.GetItemById(CodeIds.PrizeWheelSlotPrefix + i));
        // Checks the pair as a whole: both ids must exist, and the type must also come in that
        // colour.
        foreach (var (color, type) in CodeIds.TableCounts) SetupExists(problems, "the stage tables", new PassengerSetup(color, type), passengers);
        // The count is tested first, so an empty catalogue becomes a problem line and not an index
        // error.
        if (lifts.Lifts.Count == 0 || lifts.Lifts[0].Id != CodeIds.FirstLift) problems.Add($"lift \"{CodeIds.FirstLift}\" must come first in the lift catalogue");
        // The order of the tests matters: the default tower is asked for once a tower is known to
        // exist, and its first stage once the tower is known to have one.
        if (stages.Towers.Count == 0 || stages.DefaultTower.Stages.Count == 0 || !stages.DefaultTower.Stages[0].IsTutorial)
            problems.Add("the first tower must open with the tutorial stage");
        if (lifts.DefaultVisuals.Count == 0) problems.Add("the lift catalogue needs at least one default visual");
        // The property is read just for its exception: an InvalidOperationException becomes a
        // problem line with its message. Other exception types are not caught and end the run.
        try { _ = stages.EndlessStage; } catch (InvalidOperationException e) { problems.Add(e.Message); }
        foreach (var (name, stage) in new[] { ("challenge", stages.DefaultChallengeStage), ("crane", stages.DefaultCraneStage), ("dog-delivery", stages.DefaultDogStage) })
            if (stage == null) problems.Add($"the default {name} stage is missing");

        // What the content names
        foreach (var type in passengers.PassengerTypes)
            foreach (var color in type.AvailableForColors) Exists(problems, $"passenger type {type.Id}", "colour", color, passengers.GetColorById(color));
        // A variation belongs to one type, so a missing type leaves it with nothing to vary.
        foreach (var variation in passengers.PassengerVisualVariations)
            Exists(problems, $"visual variation {variation.Id}", "passenger type", variation.TypeId, passengers.GetTypeById(variation.TypeId));
        // These setups are unlocked as colour and type pairs, so they go through the pair check.
        foreach (var setup in passengers.Constants.PassengerTypesUnlockedWhenEnabelingDogMode) SetupExists(problems, "passenger constants", setup, passengers);

        // A trail flies to the coin counter, a heart or the time display; a pickup awarding none of them has nowhere to send it.
        foreach (var pickup in pickups.Pickups)
            if (!string.IsNullOrEmpty(pickup.Trail) && pickup is { Coins: <= 0, Lives: <= 0, ExtraSeconds: <= 0 })
                problems.Add($"pickup {pickup.Id}: the trail \"{pickup.Trail}\" needs coins, lives or extra seconds to fly to");

        // The default stages join the listed ones here. OfType drops the null ones, whose absence
        // was reported above, so CheckStage gets a real stage each time.
        foreach (var stage in everyStage.Concat(new[] { stages.DefaultChallengeStage, stages.DefaultCraneStage, stages.DefaultDogStage }.OfType<Stage>()))
            CheckStage(problems, stage, content, everyStage);

        // The challenge list gates each challenge behind the tower stage it names.
        foreach (var challenge in stages.ChallengeStages)
            if (!stages.AllTowerStages.Exists(s => s.Id == challenge.UnlockedAtStage))
                problems.Add($"challenge {challenge.Id}: \"{challenge.UnlockedAtStage}\" in UnlockAtStage is no tower stage");

        // A gift without a lift list counts as awarding none.
        foreach (var gift in gifts.Gifts)
            foreach (var lift in gift.AwardedLiftIds ?? []) Exists(problems, $"gift {gift.Id}", "lift", lift, lifts.GetItemById(lift));

        // The id must be that of a tower stage; a challenge or crane stage does not count.
        Exists(problems, "game constants", "stage", constants.StageReachedForChallengeMode, stages.AllTowerStages.FirstOrDefault(s => s.Id == constants.StageReachedForChallengeMode));
        // Each pair is resolved in two steps, the stage first and then the objective inside it.
        // With an unknown stage the second step is skipped, so one wrong stage id gives one line
        // and not two.
        foreach (var pair in constants.SkipAdObjectives)
        {
            var stage = everyStage.FirstOrDefault(s => s.Id == pair.StageId);
            Exists(problems, "game constants", "stage", pair.StageId, stage);
            if (stage != null) Exists(problems, "game constants", $"objective of stage {pair.StageId}", pair.ObjectiveId, stage.Objectives.FirstOrDefault(o => o.Id == pair.ObjectiveId));
        }
        foreach (var lift in constants.StartValues?.LockedLifts ?? []) Exists(problems, "start values", "lift", lift, lifts.GetItemById(lift));
        // Walks the enum and not the content, so a newly added revive method is reported until the
        // constants have a setting for it.
        foreach (var method in Enum.GetValues<ReviveMethod>())
            if (constants.Revives.All(r => r.Method != method)) problems.Add($"game constants: no revive setting for {method}");
        // A missing setup list is treated as empty and gives one line per purchase group.
        foreach (var group in Enum.GetValues<CoinPurchaseGroup>())
            if ((constants.CoinSetups ?? []).All(c => c.Group != group)) problems.Add($"game constants: no coin setup for {group}");

        // The tables need one entry more than the highest level: with a maximum level of 5 a table
        // of 5 entries is reported and one of 6 passes. Longer tables pass too.
        var speedLevels = lifts.Constants.MaxSpeedLevel + 1;
        var capacityLevels = lifts.Constants.MaxCapacityLevel + 1;
        if (lifts.Constants.CostPerSpeedUpgrade.Count < speedLevels) problems.Add($"lift constants: the speed upgrade table needs {speedLevels} entries");
        if (lifts.Constants.CostPerCapacityUpgrade.Count < capacityLevels) problems.Add($"lift constants: the capacity upgrade table needs {capacityLevels} entries");

        {
            Unique(problems, "notification", notifications.Notifications.Select(n => n.Id));
            // The gift link is optional; an empty one is skipped.
            foreach (var n in notifications.Notifications.Where(n => !string.IsNullOrEmpty(n.ConnectedGiftId)))
                Exists(problems, $"notification {n.Id}", "gift", n.ConnectedGiftId!, gifts.GetItemById(n.ConnectedGiftId!));
        }
        Unique(problems, "hat", wearables.Hats.Select(h => h.Id));
        {
            Unique(problems, "bonus-score award", scorePopups.Popups.Select(p => p.Id));
            // The bonus-score constants refer to passenger colours by id, so renaming a colour has
            // to be followed there.
            foreach (var color in scorePopups.Constants.ColorIds) Exists(problems, "bonus-score constants", "colour", color, passengers.GetColorById(color));
        }
        {
            Unique(problems, "animation setup", animations.Setups.Select(s => s.Name));
            // Numbers must be unique within a setup, where GetByNumber takes the first match.
            // Across setups they may repeat, and the tutorial animation has to, as the next check
            // asks for it in each one.
            foreach (var setup in animations.Setups)
                Unique(problems, $"animation number of setup {setup.Name}", setup.Animations.Select(a => a.AnimationNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // The tutorial boards with this animation from whichever set-up the passenger's pose picks.
            foreach (var setup in animations.Setups)
                if (setup.GetByNumber(AnimationSettings.TutorialEnterAnimation) == null)
                    problems.Add($"code: the animation setup {setup.Name} lacks the tutorial's enter animation {AnimationSettings.TutorialEnterAnimation}");
            // Asks through GetSetupFor, the same lookup that picks a setup for a state, so a state
            // without a setup shows up here.
            foreach (var state in Enum.GetValues<EnterAnimationState>())
                if (animations.GetSetupFor(state) == null) problems.Add($"code: no animation setup serves {state}");
            // Pools the numbers of all setups, so a clip passes when any setup holds it, even one
            // that serves another enter state.
            var numbers = animations.AllAnimationNumbers.ToHashSet();
            var settings = animations.Settings;
            foreach (var number in settings.EnterFromStandingClips.Concat(settings.EnterFromWalkingClips).Concat(settings.EnterFromRunningClips))
                if (!numbers.Contains(number)) problems.Add($"animation settings: the enter animation {number} is in no setup");
        }

        // A table passed by the caller is used as it is, even when empty. The shipped one is
        // loaded when none was passed, and if that fails too, a single line stands for the whole
        // term check.
        english ??= ShippedEnglish();
        if (english == null) problems.Add("the English term table is missing");
        else
        {
            // Each key once, where it is first named.
            var checkedKeys = new HashSet<string>(StringComparer.Ordinal);
            // Add returns false for a key seen before, so a term is reported once. If
            // "Stages/School" has no text, the line names the tower stage School, which TermKeys
            // yields first, and not a later stage that unlocks at it. Empty text counts as
            // missing.
            foreach (var (key, where) in TermKeys(content, DailyQuestLibrary.Shipped()))
                if (checkedKeys.Add(key) && (!english.TryGetValue(key, out var text) || text.Length == 0))
                    problems.Add($"{where}: the term \"{key}\" has no English text");
        }
        return problems;
    }

    /// <summary>Every term key the content names, or the game builds from its ids, with what names or builds it.</summary>
    public static IEnumerable<(string Key, string Where)> TermKeys(IContentCatalog content, DailyQuestLibrary quests)
    {
        // This is an iterator: the body runs as the caller enumerates it, not at the call. The
        // order of the blocks decides which source Run names for a term that several of them use.
        var stages = content.Stages;
        foreach (var stage in stages.AllTowerStages)
        {
            // The key is built from the id as it stands, spaces included: the stage Gold Mine
            // needs "Stages/Gold Mine". Renaming a stage id therefore also means renaming its
            // term.
            yield return ("Stages/" + stage.Id, $"tower stage {stage.Id}");
            foreach (var objective in stage.Objectives)
                if (!string.IsNullOrEmpty(objective.TipTerm)) yield return (objective.TipTerm, $"stage {stage.Id}, objective {objective.Id}");
        }
        // The key names the stage that unlocks, while the source names the stage that refers to
        // it, which is where a wrong id would have to be corrected.
        foreach (var stage in stages.ChallengeStages.Concat(stages.CraneStages).Concat(stages.DogStages))
            if (!string.IsNullOrEmpty(stage.UnlockedAtStage)) yield return ("Stages/" + stage.UnlockedAtStage, $"stage {stage.Id}");
        yield return ("Stages/" + content.GameConstants.StageReachedForChallengeMode, "game constants");
        foreach (var lift in content.Lifts.Lifts)
        {
            // A lift with id 21 needs "Lifts/Lift21Name" and "Lifts/Lift21Description".
            yield return ("Lifts/Lift" + lift.Id + "Name", $"lift {lift.Id}");
            yield return ("Lifts/Lift" + lift.Id + "Description", $"lift {lift.Id}");
        }
        // The crane list names the lift its gift awards by head and info.
        foreach (var stage in stages.CraneStages.Where(s => s.HasCraneLiftGift))
            foreach (var lift in content.Gifts.GetItemById(stage.CraneLiftGift)?.AwardedLiftIds ?? [])
            {
                // The lift id comes from the awarded list of the stage's gift. A gift id that
                // resolves to nothing yields no terms here, since CheckStage already reports it.
                yield return ("Lifts/Lift" + lift + "Head", $"crane stage {stage.Id}");
                yield return ("Lifts/Lift" + lift + "Info", $"crane stage {stage.Id}");
            }
        // Built from the colour's id, not its abbreviation.
        foreach (var color in content.Passengers.PassengerColors) yield return ("Misc/Name" + color.Id, $"passenger colour {color.Id}");
        // The quests come from the parameter and not from the catalog. Both terms are required, so
        // they are yielded without the emptiness test that the optional terms below get.
        foreach (var template in quests.Templates)
        {
            yield return (template.TitleTerm, $"daily quest {template.Id}");
            yield return (template.SummaryTerm, $"daily quest {template.Id}");
        }
        // These three terms are optional; an empty one means that the power-up has no such text,
        // and it is skipped.
        foreach (var powerUp in content.PowerUps.PowerUps)
            foreach (var term in new[] { powerUp.ReceivedAsGiftHeadTerm, powerUp.ReceivedAsGiftSubTerm, powerUp.ToolTipInfoTerm })
                if (!string.IsNullOrEmpty(term)) yield return (term, $"power-up {powerUp.Id}");
        // The content and the Android title are separate terms, and either may be left empty.
        foreach (var notification in content.Notifications.Notifications)
            foreach (var term in new[] { notification.ContentKey, notification.AndroidTitleKey })
                if (!string.IsNullOrEmpty(term)) yield return (term, $"notification {notification.Id}");
    }

    /// <summary>
    /// Returns null when no host is running or the asset is not found, which Run reports as a
    /// missing table. It reads the default language's file from the localization folder, so that
    /// language has to stay English for this check to mean what it says.
    /// </summary>
    static IReadOnlyDictionary<string, string>? ShippedEnglish()
    {
        var asset = EngineHost.Current?.Resources.Load<TextAsset>(LocalizationManager.Folder + "/" + LocalizationManager.DefaultLanguageName);
        return asset == null ? null : LocalizationManager.ParseTable(asset.Text);
    }

    /// <summary>
    /// Distinct drops a stage that appears in several of the lists. Without it the duplicate-key
    /// check would report a stage merely for being listed in two places.
    /// </summary>
    static IEnumerable<Stage> EveryStage(StageLibrary stages) =>
        stages.AllStages.Concat(stages.ChallengeStages).Concat(stages.CraneStages).Concat(stages.DogStages).Distinct();

    /// <summary>
    /// Follows each reference of one stage and its objectives into the library that owns it.
    /// Missing lists count as empty, and optional ids are looked up when they are set. The stage
    /// list is passed in so that an unlocking stage can be searched for among all kinds of stage.
    /// </summary>
    static void CheckStage(List<string> problems, Stage stage, IContentCatalog content, List<Stage> everyStage)
    {
        var where = $"stage {stage.Id}";
        foreach (var id in stage.AvailablePickups ?? []) Exists(problems, where, "pickup", id, content.Pickups.GetItemById(id));
        if (stage.HasGift) Exists(problems, where, "gift", stage.GiftId, content.Gifts.GetItemById(stage.GiftId));
        if (stage.HasCraneLiftGift) Exists(problems, where, "gift", stage.CraneLiftGift, content.Gifts.GetItemById(stage.CraneLiftGift));
        if (stage.HasForcedLift) Exists(problems, where, "lift", stage.ForcedLiftId, content.Lifts.GetItemById(stage.ForcedLiftId));
        // Accepts a stage of any kind. For challenges Run adds a stricter test that demands a
        // tower stage, so one bad challenge id can give two lines.
        if (!string.IsNullOrEmpty(stage.UnlockedAtStage)) Exists(problems, where, "stage", stage.UnlockedAtStage, everyStage.FirstOrDefault(s => s.Id == stage.UnlockedAtStage));
        // Compared with the clip list in CodeIds, so a new environment clip must be added there
        // before a stage can use it.
        if (!string.IsNullOrEmpty(stage.EnvironmentClip) && !CodeIds.EnvironmentClips.Contains(stage.EnvironmentClip))
            problems.Add($"{where}: the environment clip \"{stage.EnvironmentClip}\" is not in the sound vocabulary");
        if (!string.IsNullOrEmpty(stage.VisualsName)) Exists(problems, where, "visual set", stage.VisualsName, content.Stages.GetVisualSet(stage.VisualsName));
        foreach (var setup in stage.PassengersToUnlock ?? []) SetupExists(problems, where, setup, content.Passengers);
        var variations = content.Passengers.PassengerVisualVariations;
        // Variations that a stage unlocks and those it shows come from separate lists but share
        // one id space, so a single loop covers both.
        foreach (var id in (stage.PassengerVariationsToUnlock ?? []).Concat(stage.PassengerVisualIds ?? []))
            Exists(problems, where, "visual variation", id, variations.FirstOrDefault(v => v.Id == id));

        foreach (var objective in stage.Objectives)
        {
            var at = $"{where}, objective {objective.Id}";
            // A requirement may name a colour, a type, both or neither; each id is checked on its
            // own and an empty one sets no condition. The pair is not tested for fitting together,
            // as it is for the setups below.
            foreach (var item in objective.Requirements ?? [])
            {
                if (!string.IsNullOrEmpty(item.PassengerColorId)) Exists(problems, at, "colour", item.PassengerColorId, content.Passengers.GetColorById(item.PassengerColorId));
                if (!string.IsNullOrEmpty(item.PassengerTypeId)) Exists(problems, at, "passenger type", item.PassengerTypeId, content.Passengers.GetTypeById(item.PassengerTypeId));
            }
            foreach (var setup in objective.EndlessSetups) SetupExists(problems, at, setup.Setup, content.Passengers);
            foreach (var forced in objective.ForcedPickups ?? []) Exists(problems, at, "pickup", forced.PickupId, content.Pickups.GetItemById(forced.PickupId));
            // An obstacle entry may leave its id empty, so just the ids that are set are looked
            // up.
            foreach (var obstacle in objective.Obstacles ?? [])
                if (!string.IsNullOrEmpty(obstacle.ObstacleId)) Exists(problems, at, "obstacle", obstacle.ObstacleId, content.Obstacles.GetItemById(obstacle.ObstacleId));
            // Applies to endless objectives alone. With 4 coloured platforms at most, 4 setups
            // pass and 5 are reported. The line gives the number of floors, not the platform limit
            // that was compared.
            if (objective.GenerationMode == ObjectiveRequirementMode.Endless && objective.EndlessSetups.Count > objective.MaxColoredPlatforms)
                problems.Add($"{at}: {objective.EndlessSetups.Count} endless setups need more than {objective.NumberOfFloors} floors");
        }
    }

    /// <summary>
    /// Checks a colour and type pair in both parts and then as a combination. The combination is
    /// tested when both parts were found, so an unknown id is reported once and does not also raise
    /// a misleading mismatch.
    /// </summary>
    static void SetupExists(List<string> problems, string where, PassengerSetup setup, PassengerLibrary passengers)
    {
        var color = passengers.GetColorById(setup.ColorId);
        var type = passengers.GetTypeById(setup.TypeId);
        Exists(problems, where, "colour", setup.ColorId, color);
        Exists(problems, where, "passenger type", setup.TypeId, type);
        if (color != null && type != null && !type.CanBeOfColor(color)) problems.Add($"{where}: the type {type.Id} does not come in {color.Id}");
    }

    /// <summary>
    /// The caller does the lookup and passes its result; this just turns null into a line. The kind
    /// and id serve as text, so they must describe the lookup that was really made.
    /// </summary>
    static void Exists(List<string> problems, string where, string kind, string id, object? found)
    {
        if (found == null) problems.Add($"{where}: the {kind} \"{id}\" does not exist");
    }

    /// <summary>
    /// Compares by exact characters, so "Bird" and "bird" count as two keys. A line is added for
    /// each repeat after the first, which means a key listed three times gives two lines.
    /// </summary>
    static void Unique(List<string> problems, string kind, IEnumerable<string> keys)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in keys)
            if (!seen.Add(key)) problems.Add($"the {kind} key \"{key}\" is listed twice");
    }
}
