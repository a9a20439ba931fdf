using System.Text.Json.Serialization;
using Tovra.Gameplay;

namespace Tovra.Core;

/// <summary>How a step's animation entry sets its parameter.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<AnimationTriggerType>))]
public enum AnimationTriggerType
{
    Trigger = 0,
    Bool = 1,
    Float = 2,
    Int = 3,
}

/// <summary>What a step's tutorial event does; the numbers are the authored values.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TutorialEventType>))]
public enum TutorialEventType
{
    None = 1,
    TutorialStarted = 2,
    ReadyForInput = 3,
    HighlightPlatform = 4,
    ShowButtonFx = 5,
    PlayHelloSound = 6,
    DisableIntroCam = 7,
    ShowTutorialPopup = 8,
    ResetPlatformColor = 9,
}

/// <summary>One animation parameter a step sets on its passenger's model, after its delay in engine seconds.</summary>
public sealed class TriggerAnimationData
{
    public string Trigger { get; set; } = "";
    public float Delay { get; set; }
    /// <summary>The value of a <see cref="AnimationTriggerType.Bool"/> entry.</summary>
    public bool IsOn { get; set; }
    /// <summary>The value of a float entry; an int entry takes it truncated toward zero.</summary>
    public float Value { get; set; }
    public AnimationTriggerType Type { get; set; }
}

/// <summary>One tutorial event a step runs, after its delay in engine seconds where the event waits.</summary>
public sealed class TutorialEventData
{
    public float Delay { get; set; }
    public TutorialEventType Type { get; set; } = TutorialEventType.None;
}

public partial class TutorialManager
{
    /// <summary>The reactions of one passenger, by objective and spawn number, to its entering one state.</summary>
    public sealed class TutorialInfoStep
    {
        /// <summary>A label for whoever edits the tutorial.</summary>
        public string Name { get; set; } = "";
        public string ObjectiveId { get; set; } = "1";
        /// <summary>The spawn number the controller gives the passenger in its objective.</summary>
        public int PassengerNumber { get; set; }
        [JsonConverter(typeof(JsonStringEnumConverter<PassengerState>))]
        public PassengerState State { get; set; }
        public List<TriggerAnimationData> Triggers { get; set; } = new();
        public List<TutorialEventData> TutorialEventTypes { get; set; } = new();
    }

    /// <summary>The authored tutorial, content/Settings/Tutorial.json.</summary>
    public sealed class TutorialScript
    {
        public List<TutorialInfoStep> Steps { get; set; } = new();
    }
}
