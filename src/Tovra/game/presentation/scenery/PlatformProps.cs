using System.Numerics;
using Engine;
using Varn;
using Varn.Extensions;

namespace Tovra.Visuals;

/// <summary>
/// A platform's decoration, pooled: a tree of four containers, of which each build shows one side container chosen
/// by weight, plus the target-only decoration on platforms that carry a colour.
/// </summary>
public class PlatformProps : PoolableVarnBase
{
    public const string DecoOnlyTarget = "DecoOnlyTarget";
    public const string DecoOnlyLeft = "DecoOnlyLeft";
    public const string DecoOnlyRight = "DecoOnlyRight";
    public const string DecoLeftAndRight = "DecoLeftAndRight";
    const string TutorialStage = "Tutorial";

    readonly PropsContainer _targetOnlyProps = PropsContainer.Create(DecoOnlyTarget);
    readonly PropsContainer _leftOnlyProps = PropsContainer.Create(DecoOnlyLeft);
    readonly PropsContainer _rightOnlyProps = PropsContainer.Create(DecoOnlyRight);
    readonly PropsContainer _leftAndRightProps = PropsContainer.Create(DecoLeftAndRight);
    readonly PropsContainer[] _allContainers;
    readonly PropsContainer[] _candidates = new PropsContainer[2];
    PropsContainer? _containerToShow;
    Vector3 _localPosition;

    public PlatformProps() => _allContainers = [_targetOnlyProps, _leftOnlyProps, _rightOnlyProps, _leftAndRightProps];

    /// <summary>An authoring label: the environment these props were made for.</summary>
    public string Stage { get; set; } = "";

    public PropsContainer TargetOnly => _targetOnlyProps;
    public PropsContainer LeftOnly => _leftOnlyProps;
    public PropsContainer RightOnly => _rightOnlyProps;
    public PropsContainer LeftAndRight => _leftAndRightProps;
    public IReadOnlyList<PropsContainer> AllContainers => _allContainers;
    /// <summary>The side container the last build chose.</summary>
    public PropsContainer? ContainerToShow => _containerToShow;

    /// <summary>Fills every container from the props tree; run once, when the props object is built.</summary>
    public void Fill()
    {
        foreach (var container in _allContainers) container.FillFromChild(CachedTransform);
        if (string.Equals(Stage, TutorialStage, StringComparison.Ordinal)) Stage = GameObject.Name.Replace("Props", "", StringComparison.Ordinal);
    }

    /// <summary>Chooses and shows this platform's side decoration; a side with more choices is picked more often.</summary>
    public void Build(bool isLeft)
    {
        _targetOnlyProps.Hide();
        _candidates[0] = _leftAndRightProps;
        _candidates[1] = isLeft ? _leftOnlyProps : _rightOnlyProps;
        // Drawn from a seeded source: platforms built in one frame differ and a seed replays a run.
        _containerToShow = _candidates.GetRandomElementByWeight(static c => c.RandomObjectCount, ViewRandom.For(Host));
        _containerToShow?.Show();
    }

    /// <summary>The extra decoration of a platform that carries a colour.</summary>
    public void SetAsTarget() => _targetOnlyProps.Show();

    public override void PoolNow(Transform? poolRoot)
    {
        base.PoolNow(poolRoot);
        _localPosition = CachedTransform.LocalPosition;
        CachedTransform.SetParent(poolRoot, true);
        GameObject.SetActive(false);
        if (_targetOnlyProps.IsShown) _targetOnlyProps.Hide();
        _containerToShow?.Hide();
    }

    public override void ResumePooledObject()
    {
        base.ResumePooledObject();
        GameObject.SetActive(true);
        CachedTransform.LocalPosition = _localPosition;
    }
}
