namespace Engine.Localization;

/// <summary>A component that shows text a <see cref="LocalizedLabel"/> can set (the UI toolkit's label is one).</summary>
public interface ITermTarget
{
    string Text { get; set; }
}
