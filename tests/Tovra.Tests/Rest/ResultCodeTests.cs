/*
 * Checks the values that carry outcomes and settings: result codes and their table, failed and
 * successful results, their JSON form, data entries, host settings and the mapping of log kinds.
 * The code table belongs to the current engine host and grows as replies are read, so tests that
 * look at its contents create a host and make it current first. The remaining tests build values
 * directly and compare their parts.
 */
using Engine.Hosting;
using Engine.Json;
using Varn.Data;

namespace Tovra.Tests.Rest;

public class ResultCodeTests
{
    /// <summary>
    /// The order in which the table lists its codes, which is not numeric: 110 to 113 come after
    /// 505.
    /// </summary>
    static readonly int[] TableOrder =
    [
        0, 1, 200, 201, 202, 203, 204, 205, 206, 400, 401, 402, 403, 404, 405, 406, 407, 408, 409, 410, 411, 412, 413, 414, 415,
        416, 417, 426, 500, 501, 502, 503, 504, 505, 110, 111, 112, 113,
    ];

    [Fact]
    public void TheTableHoldsTheFrameworkCodesInOrderAndTheGameCodesOnlyByName()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        Assert.Equal(TableOrder, Errors.CodeMap.Keys);
        Assert.Equal([408, 502, 503, 504], Errors.CodeMap.Values.Where(c => c.CanBeRetried).Select(c => c.Code));
        Assert.All(Errors.CodeMap.Values, c => Assert.True(c.Message == null && !c.RequiresRestart && !c.HandleSilently));
        Assert.Equal(("OK", "NoContent", "RequestTimeout", "OngoingMaintenance"),
            (Errors.ToResultCode(200).Identifier, Errors.ToResultCode(204).Identifier, Errors.ToResultCode(408).Identifier, Errors.ToResultCode(113).Identifier));
        // The game codes, such as 12, are found through ToResultCode but are not listed in the
        // table.
        Assert.DoesNotContain(Errors.CodeMap.Keys, k => k is >= 10 and <= 15);

        // A number the table lacks is never a success: a declared game code, else an unknown status of that number.
        var tooMany = Errors.ToResultCode(429);
        Assert.Equal((429, "UnknownStatus", false), (tooMany.Code, tooMany.Identifier, tooMany.IsSuccessCode));
        Assert.Equal("GiftCodeNotFound", Errors.ToResultCode(12).Identifier);
        Assert.Equal(Errors.GiftCodeNotFound, Errors.ToResultCode(12));
        // Looking up 12 twice above must not have added it to the table.
        Assert.DoesNotContain(12, Errors.CodeMap.Keys);

        Assert.Equal(404, Errors.ToResultCodeFromString("NotFound")!.Code);
        // Names are matched by exact case.
        Assert.Null(Errors.ToResultCodeFromString("notfound"));
    }

    [Fact]
    public void CodesReadFromRepliesJoinTheTableOfTheirHostOnly()
    {
        using var host = new HeadlessHost();
        host.MakeCurrent();
        // Reading this reply has a side effect: the codes inside it enter the current host's
        // table. Code 11 already stands for "NoGiftsToRedeem", so the lookup below shows that the
        // version from the reply takes over.
        var reply = JsonText.Read<HttpResult<string>>(
            """{"succeeded":false,"responseCode":400,"resultCode":{"code":400,"identifier":"BadRequest"},"errorData":{"message":"none left","internalCode":{"code":11,"identifier":"OutOfGifts","message":"m"}}}""",
            JsonOptionSets.Rest)!;
        // The internal code 11 in the error data outranks both the result code and the response
        // code, which are 400.
        Assert.Equal(11, reply.MostDetailedStatusCode);
        Assert.Equal("none left", reply.MostDetailedErrorMessage);
        Assert.Equal(("OutOfGifts", "m"), (Errors.ToResultCode(11).Identifier, Errors.ToResultCode(11).Message));

        // Taken before the next read, to show that replacing a known code changes its flags but
        // not its place in the table.
        var positionOf408 = Errors.CodeMap.Keys.ToList().IndexOf(408);
        JsonText.Read<HttpResult>("""{"ResultCode":{"Code":408,"Identifier":"RequestTimeout","CanBeRetried":false}}""", JsonOptionSets.Rest);
        Assert.False(Errors.ToResultCode(408).CanBeRetried);
        Assert.Equal(positionOf408, Errors.CodeMap.Keys.ToList().IndexOf(408));
        // Only 11 is new to the table; 400 and 408 were there already and are replaced, so the
        // count rises by one.
        Assert.Equal(TableOrder.Length + 1, Errors.CodeMap.Count);

        // A second host starts with its own table, where 408 can be retried again and 11 has its
        // declared name.
        using var other = new HeadlessHost();
        other.MakeCurrent();
        Assert.True(Errors.ToResultCode(408).CanBeRetried);
        Assert.Equal("NoGiftsToRedeem", Errors.ToResultCode(11).Identifier);
    }

    /// <summary>
    /// The columns are a label, a function that makes the result, then the expected response code,
    /// most detailed code, error and text. Using functions means each result is built inside the
    /// test that checks it.
    /// </summary>
    public static TheoryData<string, Func<HttpResult>, int, int, string?, string> Failures => new()
    {
        { "empty text", () => HttpResult.Failed(""), 400, 400, "", " (error code:400)" },
        { "no text", () => HttpResult.Failed((string?)null), 400, 400, "BadRequest", "BadRequest (error code:400)" },
        { "base code wins", () => HttpResult.Failed("refused", Errors.RequestTimeout, 0), 0, 408, "refused", "refused (error code:408)" },
        { "no text, named code", () => HttpResult<int>.Failed(null, Errors.NotFound), 404, 404, "NotFound", "NotFound (error code:404)" },
        { "no code at all", () => HttpResult.Failed("x", null), 400, 400, "x", "x (error code:400)" },
        { "error object", () => HttpResult.Failed(new ApiErrorData { Message = "bad", InternalCode = Errors.GiftCodeExpired }, 500), 500, 15, "bad", "bad (error code:15)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresCarryTheirCodesAndTexts(string _, Func<HttpResult> make, int responseCode, int mostDetailed, string? error, string text)
    {
        var result = make();
        Assert.False(result.Succeeded);
        Assert.Equal((responseCode, mostDetailed, error, text), (result.ResponseCode, result.MostDetailedStatusCode, result.Error, result.ToString()));
    }

    [Fact]
    public void AFailureWhoseTextIsAnErrorObjectKeepsItAsErrorData()
    {
        var plain = HttpResult.Failed("plain words");
        Assert.Null(plain.ErrorData);
        Assert.Equal(Errors.BadRequest, plain.ResultCode);

        // The text is tried as a serialized error object; since it parses, its Message takes the
        // place of the raw JSON as the error shown.
        var structured = HttpResult.Failed("""{"Message":"Code used","ModelState":{"code":["taken"]}}""", Errors.Conflict);
        Assert.Equal("Code used", structured.ErrorData!.Message);
        Assert.Equal(["taken"], structured.ErrorData.ModelState!["code"]);
        Assert.Equal("Code used", structured.MostDetailedErrorMessage);

        // Text that is not such an object gives false and a null result instead of an exception,
        // and so does null.
        Assert.False(ApiErrorData.TryReadError("<html>", out var none));
        Assert.Null(none);
        Assert.False(ApiErrorData.TryReadError(null, out _));
    }

    [Fact]
    public void ResultCodesAreEqualByNumberAndConvertToTheirParts()
    {
        var a = new ResultCode(12, "GiftCodeNotFound");
        // Differs in identifier and in a flag, but has the same number. Equality and hash code go
        // by the number alone.
        var b = new ResultCode(12, "SomethingElse", true);
        Assert.True(a == b);
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(null));
        Assert.True((ResultCode?)null == null);
        Assert.True(a != Errors.NotFound);

        // The code converts implicitly to its number or its identifier, depending on the type of
        // the target.
        int number = a;
        string identifier = a;
        Assert.Equal((12, "GiftCodeNotFound"), (number, identifier));
        Assert.Equal(("Success", "Error: GiftCodeNotFound"), (Errors.OK.ToString(), a.ToString()));
        Assert.Equal((true, true, false), (Errors.NoContent.IsNoContentResponse, a.IsServerControlledError, Errors.GatewayTimeout.IsSuccessCode));
        Assert.Equal((true, true, false), (Errors.ProxyAuthenticationRequired.IsConnectionError, Errors.Accepted.IndicatesSuccess, Errors.BadRequest.IndicatesSuccess));
    }

    [Fact]
    public void TheWireFormLeavesOutComputedMembers()
    {
        // A success made without a code gets 200.
        var typed = HttpResult<string>.Successful("payload");
        Assert.Equal((200, false, "Success (200)"), (typed.ResponseCode, typed.IsFromCache, typed.ToString()));

        var json = JsonText.Write(HttpResult<string>.Failed("x", Errors.NotFound), JsonOptionSets.Rest);
        Assert.DoesNotContain("MostDetailed", json);
        Assert.DoesNotContain("\"Result\"", json);
        // A null payload is still written, so the member is present in the JSON of a failure.
        Assert.Contains("\"Data\":null", json);

        var error = JsonText.Write(new ApiErrorData { Message = "m", InternalCode = Errors.GiftCodeExpired }, JsonOptionSets.Rest);
        Assert.Contains("\"code\":15", error);
        Assert.DoesNotContain("HasErrorCode", error);
        Assert.DoesNotContain("IsSuccessCode", error);
        // Without an internal code the member is written as null rather than left out.
        Assert.Contains("\"code\":null", JsonText.Write(new ApiErrorData(), JsonOptionSets.Rest));

        // "code" is only written: reading it back sets nothing.
        Assert.Null(JsonText.Read<ApiErrorData>("""{"code":7}""", JsonOptionSets.Rest)!.InternalCode);
    }
}

public class DataEntryTests
{
    [Fact]
    public void EntriesCompareParametersByTextAndStartDirty()
    {
        var entry = new DataEntry<int>("Scores/Top");
        Assert.True(entry.IsDirty);
        Assert.False(entry.HasParameterWithValue("page", 5));
        entry.SetParameter("page", 5);
        // Set as the number 5 and found by the text "5": values are compared by their text, not by
        // type.
        Assert.True(entry.HasParameterWithValue("page", "5"));
        Assert.False(entry.HasParameterWithValue("page", "6"));
        Assert.False(entry.HasParameterWithValue("size", 5));

        // Even an empty load counts as loaded and clears the dirty mark.
        entry.Load([]);
        Assert.Empty(entry.Data);
        Assert.False(entry.IsDirty);
        Assert.Equal("Scores/Top - Is dirty: False", entry.ToString());
        entry.SetDirty();
        Assert.True(entry.IsDirty);
    }

    [Fact]
    public void HostsAndBasicUsersAreJudgedAsSettings()
    {
        // The host name is compared without regard to case, but the numeric loopback address in
        // the next check does not count as local.
        Assert.True(new DataHandlerBase.ServiceHostSetup("dev", "http://LocalHost:5000").IsLocalHost);
        Assert.False(new DataHandlerBase.ServiceHostSetup("dev", "http://127.0.0.1:5000").IsLocalHost);
        // A user name alone is not enough; the password has to be set too.
        Assert.False(new DataHandlerBase.BasicAuthUser { _username = "ada" }.IsComplete);
        Assert.True(new DataHandlerBase.BasicAuthUser { _username = "ada", _password = "pw" }.IsComplete);
    }

    [Theory]
    [InlineData(Engine.LogType.Error, Varn.InternalLogType.Error)]
    [InlineData(Engine.LogType.Assert, Varn.InternalLogType.Assert)]
    [InlineData(Engine.LogType.Warning, Varn.InternalLogType.Warning)]
    [InlineData(Engine.LogType.Log, Varn.InternalLogType.Log)]
    [InlineData(Engine.LogType.Exception, Varn.InternalLogType.Exception)]
    public void EachEngineLogKindMapsToItsFilterFlag(Engine.LogType kind, Varn.InternalLogType flag) => Assert.Equal(flag, kind.ToInternalLogType());

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(64)]
    public void ANumberThatIsNoEngineLogKindIsRefusedByName(int number)
    {
        // Casting a number to an enum never fails in C#, so the exception has to come from the
        // mapping itself.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ((Engine.LogType)number).ToInternalLogType());
        Assert.Equal("logType", error.ParamName);
    }
}
