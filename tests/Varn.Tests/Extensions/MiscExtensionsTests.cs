/*
 * Exercises the extension helpers for callbacks, delayed calls, query strings, dates, rounding,
 * enums and stored settings, mostly by comparing results with literal expected values. Tests that
 * touch components or settings first create a HeadlessHost, then advance time themselves with
 * RunFrame or RunFrames. AsyncReceiver supplies the handlers for the async cases: its log records
 * separately when a handler is called and how far its task has run. Dates and the current time are
 * passed in as arguments, so those results do not depend on the clock.
 */
using System.Collections;
using System.ComponentModel;
using Engine;
using Engine.Hosting;
using Varn.Extensions;

namespace Varn.Tests.Extensions;

/// <summary>
/// The handlers are ordinary methods that return an iterator, so "called" is logged at the call
/// itself, while the steps of Run are logged only once something advances the returned task. A test
/// can therefore tell a handler that was never called from one whose task was never started.
/// </summary>
public sealed class AsyncReceiver : VarnBase
{
    public readonly List<string> Log = new();

    public IEnumerator? Handle() { Log.Add("called"); return Run(); }
    public IEnumerator? Handle3(int a, int b, int c) { Log.Add($"called {a + b + c}"); return Run(); }
    public IEnumerator? HandleNone(int a) { Log.Add("none " + a); return null; }

    /// <summary>
    /// The yield splits the log: the first MoveNext writes "step 1" and the next one writes "step
    /// 2".
    /// </summary>
    IEnumerator Run()
    {
        Log.Add("step 1");
        yield return null;
        Log.Add("step 2");
    }
}

public class MiscExtensionsTests
{
    public class Stored
    {
        public int Count { get; set; }
        public string Name { get; set; } = "";
    }

    enum Described
    {
        [Description("The first")] First,
        Second,
    }

    [Fact]
    public void SafeInvokeOnAbsentCallbacksDoesNothing()
    {
        // Extension methods are static calls, so a null delegate reaches SafeInvoke as an ordinary
        // argument instead of throwing at the call.
        Action? a0 = null;
        Action<int>? a1 = null;
        Action<int, int>? a2 = null;
        Action<int, int, int>? a3 = null;
        Action<int, int, int, int>? a4 = null;
        Action<int, int, int, int, int>? a5 = null;
        AsyncAction? b0 = null;
        AsyncAction<int, int, int>? b3 = null;
        a0.SafeInvoke();
        a1.SafeInvoke(1);
        a2.SafeInvoke(1, 2);
        a3.SafeInvoke(1, 2, 3);
        a4.SafeInvoke(1, 2, 3, 4);
        a5.SafeInvoke(1, 2, 3, 4, 5);
        b0.SafeInvoke();
        b3.SafeInvoke(1, 2, 3);

        var sum = 0;
        // The total 1 + 2 + 3 + 4 + 5 = 15 shows that all five arguments arrive; a sum cannot show
        // their order.
        a5 = (a, b, c, d, e) => sum = a + b + c + d + e;
        a5.SafeInvoke(1, 2, 3, 4, 5);
        Assert.Equal(15, sum);
    }

    [Fact]
    public void AsyncActionStartsEachHandlersTaskOnItsComponent()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("a").AddComponent<AsyncReceiver>();
        var second = new GameObject("b").AddComponent<AsyncReceiver>();
        AsyncAction action = first.Handle;
        action += second.Handle;
        action.SafeInvoke();
        // No frame has run yet, so "step 1" proves that starting a task runs it up to its first
        // yield before SafeInvoke returns.
        Assert.Equal(["called", "step 1"], first.Log);
        Assert.Equal(["called", "step 1"], second.Log);
        host.RunFrame();
        Assert.Equal(["called", "step 1", "step 2"], first.Log);

        AsyncAction<int> none = first.HandleNone;
        none.SafeInvoke(4); // a handler returning no task starts nothing
        Assert.Equal("none 4", first.Log[^1]);
    }

    [Fact]
    public void AsyncActionRejectsHandlersThatAreNotComponentsAfterRunningEarlierOnes()
    {
        using var host = new HeadlessHost();
        var receiver = new GameObject("a").AddComponent<AsyncReceiver>();
        var outsideCalled = false;
        AsyncAction action = receiver.Handle;
        // This lambda's target is not a component. The check happens handler by handler: the
        // receiver before it has already been called when the exception is thrown, and the lambda
        // itself is not run.
        action += () => { outsideCalled = true; return null; };
        var e = Assert.Throws<InvalidOperationException>(() => action.SafeInvoke());
        Assert.Contains("Only components can be used with the async event delegate", e.Message);
        Assert.Equal("called", receiver.Log[0]);
        Assert.False(outsideCalled);
    }

    [Fact]
    public void ThreeArgumentAsyncActionSkipsInactiveComponents()
    {
        using var host = new HeadlessHost();
        var on = new GameObject("on").AddComponent<AsyncReceiver>();
        var off = new GameObject("off").AddComponent<AsyncReceiver>();
        off.Enabled = false;
        AsyncAction<int, int, int> action = on.Handle3;
        action += off.Handle3;
        action.SafeInvoke(1, 2, 3);
        Assert.Equal("called 6", on.Log[0]);
        // An empty log, not merely a missing "step 1", shows that the handler of the disabled
        // component is not even called.
        Assert.Empty(off.Log);
    }

    [Fact]
    public void DelayInvokeSteps()
    {
        var calls = 0;
        Action act = () => calls++;
        // With a zero delay there is nothing to wait for: when the first MoveNext returns false,
        // the callback has run once.
        var immediate = act.DelayInvoke(0f);
        Assert.False(immediate.MoveNext());
        Assert.Equal(1, calls);

        Action? none = null;
        // A null callback ends the task at its first step, without waiting out the one second.
        Assert.False(none.DelayInvoke(1f).MoveNext());

        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<AsyncReceiver>();
        act.DelayInvoke(0.5f).StartTask(owner);
        // The delay must still be pending after 20 frames and over after 40, so this depends on
        // the host's frame step: at 1/60 s these are about 0.33 s and 0.67 s around the 0.5 s
        // delay.
        host.RunFrames(20);
        Assert.Equal(1, calls);
        host.RunFrames(20);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// Pieces are separated by &amp; or ;, and empty ones are dropped. Repeated keys join their
    /// values with a comma at the place of the first occurrence, so z=1&amp;y=2&amp;z=3 gives z=1,3
    /// before y=2. A later = stays in the value (x=y), a key without a value gets an empty one, and
    /// escapes such as %20 are left encoded.
    /// </summary>
    [Theory]
    [InlineData("http://x/p?a=1&a=2", "a=1,2")]
    [InlineData("http://x/p?b=x=y", "b=x=y")]
    [InlineData("http://x/p?c", "c=")]
    [InlineData("http://x/p?a==b", "a=b")]
    [InlineData("http://x/p??k=v;m=%20n&&", "k=v|m=%20n")]
    [InlineData("http://x/p", "")]
    [InlineData("http://x/p?z=1&y=2&z=3", "z=1,3|y=2")]
    public void DecodeQueryParameters(string uri, string expected)
    {
        var result = new Uri(uri).DecodeQueryParameters();
        Assert.Equal(expected, string.Join("|", result.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void DecodeQueryParametersNeedsAnAddress()
    {
        var e = Assert.Throws<ArgumentNullException>(() => MiscExtensions.DecodeQueryParameters(null!));
        Assert.Equal("uri", e.ParamName);
    }

    // 2024-03-04 is a Monday, 2024-03-08 a Friday.
    [Theory]
    [InlineData("2024-03-04 12:00", "2024-03-04 08:05:03", "Today at 08:05:03")]
    [InlineData("2024-03-04 12:00", "2024-03-03 23:59:59", "Yesterday at 23:59:59")]
    [InlineData("2024-03-04 12:00", "2024-03-01 10:00:00", "Last Friday at 10:00:00")]
    [InlineData("2024-03-08 12:00", "2024-03-06 10:00:00", "Wednesday at 10:00:00")]
    [InlineData("2024-03-08 12:00", "2024-03-08 10:00:00.5", "Today at 10:00:00.5000000")]
    public void ToNiceDate(string now, string date, string expected)
    {
        // Calendar days decide, not elapsed hours: 23:59:59 the evening before is "Yesterday"
        // although only about twelve hours have passed. Friday seen from the next Monday lies in
        // the earlier week and gets "Last", while Wednesday seen from Friday does not. Fractions
        // of a second appear only when they are not zero.
        Assert.Equal(expected, DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture)
            .ToNiceDate(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void ToNiceDateEightDaysAgoUsesTheMonth()
    {
        var now = new DateTime(2024, 3, 12, 12, 0, 0);
        var date = now.AddDays(-8);
        // The month name is formatted here with the current culture, so the expectation follows
        // the machine's language; the day is 12 - 8 = 4.
        Assert.Equal($"4 of {date:MMMM} at 12:00:00", date.ToNiceDate(now));
    }

    /// <summary>
    /// Unlike the English cases, these include future dates. Case matters: a coming weekday is
    /// capitalised (Torsdag), an earlier one in the same week is not (onsdag). Sixteen days back
    /// falls through to day and month.
    /// </summary>
    [Theory]
    [InlineData("2024-03-04 12:00", "2024-03-04 08:05", "Idag klockan 08:05")]
    [InlineData("2024-03-04 12:00", "2024-03-03 08:05", "Igår klockan 08:05")]
    [InlineData("2024-03-04 12:00", "2024-03-05 08:05", "Imorgon klockan 08:05")]
    [InlineData("2024-03-04 12:00", "2024-03-07 08:05", "Torsdag klockan 08:05")]
    [InlineData("2024-03-04 12:00", "2024-03-01 08:05", "Förra fredagen klockan 08:05")]
    [InlineData("2024-03-08 12:00", "2024-03-06 08:05", "onsdag klockan 08:05")]
    [InlineData("2024-03-20 12:00", "2024-03-04 08:05", "4 mars klockan 08:05")]
    public void ToNiceSwedishDate(string now, string date, string expected)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(expected, DateTime.Parse(date, inv).ToNiceSwedishDate(DateTime.Parse(now, inv)));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. The negative rows separate
    /// floor from truncation: -0.5 has floor -1 and roof 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2, 2, 3)]
    [InlineData(3.5, 4, 3, 4)]
    [InlineData(-1.5, -2, -2, -1)]
    [InlineData(-0.5, 0, -1, 0)]
    [InlineData(0.1, 0, 0, 1)]
    public void IntegerRounding(double value, int round, int floor, int roof)
    {
        Assert.Equal(round, value.RoundToInt());
        Assert.Equal(round, ((float)value).RoundToInt());
        Assert.Equal(floor, value.Floor());
        Assert.Equal(roof, value.Roof());
        Assert.Equal(roof, ((float)value).Roof());
    }

    [Fact]
    public void RoundToDecimalsHalvesToEven()
    {
        // Exact binary halves, so the tie rule decides.
        Assert.Equal(0.12f, 0.125.Round(2));
        // 0.375 lies exactly between 0.37 and 0.38, and the even last digit wins.
        Assert.Equal(0.38f, 0.375.Round(2));
        // This is no tie at one decimal: 2.625 is simply nearer to 2.6 than to 2.7.
        Assert.Equal(2.6f, 2.625f.Round(1));
    }

    /// <summary>
    /// The start date is a Wednesday. Asking for Wednesday returns the same date, not one a week
    /// later, and Tuesday has to wrap round, 6 + 6 = 12 March.
    /// </summary>
    [Theory]
    [InlineData("2024-03-06", DayOfWeek.Wednesday, "2024-03-06")]
    [InlineData("2024-03-06", DayOfWeek.Tuesday, "2024-03-12")]
    [InlineData("2024-03-06", DayOfWeek.Thursday, "2024-03-07")]
    public void NextDayOfWeek(string date, DayOfWeek day, string expected)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The added 7.5 hours check that the time of day survives the move to another date.
        var start = DateTime.Parse(date, inv).AddHours(7.5);
        Assert.Equal(DateTime.Parse(expected, inv).AddHours(7.5), start.NextDayOfWeek(day));
    }

    /// <summary>
    /// An ISO week belongs to the year that holds its Thursday. Monday 2024-12-30 is thus in week
    /// 1, as its Thursday is 2 January, while Sunday 2021-01-03 still ends week 53 of 2020.
    /// </summary>
    [Theory]
    [InlineData("2024-12-30", 1)]
    [InlineData("2025-12-29", 1)]
    [InlineData("2020-12-31", 53)]
    [InlineData("2021-01-03", 53)]
    [InlineData("2024-03-06", 10)]
    public void IsoWeekNumbers(string date, int week)
    {
        Assert.Equal(week, DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture).GetWeekNumber());
    }

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(22, "22nd")]
    [InlineData(103, "103rd")]
    [InlineData(4, "4th")]
    [InlineData(0, "0th")]
    public void ToPlace(int n, string expected) => Assert.Equal(expected, n.ToPlace());

    [Fact]
    public void IsNumericType()
    {
        // Boxing as object means the answer must come from the runtime type. Char and bool are
        // value types too, but must be rejected.
        object[] numbers = [(byte)1, (sbyte)1, (short)1, (ushort)1, 1, 1u, 1L, 1UL, 1f, 1d, 1m];
        Assert.All(numbers, n => Assert.True(n.IsNumericType()));
        Assert.False("1".IsNumericType());
        Assert.False('1'.IsNumericType());
        Assert.False(true.IsNumericType());
    }

    [Fact]
    public void PrefsObjectsRoundTripAndMalformedTextFails()
    {
        using var host = new HeadlessHost();
        var anchor = new GameObject("a").AddComponent<AsyncReceiver>();
        var fresh = anchor.GetPrefsObjectOrDefault<Stored>("obj");
        Assert.Equal(0, fresh.Count);

        anchor.SetPrefsObject("obj", new Stored { Count = 3, Name = "x" });
        // The exact text pins the stored form: compact JSON with property names as declared, under
        // the caller's key without a prefix.
        Assert.Equal("{\"Count\":3,\"Name\":\"x\"}", host.Settings.GetString("obj"));
        var back = anchor.GetPrefsObjectOrDefault<Stored>("obj");
        Assert.Equal(3, back.Count);
        Assert.Equal("x", back.Name);

        host.Settings.SetString("bad", "{not json");
        // Malformed text must surface as an exception and not turn into a default object.
        // ThrowsAny also accepts types derived from JsonException, and the key check after it
        // shows that the failed read leaves the entry in place.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => anchor.GetPrefsObjectOrDefault<Stored>("bad"));
        Assert.True(host.Settings.HasKey("bad"));
    }

    [Fact]
    public void DescriptionOfAnyEnumValue()
    {
        Enum first = Described.First;
        Assert.Equal("The first", first.GetDescription());
        Enum second = Described.Second;
        Assert.Null(second.GetDescription());
        // No member has the value 7, so there is no field to carry a description, and the result
        // is null, not an exception.
        Enum unnamed = (Described)7;
        Assert.Null(unnamed.GetDescription());
    }
}
