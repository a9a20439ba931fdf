using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Tovra.Data;
using Tovra.Gameplay;
using Varn;
using Varn.Extensions;
using Varn.Services;

namespace Tovra.Visuals;

/// <summary>What a platform view's set-up reads of its stage.</summary>
public readonly record struct PlatformStage(float EndOfPlatform, bool IsCraneStage, bool UseHighQuality, IObjectPoolHandler? Pool);

/// <summary>
/// The view of one platform: a tinted surface that fades in when the objective starts, the floor number on
/// right-hand platforms, the props, a colour's special object that can hide passengers behind it, and on crane
/// stages the crane on the top floor. Made from a stage's platform template, or placed by hand for one objective.
/// </summary>
public class PlatformVisual : GameComponent, IPlatformVisual
{
    public const float FadeTime = 0.5f;
    /// <summary>The width of one shaft: the view's first child moves out by it for every shaft after the first.</summary>
    const float ShaftWidth = 1.42f;
    const float ActivationDelay = 1f;

    TweenHandle _highlightTween;
    bool _highlightStarted;
    IColorProfile? _colorProfile;
    IStageSession? _session;
    IObjectPoolHandler? _pool;
    int _floorInObjective;
    PlatformProps? _props;
    GameObject? _crane;
    Color _startColor = Color.White;
    Shader? _defaultShader;
    Shader? _unlitShader;
    Mesh? _effectsMesh;
    PlatformSpecialObject? _specialObject;
    float _firstChildAuthoredX;
    bool _authoredPlacementKnown;
    int _floorInTower;
    int _placedFloor;

    // ---- authored parts ----

    /// <summary>Root of the visible parts; props, the special object and the crane go under it.</summary>
    public Transform? VisualRoot { get; set; }
    public TextRenderer? LevelText { get; set; }
    /// <summary>Slide the floor number in from beyond the right screen edge.</summary>
    public bool UseDynamicFloorNumberPlacement { get; set; } = true;
    /// <summary>The coloured surface: its material's colour and alpha carry the platform colour.</summary>
    public Renderer? TintRenderer { get; set; }
    /// <summary>The uncoloured surface shown until the colour has faded in.</summary>
    public Renderer? DefaultRenderer { get; set; }
    /// <summary>The colour's shape marks on the tint; they fade with it.</summary>
    public List<ShapeMarkView> Marks { get; } = new();
    public string StageId { get; set; } = "";
    /// <summary>Set only on a view placed by hand for one objective.</summary>
    public string ObjectiveId { get; set; } = "";
    /// <summary>
    /// The floor in the tower once set up. Set by hand, it is also the floor a hand-placed view is for, which set-up
    /// keeps, so a shared view is found again by the next build.
    /// </summary>
    public int FloorInTower
    {
        get => _floorInTower;
        set => _floorInTower = _placedFloor = value;
    }
    public bool IsLeftSide { get; set; }
    public Template? PropsTemplate { get; set; }
    public Template? LowEndPropsTemplate { get; set; }
    /// <summary>A hand-placed view hidden and shown again between builds.</summary>
    public bool IsSharedPlatform { get; set; }
    public Template? FriendVisualizerTemplate { get; set; }
    public Transform? FriendsRoot { get; set; }

    // ---- what the rest of the game reads ----

    public bool WasManuallyGenerated => !string.IsNullOrEmpty(ObjectiveId);
    public float Length => TintRenderer?.Bounds.Size.X ?? 0f;
    public Mesh? EffectsMesh => _effectsMesh ??= (TintRenderer as MeshRenderer)?.Mesh;
    public Transform? EffectsTransform => TintRenderer?.Transform;
    public Vector3 Scale => VisualRoot?.LocalScale ?? Vector3.One;
    public bool HasSpecialPrefab => _specialObject != null;
    public PlatformSpecialObject? SpecialObject => _specialObject;
    public PlatformProps? Props => _props;
    public IColorProfile? ColorProfile => _colorProfile;
    public int FloorInObjective => _floorInObjective;
    /// <summary>The tint's current alpha: 0 while the colour waits for activation.</summary>
    public float TintAlpha => TintRenderer?.Material.Alpha ?? 0f;
    public bool IsTintShown => TintRenderer is { } tint && tint.Enabled && tint.GameObject.ActiveSelf && tint.Material.Alpha > 0f;

    protected override void Awake()
    {
        if (TintRenderer != null) _defaultShader = TintRenderer.Material.Shader;
        // Looked up here, not at the end of a fade in the middle of play.
        _unlitShader = ContentManager.Shaders.VarnUnlit;
        if (CachedTransform.ChildCount > 0)
        {
            _firstChildAuthoredX = CachedTransform.GetChild(0).LocalPosition.X;
            _authoredPlacementKnown = true;
        }
    }

    protected override void LateUpdate()
    {
        // The marks show exactly as much as the tint they sit on; a run that draws nothing shows nothing.
        if (TintRenderer == null || Marks.Count == 0 || Host.SkipsDrawing) return;
        var alpha = Math.Clamp(TintRenderer.Material.Alpha, 0f, 1f);
        for (int i = 0; i < Marks.Count; i++) Marks[i].Alpha = alpha;
    }

    protected override void OnDestroy()
    {
        if (TintRenderer != null) Tweens.Kill(TintRenderer);
        base.OnDestroy();
    }

    // ---- set-up ----

    public void Setup(IStageSession session, int floorInObjective, int floorInTower, bool isLeftSide, bool isTopFloor)
    {
        _session = session;
        Setup(new PlatformStage(session.EndOfPlatform, session.Stage.IsCraneStage, session.UserSettings.UseHighQuality, session.PoolHandler),
            floorInObjective, floorInTower, isLeftSide, isTopFloor);
    }

    /// <summary>Set-up with only what it reads of the stage, for views shown outside play.</summary>
    public void Setup(PlatformStage stage, int floorInObjective, int floorInTower, bool isLeftSide, bool isTopFloor)
    {
        _pool = stage.Pool;
        _floorInTower = floorInTower;
        IsLeftSide = isLeftSide;
        _floorInObjective = floorInObjective;

        if (_authoredPlacementKnown)
        {
            var child = CachedTransform.GetChild(0);
            var x = _firstChildAuthoredX != 0f ? stage.EndOfPlatform : stage.EndOfPlatform - ShaftWidth;
            child.LocalPosition = child.LocalPosition with { X = x };
        }

        if (LevelText != null)
        {
            LevelText.Text = floorInTower.ToString(CultureInfo.InvariantCulture);
            LevelText.GameObject.SetActive(!isLeftSide);
            if (UseDynamicFloorNumberPlacement && Camera.Main is { } camera)
            {
                var label = LevelText.Transform;
                label.Position = label.Position with { X = label.GetScreenSpacePosition(new Vector2(1.3f, 0.5f), camera).X };
            }
        }

        // The builder turns a left copy half a turn about y; flipping z makes it a mirror of the right one.
        if (!WasManuallyGenerated && isLeftSide)
        {
            var scale = CachedTransform.LocalScale;
            CachedTransform.LocalScale = new Vector3(scale.X, scale.Y, -MathF.Abs(scale.Z));
        }

        Show();
        if (stage.IsCraneStage && !isLeftSide && isTopFloor) AddCrane();
        SetupProps(stage.UseHighQuality, isTopFloor);
    }

    void AddCrane()
    {
        if (EngineObject.IsAlive(_crane)) return;
        var name = ContentLookup.Catalog.Stages.Constants.CraneTemplate;
        if (string.IsNullOrEmpty(name) || Host.Resources.Load<Template>(name) is not { } template) return;
        _crane = EngineObject.Instantiate(template, Root);
        _crane.Transform.LocalPosition = Vector3.Zero;
    }

    void SetupProps(bool highQuality, bool isTopFloor)
    {
        ReturnProps();
        if (PropsTemplate == null) return;
        var template = highQuality ? PropsTemplate : isTopFloor ? null : LowEndPropsTemplate;
        if (template == null) return;
        _props = Take<PlatformProps>(_pool, template, Root);
        _props.GameObject.Name = "Props";
        _props.Build(IsLeftSide);
        if (_colorProfile is { IsNeutral: false }) _props.SetAsTarget();
    }

    Transform Root => VisualRoot ?? CachedTransform;

    static T Take<T>(IObjectPoolHandler? pool, Template template, Transform parent) where T : class, IPoolableObject
    {
        if (pool != null) return pool.GetInstance<T>(template, parent);
        var instance = EngineObject.Instantiate(template, parent);
        instance.Transform.LocalPosition = Vector3.Zero;
        return instance.GetComponent<T>() ?? throw new InvalidOperationException($"Template '{template.Name}' has no {typeof(T).Name}");
    }

    void Return(IPoolableObject poolable)
    {
        if (_pool != null) _pool.AddInstanceToPool(poolable);
        else EngineObject.Destroy(poolable.Object);
    }

    void ReturnProps()
    {
        if (_props == null) return;
        if (EngineObject.IsAlive(_props)) Return(_props);
        _props = null;
    }

    void ReturnSpecialObject()
    {
        if (_specialObject == null) return;
        if (EngineObject.IsAlive(_specialObject)) Return(_specialObject);
        _specialObject = null;
    }

    // ---- showing and hiding ----

    public void Show()
    {
        if (TintRenderer == null) return;
        TintRenderer.Enabled = true;
        if (!IsSharedPlatform) return;
        Tweens.Kill(TintRenderer);
        TintRenderer.Material.Alpha = 0f;
        TintRenderer.MaterialFadeTo(1f, 0f);
    }

    /// <summary>Only a shared hand-placed view hides its tint between builds.</summary>
    public void Hide()
    {
        if (WasManuallyGenerated && IsSharedPlatform && TintRenderer != null) TintRenderer.Enabled = false;
    }

    // ---- colour ----

    public void SetColor(IColorProfile? color, bool isPending, bool autoActivateColor)
    {
        if (color == null) return;
        _colorProfile = color;

        ReturnSpecialObject();
        if (!string.IsNullOrEmpty(color.PlatformObject) && Host.Resources.Load<Template>(color.PlatformObject) is { } template)
        {
            _specialObject = Take<PlatformSpecialObject>(_pool, template, CachedTransform);
            _specialObject.CachedTransform.Position = Root.Position;
            _specialObject.Show(_session, this);
        }

        if (_specialObject == null && TintRenderer != null)
        {
            _startColor = TintRenderer.Material.Color;
            TintRenderer.Material.Color = color.BaseColor.WithAlpha(0f);
        }
        var mark = (color as PassengerProfile)?.ShapeMark;
        var markColor = ShapeMarkView.ContrastFor(color.BaseColor).WithAlpha(0f);
        foreach (var view in Marks)
        {
            view.SetMark(mark);
            view.Color = markColor;
        }
        TintRenderer?.GameObject.SetActive(_specialObject == null);

        if (!color.IsNeutral) _props?.SetAsTarget();
        if (autoActivateColor) Activation(FadeTime, true);
    }

    /// <summary>Fades the colour in at once.</summary>
    public void Activate() => Activation(FadeTime, true);

    void Activation(float duration, bool immediate)
    {
        if (_colorProfile == null || _colorProfile.IsNeutral || _specialObject != null || TintRenderer == null) return;
        var tint = TintRenderer;
        Tweens.Kill(tint);
        var fade = tint.MaterialFadeTo(1f, duration).WithEase(Ease.OutBack);
        if (duration > 0f && !immediate) fade.WithDelay(ActivationDelay);
        fade.OnComplete(() =>
        {
            if (DefaultRenderer != null) DefaultRenderer.GameObject.SetActive(false);
            tint.Material.Shader = _unlitShader ?? ContentManager.Shaders.VarnUnlit;
        });
    }

    /// <summary>Fades out and takes the new colour, which then waits at alpha 0 for the next activation.</summary>
    public void ResetToColor(IColorProfile? color, float fadeTime)
    {
        if (TintRenderer == null)
        {
            SetColor(color, false, false);
            return;
        }
        var tint = TintRenderer;
        Tweens.Kill(tint);
        DefaultRenderer?.GameObject.SetActive(true);
        if (_defaultShader != null) tint.Material.Shader = _defaultShader;
        // Out-back would overshoot below 0 on the way down; the tween keeps what the fade shows in range.
        Tweens.To(tint, static r => r.Material.Alpha, static (r, a) => r.Material.Alpha = MathF.Max(0f, a), 0f, fadeTime)
            .WithEase(Ease.OutBack)
            .OnComplete(() => SetColor(color, false, false));
    }

    public void Highlight()
    {
        if (TintRenderer == null) return;
        _highlightStarted = true;
        _highlightTween = TintRenderer.MaterialColorTo(_startColor, 0.6f).Repeat(-1, LoopMode.Yoyo).WithEase(Ease.InOutSine);
    }

    public void PassengerArrived(IPassenger passenger)
    {
        if (!_highlightStarted || TintRenderer == null) return;
        _highlightTween.Kill();
        if (_colorProfile != null) TintRenderer.MaterialColorTo(_colorProfile.BaseColor, 0.3f);
    }

    public void ConfusedPassengerArrived(IPassenger passenger) { }
    public void PassengerLeft(IPassenger passenger) { }
    public void Freeze() { }
    public void Unfreeze() { }

    /// <summary>True once the passenger has walked as far out as the special object's hide position.</summary>
    public bool IsPassengerHidden(IPassengerVisual passengerVisual) =>
        _specialObject != null && MathF.Abs(passengerVisual.Transform.Position.X) >= _specialObject.HidePosition;

    // ---- life cycle ----

    public override void StartObjective(IObjectiveSession session)
    {
        base.StartObjective(session);
        Activation(FadeTime, false);
        if (LevelText == null || !UseDynamicFloorNumberPlacement || Camera.Main is not { } camera) return;
        var label = LevelText.Transform;
        var x = label.GetScreenSpacePosition(new Vector2(0.92f, 0.5f), camera).X;
        label.MoveXTo(x, 0.2f).WithEase(Ease.OutBack).WithDelay(_floorInObjective * 0.2f);
    }

    public override void Destroy()
    {
        base.Destroy();
        ReturnProps();
        ReturnSpecialObject();
        // A template copy goes with its floor; a hand-placed view belongs to the scene.
        if (!WasManuallyGenerated) EngineObject.Destroy(GameObject);
    }

    public bool IsPlatform(string stageId, string objectiveId, int level, bool leftSide) =>
        string.Equals(StageId, stageId, StringComparison.Ordinal) && string.Equals(ObjectiveId, objectiveId, StringComparison.Ordinal) &&
        level == _placedFloor && leftSide == IsLeftSide;

    /// <summary>One friend avatar per id, in order, after the ones there.</summary>
    public void ShowFriendsOnPlatform(IEnumerable<string> userIds)
    {
        if (FriendVisualizerTemplate == null) return;
        var root = FriendsRoot ?? Root;
        foreach (var id in userIds)
        {
            var friend = EngineObject.Instantiate(FriendVisualizerTemplate, root).GetComponent<FriendVisualizer>();
            if (friend == null) continue;
            if (IsLeftSide) friend.CachedTransform.LocalScale = new Vector3(-1f, 1f, 1f);
            friend.Init(id);
            friend.CachedTransform.SetAsLastSibling();
        }
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Objective{0}-Level{1}:{2}", ObjectiveId, FloorInTower, IsLeftSide ? "Left" : "Right");
}
