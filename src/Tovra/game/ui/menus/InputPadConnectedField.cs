using Engine;
using Engine.UI;
using Tovra.Core;

namespace Tovra.UI;

/// <summary>One character box of the code keypad.</summary>
public sealed class InputPadFieldBox
{
    public Label? CharacterLabel { get; set; }
    public Image? BoxImage { get; set; }
    /// <summary>Shown while the box is empty.</summary>
    public GameObject? EmptySpacer { get; set; }

    Sprite? _defaultSprite;
    Sprite? _highlightSprite;

    public void Setup(Sprite? defaultSprite, Sprite? highlightSprite)
    {
        _defaultSprite = defaultSprite;
        _highlightSprite = highlightSprite;
    }

    public void Clear() => SetText("");

    public void SetText(string text)
    {
        if (EngineObject.IsAlive(EmptySpacer)) EmptySpacer.SetActive(string.IsNullOrEmpty(text));
        if (EngineObject.IsAlive(CharacterLabel)) CharacterLabel.Text = text ?? "";
    }

    public void Highlight()
    {
        if (EngineObject.IsAlive(BoxImage)) BoxImage.Sprite = _highlightSprite;
    }

    public void RemoveHighlight()
    {
        if (EngineObject.IsAlive(BoxImage)) BoxImage.Sprite = _defaultSprite;
    }

    public override string ToString() => EngineObject.IsAlive(CharacterLabel) ? CharacterLabel.GameObject.Name : "";
}

/// <summary>
/// The gift-code keypad: digit and letter keys, a clear key and a row of boxes, one per character of a code.
/// Typing past the last box is ignored; every change raises <see cref="TextChanged"/> with the text and whether it fills every box.
/// </summary>
public sealed class InputPadConnectedField : Behaviour
{
    public const string KeyClip = "LiftSelectorSwipe";
    static readonly string[] AlphabetCharacters = ["A", "B", "C", "D", "E", "F"];

    string _currentInput = "";
    InputPadFieldBox? _currentHighlightedBox;

    public List<InputPadFieldBox> FieldBoxes { get; } = new();
    /// <summary>In order: the button at index i types the digit i.</summary>
    public List<Button> PadNumberButtons { get; } = new();
    /// <summary>In order: "A" to "F".</summary>
    public List<Button> PadCharacterButtons { get; } = new();
    public Button? ClearButton { get; set; }
    public Sprite? HighlightSprite { get; set; }
    public Sprite? DefaultSprite { get; set; }

    public event Action<string, bool>? TextChanged;

    public string CurrentInput => _currentInput;
    public bool IsComplete => _currentInput.Length == FieldBoxes.Count;
    public bool IsEmpty => string.IsNullOrEmpty(_currentInput);

    protected override void Awake()
    {
        base.Awake();
        _currentInput = "";
        for (int i = 0; i < PadNumberButtons.Count; i++)
        {
            var digit = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PadNumberButtons[i].SafeAddListenerWithClip(() => PadInputConfirmed(digit), KeyClip);
        }
        for (int i = 0; i < PadCharacterButtons.Count && i < AlphabetCharacters.Length; i++)
        {
            var letter = AlphabetCharacters[i];
            PadCharacterButtons[i].OnClick.AddListener(() => PadInputConfirmed(letter));
        }
        foreach (var box in FieldBoxes)
        {
            box.Clear();
            box.Setup(DefaultSprite, HighlightSprite);
        }
        ClearButton?.SafeAddListenerWithClip(Erase, KeyClip);
        HighlightCurrentField();
    }

    /// <summary>A character the keypad has a key for: a digit or "A" to "F".</summary>
    public static bool IsPadCharacter(char c) => c is >= '0' and <= '9' || Array.IndexOf(AlphabetCharacters, c.ToString()) >= 0;

    public void PadInputConfirmed(string character)
    {
        if (_currentInput.Length >= FieldBoxes.Count) return;
        int index = _currentInput.Length;
        _currentInput += character;
        FieldBoxes[index].SetText(character);
        HighlightCurrentField();
        TextChanged?.Invoke(_currentInput, IsComplete);
    }

    public void Erase()
    {
        if (_currentInput.Length > 0)
        {
            int last = _currentInput.Length - 1;
            if (last < FieldBoxes.Count) FieldBoxes[last].Clear();
            _currentInput = _currentInput[..last];
        }
        HighlightCurrentField();
        TextChanged?.Invoke(_currentInput, IsComplete);
    }

    /// <summary>Takes the text as typed; characters beyond the boxes are kept out of them (callers check the length first).</summary>
    public void SetText(string? text)
    {
        _currentInput = text ?? "";
        if (_currentInput.Length == 0)
            foreach (var box in FieldBoxes) box.Clear();
        else
            for (int i = 0; i < _currentInput.Length && i < FieldBoxes.Count; i++) FieldBoxes[i].SetText(_currentInput[i].ToString());
        HighlightCurrentField();
        TextChanged?.Invoke(_currentInput, IsComplete);
    }

    public void HighlightCurrentField()
    {
        _currentHighlightedBox?.RemoveHighlight();
        _currentHighlightedBox = null;
        if (IsComplete || _currentInput.Length >= FieldBoxes.Count) return;
        _currentHighlightedBox = FieldBoxes[_currentInput.Length];
        _currentHighlightedBox.Highlight();
    }
}
