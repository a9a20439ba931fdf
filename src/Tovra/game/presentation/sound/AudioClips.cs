/*
 * Supplies the strings by which sounds are asked for, as compile-time constants, and derives
 * variants from them. Since nameof turns an identifier into its value, renaming such a constant
 * also changes the string that is looked up, while one given a literal keeps its string. Numbered
 * builds a family member and keeps it in a static dictionary under base name and number; ForColor
 * does a plain replacement and keeps nothing. Neither checks that the result is a declared name,
 * so the caller has to stay within the numbers and colours that exist. No set-up call is needed
 * before either method.
 */
namespace Tovra.Core;

/// <summary>
/// The game's clip names, grouped by who plays them. Each constant is its own name (one exception is marked), so a
/// name can be passed to the sound manager or to a model's own clip dictionary as it stands.
/// </summary>
public static class AudioClips
{
    // The families and their members are few, and a name is asked for each time one plays: each is built once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), string> NumberedNames = new();

    /// <summary>A member of a numbered family: the base name without its trailing "1", then the number.</summary>
    public static string Numbered(string baseName, int number) =>
        NumberedNames.GetOrAdd((baseName, number), static key =>
            (key.Item1.EndsWith('1') ? key.Item1[..^1] : key.Item1) + key.Item2.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A colour's variant of a name built for "Blue".</summary>
    public static string ForColor(string blueName, string colorId) => blueName.Replace("Blue", colorId, StringComparison.Ordinal);

    /// <summary>Played by the lift view through its model's clip dictionary; each model group lists what that model has.</summary>
    public static class Lifts
    {
        /// <summary>
        /// These three have the same values as their namesakes in the model groups: Lifts.ThrustUp
        /// and Lift01.ThrustUp are both "ThrustUp", because nameof yields only the last identifier
        /// and drops the enclosing classes. The string therefore says nothing about the model;
        /// which sound is heard depends on the clip dictionary it is looked up in.
        /// </summary>
        public const string ThrustUp = nameof(ThrustUp);
        public const string Idle = nameof(Idle);
        public const string Arrive = nameof(Arrive);

        /// <summary>
        /// Declaring ThrustUp again here hides the outer constant inside this class only. The
        /// nameof on the right binds to the inner one and reads its name, not its value, so the
        /// constant does not depend on itself.
        /// </summary>
        public static class Lift01
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        public static class Lift05
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        public static class Lift06
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        public static class Lift21
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        /// <summary>
        /// Has no Idle, so Lift13.Idle does not compile, yet the shared Lifts.Idle can still be
        /// passed for this model. Code that handles all lifts through the shared names gets no
        /// compiler help here and must allow for a dictionary without that entry.
        /// </summary>
        public static class Lift13
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
        }

        public static class Lift10
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        public static class Lift11
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        public static class Lift16
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        public static class Lift02
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        /// <summary>
        /// Lists no Idle, as with Lift13; an unqualified Idle written inside this class would
        /// quietly bind to Lifts.Idle instead of failing.
        /// </summary>
        public static class Lift12
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
        }

        public static class Lift14
        {
            public const string ThrustUp = nameof(ThrustUp);
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }

        /// <summary>
        /// The group without ThrustUp: it has Arrive and Idle only. A lift that lacks one clip does
        /// not always lack the same one, so test for the particular name and not for a general
        /// "reduced" set.
        /// </summary>
        public static class Lift23
        {
            public const string Arrive = nameof(Arrive);
            public const string Idle = nameof(Idle);
        }
    }

    /// <summary>Played by the passenger view through its model's clip dictionary; colours without a group use the shared names.</summary>
    public static class Passengers
    {
        /// <summary>
        /// The colour groups repeat many of these names with equal values, so Passengers.Alert and
        /// Blue.Alert are interchangeable as strings. The groups differ only in which names they
        /// list, which is what tells a maintainer whether a colour has the clip.
        /// </summary>
        public const string Alert = nameof(Alert);
        /// <summary>
        /// The unnumbered name is separate from the three below. Numbered("Explode", 1) gives
        /// "Explode1", never "Explode", as a number is always appended; a colour that has only the
        /// plain clip must be asked for this constant directly.
        /// </summary>
        public const string Explode = nameof(Explode);
        /// <summary>
        /// Works as the base of a numbered family: Numbered(Explode1, 3) drops the trailing "1" and
        /// appends 3, giving "Explode3". How many members exist differs by colour, so the upper
        /// bound has to come from the colour's own group.
        /// </summary>
        public const string Explode1 = nameof(Explode1);
        public const string Explode2 = nameof(Explode2);
        public const string Explode3 = nameof(Explode3);
        public const string RunLeft = nameof(RunLeft);
        public const string RunRight = nameof(RunRight);
        public const string WalkLeft = nameof(WalkLeft);
        public const string WalkRight = nameof(WalkRight);
        /// <summary>
        /// This name and the two after it appear in none of the colour groups, so there is no
        /// colour-specific constant to use for entering or leaving a lift.
        /// </summary>
        public const string EnterLift = nameof(EnterLift);
        public const string RunEnterLift = nameof(RunEnterLift);
        public const string ExitLift = nameof(ExitLift);

        /// <summary>
        /// Stops at Explode2 where the shared list goes to 3. Picking a number from 1 to 3 for this
        /// colour could build "Explode3", which the group does not list. Drive is found only here
        /// and has no shared counterpart, and no walk or run names are listed.
        /// </summary>
        public static class Yellow
        {
            public const string Alert = nameof(Alert);
            public const string Explode1 = nameof(Explode1);
            public const string Explode2 = nameof(Explode2);
            public const string Drive = nameof(Drive);
        }

        /// <summary>
        /// Has the full run of three explosions and both directions of walking and running.
        /// RunJump, the two RunSkip names and TutorialPoint are not among the shared names, so they
        /// must be reached through this group.
        /// </summary>
        public static class Blue
        {
            public const string Explode1 = nameof(Explode1);
            public const string Explode2 = nameof(Explode2);
            public const string Explode3 = nameof(Explode3);
            public const string Alert = nameof(Alert);
            public const string WalkLeft = nameof(WalkLeft);
            public const string WalkRight = nameof(WalkRight);
            public const string RunLeft = nameof(RunLeft);
            public const string RunRight = nameof(RunRight);
            public const string RunJump = nameof(RunJump);
            public const string RunSkipLeft = nameof(RunSkipLeft);
            public const string RunSkipRight = nameof(RunSkipRight);
            public const string TutorialPoint = nameof(TutorialPoint);
        }

        /// <summary>
        /// Shares the explosion, alert, walk and run names with Blue, but its special moves are its
        /// own: WalkJump here is not a variant of Blue's RunJump, and neither name can be derived
        /// from the other by ForColor, since neither contains "Blue".
        /// </summary>
        public static class Green
        {
            public const string Explode1 = nameof(Explode1);
            public const string Explode2 = nameof(Explode2);
            public const string Explode3 = nameof(Explode3);
            public const string Alert = nameof(Alert);
            public const string WalkLeft = nameof(WalkLeft);
            public const string WalkRight = nameof(WalkRight);
            public const string RunLeft = nameof(RunLeft);
            public const string RunRight = nameof(RunRight);
            public const string WalkJump = nameof(WalkJump);
            public const string RunForwardRoll = nameof(RunForwardRoll);
            public const string RunKiss = nameof(RunKiss);
            public const string CelebrationJump = nameof(CelebrationJump);
        }

        /// <summary>
        /// Lists running but no walking, so WalkLeft and WalkRight exist only as shared names for
        /// this colour. Celebration is the bare word; Green's CelebrationJump and Orange's
        /// CelebrationDance are different strings and do not match it.
        /// </summary>
        public static class Purple
        {
            public const string Explode1 = nameof(Explode1);
            public const string Explode2 = nameof(Explode2);
            public const string Explode3 = nameof(Explode3);
            public const string RunLeft = nameof(RunLeft);
            public const string RunRight = nameof(RunRight);
            public const string Alert = nameof(Alert);
            public const string Celebration = nameof(Celebration);
        }

        /// <summary>
        /// Lists the plain Explode and none of the numbered ones. Passing any number through
        /// Numbered gives "Explode1" or the like, which is not in this group, so this colour needs
        /// the unnumbered name.
        /// </summary>
        public static class Orange
        {
            public const string Explode = nameof(Explode);
            public const string Alert = nameof(Alert);
            public const string WalkLeft = nameof(WalkLeft);
            public const string WalkRight = nameof(WalkRight);
            public const string RunLeft = nameof(RunLeft);
            public const string RunRight = nameof(RunRight);
            public const string RunBellyFlop = nameof(RunBellyFlop);
            public const string CelebrationDance = nameof(CelebrationDance);
            public const string RunHandsUp = nameof(RunHandsUp);
        }
    }

    /// <summary>Effects of the menus; "TowerReveal" and "GameOverMenu" are stingers as well.</summary>
    public static class Menus
    {
        public const string PrizeWheelStart = nameof(PrizeWheelStart);
        /// <summary>
        /// The underscore and suffix are part of the string that is looked up. Nothing in this
        /// class makes a clip repeat; the caller has to ask for that.
        /// </summary>
        public const string PrizeWheelSnareRoll_Loop = nameof(PrizeWheelSnareRoll_Loop);
        /// <summary>
        /// Only member 1 has a constant. Numbered(PrizeWheelPin1, 4) would return "PrizeWheelPin4"
        /// without any complaint, though no such name is declared here.
        /// </summary>
        public const string PrizeWheelPin1 = nameof(PrizeWheelPin1);
        public const string PrizeWheelWin = nameof(PrizeWheelWin);
        /// <summary>
        /// A family of three: Numbered with 2 gives "GiftOpen_PopsSingles2". The PlayOptionsSingles
        /// family below has just two members, so the two cannot share one upper bound.
        /// </summary>
        public const string GiftOpen_PopsSingles1 = nameof(GiftOpen_PopsSingles1);
        public const string GiftOpen_PopsSingles2 = nameof(GiftOpen_PopsSingles2);
        public const string GiftOpen_PopsSingles3 = nameof(GiftOpen_PopsSingles3);
        public const string PlayOptionsSingles1 = nameof(PlayOptionsSingles1);
        public const string PlayOptionsSingles2 = nameof(PlayOptionsSingles2);
        /// <summary>
        /// As the same string serves both as an effect and as a stinger, a change to it has to suit
        /// both uses; the same goes for GameOverMenu.
        /// </summary>
        public const string TowerReveal = nameof(TowerReveal);
        public const string GameOverMenu = nameof(GameOverMenu);
        public const string TowerProgress = nameof(TowerProgress);
        public const string PassengerUnlockHeadingAppear = nameof(PassengerUnlockHeadingAppear);
        public const string PassengerUnlockCharacterAppear = nameof(PassengerUnlockCharacterAppear);
        public const string StageCompletedHeadingAppear = nameof(StageCompletedHeadingAppear);
        public const string StageCompletedLiftsAppear = nameof(StageCompletedLiftsAppear);
        public const string GiftClaim = nameof(GiftClaim);
        public const string DailyGiftOpen = nameof(DailyGiftOpen);
        public const string DailyGiftClaim = nameof(DailyGiftClaim);
        /// <summary>
        /// CoinCountUpSingle and CoinCountUpDouble, which begin with this same text, are in Game.
        /// They are whole names of their own, so match names exactly and not by prefix.
        /// </summary>
        public const string CoinCountUp = nameof(CoinCountUp);
        public const string CoinCountUpEnd = nameof(CoinCountUpEnd);
        public const string CounterUp = nameof(CounterUp);
        public const string CounterUpEnd = nameof(CounterUpEnd);
        public const string TransitionZoomIn = nameof(TransitionZoomIn);
        public const string TransitionZoomOut = nameof(TransitionZoomOut);
        public const string MainMenuIconsAppear = nameof(MainMenuIconsAppear);
        public const string UpgradeSpeed = nameof(UpgradeSpeed);
        public const string UpgradeCapacity = nameof(UpgradeCapacity);
        public const string MainMenuPlay = nameof(MainMenuPlay);
        public const string CoinStoreOpen = nameof(CoinStoreOpen);
        public const string LiftTransitionPlayIn = nameof(LiftTransitionPlayIn);
        public const string LiftTransitionLiftsIn = nameof(LiftTransitionLiftsIn);
        public const string LiftTransitionLiftAttributesIn = nameof(LiftTransitionLiftAttributesIn);
        public const string LiftSelectorSwipe = nameof(LiftSelectorSwipe);
        public const string LiftSelectorCapacity = nameof(LiftSelectorCapacity);
        public const string LiftSelectorSpeed = nameof(LiftSelectorSpeed);
        public const string ButtonTap = nameof(ButtonTap);
        public const string ButtonBackTap = nameof(ButtonBackTap);
        public const string PopUpOpen = nameof(PopUpOpen);
        public const string PopUpClose = nameof(PopUpClose);
        public const string DGLOpen = nameof(DGLOpen);
        public const string Ooh = nameof(Ooh);
        public const string QuestsComplete = nameof(QuestsComplete);
        public const string CoinSpendComplete = nameof(CoinSpendComplete);
    }

    /// <summary>
    /// Two numbered families of unequal length, six and three. A number drawn for one must not be
    /// reused for the other: 5 gives a declared name for the first, but
    /// "ObjectivePopUpHeartAppear5" for the second, which is not declared.
    /// </summary>
    public static class PopUps
    {
        public const string ObjectivePopUpTovraAppear1 = nameof(ObjectivePopUpTovraAppear1);
        public const string ObjectivePopUpTovraAppear2 = nameof(ObjectivePopUpTovraAppear2);
        public const string ObjectivePopUpTovraAppear3 = nameof(ObjectivePopUpTovraAppear3);
        public const string ObjectivePopUpTovraAppear4 = nameof(ObjectivePopUpTovraAppear4);
        public const string ObjectivePopUpTovraAppear5 = nameof(ObjectivePopUpTovraAppear5);
        public const string ObjectivePopUpTovraAppear6 = nameof(ObjectivePopUpTovraAppear6);
        public const string ObjectivePopUpHeartAppear1 = nameof(ObjectivePopUpHeartAppear1);
        public const string ObjectivePopUpHeartAppear2 = nameof(ObjectivePopUpHeartAppear2);
        public const string ObjectivePopUpHeartAppear3 = nameof(ObjectivePopUpHeartAppear3);
    }

    /// <summary>An effect and a music track alike.</summary>
    public static class CutScene
    {
        /// <summary>
        /// Because one string stands for both an effect and a music track, it does not tell which
        /// is meant; the caller decides by what it passes the name to.
        /// </summary>
        public const string CutSceneFinal = nameof(CutSceneFinal);
    }

    public static class Game
    {
        public const string PowerUpFreezeActivate = nameof(PowerUpFreezeActivate);
        public const string PowerUpFreezeFreeze = nameof(PowerUpFreezeFreeze);
        public const string PowerUpFreezeUnfreeze = nameof(PowerUpFreezeUnfreeze);
        /// <summary>
        /// Ends in "1" and so can be passed to Numbered as a base, as can DeliveryTap1, but neither
        /// has a declared second member.
        /// </summary>
        public const string DeliveryAppear1 = nameof(DeliveryAppear1);
        public const string DeliveryTap1 = nameof(DeliveryTap1);
        public const string DeliveryDeadTovras = nameof(DeliveryDeadTovras);
        public const string PokerReelSpin = nameof(PokerReelSpin);
        public const string PokerReelBounceStop1 = nameof(PokerReelBounceStop1);
        /// <summary>
        /// Meant as input to ForColor: with "Green" it becomes "PokerReelBounceGreen". The
        /// replacement is case-sensitive, so "Blue" must keep its spelling in this constant. Were
        /// it lost, ForColor would return the name unchanged for all colours and raise no error.
        /// </summary>
        public const string PokerReelBounceBlue = nameof(PokerReelBounceBlue);
        public const string CheckpointSave = nameof(CheckpointSave);
        public const string ShareMilestoneFloor = nameof(ShareMilestoneFloor);
        /// <summary>
        /// The Cupcake and Arcade sets end in Thrust, not in ThrustUp as the names in Lifts do.
        /// Joining a prefix to Lifts.ThrustUp would give "CupcakeThrustUp", which is not declared.
        /// </summary>
        public const string CupcakeArrive = nameof(CupcakeArrive);
        public const string CupcakeIdle = nameof(CupcakeIdle);
        public const string CupcakeThrust = nameof(CupcakeThrust);
        public const string ArcadeArrive = nameof(ArcadeArrive);
        public const string ArcadeIdle = nameof(ArcadeIdle);
        public const string ArcadeThrust = nameof(ArcadeThrust);
        public const string ArrowRelease = nameof(ArrowRelease);
        public const string ArrowUpPress = nameof(ArrowUpPress);
        public const string ArrowDownPress = nameof(ArrowDownPress);
        public const string SubwayTrainFast = nameof(SubwayTrainFast);
        public const string SubwayTrainSlow = nameof(SubwayTrainSlow);
        public const string PlayOnHeartFill = nameof(PlayOnHeartFill);
        /// <summary>
        /// Bomb, Reverse and ColorSwap each have Appear, Active and Disappear. Other pick-ups
        /// follow different patterns, so do not build a pick-up's clip name from its kind and a
        /// fixed suffix.
        /// </summary>
        public const string PickUpBombAppear = nameof(PickUpBombAppear);
        public const string PickUpBombActive = nameof(PickUpBombActive);
        public const string PickUpBombDisappear = nameof(PickUpBombDisappear);
        public const string PickUpReverseAppear = nameof(PickUpReverseAppear);
        public const string PickUpReverseActive = nameof(PickUpReverseActive);
        public const string PickUpReverseDisappear = nameof(PickUpReverseDisappear);
        public const string ClappingMultiple = nameof(ClappingMultiple);
        public const string ClappingMultipleHigh = nameof(ClappingMultipleHigh);
        public const string PickUpColorSwapAppear = nameof(PickUpColorSwapAppear);
        public const string PickUpColorSwapActive = nameof(PickUpColorSwapActive);
        public const string PickUpColorSwapDisappear = nameof(PickUpColorSwapDisappear);
        public const string ObjectiveCompleteLastBadgeAppear = nameof(ObjectiveCompleteLastBadgeAppear);
        public const string PickUpWatchAppear = nameof(PickUpWatchAppear);
        public const string PickUpLightningAppear = nameof(PickUpLightningAppear);
        public const string PickUpSnailAppear = nameof(PickUpSnailAppear);
        public const string TimerCountUp = nameof(TimerCountUp);
        public const string PauseQuit = nameof(PauseQuit);
        public const string CarparkCarRampDrive = nameof(CarparkCarRampDrive);
        /// <summary>
        /// Lightning and Snail have Collect, Active and End besides their Appear above, and no
        /// Disappear.
        /// </summary>
        public const string PickUpLightningCollect = nameof(PickUpLightningCollect);
        public const string PickUpLightningActive = nameof(PickUpLightningActive);
        public const string PickUpLightningEnd = nameof(PickUpLightningEnd);
        public const string PickUpSnailCollect = nameof(PickUpSnailCollect);
        public const string PickUpSnailActive = nameof(PickUpSnailActive);
        public const string PickUpSnailEnd = nameof(PickUpSnailEnd);
        public const string LifeHeartBeat = nameof(LifeHeartBeat);
        public const string CoinCountUpSingle = nameof(CoinCountUpSingle);
        public const string StageCompleteFireworks = nameof(StageCompleteFireworks);
        public const string StageCompleteFireworksDull = nameof(StageCompleteFireworksDull);
        public const string TutorialUpArrow = nameof(TutorialUpArrow);
        public const string PassengerTimerExpiry = nameof(PassengerTimerExpiry);
        /// <summary>
        /// The underscore stays when Numbered removes the "1", so 3 gives "PassengerDropOff_3". The
        /// plain names run from 1 to 4.
        /// </summary>
        public const string PassengerDropOff_1 = nameof(PassengerDropOff_1);
        public const string PassengerDropOff_2 = nameof(PassengerDropOff_2);
        /// <summary>
        /// The Complete names start at 2; there is none for 1. Numbered cannot make them: the base
        /// does not end in "1", so asking for 3 would yield "PassengerDropOff_2Complete3".
        /// </summary>
        public const string PassengerDropOff_2Complete = nameof(PassengerDropOff_2Complete);
        public const string PassengerDropOff_3 = nameof(PassengerDropOff_3);
        public const string PassengerDropOff_3Complete = nameof(PassengerDropOff_3Complete);
        public const string PassengerDropOff_4 = nameof(PassengerDropOff_4);
        public const string PassengerDropOff_4Complete = nameof(PassengerDropOff_4Complete);
        /// <summary>
        /// Heart and Coin, like Watch, have Appear, Disappear and Trail, whereas Gift has Appear
        /// alone.
        /// </summary>
        public const string PickUpHeartAppear = nameof(PickUpHeartAppear);
        public const string PickUpCoinAppear = nameof(PickUpCoinAppear);
        public const string PickUpGiftAppear = nameof(PickUpGiftAppear);
        public const string PickUpHeartDisappear = nameof(PickUpHeartDisappear);
        public const string PickUpCoinDisappear = nameof(PickUpCoinDisappear);
        public const string PickUpWatchDisappear = nameof(PickUpWatchDisappear);
        public const string PickUpHeartTrail = nameof(PickUpHeartTrail);
        public const string PickUpCoinTrail = nameof(PickUpCoinTrail);
        public const string PickUpWatchTrail = nameof(PickUpWatchTrail);
        public const string TimerCountdown = nameof(TimerCountdown);
        public const string ObjectiveCompleteBadgeAppear = nameof(ObjectiveCompleteBadgeAppear);
        public const string StageCompleteScoreCountUp = nameof(StageCompleteScoreCountUp);
        public const string StageCompleteScoreCountUpEnd = nameof(StageCompleteScoreCountUpEnd);
        public const string StageCompleteScoreCountUpFinalScore = nameof(StageCompleteScoreCountUpFinalScore);
        public const string GiftRotating = nameof(GiftRotating);
        public const string GiftReveal = nameof(GiftReveal);
        public const string GiftCollect = nameof(GiftCollect);
        public const string TutorialWave = nameof(TutorialWave);
        public const string StageCompleteScoreIn = nameof(StageCompleteScoreIn);
        public const string StageCompleteScoreOut = nameof(StageCompleteScoreOut);
        public const string RibbonBreak = nameof(RibbonBreak);
        public const string StageCompleteGiftSpin = nameof(StageCompleteGiftSpin);
        public const string StageCompleteGiftOpen = nameof(StageCompleteGiftOpen);
        /// <summary>
        /// Capitals count, since the identifier is the string: "UnPauseCountdown" has a capital P
        /// and a small d, unlike the "CountUp" names. Tidying the spelling would change the clip
        /// asked for.
        /// </summary>
        public const string UnPauseCountdown = nameof(UnPauseCountdown);
        public const string ScoreScoreIn = nameof(ScoreScoreIn);
        public const string ScoreScoreOut = nameof(ScoreScoreOut);
        public const string ObjectiveRewind = nameof(ObjectiveRewind);
        public const string Checkpoint = nameof(Checkpoint);
        public const string CoinCountUpDouble = nameof(CoinCountUpDouble);
        public const string Woohoo = nameof(Woohoo);
        public const string ObjectiveTip = nameof(ObjectiveTip);
        /// <summary>
        /// Use this one, not ObjectiveCompleteBadgeAppear, as the base for stars: Numbered with 2
        /// gives "ObjectiveCompleteBadgeAppearStar2", while the plain name would give
        /// "ObjectiveCompleteBadgeAppear2", which is not declared. Valid numbers are 1 to 3.
        /// </summary>
        public const string ObjectiveCompleteBadgeAppearStar1 = nameof(ObjectiveCompleteBadgeAppearStar1);
        public const string ObjectiveCompleteBadgeAppearStar2 = nameof(ObjectiveCompleteBadgeAppearStar2);
        public const string ObjectiveCompleteBadgeAppearStar3 = nameof(ObjectiveCompleteBadgeAppearStar3);
        public const string ThreeStarCelebration = nameof(ThreeStarCelebration);
        public const string ChallengeUnlock = nameof(ChallengeUnlock);
        public const string ObstacleAlert = nameof(ObstacleAlert);
        public const string ObstacleCollision = nameof(ObstacleCollision);
        public const string ObstacleIdle = nameof(ObstacleIdle);
        public const string SwitchShaftsGenericLeft = nameof(SwitchShaftsGenericLeft);
        public const string SwitchShaftsGenericRight = nameof(SwitchShaftsGenericRight);

        /// <summary>The one constant that is not its own name.</summary>
        public const string DailyQuestComplete = "FullGreenBadge";
    }

    /// <summary>The stages' environment beds.</summary>
    public static class Ambient
    {
        /// <summary>
        /// All six share the suffix Environment, but no method here maps a stage to its bed. A new
        /// stage needs its own constant and a choice made by the caller.
        /// </summary>
        public const string TutorialEnvironment = nameof(TutorialEnvironment);
        public const string GoldMineEnvironment = nameof(GoldMineEnvironment);
        public const string SubwayEnvironment = nameof(SubwayEnvironment);
        public const string CarparkEnvironment = nameof(CarparkEnvironment);
        public const string WarehouseEnvironment = nameof(WarehouseEnvironment);
        public const string MallEnvironment = nameof(MallEnvironment);
    }
}
