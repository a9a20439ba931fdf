using Engine;
using Varn;

namespace Varn.Data;

public static class Extensions
{
    /// <summary>The log filter's flag of an engine log kind; a kind the engine does not have is refused.</summary>
    public static InternalLogType ToInternalLogType(this LogType logType) =>
        Enum.IsDefined(logType) ? LogTypeMapping.ToInternal(logType) : throw new ArgumentOutOfRangeException(nameof(logType), logType, "Not an engine log kind");
}
