namespace Engine.Localization;

/// <summary>
/// Shows the translation of <see cref="Term"/> on the <see cref="ITermTarget"/> of its object and translates again
/// whenever the language changes. A term without a translation shows nothing, or its key in developer mode so a
/// missing text is easy to spot.
/// </summary>
public sealed class LocalizedLabel : Behaviour
{
    string? _term;
    bool _subscribed;

    /// <summary>The term key, "Category/Name".</summary>
    public string? Term
    {
        get => _term;
        set
        {
            _term = value;
            if (IsActiveAndEnabled) Refresh();
        }
    }

    /// <summary>The text component set; found on the object when not given.</summary>
    public ITermTarget? Target { get; set; }

    /// <summary>Right-to-left text is put in display order (on unless cleared).</summary>
    public bool FixRightToLeft { get; set; } = true;

    LocalizationManager Localization => LocalizationManager.Of(Host);

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            Localization.LanguageChanged += Refresh;
            _subscribed = true;
        }
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (!_subscribed) return;
        Localization.LanguageChanged -= Refresh;
        _subscribed = false;
    }

    /// <summary>Writes the current translation to the target now.</summary>
    public void Refresh()
    {
        if (_term == null) return;
        Target ??= GetComponent<ITermTarget>();
        if (Target == null) return;
        var text = Localization.Translate(_term, FixRightToLeft);
        Target.Text = text ?? (Host.Application.DeveloperMode ? _term : "");
    }
}
