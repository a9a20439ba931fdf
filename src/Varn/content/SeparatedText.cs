using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using System.Text;
using Varn.Helpers;

namespace Varn.Extensions;

/// <summary>One non-empty line of a separated text, cut into cells.</summary>
public sealed class DataRow
{
    public DataRow(string line, int rowNumber, char delimiter)
    {
        FullRow = line;
        RowNumber = rowNumber;
        Columns = line.Split(delimiter);
    }

    public string FullRow { get; private set; }
    public string[] Columns { get; private set; }

    /// <summary>1-based among the non-empty lines, a skipped first line included.</summary>
    public int RowNumber { get; private set; }

    public int ZeroBasedRowNumber => RowNumber - 1;
}

/// <summary>Separated-text tables into typed records, and small file helpers.</summary>
public static partial class IOExtensions
{
    const string MissingFile = "The file does not exist and can not be read.";

    // Line feeds end lines; a carriage return stays in the last cell (number cells read it as white space).
    static string[] SplitLines(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var separators = Environment.NewLine.ToCharArray();
        return text.Split(separators, StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Rows of the text, cut at the delimiter; nothing happens until enumerated.</summary>
    public static IEnumerable<DataRow> ParseSeparatedTextToRows(string text, char delimiter = '\t', bool skipFirstRow = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Rows(text, delimiter, skipFirstRow);
    }

    static IEnumerable<DataRow> Rows(string text, char delimiter, bool skipFirstRow)
    {
        var lines = SplitLines(text);
        int n = 0;
        foreach (var line in lines)
        {
            int k = n++;
            if (k == 0 && skipFirstRow) continue;
            yield return new DataRow(line, k + 1, delimiter);
        }
    }

    /// <summary>Reads the whole file now (UTF-8, a byte-order mark wins), then cuts it like a text.</summary>
    public static IEnumerable<DataRow> ParseSeparatedFileToRows(string file, char delimiter = '\t', bool skipFirstRow = false)
    {
        var text = File.ReadAllText(file, Encoding.UTF8);
        return ParseSeparatedTextToRows(text, delimiter, skipFirstRow);
    }

    /// <summary>Cell arrays of the file; lines with fewer cells than the first produced line are dropped.</summary>
    public static IEnumerable<string[]> ParseSeparatedFile(string file, char delimiter = '\t', bool skipFirstRow = false)
    {
        var lines = SplitLines(File.ReadAllText(file, Encoding.UTF8));
        int n = 0;
        int expected = -1;
        foreach (var line in lines)
        {
            int k = n++;
            if (k == 0 && skipFirstRow) continue;
            var cells = line.Split(delimiter);
            if (expected < 0) expected = cells.Length;
            if (cells.Length >= expected) yield return cells;
        }
    }

    /// <summary>A new record with every mapped field, then every mapped property, taken from the cells.</summary>
    public static T CreateObjectFromColumns<T>(string[] columns) where T : new()
    {
        ArgumentNullException.ThrowIfNull(columns);
        var record = new T();
        object boxed = record;
        var mapping = MappingOf(typeof(T));
        foreach (var (field, attr, range) in mapping.Fields) field.SetValue(boxed, Checked(field, attr, range, columns));
        foreach (var (property, attr, range, set) in mapping.Properties) set(boxed, Checked(property, attr, range, columns));
        return (T)boxed;
    }

    /// <summary>The cell's value; one outside the member's range fails the row, naming the column.</summary>
    static object? Checked(MemberInfo member, ColumnMappingAttribute mapping, RangeAttribute? range, string[] columns)
    {
        var value = mapping.GetValue(columns);
        if (range != null && Varn.Data.ContentShape.RangeProblem(range, value) is { } problem)
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "column {0} ({1}): {2}", mapping.Column, member.Name, problem));
        return value;
    }

    sealed record Mapping(List<(FieldInfo, ColumnMappingAttribute, RangeAttribute?)> Fields, List<(PropertyInfo, ColumnMappingAttribute, RangeAttribute?, Action<object, object?>)> Properties);

    /// <summary>
    /// Sets the property through its own compiled setter: reflection builds and compiles a setter of its own for each
    /// property it sets more than once, which made the first read of a stage table at start twice as slow. The setter
    /// is made through a delegate, not an invoke, for the same reason.
    /// </summary>
    static Action<object, object?> SetterOf(PropertyInfo property)
    {
        if (property.GetSetMethod(true) is not { } set || property.DeclaringType is not { IsValueType: false } owner) return property.SetValue;
        var typed = typeof(IOExtensions).GetMethod(nameof(TypedSetter), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(owner, property.PropertyType);
        return typed.CreateDelegate<Func<PropertyInfo, MethodInfo, Action<object, object?>>>()(property, set);
    }

    static Action<object, object?> TypedSetter<TOwner, TValue>(PropertyInfo property, MethodInfo set) where TOwner : class
    {
        var setter = set.CreateDelegate<Action<TOwner, TValue>>();
        // A null sets the type's default, as reflection does with it (an empty cell is one); anything else not of the
        // property's own type (a number to widen) goes the way reflection takes it.
        return (target, value) =>
        {
            if (value is TValue typedValue) setter((TOwner)target, typedValue);
            else if (value == null) setter((TOwner)target, default!);
            else property.SetValue(target, value);
        };
    }

    static readonly Dictionary<Type, Mapping> Mappings = new();

    static Mapping MappingOf(Type type)
    {
        lock (Mappings)
        {
            if (Mappings.TryGetValue(type, out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var fields = new List<(FieldInfo, ColumnMappingAttribute, RangeAttribute?)>();
            var properties = new List<(PropertyInfo, ColumnMappingAttribute, RangeAttribute?, Action<object, object?>)>();
            // Base members first, then the record's own, each group in declaration order.
            foreach (var t in Hierarchy(type))
            {
                foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
                    if (f.GetCustomAttributes(typeof(ColumnMappingAttribute), false).FirstOrDefault() is ColumnMappingAttribute a) fields.Add((f, a, f.GetCustomAttribute<RangeAttribute>()));
            }
            foreach (var t in Hierarchy(type))
            {
                foreach (var p in t.GetProperties(flags | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
                    if (p.GetCustomAttributes(typeof(ColumnMappingAttribute), false).FirstOrDefault() is ColumnMappingAttribute a) properties.Add((p, a, p.GetCustomAttribute<RangeAttribute>(), SetterOf(p)));
            }
            m = new Mapping(fields, properties);
            Mappings[type] = m;
            return m;
        }
    }

    static IEnumerable<Type> Hierarchy(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Push(t);
        return chain;
    }

    public static string ReadAllText(string file, Encoding? encoding = null)
    {
        if (!File.Exists(file)) throw new InvalidOperationException(MissingFile);
        return File.ReadAllText(file, encoding ?? Encoding.UTF8);
    }

    public static byte[] ReadAllBytes(string file)
    {
        if (!File.Exists(file)) throw new InvalidOperationException(MissingFile);
        return File.ReadAllBytes(file);
    }

    /// <summary>The folder's own files whose extension is one of the given ones, with or without the dot.</summary>
    public static IEnumerable<string> GetFilesByExtensions(string directory, params string[] extensions)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        return Directory.EnumerateFiles(directory).Where(f =>
        {
            var ext = Path.GetExtension(f);
            var bare = ext.Replace(".", "");
            return extensions.Any(e => e == ext || e == bare);
        });
    }

    /// <summary>The file's name with the local time ("yyyyMMddHHmmssfff") before its extension.</summary>
    public static string AppendTimeStamp(string file, DateTime localNow)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        var ext = Path.GetExtension(file);
        return name + localNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + ext;
    }
}

public static partial class IOExtensions
{
    /// <summary>The file's name with the host's local time before its extension.</summary>
    public static string AppendTimeStamp(string file) =>
        AppendTimeStamp(file, Engine.Hosting.EngineHost.CurrentClock.GetLocalNow().DateTime);
}
