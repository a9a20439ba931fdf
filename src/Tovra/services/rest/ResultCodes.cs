/*
 * Turns the numbers and identifiers of service outcomes into immutable ResultCode values and keeps
 * the table in which they are looked up. The explicit conversions from int and string go to
 * Errors, which searches the table of the current host. Deserializing a ResultCode runs the other
 * way and writes the new value into that table, so reading JSON has a side effect and a later
 * look-up may answer differently. The named properties of Errors do not read the table: they build
 * the declared value at each access. Equality rests on Code alone, so values from both sources
 * compare equal.
 */
using System.Text.Json.Serialization;
using Engine.Hosting;

namespace Varn.Data;

/// <summary>One numbered outcome of a service call. Its values are fixed by the constructor.</summary>
public sealed class ResultCode : IEquatable<ResultCode>, IJsonOnDeserialized
{
    /// <summary>
    /// The serializer matches these parameters to the properties by name, so a parameter and its
    /// property must be renamed together.
    /// </summary>
    [JsonConstructor]
    public ResultCode(int code, string identifier, bool canBeRetried = false, string? message = null, bool requiresRestart = false,
        bool handleSilently = false)
    {
        Code = code;
        // A null from JSON or a caller becomes "", so comparing and concatenating Identifier needs
        // no null check.
        Identifier = identifier ?? "";
        CanBeRetried = canBeRetried;
        Message = message;
        RequiresRestart = requiresRestart;
        HandleSilently = handleSilently;
    }

    public int Code { get; }
    public string Identifier { get; }
    public string? Message { get; }
    public bool CanBeRetried { get; }
    public bool RequiresRestart { get; }
    public bool HandleSilently { get; }

    [JsonIgnore] public bool IsSuccessCode => Code == 200;
    [JsonIgnore] public bool IsNoContentResponse => Code == 204;
    /// <summary>
    /// The gift-code refusals 10 to 15 fall into this range; the log-in and maintenance codes 110
    /// to 113 do not.
    /// </summary>
    [JsonIgnore] public bool IsServerControlledError => Code is >= 10 and <= 99;
    /// <summary>
    /// Worked out from the number, independent of CanBeRetried: 407 counts as a connection error
    /// here, although its declared entry leaves that flag false.
    /// </summary>
    [JsonIgnore] public bool IsConnectionError => Code is 407 or 408 or 502 or 503 or 504;

    /// <summary>
    /// Covers the whole 2xx range, where IsSuccessCode accepts 200 alone: for 204 this is true and
    /// IsSuccessCode is false.
    /// </summary>
    public bool IndicatesSuccess => Code is >= 200 and <= 299;

    // Every code a reply carries joins the table, so later look-ups know the server's own codes.
    void IJsonOnDeserialized.OnDeserialized() => Errors.AddOrUpdate(this);

    /// <summary>
    /// Both implicit conversions read a member of their argument, so converting a null reference
    /// throws NullReferenceException.
    /// </summary>
    public static implicit operator int(ResultCode code) => code.Code;
    public static implicit operator string(ResultCode code) => code.Identifier;
    /// <summary>
    /// Answers a value for every number, also for unknown ones, while the conversion from a string
    /// answers null when the table has no such identifier.
    /// </summary>
    public static explicit operator ResultCode(int code) => Errors.ToResultCode(code);
    public static explicit operator ResultCode?(string identifier) => Errors.ToResultCodeFromString(identifier);

    /// <summary>
    /// Only the number counts: a server's entry with another message or other flags still equals
    /// the declared code of that number. GetHashCode uses the same field and has to change together
    /// with this.
    /// </summary>
    public bool Equals(ResultCode? other) => other is not null && other.Code == Code;
    public override bool Equals(object? obj) => obj is ResultCode other && Equals(other);
    public override int GetHashCode() => Code.GetHashCode();

    /// <summary>
    /// The null test on the left comes first because Equals is an instance method; two nulls are
    /// equal, and one null is unequal to any value.
    /// </summary>
    public static bool operator ==(ResultCode? a, ResultCode? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(ResultCode? a, ResultCode? b) => !(a == b);

    public override string ToString() => IsSuccessCode ? "Success" : "Error: " + Identifier;
}

/// <summary>
/// The table of result codes: the HTTP statuses the client knows, the framework's service codes and the game's
/// gift-code codes. The table lives with the running host (parallel hosts keep their own); codes read from replies
/// are merged into it.
/// </summary>
public static class Errors
{
    /// <summary>
    /// Each access creates a new object, so compare these with == or Equals and not by reference.
    /// An entry merged from a reply does not alter what these properties return; go through
    /// ToResultCode to get the merged one.
    /// </summary>
    public static ResultCode UnknownStatus => new(0, "UnknownStatus");
    public static ResultCode UnknownError => new(1, "UnknownError");
    public static ResultCode OK => new(200, "OK");
    public static ResultCode Created => new(201, "Created");
    public static ResultCode Accepted => new(202, "Accepted");
    public static ResultCode NonAuthoritativeInformation => new(203, "NonAuthoritativeInformation");
    public static ResultCode NoContent => new(204, "NoContent");
    public static ResultCode ResetContent => new(205, "ResetContent");
    public static ResultCode PartialContent => new(206, "PartialContent");
    public static ResultCode BadRequest => new(400, "BadRequest");
    public static ResultCode Unauthorized => new(401, "Unauthorized");
    public static ResultCode PaymentRequired => new(402, "PaymentRequired");
    public static ResultCode Forbidden => new(403, "Forbidden");
    public static ResultCode NotFound => new(404, "NotFound");
    public static ResultCode MethodNotAllowed => new(405, "MethodNotAllowed");
    public static ResultCode NotAcceptable => new(406, "NotAcceptable");
    public static ResultCode ProxyAuthenticationRequired => new(407, "ProxyAuthenticationRequired");
    public static ResultCode RequestTimeout => new(408, "RequestTimeout", true);
    public static ResultCode Conflict => new(409, "Conflict");
    public static ResultCode Gone => new(410, "Gone");
    public static ResultCode LengthRequired => new(411, "LengthRequired");
    public static ResultCode PreconditionFailed => new(412, "PreconditionFailed");
    public static ResultCode RequestEntityTooLarge => new(413, "RequestEntityTooLarge");
    public static ResultCode RequestUriTooLong => new(414, "RequestUriTooLong");
    public static ResultCode UnsupportedMediaType => new(415, "UnsupportedMediaType");
    public static ResultCode RequestedRangeNotSatisfiable => new(416, "RequestedRangeNotSatisfiable");
    public static ResultCode ExpectationFailed => new(417, "ExpectationFailed");
    public static ResultCode UpgradeRequired => new(426, "UpgradeRequired");
    public static ResultCode InternalServerError => new(500, "InternalServerError");
    public static ResultCode NotImplemented => new(501, "NotImplemented");
    public static ResultCode BadGateway => new(502, "BadGateway", true);
    public static ResultCode ServiceUnavailable => new(503, "ServiceUnavailable", true);
    public static ResultCode GatewayTimeout => new(504, "GatewayTimeout", true);
    public static ResultCode HttpVersionNotSupported => new(505, "HttpVersionNotSupported");
    public static ResultCode InvalidLoginCombination => new(110, "InvalidLoginCombination");
    public static ResultCode UserLockedOut => new(111, "UserLockedOut");
    public static ResultCode RefreshTokenOutdated => new(112, "RefreshTokenOutdated");
    public static ResultCode OngoingMaintenance => new(113, "OngoingMaintenance");

    // The gift-code service's refusals; they enter the table only when a reply carries them.
    public static ResultCode GiftCodeMaxRedeemCountReached => new(10, "GiftCodeMaxRedeemCountReached");
    public static ResultCode NoGiftsToRedeem => new(11, "NoGiftsToRedeem");
    public static ResultCode GiftCodeNotFound => new(12, "GiftCodeNotFound");
    public static ResultCode TryingToRedeemSentGift => new(13, "TryingToRedeemSentGift");
    public static ResultCode NoGiftsToRedeemInCurrentTime => new(14, "NoGiftsToRedeemInCurrentTime");
    public static ResultCode GiftCodeExpired => new(15, "GiftCodeExpired");

    /// <summary>
    /// The order here is the order of CodeMap and of the identifier search. A newly declared
    /// framework code must be listed here too, or the table will not hold it.
    /// </summary>
    static IEnumerable<ResultCode> FrameworkCodes() =>
    [
        UnknownStatus, UnknownError, OK, Created, Accepted, NonAuthoritativeInformation, NoContent, ResetContent, PartialContent,
        BadRequest, Unauthorized, PaymentRequired, Forbidden, NotFound, MethodNotAllowed, NotAcceptable, ProxyAuthenticationRequired,
        RequestTimeout, Conflict, Gone, LengthRequired, PreconditionFailed, RequestEntityTooLarge, RequestUriTooLong,
        UnsupportedMediaType, RequestedRangeNotSatisfiable, ExpectationFailed, UpgradeRequired, InternalServerError, NotImplemented,
        BadGateway, ServiceUnavailable, GatewayTimeout, HttpVersionNotSupported, InvalidLoginCombination, UserLockedOut,
        RefreshTokenOutdated, OngoingMaintenance,
    ];

    /// <summary>
    /// Fallback for ToResultCode only. It does not store its answer, so a gift code found this way
    /// still is absent from CodeMap and from the search by identifier.
    /// </summary>
    static ResultCode? DeclaredGameCode(int code) => code switch
    {
        10 => GiftCodeMaxRedeemCountReached,
        11 => NoGiftsToRedeem,
        12 => GiftCodeNotFound,
        13 => TryingToRedeemSentGift,
        14 => NoGiftsToRedeemInCurrentTime,
        15 => GiftCodeExpired,
        _ => null,
    };

    sealed class Table
    {
        /// <summary>
        /// Keeps insertion order; assigning to an existing key leaves the entry at its position.
        /// </summary>
        public readonly OrderedDictionary<int, ResultCode> Map = new();

        public Table()
        {
            // Add throws on a repeated key, so two framework codes with the same number would make
            // building the table fail.
            foreach (var code in FrameworkCodes()) Map.Add(code.Code, code);
        }
    }

    static readonly HostSlot<Table> Tables = new();

    // Without a host (tools, plain tests) every call sees the built-in table alone.
    static Table Current => EngineHost.Current is { } host ? Tables.GetOrAdd(host, static _ => new Table()) : new Table();

    /// <summary>Code to result code, in the order the codes entered the table.</summary>
    public static IReadOnlyDictionary<int, ResultCode> CodeMap => Current.Map;

    /// <summary>
    /// The table's entry; for a number the table lacks, the game's declared code of that number, else a new
    /// non-success "UnknownStatus" code carrying the number. Never none.
    /// </summary>
    public static ResultCode ToResultCode(int code)
    {
        // The table goes first so that a server's own entry wins over the declared one. With no
        // such entry, 12 gives GiftCodeNotFound and 418 gives a new code 418 named
        // "UnknownStatus", which is not added.
        if (Current.Map.TryGetValue(code, out var known)) return known;
        return DeclaredGameCode(code) ?? new ResultCode(code, "UnknownStatus");
    }

    /// <summary>
    /// Searches the table in its order and answers the first match. Case matters, and null matches
    /// nothing because Identifier is never null. A gift-code identifier is found only after a reply
    /// has brought that code in.
    /// </summary>
    public static ResultCode? ToResultCodeFromString(string? identifier)
    {
        foreach (var (_, code) in Current.Map)
            if (string.Equals(code.Identifier, identifier, StringComparison.Ordinal)) return code;
        return null;
    }

    /// <summary>Replaces the entry of the code's number in place, or adds the code at the end.</summary>
    public static void AddOrUpdate(ResultCode code)
    {
        ArgumentNullException.ThrowIfNull(code);
        // Without a current host this writes to a table made for this one call, so the entry is
        // gone afterwards.
        Current.Map[code.Code] = code;
    }
}
