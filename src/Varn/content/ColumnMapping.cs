using System.ComponentModel;
using System.Globalization;

namespace Varn.Helpers;

/// <summary>Maps a member of a row record to one cell of a separated-text row.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public class ColumnMappingAttribute : Attribute
{
    public ColumnMappingAttribute(int column) : this(column, typeof(string)) { }

    public ColumnMappingAttribute(int column, Type columnType)
    {
        Column = column;
        ColumnType = columnType;
    }

    public Type ColumnType { get; set; }

    /// <summary>Zero-based index into the row's cells.</summary>
    public int Column { get; set; }

    /// <summary>
    /// The cell converted to <see cref="ColumnType"/>. Tables are authored data, so conversion uses the invariant
    /// culture: "2.5" is two and a half whatever the player's locale.
    /// </summary>
    public virtual object? GetValue(string[] columns)
    {
        var cell = columns[Column];
        if (ColumnType == typeof(string)) return cell;
        var converter = TypeDescriptor.GetConverter(ColumnType);
        return converter.ConvertFromString(null, CultureInfo.InvariantCulture, cell);
    }

    /// <summary>The failure of a cell whose number is not finite: no time, count or size can be NaN or infinite.</summary>
    protected InvalidOperationException NotFinite(string number) =>
        new(string.Format(CultureInfo.InvariantCulture, "column {0}: '{1}' is not a finite number", Column, number.Trim()));
}

/// <summary>An integer cell; anything that does not parse gives the default.</summary>
public class IntColumnMappingAttribute : ColumnMappingAttribute
{
    public IntColumnMappingAttribute(int column, int defaultValue = 0) : base(column, typeof(int)) => DefaultValue = defaultValue;

    public int DefaultValue { get; }

    public override object? GetValue(string[] columns) =>
        int.TryParse(columns[Column], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : DefaultValue;
}

/// <summary>
/// A floating-point cell; anything that does not parse gives the default. A number that parses but is not finite
/// ("NaN", "Infinity", or beyond a float's range, which reads as infinity) fails the row.
/// </summary>
public class FloatColumnMappingAttribute : ColumnMappingAttribute
{
    public FloatColumnMappingAttribute(int column, float defaultValue = 0f) : base(column, typeof(float)) => DefaultValue = defaultValue;

    public float DefaultValue { get; }

    public override object? GetValue(string[] columns)
    {
        if (!float.TryParse(columns[Column], NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v)) return DefaultValue;
        return float.IsFinite(v) ? v : throw NotFinite(columns[Column]);
    }
}
