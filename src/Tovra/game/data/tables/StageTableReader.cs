/*
 * Turns the text of a stage table into stages, each with one fixed objective. The table-specific
 * methods hand their failure texts, row accessors and builder to the generic Read, which finds a
 * stage row, reads the block of floor rows belonging to it and has the stage built from both. Read
 * is a lazy iterator, so work happens only while a caller steps it; Whole steps it to the end in
 * one go. The errors list chooses the failure mode: without one the first failure is thrown to the
 * caller, with one its message is collected and reading goes on.
 */
using System.Globalization;
using Engine.Hosting;
using Tovra.Data;
using Varn.Extensions;
using Varn.Helpers;

namespace Tovra.Core;

/// <summary>
/// Builds the side-mode stages from the three tab-separated stage tables. A read either returns every stage of the
/// table or fails as a whole; a partial list is never handed out.
/// </summary>
public static class StageTableReader
{
    public const string ChallengePrefix = "Challenge";
    public const string CranePrefix = "CraneStage";
    public const string DogPrefix = "DogDelivery";
    public const string CraneLiftTwoGift = "CraneTwo";
    public const int CraneLiftTwoOrder = 33;

    /// <summary>
    /// Passing null for the errors lets the first failure escape through Whole, so the stages read
    /// up to then are dropped with its local list.
    /// </summary>
    public static List<Stage> ReadChallengesFromTsv(StageLibrary library, string text) => Whole(s => ReadChallenges(library, text, null, s));

    public static List<Stage> ReadCraneStagesFromTsv(StageLibrary library, string text) => Whole(s => ReadCraneStages(library, text, null, s));

    public static List<Stage> ReadDogStagesFromTsv(StageLibrary library, string text) => Whole(s => ReadDogStages(library, text, null, s));

    /// <summary>
    /// Reads a table and skips the stages that do not read, each one's failure text added to the errors. For the
    /// tables the game ships with: one bad stage there should not cost the player the whole mode.
    /// </summary>
    public static List<Stage> ReadSkippingFailures(StageLibrary library, StageTable table, string text, List<string> errors) =>
        Whole(s => ReadSkippingFailuresInSteps(library, table, text, errors, s));

    /// <summary>
    /// <see cref="ReadSkippingFailures"/> a stage a step, the stages read added to the list given; the list is whole
    /// only once the steps have run out. The caller can spread a long table over frames this way.
    /// </summary>
    public static IEnumerable<bool> ReadSkippingFailuresInSteps(StageLibrary library, StageTable table, string text, List<string> errors,
        List<Stage> stages) => table switch
    {
        StageTable.Challenges => ReadChallenges(library, text, errors, stages),
        StageTable.CraneStages => ReadCraneStages(library, text, errors, stages),
        _ => ReadDogStages(library, text, errors, stages),
    };

    /// <summary>
    /// The empty loop is what does the reading: calling an iterator method runs none of its body
    /// until it is enumerated.
    /// </summary>
    static List<Stage> Whole(Func<List<Stage>, IEnumerable<bool>> steps)
    {
        var stages = new List<Stage>();
        foreach (var _ in steps(stages)) { }
        return stages;
    }

    /// <summary>
    /// The failure texts are format strings with fixed slots: {0} and {1} for a stage row, {0} to
    /// {3} for a row of its block. A new table's texts must fill them in the same order.
    /// </summary>
    static IEnumerable<bool> ReadChallenges(StageLibrary library, string text, List<string>? errors, List<Stage> stages) =>
        Read<RawChallengeRow>(text, errors, stages, "Failed to process challenge {0}: {1}", "Failed to process row {0} in challenge {1} with raw data {2}: {3}",
            s => s.FloorNumber, s => s.Order, aboveStageRow: false,
            (s, block) => BuildChallenge(library, s, block));

    static IEnumerable<bool> ReadCraneStages(StageLibrary library, string text, List<string>? errors, List<Stage> stages) =>
        Read<RawCraneStageRow>(text, errors, stages, "Failed to process crane Stage  {0}: {1}", "Failed to process row {0} in crane stage {1} with raw data {2}: {3}",
            s => s.FloorNumber, s => s.Order, aboveStageRow: false,
            (s, block) => BuildCrane(library, s, block),
            (s, rows) => Log()?.Info(string.Format(CultureInfo.InvariantCulture, "Crane stage: {0}. Rows: {1}", s.Order, rows)));

    /// <summary>
    /// Dog blocks start one row above the stage row, so the block holds FloorNumber + 1 rows when
    /// the table has them.
    /// </summary>
    static IEnumerable<bool> ReadDogStages(StageLibrary library, string text, List<string>? errors, List<Stage> stages) =>
        Read<RawDogStageRow>(text, errors, stages, "Failed to process dog stage {0}: {1}", "Failed to process row {0} in dog stage {1} with raw data {2}: {3}",
            s => s.FloorNumber, s => s.Order, aboveStageRow: true,
            (s, block) => BuildDog(library, s, block));

    /// <summary>
    /// Null when no host is running; the callers' ?. then skips the message and the read goes on.
    /// </summary>
    static Engine.LogStream? Log() => EngineHost.Current?.Log;

    /// <summary>
    /// The yielded value carries no meaning, each yield only marks a point where the caller may
    /// pause. C# forbids a yield inside a try that has a catch, which is why each result is
    /// declared before its try and the yield follows after it.
    /// </summary>
    static IEnumerable<bool> Read<T>(string text, List<string>? errors, List<Stage> stages, string stageRowFailure, string rowFailure,
        Func<T, int> floors, Func<T, int> order, bool aboveStageRow, Func<T, List<T>, Stage> build, Action<T, int>? blockTaken = null)
        where T : new()
    {
        var rows = IOExtensions.ParseSeparatedTextToRows(text, '\t').ToList();
        yield return true;
        var n = 0;
        // Advances by one row, not by a block: the other floor rows are passed over only because
        // their first cell is no integer. An integer there starts a stage of its own, even inside
        // another stage's block.
        for (var index = 0; index < rows.Count; index++)
        {
            if (!IsStageRow(rows[index])) continue;
            // Counts stage rows, not table rows, and includes those that fail, so one bad stage
            // does not shift the number reported for the next.
            n++;
            // The stage row, its block of rows and the stage built from them are steps of their own: the first stage
            // of a table is several times slower than the rest, its code run for the first time.
            T stageRow;
            // The filter lets the exception through untouched when there is no errors list;
            // otherwise the stage is given up here and the search continues with the next row.
            try { stageRow = ReadStageRow<T>(rows, index, n, stageRowFailure); }
            catch (Exception e) when (errors != null)
            {
                errors.Add(e.Message);
                continue;
            }
            yield return true;
            List<T> block;
            try { block = ReadBlock(rows, index, stageRow, rowFailure, floors, order, aboveStageRow, blockTaken); }
            catch (Exception e) when (errors != null)
            {
                errors.Add(e.Message);
                continue;
            }
            yield return true;
            Stage stage;
            try { stage = build(stageRow, block); }
            catch (Exception e) when (errors != null)
            {
                errors.Add(e.Message);
                continue;
            }
            // Added only once fully built, so a caller looking at the list between steps finds
            // finished stages only.
            stages.Add(stage);
            yield return true;
        }
    }

    static T ReadStageRow<T>(List<DataRow> rows, int index, int n, string stageRowFailure) where T : new()
    {
        try { return IOExtensions.CreateObjectFromColumns<T>(rows[index].Columns); }
        catch (Exception e) { throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, stageRowFailure, n + 1, e.Message), e); }
    }

    /// <summary>
    /// Takes the rows of one stage and parses each into an object. The stage row lies inside its
    /// own block and is parsed a second time there, so its own cells reach the spawns along with
    /// those of the other floors.
    /// </summary>
    static List<T> ReadBlock<T>(List<DataRow> rows, int index, T stageRow, string rowFailure, Func<T, int> floors, Func<T, int> order,
        bool aboveStageRow, Action<T, int>? blockTaken) where T : new()
    {
        // With the stage row at index 4 and 5 floors, the block is rows 4 to 8 (end 9). With
        // aboveStageRow, first is 3 and count 6, so it is rows 3 to 8. A stage row at index 0 has
        // nothing above it and starts the block itself.
        var first = aboveStageRow && index > 0 ? index - 1 : index;
        var count = floors(stageRow) + (aboveStageRow ? 1 : 0);
        // A table that ends early gives a shorter block rather than an error, and a negative count
        // gives an empty one.
        var end = Math.Min(rows.Count, first + Math.Max(0, count));
        // Called before the rows are parsed, so the row count is reported even when one of them
        // then fails.
        blockTaken?.Invoke(stageRow, Math.Max(0, end - first));

        var block = new List<T>(Math.Max(0, end - first));
        for (var r = first; r < end; r++)
        {
            try { block.Add(IOExtensions.CreateObjectFromColumns<T>(rows[r].Columns)); }
            catch (Exception e)
            {
                // The position is counted from 1 within the block, not within the table; the raw
                // row text goes along to help find it.
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, rowFailure,
                    r - first + 1, order(stageRow), rows[r].FullRow, e.Message), e);
            }
        }
        return block;
    }

    /// <summary>
    /// A stage row is known by an integer in its first column. Headings and empty cells do not
    /// parse, and the length check covers a row without columns.
    /// </summary>
    static bool IsStageRow(DataRow row) =>
        row.Columns.Length > 0 && int.TryParse(row.Columns[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Pads to three digits: order 7 gives "Challenge007", while 1234 stays "Challenge1234". These
    /// ids identify the stages, so changing the padding changes them all.
    /// </summary>
    static string StageId(string prefix, int order) => prefix + order.ToString(CultureInfo.InvariantCulture).PadLeft(3, '0');

    /// <summary>
    /// Takes visuals, platform material and clip from the environment stage the row names; the
    /// template gives only its passenger visuals. The id match is case-sensitive, and an unknown id
    /// fails the stage.
    /// </summary>
    static Stage BuildChallenge(StageLibrary library, RawChallengeRow s, List<RawChallengeRow> block)
    {
        var template = library.DefaultChallengeStage ?? throw MissingTemplate("challenge");
        var environment = library.AllStages.FirstOrDefault(x => string.Equals(x.Id, s.Environment, StringComparison.Ordinal))
                          ?? throw MissingEnvironment(s.Environment, "challenge", s.Order);
        var stage = NewStage(StageId(ChallengePrefix, s.Order), GameMode.Challenge, s.Order, s.ThreeStar, s.TwoStar, template,
            s.GetAvailablePickups(), s.Reward);
        stage.Visuals = environment.Visuals;
        var custom = library.Constants.CustomVisualLibrary;
        // A blank code, a missing library or a code that fails validation leaves the environment's
        // visuals set above in place.
        if (!string.IsNullOrWhiteSpace(s.AdMode) && custom != null && custom.ValidateCode(s.AdMode))
        {
            stage.Visuals = custom.GetCustomVisual(s.AdMode);
            Log()?.Info(string.Format(CultureInfo.InvariantCulture, "Using custom visual for challenge {0}", s.Order));
        }
        stage.ColoredPlatformMaterial = environment.ColoredPlatformMaterial;
        stage.EnvironmentClip = environment.EnvironmentClip;
        stage.UnlockedAtStage = s.UnlockAtStage;

        // The stage row's FloorNumber does double duty: here it is the number of floors, while in
        // the block each row's FloorNumber is the floor its spawns are placed on.
        var objective = NewObjective(s.FloorNumber, s.Lives, s.Time, s.GetForcedPickups());
        // Spawns are gathered from the whole block, but the counts per colour come from the stage
        // row alone.
        objective.Requirements = Items(Spawns(block, r => r.GetRequirements(r.FloorNumber)), Spawns(block, r => r.GetPlatforms(r.FloorNumber)), s.GetRequirementsForColor);
        stage.Objectives.Add(objective);
        return stage;
    }

    /// <summary>
    /// Unlike a challenge, a crane stage takes only the platform material from the environment,
    /// which is looked up among the tower stages; visuals and clip are the template's.
    /// </summary>
    static Stage BuildCrane(StageLibrary library, RawCraneStageRow s, List<RawCraneStageRow> block)
    {
        var template = library.DefaultCraneStage ?? throw MissingTemplate("crane");
        var environment = library.AllTowerStages.FirstOrDefault(x => string.Equals(x.Id, s.Environment, StringComparison.Ordinal))
                          ?? throw MissingEnvironment(s.Environment, "crane stage", s.Order);
        var stage = NewStage(StageId(CranePrefix, s.Order), GameMode.Crane, s.Order, s.ThreeStar, s.TwoStar, template,
            s.GetAvailablePickups(), s.Reward);
        stage.Visuals = template.Visuals;
        stage.ColoredPlatformMaterial = environment.ColoredPlatformMaterial;
        stage.EnvironmentClip = template.EnvironmentClip;
        stage.UnlockedAtStage = s.UnlockAtStage;
        var start = SingleStart(block, r => r.IsStartFloor(), "crane stage", s.Order);
        // Without a marked start floor the lift is placed on floor 1.
        stage.ForcedLiftPlacementFloor = start?.FloorNumber ?? 1;
        stage.ForcedLiftId = s.CraneId;
        // Only a capital "X" turns this on; a small "x" does not, though pickup cells accept
        // either.
        stage.DoubleTapEnabled = string.Equals(s.DoubleTap, "X", StringComparison.Ordinal);
        stage.CraneLiftGift = s.Order == CraneLiftTwoOrder ? CraneLiftTwoGift : "";

        var objective = NewObjective(s.FloorNumber, s.Lives, s.Time, s.GetForcedPickups());
        objective.UsePatience = false;
        objective.NumberOfMovesBeforeGameOver = s.Moves;
        objective.Requirements = Items(Spawns(block, r => r.GetRequirements(r.FloorNumber)), Spawns(block, r => r.GetPlatforms(r.FloorNumber)), s.GetRequirementsForColor);
        stage.Objectives.Add(objective);
        return stage;
    }

    /// <summary>
    /// Takes its looks wholly from the template and has no environment lookup. It unlocks at the
    /// first stage of tower "1", the same for every dog stage, so the tower is checked before
    /// anything is built.
    /// </summary>
    static Stage BuildDog(StageLibrary library, RawDogStageRow s, List<RawDogStageRow> block)
    {
        var template = library.DefaultDogStage ?? throw MissingTemplate("dog-delivery");
        var tower = library.GetTowerById("1");
        if (tower == null || tower.Stages.Count == 0)
            throw new InvalidOperationException("The dog-delivery stages unlock after the first stage of tower 1, and there is no such stage.");
        var stage = NewStage(StageId(DogPrefix, s.Order), GameMode.DogDelivery, s.Order, s.ThreeStar, s.TwoStar, template,
            s.GetAvailablePickups(), s.Reward);
        stage.Visuals = template.Visuals;
        stage.ColoredPlatformMaterial = template.ColoredPlatformMaterial;
        stage.EnvironmentClip = template.EnvironmentClip;
        stage.UnlockedAtStage = tower.Stages[0].Id;
        var start = SingleStart(block, r => r.IsStartFloor, "dog stage", s.Order);
        stage.ForcedLiftPlacementFloor = start?.FloorNumber ?? 1;

        var objective = NewObjective(s.FloorNumber, s.Lives, s.Time, s.GetForcedPickups());
        objective.Obstacles = block.SelectMany(r => r.GetObstacles()).ToList();
        // Without a start row the shaft stays unspecified, although the placement floor above
        // still falls back to 1.
        objective.LiftShaft = start == null ? LiftShaftSide.Unspecified : start.StartInLeftShaft ? LiftShaftSide.Left : LiftShaftSide.Right;
        objective.Requirements = Items(Spawns(block, r => r.GetRequirements(r.FloorNumber)), Spawns(block, r => r.GetPlatforms(r.FloorNumber)), s.GetRequirementsForColor);
        stage.Objectives.Add(objective);
        return stage;
    }

    /// <summary>
    /// Copies the template's passenger visuals into a new list, so that adding to or removing from
    /// one stage's list leaves the template and its other stages alone.
    /// </summary>
    static Stage NewStage(string id, GameMode mode, int order, int threeStar, int twoStar, Stage template, List<string> pickups, int reward) => new()
    {
        Id = id,
        Mode = mode,
        Order = order,
        ThreeStarDeathCount = threeStar,
        TwoStarDeathCount = twoStar,
        PassengerVisuals = template.PassengerVisuals == null ? new List<PassengerVisuals>() : new List<PassengerVisuals>(template.PassengerVisuals),
        AvailablePickups = pickups.ToArray(),
        CoinReward = reward,
        Objectives = new List<Objective>(1),
    };

    /// <summary>
    /// Equal minimum and maximum leave no spread in the passenger interval.
    /// </summary>
    static Objective NewObjective(int floors, int lives, int time, List<ObjectivePickup> forced) => new()
    {
        Id = "1",
        GenerationMode = ObjectiveRequirementMode.Fixed,
        NumberOfFloors = floors,
        MaximumDeathCount = lives,
        MaxTime = time,
        BaseLevelOffset = 0,
        PassengerIntervalMin = 0.1f,
        PassengerIntervalMax = 0.1f,
        ForcedPickups = forced,
    };

    /// <summary>
    /// Keeps block order, then cell order within a row; Items relies on it for the order of groups
    /// and of equal spawn times.
    /// </summary>
    static List<TSpawn> Spawns<TRow, TSpawn>(List<TRow> block, Func<TRow, List<TSpawn>> take)
    {
        var all = new List<TSpawn>();
        foreach (var row in block) all.AddRange(take(row));
        return all;
    }

    /// <summary>
    /// Returns null when no row is marked, which callers turn into their defaults. It reads on
    /// after the first hit, since a second start floor would make the choice ambiguous and must
    /// fail the stage.
    /// </summary>
    static T? SingleStart<T>(List<T> block, Func<T, bool> isStart, string what, int order) where T : class
    {
        T? found = null;
        foreach (var row in block)
        {
            if (!isStart(row)) continue;
            if (found != null)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The {0} {1} marks more than one start floor.", what, order));
            found = row;
        }
        return found;
    }

    /// <summary>
    /// Makes one item per group of passengers. Spawns red at 10, blue at 5 and red at 2, with one
    /// type per colour, give a red item with placements at 2 and 10, then a blue one. A platform
    /// gets into an item only through a passenger group of its colour.
    /// </summary>
    static List<ObjectiveItem> Items(List<FixedPassengerData> passengers, List<FixedPlatformData> platforms, Func<PassengerProfile, int> countFor)
    {
        // Groups by colour (equal base colours are one colour) and type, in order of each group's first spawn.
        var groups = new List<(PassengerProfile Color, PassengerType? Type, List<FixedPassengerData> Spawns)>();
        foreach (var spawn in passengers)
        {
            // Types are compared by reference, so spawns group together only when they share the
            // same type object; two null types count as equal.
            var index = groups.FindIndex(g => ColorProfiles.AreEqual(g.Color, spawn.Profile) && ReferenceEquals(g.Type, spawn.Type));
            if (index < 0) groups.Add((spawn.Profile!, spawn.Type, [spawn]));
            else groups[index].Spawns.Add(spawn);
        }

        var items = new List<ObjectiveItem>(groups.Count);
        foreach (var (color, type, spawns) in groups)
        {
            // A group goes by the colour of its first spawn, and that colour's id picks the
            // platforms and the count.
            var placements = platforms.Where(p => string.Equals(p.Color?.Id, color.Id, StringComparison.Ordinal)).Select(p => p.AsPlacement()).ToList();
            items.Add(new ObjectiveItem
            {
                PassengerColorId = color.Id,
                PassengerTypeId = type?.Id ?? "",
                FixedPlatformPlacements = placements,
                PlatformsGenerated = placements.Count,
                // OrderBy is stable: equal spawn times keep their table order.
                FixedPassengerPlacements = spawns.Select(x => x.AsPlacement()).OrderBy(p => p.TimeOfSpawn).ToList(),
                PassengersGenerated = 0,
                Count = countFor(color),
                MaxActiveInstances = -1,
            });
        }
        return items;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it after ?? throw.
    /// </summary>
    static InvalidOperationException MissingTemplate(string table) =>
        new(string.Format(CultureInfo.InvariantCulture, "The stage library has no template stage for the {0} table.", table));

    static InvalidOperationException MissingEnvironment(string id, string what, int order) =>
        new(string.Format(CultureInfo.InvariantCulture, "No stage has the id '{0}' that the {1} {2} takes its environment from.", id, what, order));
}
