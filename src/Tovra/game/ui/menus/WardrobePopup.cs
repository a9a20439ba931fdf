/*
 * Lets the player try hats on the unlocked passengers without keeping the result. Load builds the
 * row of passenger models afresh each time, then the hat buttons, which are built only once. A
 * press goes from the button through the shared OnPressed event to WearableSelected, which dresses
 * the passenger the scroller last reported. WearablesRoot and HatButtonTemplate must be set before
 * Load, or no buttons appear. Closing hides the scroller and runs the callback given to Load.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tovra.Core;
using Tovra.Data;
using Tovra.Visuals;
using Varn;
using Varn.Extensions;
using Varn.UI;
using Engine.Hosting;

namespace Tovra.UI;

/// <summary>
/// A preview of hats on the unlocked passengers: the passengers stand in a swipe carousel and the hat buttons put a
/// hat on the centred one. Nothing is stored, bought or counted, and no screen opens it.
/// </summary>
public class WardrobePopup : PopupBase
{
    public static readonly Vector3 CarouselPosition = new(0f, 10f, -16.5f);
    public const float HolderYaw = -60f;

    IGameManager? _gameManager;
    Action? _onClose;
    TovraScroller? _passengerScroller;
    /// <summary>
    /// Set once the buttons exist and the popup listens to OnPressed, so a repeated Load neither
    /// doubles the buttons nor subscribes again, and OnDestroy knows whether there is a handler to
    /// remove.
    /// </summary>
    bool _hasFilledList;
    SelectableMenuTovra? _currentSelection;
    readonly List<WearableListItem> _hatItems = new();

    public Transform? ScrollerRoot { get; set; }
    public Transform? WearablesRoot { get; set; }
    public WearablesLibrary? WearablesLibrary { get; set; }
    public Template? HatButtonTemplate { get; set; }
    public float PassengerSpacing { get; set; } = 1.6f;

    public TovraScroller? PassengerScroller => _passengerScroller;
    public SelectableMenuTovra? CurrentSelection => _currentSelection;
    public IReadOnlyList<WearableListItem> HatItems => _hatItems;

    WearablesLibrary Library => WearablesLibrary ?? ContentLookup.Catalog.Wearables;

    public void Load(Action? onClose)
    {
        _gameManager = Extensions.GetGameManager();
        _onClose = onClose;
        FillCarousel();
        FillHatList();
    }

    void FillCarousel()
    {
        if (_passengerScroller == null)
        {
            // The scene's carousel, or one of the wardrobe's own where the scene has none.
            _passengerScroller = GetObject<TovraScroller>() ?? new GameObject(nameof(TovraScroller)).AddComponent<TovraScroller>();
        }
        else
        {
            _passengerScroller.GameObject.SetActive(true);
        }
        var scroller = _passengerScroller;
        var passengers = ContentLookup.Catalog.Passengers;
        var colors = passengers.PassengerColors;
        // Sorts by the colour's place in the catalog. The sort is stable, so passengers of one
        // colour keep their order; a colour the list lacks gets index -1 and comes first.
        var unlocked = (_gameManager?.UserStats.UnlockedPassengerTypes ?? [])
            .OrderBy(p => colors.FindIndex(c => c.Id == p.ColorId)).ToList();
        scroller.Root.DestroyAllChildren(true);
        var items = new List<SelectableMenuTovra>();
        for (int i = 0; i < unlocked.Count; i++)
        {
            var setup = unlocked[i];
            var color = passengers.GetColorById(setup.ColorId);
            var type = passengers.GetTypeById(setup.TypeId);
            var variation = type == null ? null : passengers.PassengerVisualVariations.FirstOrDefault(v => v.TypeId == type.Id);
            var template = variation == null ? null : Host.Resources.Load<Template>(PlayTemplates.PassengerTemplate(variation.Id));
            if (color == null || type == null || template == null)
            {
                Host.Log.Warning("The wardrobe has no model for the passenger " + setup.ColorId + "/" + setup.TypeId + "; it is left out");
                continue;
            }
            var holder = new GameObject("PassengerHolder" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            holder.Transform.SetParent(scroller.Root, false);
            holder.Transform.LocalPosition = Vector3.Zero;
            holder.Transform.LocalScale = Vector3.One;
            var euler = holder.Transform.LocalEulerAngles;
            holder.Transform.LocalEulerAngles = euler with { Y = HolderYaw };
            var model = EngineObject.Instantiate(template, holder.Transform, false);
            model.Transform.LocalPosition = Vector3.Zero;
            // A model without IPassengerVisual still takes its place in the carousel, but
            // WearableSelected can put no hat on it.
            var view = model.GetComponent<IPassengerVisual>();
            view?.SetupForWardrobe(color);
            // The holder's name counts every unlocked passenger, its position only those kept: if
            // the second of three is left out, PassengerHolder0 and PassengerHolder2 stand at x 0
            // and 1.6, with no gap.
            holder.Transform.LocalPosition = new Vector3(PassengerSpacing * items.Count, 0f, 0f);
            items.Add(new SelectableMenuTovra(holder, color, type, variation, view));
        }
        // A carousel needs one item at least; without a passenger there is nothing to dress.
        if (items.Count == 0) return;
        scroller.Transform.Position = CarouselPosition;
        // Chosen before Setup, so a hat press has a passenger even if the player never swipes;
        // afterwards the scroller's callback replaces it.
        _currentSelection = items[0];
        scroller.Setup(items, items[0], item => _currentSelection = item, null);
        scroller.Transform.LocalScale = Vector3.Zero;
        // The row grows from nothing over half a second, and Resume runs only when that tween
        // completes.
        scroller.Transform.ScaleTo(Vector3.One, 0.5f).WithEase(Ease.OutBack).OnComplete(scroller.Resume);
    }

    void FillHatList()
    {
        if (!_hasFilledList && WearablesRoot != null && HatButtonTemplate != null)
        {
            WearablesRoot.DestroyAllChildren(true);
            foreach (var hat in Library.Hats)
            {
                var button = EngineObject.Instantiate(HatButtonTemplate, WearablesRoot, false);
                button.Transform.LocalScale = Vector3.One;
                var item = button.GetComponent<WearableListItem>()!;
                item.Load(hat.Id, hat.Sprite, false, true);
                _hatItems.Add(item);
            }
            WearableListItem.OnPressed += WearableSelected;
            _hasFilledList = true;
        }
        for (int i = 0; i < _hatItems.Count; i++)
        {
            _hatItems[i].SetEquiped(i == 0);
            _hatItems[i].SetUnlocked(true);
        }
    }

    protected override void OnDestroy()
    {
        // OnPressed is static and outlives the popup, so without this a later press would still
        // call the destroyed popup.
        if (_hasFilledList) WearableListItem.OnPressed -= WearableSelected;
        base.OnDestroy();
    }

    /// <summary>Puts the chosen wearable on the centred passenger, taking off what that passenger wore.</summary>
    public void WearableSelected(string wearableId)
    {
        foreach (var item in _hatItems) item.SetEquiped(item.WearableId == wearableId);
        if (_currentSelection?.Visual is not { } view) return;
        var wearable = Library.AllWearables.FirstOrDefault(w => w.Id == wearableId);
        if (wearable == null || view.GetAnchorForSlot(wearable.Slot) is not { } anchor) return;
        // Clears only the anchor found for this wearable's slot.
        anchor.Transform.DestroyAllChildren(true);
        view.EnableHair(!wearable.HideHair);
        // A wearable without a template leaves the anchor empty, which amounts to taking the old
        // one off.
        if (!string.IsNullOrEmpty(wearable.Template) && Host.Resources.Load<Template>(wearable.Template) is { } model)
            EngineObject.Instantiate(model, anchor.Transform, false);
    }

    public override void TogglePopup(bool on)
    {
        base.TogglePopup(on);
        if (on) return;
        // A scroller created in FillCarousel is not parented to the popup, so it has to be hidden
        // separately; the next Load activates it again.
        _passengerScroller?.GameObject.SetActive(false);
        _onClose?.Invoke();
    }
}

/// <summary>One hat button of the wardrobe.</summary>
public class WearableListItem : VarnBase
{
    /// <summary>
    /// One static field serves all hosts; Handlers(Host) picks the handlers of the button's own
    /// host when it is pressed.
    /// </summary>
    static readonly HostEvent<Action<string>> _pressed = new();

    /// <summary>Shared by every hat button of the host.</summary>
    public static event Action<string>? OnPressed
    {
        add => _pressed.Add(value);
        remove => _pressed.Remove(value);
    }

    public Image? WearableImage { get; set; }
    public GameObject? Checkmark { get; set; }
    public Button? Button { get; set; }
    /// <summary>
    /// Despite its name, this tints the icon of a locked hat in SetUnlocked; SetEquiped does not
    /// use it.
    /// </summary>
    public Color UnequippedColour { get; set; } = MenuLook.Shade;
    public string WearableId { get; set; } = "";

    /// <summary>
    /// Call this once per button: each call adds another click listener, so a second would raise
    /// OnPressed twice for one press.
    /// </summary>
    public void Load(string wearableId, string? sprite, bool equipped, bool unlocked)
    {
        WearableId = wearableId;
        if (WearableImage != null && sprite != null) WearableImage.Sprite = WardrobeLook.HatIcon(GameObject, sprite);
        SetUnlocked(unlocked);
        SetEquiped(equipped);
        Button?.OnClick.AddListener(() => _pressed.Handlers(Host)?.Invoke(WearableId));
    }

    public void SetUnlocked(bool value)
    {
        if (WearableImage != null) WearableImage.Color = value ? Color.White : UnequippedColour;
        if (EngineObject.IsAlive(Button)) Button.Interactable = value;
    }

    public void SetEquiped(bool value) => Checkmark?.SetActive(value);
}
