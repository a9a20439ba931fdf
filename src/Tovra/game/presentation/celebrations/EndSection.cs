using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Tovra.Core;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;

namespace Tovra.Visuals;

/// <summary>
/// The cheering crowd on top of a tower stage: louder as the lift brings it down the screen, once a second, and
/// faded out when the stage's outro ends.
/// </summary>
public class EndSection : VarnBase
{
    public const string EndSectionSfxVolume = AudioMixer.EndSectionSfxVolume;
    public const float MutedValue = AudioMixer.MutedDb;
    public const float FadeOutSeconds = 1.5f;
    public const float StepSeconds = 1f;

    // The crowd of a tower's end piece, in colours every stage's ordinary passengers come in, beside the gift box.
    public static readonly (string Color, string Type, float X, float Y)[] Crowd =
    [
        (PassengerProfile.Blue, PassengerType.Normal, -2.6f, 0f), (PassengerProfile.Green, PassengerType.Normal, -1.8f, 0.1f),
        (PassengerProfile.Orange2, PassengerType.Normal, -1f, 0f), (PassengerProfile.Red, PassengerType.Normal, 1f, 0f),
        (PassengerProfile.Black, PassengerType.Normal, 1.8f, 0.1f), (PassengerProfile.Blue, PassengerType.Normal, 2.6f, 0f),
    ];

    IGameManager? _gameManager;

    public AudioMixer? Mixer { get; set; }
    public AudioMixerGroup? EndSectionGroup { get; set; }
    /// <summary>The crowd in order; the first one is the volume reference.</summary>
    public List<CelebrationPassenger> CelebrationPassengers { get; } = new();
    public bool HasFinished { get; private set; }
    /// <summary>Whether the volume task still runs.</summary>
    public bool IsControllingVolume { get; private set; }

    /// <summary>A crowd of placeholders under <paramref name="parent"/> at <paramref name="localPosition"/>.</summary>
    public static EndSection Build(Transform parent, Vector3 localPosition)
    {
        var go = new GameObject("End section", parent);
        go.Transform.LocalPosition = localPosition;
        var section = go.AddComponent<EndSection>();
        foreach (var (color, type, x, y) in Crowd)
        {
            var place = new GameObject("Celebrant " + color, go.Transform);
            place.Transform.LocalPosition = new Vector3(x, y, 0f);
            var celebrant = place.AddComponent<CelebrationPassenger>();
            celebrant.Color = color;
            celebrant.Type = type;
            section.CelebrationPassengers.Add(celebrant);
        }
        return section;
    }

    protected override void Start()
    {
        base.Start();
        Mixer ??= AudioSystem.Of(Host).Mixer;
        EndSectionGroup ??= Mixer.FindGroup(AudioMixer.EndSection);
        foreach (var celebrant in CelebrationPassengers)
            if (EngineObject.IsAlive(celebrant)) celebrant.Setup(EndSectionGroup);
        _gameManager = Extensions.GetGameManager();
        if (_gameManager != null) _gameManager.StageOutroCompleted += OutroCompleted;
        if (_gameManager?.StageSession is { } stageSession && CelebrationPassengers.Count > 0) StartTask(ControlVolume(stageSession));
    }

    protected override void OnDestroy()
    {
        if (_gameManager != null) _gameManager.StageOutroCompleted -= OutroCompleted;
        base.OnDestroy();
    }

    void OutroCompleted(StageOutroCompletedData data) => HasFinished = true;

    /// <summary>The crowd's volume: 0 dB in the lower half of the screen, −80 dB half a screen above its top.</summary>
    public static float VolumeAt(float viewportY) => MutedValue * Math.Clamp(viewportY - 0.5f, 0f, 1f);

    IEnumerator ControlVolume(IStageSession stageSession)
    {
        IsControllingVolume = true;
        var reference = CelebrationPassengers[0].Transform;
        var camera = stageSession.GameCamera.Camera;
        while (!HasFinished)
        {
            if (EngineObject.IsAlive(reference) && EngineObject.IsAlive(camera))
                Mixer!.SetFloat(EndSectionSfxVolume, VolumeAt(camera.WorldToViewportPoint(reference.Position).Y));
            // A second between steps, but the outro's end starts the fade at once rather than up to a second late.
            var next = Time.Time + StepSeconds;
            while (Time.Time < next && !HasFinished) yield return null;
        }
        Mixer!.FadeTo(EndSectionSfxVolume, MutedValue, FadeOutSeconds);
        IsControllingVolume = false;
    }
}
