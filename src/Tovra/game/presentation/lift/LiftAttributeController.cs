using Engine.Tweening;
using Engine.UI;
using Varn;

namespace Tovra.Visuals;

/// <summary>The speed icons above the lift: lightning while a speed-up is active, a snail while a slow-down is.</summary>
public sealed class LiftAttributeController : VarnBase
{
    public const string Lightning = "Lightning";
    public const string Snail = "Snail";
    const float FadeDuration = 0.35f;

    /// <summary>One icon and the id it is asked for by.</summary>
    [Serializable]
    public sealed class Attribute(string id, Image image)
    {
        public string Id = id;
        public Image Image = image;
    }

    Attribute[] _attributes = [];
    readonly HashSet<Image> _fadingOut = new();
    Graphic[][] _symbols = [];

    /// <summary>Sets the authored icons; the display's template calls it while it builds the display.</summary>
    public void Author(params Attribute[] attributes)
    {
        _attributes = attributes;
        _symbols = attributes.Select(a => a.Image.GetComponentsInChildren<Graphic>(true).Where(g => g != a.Image).ToArray()).ToArray();
    }

    public IReadOnlyList<Attribute> Attributes => _attributes;

    /// <summary>Every icon hidden.</summary>
    public void Setup()
    {
        foreach (var attribute in _attributes) attribute.Image.GameObject.SetActive(false);
    }

    public void HandleSpeedChanges(bool hasAnyChangeActive, float speedMultiplier)
    {
        if (!hasAnyChangeActive)
        {
            foreach (var attribute in _attributes)
                if (attribute.Image.GameObject.ActiveSelf) FadeOut(attribute.Image);
            return;
        }

        var id = speedMultiplier < 1f ? Snail : Lightning;
        var wanted = Find(id) ?? throw new ArgumentException("Unknown SpeedMultiplierAttribute ID: " + id, nameof(speedMultiplier));
        Attribute? shown = null;
        foreach (var attribute in _attributes)
            if (attribute.Image.GameObject.ActiveSelf)
            {
                shown = attribute;
                break;
            }
        // An icon still fading out after its change ended comes back from where it is.
        if (shown == wanted && !_fadingOut.Contains(wanted.Image)) return;
        if (shown != null && shown != wanted) FadeOut(shown.Image);

        var image = wanted.Image;
        Tweens.Kill(image);
        _fadingOut.Remove(image);
        if (shown != wanted) image.Alpha = 0f;
        image.GameObject.SetActive(true);
        image.FadeTo(1f, FadeDuration);
    }

    // An icon's symbol fades with it.
    protected override void LateUpdate()
    {
        for (var i = 0; i < _attributes.Length; i++)
        {
            var icon = _attributes[i].Image;
            if (!icon.GameObject.ActiveSelf) continue;
            foreach (var symbol in _symbols[i]) symbol.Alpha = icon.Alpha;
        }
    }

    Attribute? Find(string id)
    {
        foreach (var attribute in _attributes)
            if (string.Equals(attribute.Id, id, StringComparison.Ordinal)) return attribute;
        return null;
    }

    void FadeOut(Image image)
    {
        Tweens.Kill(image);
        _fadingOut.Add(image);
        image.FadeTo(0f, FadeDuration).OnComplete(() =>
        {
            _fadingOut.Remove(image);
            image.GameObject.SetActive(false);
        });
    }
}
