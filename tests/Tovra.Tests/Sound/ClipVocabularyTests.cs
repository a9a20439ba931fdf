/*
 * Pins the clip names of AudioClips and checks that the sound bank can play them. Groups reads the
 * constants by reflection and is compared with the hand-written Table; PlayableNames then joins
 * those constants with the passenger colours and the numbered families into the names that
 * SoundBank.Resolve has to know. Synthesizer renders these names so that loudness, peaks and loop
 * ends can be measured. The remaining tests cover names that must not resolve, the choice of a
 * model's clips and the rise in pitch within a family.
 */
using System.Reflection;
using Engine.Audio;
using Tovra.Core;
using Tovra.Services;
using Tovra.Tests.ContentModel;

namespace Tovra.Tests.Sound;

public class ClipVocabularyTests
{
    /// <summary>
    /// The order of groups and of names within a group counts, as the test compares sequences. A
    /// constant added, moved or renamed in AudioClips needs the same change here, and usually new
    /// totals in the test below.
    /// </summary>
    static readonly (string Group, string Names)[] Table =
    [
        ("Lifts", "ThrustUp Idle Arrive"),
        ("Lifts.Lift01", "ThrustUp Arrive Idle"), ("Lifts.Lift05", "ThrustUp Arrive Idle"), ("Lifts.Lift06", "ThrustUp Arrive Idle"),
        ("Lifts.Lift21", "ThrustUp Arrive Idle"), ("Lifts.Lift13", "ThrustUp Arrive"), ("Lifts.Lift10", "ThrustUp Arrive Idle"),
        ("Lifts.Lift11", "ThrustUp Arrive Idle"), ("Lifts.Lift16", "ThrustUp Arrive Idle"), ("Lifts.Lift02", "ThrustUp Arrive Idle"),
        ("Lifts.Lift12", "ThrustUp Arrive"), ("Lifts.Lift14", "ThrustUp Arrive Idle"), ("Lifts.Lift23", "Arrive Idle"),
        ("Passengers", "Alert Explode Explode1 Explode2 Explode3 RunLeft RunRight WalkLeft WalkRight EnterLift RunEnterLift ExitLift"),
        ("Passengers.Yellow", "Alert Explode1 Explode2 Drive"),
        ("Passengers.Blue", "Explode1 Explode2 Explode3 Alert WalkLeft WalkRight RunLeft RunRight RunJump RunSkipLeft RunSkipRight TutorialPoint"),
        ("Passengers.Green", "Explode1 Explode2 Explode3 Alert WalkLeft WalkRight RunLeft RunRight WalkJump RunForwardRoll RunKiss CelebrationJump"),
        ("Passengers.Purple", "Explode1 Explode2 Explode3 RunLeft RunRight Alert Celebration"),
        ("Passengers.Orange", "Explode Alert WalkLeft WalkRight RunLeft RunRight RunBellyFlop CelebrationDance RunHandsUp"),
        ("Menus", "PrizeWheelStart PrizeWheelSnareRoll_Loop PrizeWheelPin1 PrizeWheelWin GiftOpen_PopsSingles1 GiftOpen_PopsSingles2 " +
            "GiftOpen_PopsSingles3 PlayOptionsSingles1 PlayOptionsSingles2 TowerReveal GameOverMenu TowerProgress PassengerUnlockHeadingAppear " +
            "PassengerUnlockCharacterAppear StageCompletedHeadingAppear StageCompletedLiftsAppear GiftClaim DailyGiftOpen DailyGiftClaim " +
            "CoinCountUp CoinCountUpEnd CounterUp CounterUpEnd TransitionZoomIn TransitionZoomOut MainMenuIconsAppear UpgradeSpeed " +
            "UpgradeCapacity MainMenuPlay CoinStoreOpen LiftTransitionPlayIn LiftTransitionLiftsIn LiftTransitionLiftAttributesIn " +
            "LiftSelectorSwipe LiftSelectorCapacity LiftSelectorSpeed ButtonTap ButtonBackTap PopUpOpen PopUpClose DGLOpen Ooh " +
            "QuestsComplete CoinSpendComplete"),
        ("PopUps", "ObjectivePopUpTovraAppear1 ObjectivePopUpTovraAppear2 ObjectivePopUpTovraAppear3 ObjectivePopUpTovraAppear4 " +
            "ObjectivePopUpTovraAppear5 ObjectivePopUpTovraAppear6 ObjectivePopUpHeartAppear1 ObjectivePopUpHeartAppear2 ObjectivePopUpHeartAppear3"),
        ("CutScene", "CutSceneFinal"),
        ("Game", "PowerUpFreezeActivate PowerUpFreezeFreeze PowerUpFreezeUnfreeze DeliveryAppear1 DeliveryTap1 DeliveryDeadTovras " +
            "PokerReelSpin PokerReelBounceStop1 PokerReelBounceBlue CheckpointSave ShareMilestoneFloor CupcakeArrive CupcakeIdle " +
            "CupcakeThrust ArcadeArrive ArcadeIdle ArcadeThrust ArrowRelease ArrowUpPress ArrowDownPress SubwayTrainFast SubwayTrainSlow " +
            "PlayOnHeartFill PickUpBombAppear PickUpBombActive PickUpBombDisappear PickUpReverseAppear PickUpReverseActive " +
            "PickUpReverseDisappear ClappingMultiple ClappingMultipleHigh PickUpColorSwapAppear PickUpColorSwapActive " +
            "PickUpColorSwapDisappear ObjectiveCompleteLastBadgeAppear PickUpWatchAppear PickUpLightningAppear PickUpSnailAppear " +
            "TimerCountUp PauseQuit CarparkCarRampDrive PickUpLightningCollect PickUpLightningActive PickUpLightningEnd " +
            "PickUpSnailCollect PickUpSnailActive PickUpSnailEnd LifeHeartBeat CoinCountUpSingle StageCompleteFireworks " +
            "StageCompleteFireworksDull TutorialUpArrow PassengerTimerExpiry PassengerDropOff_1 PassengerDropOff_2 " +
            "PassengerDropOff_2Complete PassengerDropOff_3 PassengerDropOff_3Complete PassengerDropOff_4 PassengerDropOff_4Complete " +
            "PickUpHeartAppear PickUpCoinAppear PickUpGiftAppear PickUpHeartDisappear PickUpCoinDisappear PickUpWatchDisappear " +
            "PickUpHeartTrail PickUpCoinTrail PickUpWatchTrail TimerCountdown ObjectiveCompleteBadgeAppear StageCompleteScoreCountUp " +
            "StageCompleteScoreCountUpEnd StageCompleteScoreCountUpFinalScore GiftRotating GiftReveal GiftCollect TutorialWave " +
            "StageCompleteScoreIn StageCompleteScoreOut RibbonBreak StageCompleteGiftSpin StageCompleteGiftOpen UnPauseCountdown " +
            "ScoreScoreIn ScoreScoreOut ObjectiveRewind Checkpoint CoinCountUpDouble Woohoo ObjectiveTip ObjectiveCompleteBadgeAppearStar1 " +
            "ObjectiveCompleteBadgeAppearStar2 ObjectiveCompleteBadgeAppearStar3 ThreeStarCelebration ChallengeUnlock ObstacleAlert " +
            "ObstacleCollision ObstacleIdle SwitchShaftsGenericLeft SwitchShaftsGenericRight DailyQuestComplete"),
        ("Ambient", "TutorialEnvironment GoldMineEnvironment SubwayEnvironment CarparkEnvironment WarehouseEnvironment MallEnvironment"),
    ];

    /// <summary>
    /// Names that PlayableNames adds by hand because Table does not list them, mainly music tracks
    /// and stingers.
    /// </summary>
    static readonly string[] OutsideNames =
        ["LabLoop", "CraneLoop", "DogLoop", "InGameTwo", "InGameThree", "Tutorial", "MainMenuTheme", "TutorialIntro", "GameOver", "StageCompleteProgressToGift"];

    /// <summary>Every group of the table, depth first in declaration order, with its constants as written.</summary>
    static IEnumerable<(string Group, FieldInfo[] Constants)> Groups(Type type, string prefix = "")
    {
        // A parent is returned before its nested groups, and the prefix grows on the way down, so
        // Lift01 inside Lifts comes out as "Lifts.Lift01", right after "Lifts".
        foreach (var group in type.GetNestedTypes())
        {
            var name = prefix + group.Name;
            // IsLiteral keeps the const fields and drops static or readonly ones, which have no
            // raw constant value for Value to read.
            yield return (name, group.GetFields().Where(f => f.IsLiteral).ToArray());
            foreach (var inner in Groups(group, name + ".")) yield return inner;
        }
    }

    static string Value(FieldInfo constant) => (string)constant.GetRawConstantValue()!;

    [Fact]
    public void TheTableHoldsEveryNameInItsGroupInDeclarationOrder()
    {
        var groups = Groups(typeof(AudioClips)).ToList();
        Assert.Equal(Table.Select(t => t.Group), groups.Select(g => g.Group));
        foreach (var (group, names) in Table)
            Assert.Equal(names.Split(' '), groups.Single(g => g.Group == group).Constants.Select(c => c.Name));

        var constants = groups.SelectMany(g => g.Constants).ToList();
        // The totals catch a change made to AudioClips and Table alike. Repeated values explain
        // the gap of 64: the 36 lift constants hold 3 different values and the 56 passenger
        // constants hold 25, which makes 33 and 31 repeats.
        Assert.Equal(254, constants.Count);
        Assert.Equal(190, constants.Select(Value).Distinct().Count());
        // The one constant whose value differs from its name, so the rule below leaves it out.
        Assert.Equal("FullGreenBadge", AudioClips.Game.DailyQuestComplete);
        Assert.All(constants.Where(c => c.Name != nameof(AudioClips.Game.DailyQuestComplete)), c => Assert.Equal(c.Name, Value(c)));
    }

    /// <summary>Every name a caller can play, built from the table, the content and the family rules.</summary>
    static List<string> PlayableNames()
    {
        using var host = ContentFixtures.Host();
        // The colours come from the shipped content, so a colour added there lengthens the
        // delivery and poker reel families without a change here.
        var colours = ContentFixtures.Shipped(host).Passengers.PassengerColors.Select(c => c.Id).ToList();
        var groups = Groups(typeof(AudioClips)).ToList();
        var names = new List<string>(OutsideNames);
        foreach (var (group, constants) in groups)
        {
            // How a value becomes a playable name depends on its group: "Lifts.Lift01" gives
            // "Lift01/ThrustUp", "Passengers.Blue" gives "Passengers/Blue/Alert", and a group such
            // as "Menus" gives the bare value. The plain "Lifts" group adds nothing, since its
            // names have no clip without a lift in front.
            var values = constants.Select(Value);
            // Model clips are keyed by their owner: a lift model group or a passenger colour group.
            if (group.StartsWith("Lifts.", StringComparison.Ordinal)) names.AddRange(values.Select(v => group["Lifts.".Length..] + "/" + v));
            else if (group.StartsWith("Passengers", StringComparison.Ordinal)) names.AddRange(values.Select(v => group.Replace('.', '/') + "/" + v));
            else if (group != "Lifts") names.AddRange(values);
        }
        // Counts from one: Numbered("PrizeWheelPin", 4) gives PrizeWheelPin1 to PrizeWheelPin4.
        IEnumerable<string> Numbered(string baseName, int count) => Enumerable.Range(1, count).Select(n => baseName + n);
        // Callers build these names from a number or a colour, and the families reach past the
        // constants: Table lists three heart names, while six can be played.
        names.AddRange(Numbered("ObjectivePopUpHeartAppear", 6));
        names.AddRange(Numbered("ObjectivePopUpTovraAppear", 8));
        names.AddRange(Numbered("DeliveryAppear", colours.Count));
        names.AddRange(Numbered("DeliveryTap", colours.Count));
        names.AddRange(Numbered("ObjectiveCompleteBadgeAppearStar", 3));
        names.AddRange(Numbered("PrizeWheelPin", 4));
        names.AddRange(colours.Select(c => "PokerReelBounce" + c));
        // The families overlap the constants, DeliveryTap1 for one, so repeats are dropped to
        // avoid rendering a clip twice.
        return names.Distinct().ToList();
    }

    [Fact]
    public void EveryNameACallerCanPlaySoundsUnclippedAndLoopsWrapWithoutAClick()
    {
        var names = PlayableNames();
        // Eight taps mean eight colours were read from the content; with fewer, the loop below
        // would pass while checking less than it should.
        Assert.Equal(8, names.Count(n => n.StartsWith("DeliveryTap", StringComparison.Ordinal)));
        // Loop bodies run on several threads, so the collection must accept concurrent adds.
        // Gathering the problems instead of asserting inside the loop lets one run report them
        // together.
        var problems = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(names, name =>
        {
            var recipe = SoundBank.Resolve(name);
            if (recipe == null)
            {
                problems.Add($"{name}: no recipe");
                return;
            }
            var samples = Synthesizer.Generate(name, recipe).Samples;
            double sum = 0;
            float peak = 0f;
            foreach (var s in samples)
            {
                sum += s * s;
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            double rms = Math.Sqrt(sum / samples.Length);
            // The root mean square measures the whole clip, so a short spike cannot hide near
            // silence. A steady sine with a peak of 0.04 has an rms of about 0.028 and would be
            // reported.
            if (rms < 0.03) problems.Add($"{name}: rms {rms:F4}");
            if (peak > 0.95f) problems.Add($"{name}: peak {peak:F3}");
            // When a loop wraps, its last sample is followed by its first. With both within 0.02
            // of zero the step is at most 0.04, which keeps the seam from clicking.
            if (recipe.Loop && (MathF.Abs(samples[0]) > 0.02f || MathF.Abs(samples[^1]) > 0.02f))
                problems.Add($"{name}: loop ends at {samples[0]:F3} / {samples[^1]:F3}");
        });
        Assert.Empty(problems);
    }

    /// <summary>
    /// Near misses of real names: one past the heart family's six, idles that lifts 12 and 13 lack,
    /// a thrust that lift 23 lacks, an unknown lift, and a model clip without its owner. Red has no
    /// group of its own, so its clips go by the shared "Passengers/" names.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("ObjectivePopUpHeartAppear7")]
    [InlineData("Lift13/Idle")]
    [InlineData("Lift12/Idle")]
    [InlineData("Lift23/ThrustUp")]
    [InlineData("Passengers/Red/Alert")]
    [InlineData("Lift99/Arrive")]
    [InlineData("ThrustUp")]
    public void NamesNoCallerBuildsHaveNoClip(string name) => Assert.Null(SoundBank.Resolve(name));

    /// <summary>
    /// The colour must match a group exactly: "Orange2" falls back to the shared clips even though
    /// "Orange" has its own. The counts are the numbers of names in the matching Table groups.
    /// </summary>
    [Theory]
    [InlineData("Blue", "Passengers/Blue", 12)]
    [InlineData("Orange", "Passengers/Orange", 9)]
    [InlineData("Red", "Passengers", 12)]
    [InlineData("Orange2", "Passengers", 12)]
    [InlineData("Black", "Passengers", 12)]
    public void EachPassengerColourGetsItsOwnClipsOrTheSharedOnes(string colour, string owner, int count)
    {
        Assert.Equal(owner, SoundBank.PassengerOwner(colour));
        var clips = SoundBank.CreateModelDictionary(new AudioClipLibrary { Resolver = SoundBank.Resolve }, owner);
        Assert.Equal(count, clips.Count);
        // The key is the plain name while the clip keeps its full one, so animation code can ask
        // for "Alert" whatever the colour.
        Assert.Equal(owner + "/Alert", clips["Alert"].Clip!.Name);
    }

    [Fact]
    public void AModelDictionaryHoldsOnlyItsModelsClipsUnderPlainNames()
    {
        // One library serves both lifts, so its count shows when sounds are generated and that the
        // two lifts do not share a clip.
        var library = new AudioClipLibrary { Resolver = SoundBank.Resolve };
        var lift13 = SoundBank.CreateModelDictionary(library, SoundBank.LiftOwner("13"));
        Assert.Equal(["ThrustUp", "Arrive"], lift13.Keys);
        // Building the dictionary must not render anything; the count reaches two only after both
        // lifts' ThrustUp clips have been taken.
        Assert.Equal(0, library.GeneratedCount);
        Assert.True(lift13["ThrustUp"].Looping);
        Assert.NotSame(lift13["ThrustUp"].Clip, SoundBank.CreateModelDictionary(library, "Lift05")["ThrustUp"].Clip);
        Assert.Equal(2, library.GeneratedCount);
    }

    /// <summary>Zero crossings a second: a clip moved up in pitch crosses zero more often.</summary>
    static double Crossings(string name)
    {
        var clip = Synthesizer.Generate(name, SoundBank.Resolve(name)!);
        int count = 0;
        var s = clip.Samples;
        // Compares the signs of neighbouring samples, with zero counted as positive: -0.1, 0, 0.1
        // is one crossing and 0.1, 0, 0.1 is none.
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0f != s[i] < 0f) count++;
        // Dividing by the length lets clips of different duration be compared. A pure 440 Hz tone
        // crosses about 880 times a second.
        return count / (double)clip.Length;
    }

    [Theory]
    [InlineData("PassengerDropOff_1 PassengerDropOff_2 PassengerDropOff_3 PassengerDropOff_4")]
    [InlineData("ObjectivePopUpHeartAppear1 ObjectivePopUpHeartAppear2 ObjectivePopUpHeartAppear3 ObjectivePopUpHeartAppear4 ObjectivePopUpHeartAppear5 ObjectivePopUpHeartAppear6")]
    [InlineData("ObjectivePopUpTovraAppear1 ObjectivePopUpTovraAppear4 ObjectivePopUpTovraAppear8")]
    [InlineData("ObjectiveCompleteBadgeAppearStar1 ObjectiveCompleteBadgeAppearStar2 ObjectiveCompleteBadgeAppearStar3")]
    [InlineData("DeliveryTap1 DeliveryTap2 DeliveryTap8")]
    public void FamilyMembersRiseInPitchWithTheirNumber(string family)
    {
        var rates = family.Split(' ').Select(Crossings).ToList();
        // The rise must be strict, so two members with equal rates fail. Only neighbours in the
        // listed order are compared, which lets a family be sampled as 1, 4, 8.
        for (int i = 1; i < rates.Count; i++) Assert.True(rates[i] > rates[i - 1], $"{family}: {string.Join(", ", rates)}");
    }
}
