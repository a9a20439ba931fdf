using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Tovra.Visuals;

/// <summary>On its state's entry, moves the cutscene's celebrators into the layer its camera renders.</summary>
public sealed class EnableCelebrationPassengers : StateMachineBehaviour
{
    public const string CutsceneLayer = "Cutscene";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (animator.GetComponent<AnimatorHelp>() is not { } help) return;
        var cutscene = LayerMask.NameToLayer(CutsceneLayer);
        foreach (var celebrator in help.CelebrationPassengers)
            if (EngineObject.IsAlive(celebrator)) SetLayerRecursively(celebrator.GameObject, cutscene);
    }

    /// <summary>The object and all its descendants, inactive ones included.</summary>
    public static void SetLayerRecursively(GameObject target, int layer)
    {
        target.Layer = layer;
        var transform = target.Transform;
        for (var i = 0; i < transform.ChildCount; i++) SetLayerRecursively(transform.GetChild(i).GameObject, layer);
    }
}
