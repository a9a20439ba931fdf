using Engine;
using Engine.Animation;
using Tovra.Visuals;
using Varn;

namespace Tovra.Animation;

/// <summary>When a parameter entry is applied: on entering its state, on leaving it, or both.</summary>
[Serializable]
public sealed record ParameterUse(bool UseInEnter = true, bool UseInExit = false);

[Serializable]
public sealed record ParameterTypeBool(string Name, bool Value, ParameterUse Use);

[Serializable]
public sealed record ParameterTypeInt(string Name, int Value, ParameterUse Use);

[Serializable]
public sealed record ParameterTypeFloat(string Name, float Value, ParameterUse Use);

[Serializable]
public sealed record ParameterTypeTrigger(string Name, ParameterUse Use);

/// <summary>
/// Drives a second state machine below the same root (a model's part that animates on its own, such as a car)
/// when its state is entered or left.
/// </summary>
public sealed class SetParameter : StateMachineBehaviour
{
    Animator? _carAnimator;

    public List<ParameterTypeBool> Bools { get; set; } = new();
    public List<ParameterTypeInt> Ints { get; set; } = new();
    public List<ParameterTypeTrigger> Triggers { get; set; } = new();
    public List<ParameterTypeFloat> Floats { get; set; } = new();

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) => Apply(animator, true);

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) => Apply(animator, false);

    void Apply(Animator animator, bool entering)
    {
        _carAnimator = FindSecond(animator);
        if (_carAnimator is not { } car) return;
        foreach (var p in Bools)
            if (Uses(p.Use, entering)) car.SetBool(p.Name, p.Value);
        foreach (var p in Ints)
            if (Uses(p.Use, entering)) car.SetInteger(p.Name, p.Value);
        foreach (var p in Floats)
            if (Uses(p.Use, entering)) car.SetFloat(p.Name, p.Value);
        foreach (var p in Triggers)
            if (Uses(p.Use, entering)) car.SetTrigger(p.Name);
    }

    static bool Uses(ParameterUse use, bool entering) => entering ? use.UseInEnter : use.UseInExit;

    static Animator? FindSecond(Animator animator) => FindOther(VarnBase.GetRootTransform(animator.Transform), animator, true);

    // The first active animator below the root other than this one, as a search of the children finds them; walked
    // by hand, since a state is entered or left many times a second and a list of them would be made each time.
    static Animator? FindOther(Transform node, Animator self, bool isRoot)
    {
        var go = node.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return null;
        if (!isRoot && go.GetComponent<Animator>() is { } own && !ReferenceEquals(own, self)) return own;
        for (int i = 0; i < node.ChildCount; i++)
            if (FindOther(node.GetChild(i), self, false) is { } found) return found;
        return null;
    }
}

/// <summary>On entering its sub-state machine, sets an int parameter to one of a list of values.</summary>
public sealed class RandomAnimationBehavior : StateMachineBehaviour
{
    // Authored names kept as they are stored.
    public string m_parameterName = PassengerAnimation.IdleAnimID;
    public int[] m_stateIDArray = [0, 1, 2, 3];

    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine)
    {
        var ids = m_stateIDArray;
        var value = ids.Length == 0 ? 0 : ids[ViewRandom.For(animator.Host).Range(0, ids.Length)];
        animator.SetInteger(m_parameterName, value);
    }
}

/// <summary>On entering its sub-state machine, asks the passenger view above the model for a random idle.</summary>
public sealed class RandomIdleState : StateMachineBehaviour
{
    public override void OnStateMachineEnter(Animator animator, AnimatorStateMachine machine)
    {
        // Model, model holder, view root.
        var root = animator.Transform.Parent?.Parent;
        root?.GameObject.GetComponent<PassengerVisual>()?.RandomIdleState();
    }
}

/// <summary>On entering its state, sets a float parameter to a random value in a range.</summary>
public sealed class RandomStart : StateMachineBehaviour
{
    public string RandomValue { get; set; } = PassengerAnimation.Random;
    public float Min { get; set; }
    public float Max { get; set; } = 1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) =>
        animator.SetFloat(RandomValue, ViewRandom.For(animator.Host).Range(Min, Max));
}
