using Engine.Http;
using Engine.UI;

namespace Varn.Extensions;

public static partial class MiscExtensions
{
    /// <summary>Raises a UI event when there is one.</summary>
    public static void SafeInvoke(this UIEvent? uiEvent) => uiEvent?.Invoke();

    public static void SafeInvoke<T>(this UIEvent<T>? uiEvent, T value) => uiEvent?.Invoke(value);

    /// <summary>Appends a plain data section to the form.</summary>
    public static void AddField(this MultipartForm form, string key, string value) => form.AddField(key, value);
}
