/*
 * Keeps one cell in step with its rider: Load tints and widens it, Unload drops the rider and
 * usually folds it, and Hide and Show take it out of the strip and bring it back. Author must
 * supply the parts before Awake, which reads the starting width and makes tint and mark
 * transparent. State and rider are set at once while tweens on the separate parts catch up, and
 * the completion callbacks of those tweens carry the cell on through Reset and MakeAvailable.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Data;
using Tovra.Gameplay;
using Tovra.Visuals;
using Varn;

namespace Tovra.UI;

/// <summary>
/// One cell of the lift's capacity strip, one per unit of capacity: tinted with its rider's colour and marked with
/// the colour's shape, as wide as its rider's weight, folding away and coming back as the riders change.
/// </summary>
public sealed class CapacitySlot : VarnBase
{
    public const float AnimationDuration = 0.3f;
    public const string DefaultName = "Vacant";
    public const string HiddenName = "Hidden";

    /// <summary>
    /// An unload that folds runs Loaded, Unloading, Available; a removal runs Hiding, Hidden,
    /// Showing, Available. Unloading covers both the shrink and the regrowth, ending only when the
    /// group's fade-in completes.
    /// </summary>
    public enum State
    {
        Available = 0,
        Loaded = 1,
        Unloading = 2,
        Hiding = 3,
        Hidden = 4,
        Showing = 5,
    }

    /// <summary>A cell's width for a number of capacity units.</summary>
    [Serializable]
    public sealed record CapacitySlotSetup(int Units, int Size);

    Image _colorImage = null!;
    Image? _mark;
    LayoutElement _layoutElement = null!;
    List<CapacitySlotSetup> _slotSetups = new();
    CanvasGroup _group = null!;
    Image _glare = null!;

    /// <summary>
    /// Read once in Awake. Show returns to this width, while Reset uses the one-unit entry of the
    /// slot setups.
    /// </summary>
    float _defaultWidth;
    State _state;
    IPassenger? _loadedPassenger;

    /// <summary>Sets the authored parts; templates call it while they build the cell.</summary>
    public void Author(Image colorImage, Image? mark, LayoutElement layoutElement, IEnumerable<CapacitySlotSetup> slotSetups, CanvasGroup group, Image glare)
    {
        _colorImage = colorImage;
        _mark = mark;
        _layoutElement = layoutElement;
        _slotSetups = slotSetups.ToList();
        _group = group;
        _glare = glare;
    }

    public State CurrentState => _state;
    public IPassenger? LoadedPassenger => _loadedPassenger;
    /// <summary>
    /// Goes by the rider alone, not by State, so it turns true as soon as Unload drops the rider,
    /// even while the cell still shrinks.
    /// </summary>
    public bool IsAvailable => _loadedPassenger == null;
    public bool IsTaken => _loadedPassenger != null;
    public int CurrentLoad => _loadedPassenger?.Type.Weight ?? 0;
    /// <summary>
    /// Units beyond the first: a weight of 3 gives 2, while a weight of 1 and an empty cell both
    /// give 0.
    /// </summary>
    public int ExtraWeight => Math.Max(0, CurrentLoad - 1);
    public int SiblingOrder => CachedTransform.GetSiblingIndex();
    public float Width => _layoutElement.PreferredWidth;
    public float DefaultWidth => _defaultWidth;
    public Image ColorImage => _colorImage;
    public Image? Mark => _mark;
    public CanvasGroup Group => _group;

    /// <summary>The rank the strip sorts its cells by: loaded first, then empty, then unfolding, then the rest.</summary>
    public int Availability => _state switch
    {
        State.Loaded => -1,
        State.Available => 0,
        State.Showing => 1,
        _ => 10,
    };

    protected override void Awake()
    {
        _defaultWidth = _layoutElement.PreferredWidth;
        _colorImage.Color = _colorImage.Color.WithAlpha(0f);
        if (_mark != null) _mark.Alpha = 0f;
    }

    // Named on the first frame, after whoever made the cell named it.
    protected override void Start()
    {
        if (_loadedPassenger == null) GameObject.Name = DefaultName;
    }

    /// <summary>
    /// Compares profile ids, so a different rider with the same profile also matches; an empty cell
    /// matches nothing.
    /// </summary>
    public bool IsLoadedWith(IPassengerProfile profile) => _loadedPassenger is { } rider && string.Equals(rider.Profile.Id, profile.Id, StringComparison.Ordinal);

    /// <summary>
    /// Needs a slot setup for the rider's weight: without one SetCapacityUnits throws at the end,
    /// when state, rider and name have already changed.
    /// </summary>
    public void Load(IPassenger passenger)
    {
        KillAnimations();
        GameObject.Name = passenger.Profile.Id;
        _state = State.Loaded;
        _loadedPassenger = passenger;
        Tweens.Kill(_colorImage);
        _colorImage.ColorTo(passenger.Profile.BaseColor.WithAlpha(1f), AnimationDuration);
        if (_mark != null)
        {
            Tweens.Kill(_mark);
            _mark.Sprite = ShapeMarks.SpriteFor(passenger.Profile);
            // The new colour takes over the mark's present alpha, so a mark caught at 0.4 fades on
            // from 0.4 instead of jumping.
            _mark.Color = ShapeMarkView.ContrastFor(passenger.Profile.BaseColor).WithAlpha(_mark.Alpha);
            _mark.FadeTo(1f, AnimationDuration);
        }
        _group.FadeTo(1f, AnimationDuration);
        _glare.FadeTo(1f, 0.1f);
        SetCapacityUnits(passenger.Type.Weight);
    }

    /// <summary>
    /// On a cell without a rider only the tint and mark fade; name, state and width stay as they
    /// are.
    /// </summary>
    public void Unload(bool isLastLoadedUnit)
    {
        Tweens.Kill(_colorImage);
        _colorImage.FadeTo(0f, AnimationDuration);
        if (_mark != null)
        {
            Tweens.Kill(_mark);
            _mark.FadeTo(0f, AnimationDuration);
        }
        if (_loadedPassenger == null) return;
        GameObject.Name = DefaultName;
        _state = State.Unloading;
        var weight = _loadedPassenger.Type.Weight;
        _loadedPassenger = null;
        // Such a cell already has the one-unit width, so it turns empty in place. With a weight of
        // 2, or when this is not the last loaded unit, it shrinks to nothing and Reset moves it to
        // the end.
        if (isLastLoadedUnit && weight == 1)
        {
            _state = State.Available;
            return;
        }
        KillAnimations();
        SetCapacityUnits(0).OnComplete(Reset);
        _glare.FadeTo(0f, 0.1f);
        _group.FadeTo(0f, 0.15f);
    }

    /// <summary>An unload's shrink has ended: the cell goes to the end of the strip and, still empty, comes back.</summary>
    public void Reset()
    {
        // The move happens in any state, but only a cell still Unloading grows back to one unit.
        CachedTransform.SetAsLastSibling();
        if (_state != State.Unloading) return;
        SetCapacityUnits(1);
        _group.FadeTo(1f, AnimationDuration).OnComplete(MakeAvailable);
        // Delay and fade add up to 0.3, so the glare finishes together with the group's fade.
        _glare.FadeTo(1f, 0.15f).WithDelay(0.15f);
    }

    /// <summary>
    /// The cell counts as Hidden and moves to the end only once the width tween completes; until
    /// then it is Hiding, which Show can still turn back.
    /// </summary>
    public void Hide()
    {
        KillAnimations();
        _state = State.Hiding;
        GameObject.Name = HiddenName;
        _group.FadeTo(0f, 0.15f);
        _glare.FadeTo(0f, 0.1f);
        _layoutElement.PreferredWidthTo(0f, AnimationDuration).OnComplete(() =>
        {
            _state = State.Hidden;
            CachedTransform.SetAsLastSibling();
        });
    }

    public void Show()
    {
        // Any other state is left alone, since the MakeAvailable that ends the fade-in would clear
        // a loaded cell's rider.
        if (_state is not (State.Hiding or State.Hidden)) return;
        KillAnimations();
        GameObject.Name = DefaultName;
        _state = State.Showing;
        _group.FadeTo(1f, AnimationDuration).OnComplete(MakeAvailable);
        _glare.FadeTo(1f, 0.1f);
        _layoutElement.PreferredWidthTo(_defaultWidth, AnimationDuration);
    }

    public void MakeAvailable()
    {
        _state = State.Available;
        _loadedPassenger = null;
    }

    public void IndicateFull() => Punch();

    public void IndicatePerfectUnload() => Punch();

    /// <summary>
    /// Runs on the transform, which KillAnimations does not touch, so a Load or Unload during the
    /// delay leaves the punch to play.
    /// </summary>
    void Punch() =>
        CachedTransform.PunchScale(new Vector3(0.25f), 0.45f, 10, 1f).WithDelay(0.5f).WithEase(Ease.OutBack);

    /// <summary>
    /// Tint and mark are left out because Load and Unload stop those two themselves.
    /// </summary>
    public void KillAnimations()
    {
        Tweens.Kill(_group);
        Tweens.Kill(_glare);
        Tweens.Kill(_layoutElement);
    }

    /// <summary>Tweens the cell to the width of that many units; the preferred height stays.</summary>
    public TweenHandle SetCapacityUnits(int units)
    {
        // The count must match an entry exactly: Unload asks for 0, Reset for 1 and Load for the
        // rider's weight.
        var setup = _slotSetups.Find(s => s.Units == units)
                    ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The capacity cell has no width for {0} units.", units));
        return _layoutElement.PreferredWidthTo(setup.Size, AnimationDuration);
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}: {1} ({2})", GameObject.Name, _state, SiblingOrder);
}
