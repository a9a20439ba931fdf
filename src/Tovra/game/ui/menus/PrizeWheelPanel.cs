using Varn.UI;

namespace Tovra.UI;

/// <summary>The prize wheel. Its wheel comes with the prize-wheel work; this form only keeps the spin it was given.</summary>
public class PrizeWheelPanel : ScreenBaseOverride
{
    public bool IsFreeSpin { get; private set; }

    /// <summary>Runs after the won gift was handed out.</summary>
    public Action? OnSpinFinished { get; private set; }

    public void Init(bool isFreeSpin, Action? onSpinFinished)
    {
        IsFreeSpin = isFreeSpin;
        OnSpinFinished = onSpinFinished;
    }
}
