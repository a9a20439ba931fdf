using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Json;

namespace Varn.Data;

/// <summary>The server's structured error.</summary>
public sealed class ApiErrorData
{
    public string? Message { get; set; }
    public string? Data { get; set; }
    public Dictionary<string, string[]>? ModelState { get; set; }
    public ResultCode? InternalCode { get; set; }

    /// <summary>Written as "code" for readers that want the number alone; never read back.</summary>
    [JsonPropertyName("code")]
    public int? InternalErrorCode => InternalCode?.Code;

    [JsonIgnore] public bool HasErrorCode => InternalCode is not null;

    /// <summary>Reads a reply text as an error object; false for no text, text that is not JSON or of another shape.</summary>
    public static bool TryReadError(string? text, [NotNullWhen(true)] out ApiErrorData? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            error = JsonText.Read<ApiErrorData>(text, JsonOptionSets.Rest);
            return error != null;
        }
        catch (JsonException)
        {
            error = null;
            return false;
        }
    }
}

/// <summary>
/// The outcome of one service call, and the wrapper the server answers in: the same record serves as the wire
/// format and as the value the caller's callback receives.
/// </summary>
public class HttpResult
{
    public bool Succeeded { get; set; }
    public string? Error { get; set; }
    public int ResponseCode { get; set; }
    public ApiErrorData? ErrorData { get; set; }
    public ResultCode? ResultCode { get; set; }

    /// <summary>The server's internal error code, else the result code, else the response code.</summary>
    [JsonIgnore]
    public int MostDetailedStatusCode =>
        ErrorData?.InternalCode is { } internalCode ? internalCode.Code : ResultCode is { } code ? code.Code : ResponseCode;

    [JsonIgnore]
    public string? MostDetailedErrorMessage
    {
        get
        {
            if (Succeeded) return null;
            if (ErrorData?.Message is { } message) return message;
            if (Error != null) return Error;
            return Errors.ToResultCode(MostDetailedStatusCode).Identifier;
        }
    }

    public static HttpResult Successful(int responseCode) => new() { Succeeded = true, ResponseCode = responseCode };

    public static HttpResult Failed(string? error) => Failed(error, Errors.BadRequest);

    public static HttpResult Failed(string? error, ResultCode? code, int? baseCode = null) => new HttpResult().AddError(error, code, baseCode);

    public static HttpResult Failed(ApiErrorData error, int? baseCode = null) => new HttpResult().AddError(error, error.InternalCode, baseCode);

    protected internal HttpResult AddError(string? error, ResultCode? code, int? baseCode = null)
    {
        Error = error;
        MarkFailed(code, baseCode);
        if (ApiErrorData.TryReadError(error, out var data)) ErrorData = data;
        if (string.IsNullOrEmpty(Error)) Error = MostDetailedErrorMessage;
        return this;
    }

    protected internal HttpResult AddError(ApiErrorData error, ResultCode? code, int? baseCode = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        MarkFailed(code, baseCode);
        ErrorData = error;
        Error = error.Message;
        return this;
    }

    void MarkFailed(ResultCode? code, int? baseCode)
    {
        Succeeded = false;
        ResponseCode = baseCode ?? code?.Code ?? 400;
        ResultCode = code;
    }

    public override string ToString() => Succeeded
        ? string.Format(CultureInfo.InvariantCulture, "Success ({0})", MostDetailedStatusCode)
        : string.Format(CultureInfo.InvariantCulture, "{0} (error code:{1})", MostDetailedErrorMessage, MostDetailedStatusCode);
}

/// <summary>A result that carries the reply's payload.</summary>
public class HttpResult<T> : HttpResult
{
    public T? Data { get; set; }
    public bool IsFromCache { get; set; }

    [Obsolete("Use Data")]
    [JsonIgnore]
    public T? Result => Data;

    public static HttpResult<T> Successful(int responseCode, T? data) => new() { Succeeded = true, ResponseCode = responseCode, Data = data };

    public static HttpResult<T> Successful(T? data, int? successCode = null) => Successful(successCode ?? 200, data);

    public static new HttpResult<T> Failed(string? error) => Failed(error, Errors.BadRequest);

    public static HttpResult<T> Failed(string? error, ResultCode? code)
    {
        var result = new HttpResult<T>();
        result.AddError(error, code);
        return result;
    }
}
