using Engine;
using Engine.Animation;
using Engine.Audio;
using Tovra.Animation;
using Tovra.Gameplay;

/// <summary>
/// Plays one of the model's own clips while its state lasts. A looping clip stops when the state is left; a one-shot
/// plays to its end, and a loop someone re-pitched meanwhile is left alone.
/// </summary>
public abstract class ModelClipBehaviour : StateMachineBehaviour
{
    PassengerVisualComponent? _pvc;
    AudioSource? _audioSource;
    float _pitch = 1f;

    public float Pitch
    {
        get => _pitch;
        set => _pitch = value;
    }

    public AudioSource? Source => _audioSource;

    protected abstract AudioSource? Play(PassengerVisualComponent model);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        _pvc = FindModel(animator.Transform);
        if (_pvc == null) return;
        var source = Play(_pvc);
        if (source == null) return;
        source.Pitch = _pitch;
        _audioSource = source;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (_audioSource is not { } source) return;
        if (!EngineObject.IsAlive(source) || !source.IsPlaying || !source.Loop || source.Pitch != _pitch) return;
        source.Stop();
        _audioSource = null;
    }

    static PassengerVisualComponent? FindModel(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<PassengerVisualComponent>() is { } model) return model;
        return null;
    }
}

/// <summary>Plays a named clip of the model on entering its state.</summary>
public sealed class PlayAudioClipOnStateEnter : ModelClipBehaviour
{
    string _clipName = "";

    public string ClipName
    {
        get => _clipName;
        set => _clipName = value;
    }

    protected override AudioSource? Play(PassengerVisualComponent model) => model.PlayClip(_clipName);
}

/// <summary>Plays a random clip of the model whose name starts with a base name on entering its state.</summary>
public sealed class PlayRandomClipOnStateEnter : ModelClipBehaviour
{
    string _clipBasename = "";

    public string ClipBasename
    {
        get => _clipBasename;
        set => _clipBasename = value;
    }

    protected override AudioSource? Play(PassengerVisualComponent model) => model.PlayClipRandom(_clipBasename);
}

/// <summary>Marks a refusal: the passenger's "Refusing" flag goes up when the state starts and stays up.</summary>
public sealed class RejectionAnimation : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) =>
        animator.SetBool(PassengerAnimation.Refusing, true);
}
