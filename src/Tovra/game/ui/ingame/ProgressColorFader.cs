using Engine;
using Engine.UI;

namespace Tovra.UI;

/// <summary>Colours a fill image by its fill amount, blending along the colour list (red, yellow, green by default).</summary>
public class ProgressColorFader : Behaviour
{
    Image? _image;

    public List<Color> Colors { get; } = [new Color(1f, 0f, 0f, 1f), new Color(1f, 0.922f, 0.016f, 1f), new Color(0f, 1f, 0f, 1f)];

    protected override void Start()
    {
        base.Start();
        _image = GetComponent<Image>();
    }

    protected override void Update()
    {
        if (_image == null || Colors.Count == 0) return;
        var colour = ColorAt(_image.FillAmount);
        _image.Color = new Color(colour.R, colour.G, colour.B, _image.Color.A);
    }

    /// <summary>The list's colour for a fill amount: colours[0] below the list, blends inside it, the last beyond.</summary>
    public Color ColorAt(float fill)
    {
        var f = fill * (Colors.Count - 1);
        var i = (int)MathF.Floor(f);
        if (i < 0) return Colors[0];
        if (i + 1 < Colors.Count) return Color.Lerp(Colors[i], Colors[i + 1], f - i);
        return Colors[^1];
    }
}
