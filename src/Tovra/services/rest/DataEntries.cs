using System.Globalization;

namespace Varn.Data;

/// <summary>A REST client's cached server data.</summary>
public interface IDataSet
{
    IEnumerable<DataEntryBase> AllEntries { get; }
    bool HasDirtyData { get; }
}

/// <summary>One piece of cached server data, bound to its route and the parameters of its last fetch.</summary>
public abstract class DataEntryBase
{
    bool _isDirty = true;

    protected DataEntryBase(string apiRoute, bool loadOnDemand = true)
    {
        ApiRoute = apiRoute;
        LoadOnDemand = loadOnDemand;
    }

    public bool LoadOnDemand { get; set; }
    public string ApiRoute { get; set; }
    public Dictionary<string, object?>? Parameters { get; private set; }

    public bool IsDirty
    {
        get => _isDirty;
        protected set => _isDirty = value;
    }

    public void SetDirty() => _isDirty = true;

    public void SetParameter(string key, object? value)
    {
        Parameters ??= new Dictionary<string, object?>();
        Parameters[key] = value;
    }

    /// <summary>Compares text forms, so a stored 5 and a given "5" are the same value.</summary>
    public bool HasParameterWithValue(string key, object? value) =>
        Parameters != null && Parameters.TryGetValue(key, out var stored) && TextOf(stored) == TextOf(value);

    internal static string? TextOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} - Is dirty: {1}", ApiRoute, _isDirty);
}

/// <summary>A cached list.</summary>
public class DataEntry<T> : DataEntryBase
{
    public DataEntry(string apiRoute, bool loadOnDemand = true) : base(apiRoute, loadOnDemand) { }

    public List<T> Data { get; private set; } = new();

    public void Load(IEnumerable<T> items)
    {
        Data = new List<T>(items);
        IsDirty = false;
    }

    public static implicit operator List<T>(DataEntry<T> entry) => entry.Data;
}

/// <summary>A cached single value.</summary>
public class SingleDataEntry<T> : DataEntryBase
{
    public SingleDataEntry(string apiRoute, bool loadOnDemand = true) : base(apiRoute, loadOnDemand) { }

    public T? Data { get; private set; }

    public void Load(T? item)
    {
        Data = item;
        IsDirty = false;
    }
}
