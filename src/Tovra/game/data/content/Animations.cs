/*
 * Holds the authored data from which a passenger's animation is picked by number.
 * AnimationSettings lists candidate numbers per situation, and an AnimationSetup holds the details
 * behind the numbers for one enter state. A number from EnterClipsFor is resolved with GetByNumber
 * on the setup from GetSetupFor; both return null when nothing matches.
 */
using System.Text.Json.Serialization;
using Engine;
using Varn.Data;

namespace Tovra.Data;

/// <summary>
/// Stored by member name, so renaming a member breaks content that uses the old name.
/// </summary>
[JsonConverter(typeof(JsonStringEnumConverter<EnterAnimationState>))]
public enum EnterAnimationState
{
    EnterFromStanding = 0,
    EnterFromWalking = 1,
    EnterFromRunning = 2,
}

[JsonConverter(typeof(JsonStringEnumConverter<EnterAnimationType>))]
public enum EnterAnimationType
{
    ControlledByCurve = 0,
    ControlledByTween = 1,
}

/// <summary>One enter animation of a passenger.</summary>
public sealed class PassengerAnimationData
{
    public string Name { get; set; } = "";
    /// <summary>Its number in the passenger's animator.</summary>
    public int AnimationNumber { get; set; }
    /// <summary>
    /// Content that leaves out this or the next two values keeps the defaults given here.
    /// </summary>
    public EnterAnimationType Type { get; set; } = EnterAnimationType.ControlledByTween;
    public float CurrentDistance { get; set; } = 0.55f;
    public float BoardingDelay { get; set; } = 0.95f;
    public AnimationCurve? CurrentCurve { get; set; }
}

public sealed class AnimationSetup
{
    public string Name { get; set; } = "";
    /// <summary>The animator's integer parameter that selects the animation.</summary>
    public string RandomIndexName { get; set; } = "";
    public EnterAnimationState Animation { get; set; }
    public List<PassengerAnimationData> Animations { get; set; } = new();

    /// <summary>
    /// The first match wins, so a number repeated within one setup would hide the later entry;
    /// ContentCheck reports such repeats.
    /// </summary>
    public PassengerAnimationData? GetByNumber(int number) => Animations.FirstOrDefault(a => a.AnimationNumber == number);
}

/// <summary>The animation numbers to choose from, per situation.</summary>
public sealed class AnimationSettings
{
    /// <summary>The tutorial always boards with this enter animation.</summary>
    public const int TutorialEnterAnimation = 10;

    public List<int> LiftExitClips { get; set; } = new();
    public List<int> CelebrationClips { get; set; } = new();
    public List<int> IdleClips { get; set; } = new();
    public List<int> DyingClips { get; set; } = new();
    public List<int> EnterFromStandingClips { get; set; } = new();
    public List<int> EnterFromWalkingClips { get; set; } = new();
    public List<int> EnterFromRunningClips { get; set; } = new();

    /// <summary>
    /// Hands out the settings' own list, so a caller that changes it changes the settings. A value
    /// outside the enum gets the standing clips.
    /// </summary>
    public List<int> EnterClipsFor(EnterAnimationState state) => state switch
    {
        EnterAnimationState.EnterFromWalking => EnterFromWalkingClips,
        EnterAnimationState.EnterFromRunning => EnterFromRunningClips,
        _ => EnterFromStandingClips,
    };
}

public sealed class AnimationSetupLibrary : ContentLibrary
{
    public string Name { get; set; } = "";
    public List<AnimationSetup> Setups { get; set; } = new();
    public AnimationSettings Settings { get; set; } = new();

    /// <summary>The first setup that serves an enter state.</summary>
    public AnimationSetup? GetSetupFor(EnterAnimationState state) => Setups.FirstOrDefault(s => s.Animation == state);

    /// <summary>
    /// Derived from Setups and therefore kept out of the JSON. A number used by several setups
    /// comes up once for each: three setups that all hold 10 yield it three times.
    /// </summary>
    [JsonIgnore] public IEnumerable<int> AllAnimationNumbers => Setups.SelectMany(s => s.Animations).Select(a => a.AnimationNumber);
}
