/*
 * Extension helpers for calling optional callbacks, keeping objects as JSON in the settings store,
 * reading query strings, wording dates and rounding numbers. An async event passes through
 * SafeInvoke, which takes its handlers one at a time, finds the component behind each with
 * AsyncOwner and gives the returned task to StartOn. The settings helpers require a running engine
 * host. The date helpers without a now argument read the host's clock and pass it to overloads
 * that work from the supplied moment. The class keeps no state of its own, so calls share only
 * what the host holds.
 */
using System.Collections;
using System.ComponentModel;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Tasks;

namespace Varn.Extensions;

/// <summary>Small helpers every part of the game calls: null-safe callbacks, delayed calls, stored objects, dates and rounding.</summary>
public static partial class MiscExtensions
{
    // ---- callbacks ----

    public static void SafeInvoke(this Action? callback) => callback?.Invoke();
    /// <summary>
    /// Subscribers run synchronously in the order they were added, and one that throws keeps the
    /// later ones from running.
    /// </summary>
    public static void SafeInvoke<T1>(this Action<T1>? callback, T1 a1) => callback?.Invoke(a1);
    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? callback, T1 a1, T2 a2) => callback?.Invoke(a1, a2);
    public static void SafeInvoke<T1, T2, T3>(this Action<T1, T2, T3>? callback, T1 a1, T2 a2, T3 a3) => callback?.Invoke(a1, a2, a3);
    public static void SafeInvoke<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? callback, T1 a1, T2 a2, T3 a3, T4 a4) =>
        callback?.Invoke(a1, a2, a3, a4);
    public static void SafeInvoke<T1, T2, T3, T4, T5>(this Action<T1, T2, T3, T4, T5>? callback, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        callback?.Invoke(a1, a2, a3, a4, a5);

    /// <summary>
    /// Invoking a combined delegate directly would return only the last handler's task and lose the
    /// others, so the invocation list is walked and each task is started on its own component.
    /// </summary>
    public static void SafeInvoke(this AsyncAction? action)
    {
        if (action == null) return;
        foreach (var d in action.GetInvocationList())
        {
            // The owner is resolved before the handler is called, so a handler without a component
            // throws before any of its code runs. Handlers earlier in the list have been started
            // by then; later ones are not reached.
            var owner = AsyncOwner(d);
            // For a handler written as an iterator, this call only creates the task; its body runs
            // once the component steps it.
            StartOn(owner, ((AsyncAction)d)());
        }
    }

    public static void SafeInvoke<T1>(this AsyncAction<T1>? action, T1 a1)
    {
        if (action == null) return;
        foreach (var d in action.GetInvocationList())
        {
            var owner = AsyncOwner(d);
            StartOn(owner, ((AsyncAction<T1>)d)(a1));
        }
    }

    public static void SafeInvoke<T1, T2>(this AsyncAction<T1, T2>? action, T1 a1, T2 a2)
    {
        if (action == null) return;
        foreach (var d in action.GetInvocationList())
        {
            var owner = AsyncOwner(d);
            StartOn(owner, ((AsyncAction<T1, T2>)d)(a1, a2));
        }
    }

    /// <summary>Unlike the other arities, skips handlers whose component is not active and enabled.</summary>
    public static void SafeInvoke<T1, T2, T3>(this AsyncAction<T1, T2, T3>? action, T1 a1, T2 a2, T3 a3)
    {
        if (action == null) return;
        foreach (var d in action.GetInvocationList())
        {
            var owner = AsyncOwner(d);
            // Testing before the call means a skipped handler is not invoked at all, so even one
            // that does its work before returning a task has no effect. A handler without a
            // component still throws above.
            if (!owner.IsActiveAndEnabled) continue;
            StartOn(owner, ((AsyncAction<T1, T2, T3>)d)(a1, a2, a3));
        }
    }

    public static void SafeInvoke<T1, T2, T3, T4>(this AsyncAction<T1, T2, T3, T4>? action, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (action == null) return;
        foreach (var d in action.GetInvocationList())
        {
            var owner = AsyncOwner(d);
            StartOn(owner, ((AsyncAction<T1, T2, T3, T4>)d)(a1, a2, a3, a4));
        }
    }

    /// <summary>
    /// The target is the object a handler is bound to. A static method has none, and a lambda that
    /// captures local variables is bound to a closure object, so both fail here even when written
    /// inside a component.
    /// </summary>
    static Behaviour AsyncOwner(Delegate d) =>
        d.Target as Behaviour ?? throw new InvalidOperationException("Only components can be used with the async event delegate");

    static void StartOn(Behaviour owner, IEnumerator? task)
    {
        // A handler may return null when it has nothing to run over time; that is not an error.
        if (task != null) owner.StartTask(task);
    }

    /// <summary>A task, not yet started, that calls <paramref name="action"/> after <paramref name="delay"/> engine seconds (at once when 0 or less).</summary>
    public static IEnumerator DelayInvoke(this Action? action, float delay)
    {
        // As an iterator, the method runs nothing, not even this null check, until the returned
        // task is first stepped.
        if (action == null) yield break;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        action();
    }

    public static void StartTask(this IEnumerator task, Behaviour component) => component.StartTask(task);

    // ---- objects stored as JSON in the settings store ----

    /// <summary>The stored object, or a new one when the key is missing; malformed text fails as the JSON reader does.</summary>
    public static T GetPrefsObjectOrDefault<T>(this VarnBase anchor, string key) where T : new()
    {
        var prefs = EngineHost.RequireCurrent().Settings;
        if (!prefs.HasKey(key)) return new T();
        // The JSON text "null" deserializes to null, so an object stored as null by SetPrefsObject
        // comes back as a new T.
        return JsonSerializer.Deserialize<T>(prefs.GetString(key)) ?? new T();
    }

    public static void SetPrefsObject<T>(this VarnBase anchor, string key, T data) =>
        EngineHost.RequireCurrent().Settings.SetString(key, JsonSerializer.Serialize(data));

    // ---- addresses ----

    /// <summary>The query's parameters, still escaped; repeated keys join their values with ",".</summary>
    public static Dictionary<string, string> DecodeQueryParameters(this Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var result = new Dictionary<string, string>();
        // Uri.Query throws for a relative address, so its query is cut from the original text
        // instead.
        var query = uri.IsAbsoluteUri ? uri.Query : QueryOfRelative(uri.OriginalString);
        if (query.Length == 0) return result;
        var pieces = query.TrimStart('?').Split(['&', ';'], StringSplitOptions.RemoveEmptyEntries);
        var order = new List<string>();
        var values = new Dictionary<string, List<string>>();
        foreach (var piece in pieces)
        {
            var parts = piece.Split('=', StringSplitOptions.RemoveEmptyEntries);
            // A piece made only of "=" signs has no parts and therefore no key.
            if (parts.Length == 0) continue;
            var key = parts[0];
            // Only the first "=" separates key from value: "a=b=c" gives key "a" with value "b=c",
            // and a bare "a" gives an empty value.
            var value = parts.Length >= 3 ? string.Join("=", parts, 1, parts.Length - 1) : parts.Length == 2 ? parts[1] : "";
            if (!values.TryGetValue(key, out var list))
            {
                values[key] = list = new List<string>();
                order.Add(key);
            }
            list.Add(value);
        }
        // Keys are added in order of first appearance: "a=1&b=2&a=3" gives "1,3" for a, then "2"
        // for b.
        foreach (var key in order) result[key] = string.Join(",", values[key]);
        return result;
    }

    static string QueryOfRelative(string text)
    {
        // The fragment goes first because a "?" after "#" belongs to the fragment: "p?a=1#t" gives
        // "?a=1", while "p#x?y" gives an empty query.
        var hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        var q = text.IndexOf('?');
        return q < 0 ? "" : text[q..];
    }

    // ---- dates ----

    static DateTime LocalNow() => EngineHost.CurrentClock.GetLocalNow().DateTime;

    public static string ToNiceDate(this DateTime date) => ToNiceDate(date, LocalNow());

    /// <summary>"Today at 14:05:00", "Last Friday at ...", "3 of March at ..." relative to <paramref name="now"/>.</summary>
    public static string ToNiceDate(this DateTime date, DateTime now)
    {
        var span = now - date;
        var within7 = span <= TimeSpan.FromDays(7);
        string day;
        // Order matters, as today and yesterday would also match the weekday tests below. Weekdays
        // compare as numbers from Sunday = 0: on a Wednesday (3), the Monday (1) two days ago is
        // "Monday", but the Friday (5) five days ago is "Last Friday". Past dates more than seven
        // full days back get day and month, the month name in the current culture.
        if (date.Date == now.Date) day = "Today";
        else if (date.Date == now.Date.AddDays(-1)) day = "Yesterday";
        else if ((int)date.DayOfWeek < (int)now.DayOfWeek && within7) day = date.DayOfWeek.ToString();
        else if (within7) day = "Last " + date.DayOfWeek;
        else day = string.Format(CultureInfo.InvariantCulture, "{0} of {1}", date.Day, date.ToString("MMMM", CultureInfo.CurrentCulture));
        // The "c" format gives hours, minutes and seconds, and adds seven fractional digits when
        // the time has a fraction of a second.
        return string.Format(CultureInfo.InvariantCulture, "{0} at {1}", day, date.TimeOfDay.ToString("c", CultureInfo.InvariantCulture));
    }

    public static string ToNiceSwedishDate(this DateTime date) => ToNiceSwedishDate(date, LocalNow());

    public static string ToNiceSwedishDate(this DateTime date, DateTime now)
    {
        var sv = CultureInfo.GetCultureInfo("sv-SE");
        var span = now - date;
        var within7 = span <= TimeSpan.FromDays(7);
        var name = date.ToString("dddd", sv).ToLower(sv);
        string day;
        // Capitals tell coming days from past ones: on a Wednesday, the Friday two days ahead is
        // "Fredag", the Monday two days back is "måndag" and the Friday five days back is "Förra
        // fredagen".
        if (date.Date == now.Date) day = "Idag";
        else if (date.Date == now.Date.AddDays(-1)) day = "Igår";
        else if (date.Date == now.Date.AddDays(1)) day = "Imorgon";
        else if (date > now && (int)now.DayOfWeek < (int)date.DayOfWeek && within7) day = sv.TextInfo.ToTitleCase(name);
        else if ((int)date.DayOfWeek < (int)now.DayOfWeek && within7) day = name;
        else if (within7) day = "Förra " + name + "en";
        else day = string.Format(CultureInfo.InvariantCulture, "{0} {1}", date.Day, date.ToString("MMMM", sv));
        return string.Format(CultureInfo.InvariantCulture, "{0} klockan {1}", day, date.ToString("HH:mm", sv));
    }

    /// <summary>The number with an English ordinal suffix chosen by its last digit.</summary>
    public static string ToPlace(this int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        return text[^1] switch
        {
            '1' => text + "st",
            '2' => text + "nd",
            '3' => text + "rd",
            _ => text + "th",
        };
    }

    /// <summary>The ISO 8601 week number.</summary>
    public static int GetWeekNumber(this DateTime time)
    {
        var calendar = CultureInfo.InvariantCulture.Calendar;
        var day = calendar.GetDayOfWeek(time);
        // An ISO week belongs to the year of its Thursday, but the calendar call alone can number
        // late December days 53. Moving Monday to Wednesday three days on stays within the week
        // and reaches Thursday or later: Monday 30 December becomes Thursday 2 January and gives
        // week 1.
        if (day >= DayOfWeek.Monday && day <= DayOfWeek.Wednesday) time = time.AddDays(3);
        return calendar.GetWeekOfYear(time, CalendarWeekRule.FirstFourDayWeek, DayOfWeek.Monday);
    }

    /// <summary>The next date on that day of the week, the date itself when it already is; the time of day stays.</summary>
    public static DateTime NextDayOfWeek(this DateTime date, DayOfWeek day) =>
        date.AddDays(((int)day - (int)date.DayOfWeek + 7) % 7);

    // ---- numbers ----

    public static bool IsNumericType(this object value) => Type.GetTypeCode(value.GetType()) switch
    {
        TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32
            or TypeCode.Int64 or TypeCode.UInt64 or TypeCode.Single or TypeCode.Double or TypeCode.Decimal => true,
        _ => false,
    };

    /// <summary>
    /// The result can be exactly 1, because a double just below 1 may round up when narrowed to
    /// float.
    /// </summary>
    public static float NextFloat(this Random random) => (float)random.NextDouble();

    /// <summary>
    /// Halves go to the even neighbour: 0.125 to two decimals gives 0.12. Math.Round accepts 0 to
    /// 15 decimals and throws outside that range.
    /// </summary>
    public static float Round(this double value, int decimals) => (float)Math.Round(value, decimals, MidpointRounding.ToEven);
    public static float Round(this float value, int decimals) => Round((double)value, decimals);

    /// <summary>
    /// Halves go to the even whole number: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(this double value) => (int)Math.Round(value, MidpointRounding.ToEven);
    public static int RoundToInt(this float value) => RoundToInt((double)value);

    /// <summary>
    /// Rounds toward negative infinity, unlike a plain cast: -1.5 gives -2, where the cast would
    /// give -1.
    /// </summary>
    public static int Floor(this double value) => (int)Math.Floor(value);
    public static int Floor(this float value) => (int)Math.Floor(value);

    /// <summary>
    /// Rounds toward positive infinity: 1.2 gives 2 and -1.5 gives -1.
    /// </summary>
    public static int Roof(this double value) => (int)Math.Ceiling(value);
    public static int Roof(this float value) => (int)Math.Ceiling(value);

    // ---- enumerations ----

    /// <summary>The description annotation of the value's name, or null.</summary>
    public static string? GetDescription(this Enum value) => EnumExtensions.DescriptionOf(value.GetType(), value);
}
