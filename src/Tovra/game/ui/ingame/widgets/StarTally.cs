using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Varn;

namespace Tovra.UI;

/// <summary>The player's star total: a star icon and the number. Screens fade it through <see cref="Canvas"/>.</summary>
public class StarTally : VarnBase
{
    IGameManager? _gameManager;
    Color _startColor;
    Vector3 _originalStarScale = Vector3.One;

    public CanvasGroup? CanvasGroup { get; set; }
    public Label? Label { get; set; }
    /// <summary>The number's colour while a rising total counts up.</summary>
    public Color Color { get; set; } = Color.White;
    public Transform? StarIcon { get; set; }

    /// <summary>The tally's fade group.</summary>
    public CanvasGroup? Canvas => CanvasGroup;

    protected override void Awake()
    {
        base.Awake();
        if (EngineObject.IsAlive(StarIcon)) _originalStarScale = StarIcon.LocalScale;
        if (EngineObject.IsAlive(Label)) _startColor = Label.Color;
        _gameManager = Extensions.GetGameManager();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _gameManager ??= Extensions.GetGameManager();
        if (_gameManager != null) SetStarValue(_gameManager.UserStats.GetNumberOfStars());
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(Label)) Label.Color = _startColor;
        base.OnDestroy();
    }

    public void SetManualDisplayValue(int val) => SetStarValue(val);

    /// <summary>Shows the number with a punch of the star; an inactive tally changes nothing.</summary>
    public void AnimateStarValue(int val)
    {
        if (!GameObject.ActiveInHierarchy) return;
        SetStarValue(val);
        if (!EngineObject.IsAlive(StarIcon)) return;
        Tweens.Kill(StarIcon);
        StarIcon.LocalScale = _originalStarScale;
        StarIcon.PunchScale(new Vector3(0.35f), 0.3f, 7, 1f);
    }

    void SetStarValue(int val)
    {
        if (EngineObject.IsAlive(Label)) Label.Text = ExtensionMethods.FormatNumber(val);
    }
}
