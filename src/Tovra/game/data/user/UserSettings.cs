using System.Reflection;
using Engine.Json;
using Tovra.Data;

namespace Tovra.User;

public interface IUserSettings
{
    bool UseLeftHandedMode { get; }
    bool UseMusic { get; }
    bool UseSfx { get; }
    bool UseVibro { get; }
    List<string>? IgnoredStages { get; }
    bool HasIgnoredStages { get; }
    bool UseHighQuality { get; }
    bool HasChanges(IUserSettings other);
}

/// <summary>
/// The player's choices, stored in "settings". Changes are found by comparing with a copy (<see cref="HasChanges"/>),
/// so the setters assign plainly and the changed flag of the store plays no part.
/// </summary>
public sealed class UserSettings : Saveable, IUserSettings
{
    public const string FileName = "settings";

    static readonly Engine.Hosting.HostSlot<Func<bool>> _isBottomGraphicsTier = new();
    static readonly Func<bool> NotBottomTier = static () => false;

    /// <summary>Whether the hardware is of the bottom graphics tier; a desktop never is unless told (current host).</summary>
    public static Func<bool> IsBottomGraphicsTier
    {
        get => _isBottomGraphicsTier.Current ?? NotBottomTier;
        set => _isBottomGraphicsTier.Current = value;
    }

    static PropertyInfo[]? _properties;

    public UserSettings() : this(IsBottomGraphicsTier()) { }

    public UserSettings(bool bottomGraphicsTier) => UseHighQuality = !bottomGraphicsTier;

    [Stored] public bool UseLeftHandedMode { get; set; }
    [Stored] public bool UseMusic { get; set; } = true;
    [Stored] public bool UseSfx { get; set; } = true;
    [Stored] public bool UseVibro { get; set; } = true;
    [Stored] public List<string>? IgnoredStages { get; set; } = new();
    [Stored] public bool UseHighQuality { get; set; }

    public bool HasIgnoredStages => IgnoredStages is { Count: > 0 };

    public override void Check(StoreCheck check) => IgnoredStages = check.List(IgnoredStages, nameof(IgnoredStages), id => id);

    /// <summary>The compared values, in declaration order, looked up once.</summary>
    public static IReadOnlyList<PropertyInfo> Properties =>
        _properties ??= typeof(IUserSettings).GetProperties().Where(p => p.CanRead).OrderBy(p => p.MetadataToken).ToArray();

    public void Read(IUserSettings source)
    {
        UseLeftHandedMode = source.UseLeftHandedMode;
        UseMusic = source.UseMusic;
        UseSfx = source.UseSfx;
        UseVibro = source.UseVibro;
        UseHighQuality = source.UseHighQuality;
        IgnoredStages = source.IgnoredStages == null ? new List<string>() : new List<string>(source.IgnoredStages);
    }

    public bool ShouldIgnoreStage(Stage stage) => IgnoredStages != null && IgnoredStages.Contains(stage.Id, StringComparer.Ordinal);

    /// <summary>True at the first value that differs: string lists element by element in order, the rest by text.</summary>
    public bool HasChanges(IUserSettings other)
    {
        foreach (var property in Properties)
        {
            var mine = property.GetValue(this);
            var theirs = property.GetValue(other);
            if (mine is IList<string> a && theirs is IList<string> b)
            {
                if (a.Count != b.Count) return true;
                for (int i = 0; i < a.Count; i++)
                {
                    if (!string.Equals(a[i], b[i], StringComparison.Ordinal)) return true;
                }
            }
            if (mine == null || theirs == null) continue;
            if (!string.Equals(Convert.ToString(mine, System.Globalization.CultureInfo.InvariantCulture),
                    Convert.ToString(theirs, System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
