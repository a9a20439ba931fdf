namespace Varn;

// Annotations for authoring tools. None changes run-time behaviour; the game builds no inspector, but some code reads
// them (PropertyListingAttribute drives VarnUtilities.ObjectToDictionary).

/// <summary>Shows a field as a bit mask of the flags enumeration <see cref="propType"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class BitMaskAttribute(Type propType) : Attribute
{
    public Type propType = propType;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class BitMask2Attribute(Type propType) : Attribute
{
    public Type propType = propType;
}

/// <summary>Shown but not editable.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class ReadOnlyAttribute : Attribute { }

/// <summary>Offers a choice of texts, optionally with a "none" entry labelled <see cref="NullValueText"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class SelectableStringAttribute(string nullValueText = "") : Attribute
{
    public string NullValueText { get; set; } = nullValueText;

    public bool HasNullOption => !string.IsNullOrEmpty(NullValueText);

    public virtual string[] Items => ["Option 1", "Option 2"];

    public virtual string[] DisplayedValues => Items;
}

/// <summary>Offers the term keys of the localization library.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class LocalizationKeyAttribute : SelectableStringAttribute
{
    static readonly Engine.Hosting.HostSlot<Func<IEnumerable<string>>> _termKeys = new();

    /// <summary>Every term key of the localization library; set by the localization system of the current host.</summary>
    public static Func<IEnumerable<string>>? TermKeys
    {
        get => _termKeys.Current;
        set => _termKeys.Current = value;
    }

    public LocalizationKeyAttribute() : base("<Use default>") { }

    /// <summary>Keys with a category ("Errors/UnknownError") first, each group in the current culture's order.</summary>
    public override string[] Items =>
        (TermKeys?.Invoke() ?? [])
            .OrderBy(k => k.Contains('/') ? 0 : 1)
            .ThenBy(k => k, StringComparer.CurrentCulture)
            .ToArray();
}

/// <summary>How <see cref="VarnUtilities.ObjectToDictionary"/> lists a property's sequence, and whether the rule reaches its children.</summary>
[AttributeUsage(AttributeTargets.Property)]
public class PropertyListingAttribute(bool useOnChildren, string listDelimiter) : Attribute
{
    public bool UseOnChildren { get; set; } = useOnChildren;
    public string ListDelimiter { get; set; } = listDelimiter;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class HideInAdminViewAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class MaxLengthAttribute(int maxLength) : Attribute
{
    public int MaxLength { get; set; } = maxLength;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class MemberTooltipAttribute(string tooltip) : Attribute
{
    public string Tooltip { get; set; } = tooltip;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public class MinMaxValueAttribute(float minValue, float maxValue, int precision, float step, int index) : Attribute
{
    public float MinValue { get; set; } = minValue;
    public float MaxValue { get; set; } = maxValue;
    public int Precision { get; set; } = precision;
    public float Step { get; set; } = step;
    public int Index { get; set; } = index;
}

/// <summary>A developer's note on an object; no behaviour.</summary>
public sealed class DeveloperMeta : Engine.Component
{
    string _developerNote = "";

    public string DeveloperNote
    {
        get => _developerNote;
        set => _developerNote = value ?? "";
    }
}
