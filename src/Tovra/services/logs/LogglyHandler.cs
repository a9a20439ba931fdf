using System.Collections;
using System.Globalization;
using Engine.Http;
using Varn;

namespace Tovra.Services;

/// <summary>
/// The log publisher: posts each batch as one form to the log-collection service's input address (base,
/// "/inputs/", token, "/tag/", source tag). The address parts are settings; while any is unset or malformed
/// nothing is posted. A failed post is not retried; only the optional outcome callback hears of it.
/// </summary>
public sealed class LogglyHandler : Singleton<LogglyHandler>, ILogPublisher
{
    public static class Fields
    {
        public const string TimeStamp = "TimeStamp";
        public const string AppName = "AppName";
        public const string Tag = "Tag";
        public const string LogSummary = "LogSummary";
        public const string Environment = "Environment";
        public const string DeviceModel = "DeviceModel";
        public const string DeviceId = "DeviceId";
        public const string OS = "OS";
        public const string Build = "Build";
    }

    public const string TimeStampFormat = "MM/dd/yyyy HH:mm:ss";
    const float PostTimeout = 20f;

    /// <summary>The input address; null while the settings do not make one.</summary>
    public string? InputUrl { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        Apply(ServiceSettings.Load(Host));
    }

    /// <summary>Takes the address parts from the settings.</summary>
    public void Apply(ServiceSettings settings) => InputUrl = MakeInputUrl(settings.LogglyBaseUrl, settings.LogglyToken, settings.LogglySourceTag);

    /// <summary>Base + "/inputs/" + token + "/tag/" + source tag, or null unless all three are set and well-formed.</summary>
    public static string? MakeInputUrl(string? baseUrl, string? token, string? sourceTag)
    {
        var clean = ServiceOverrides.CleanAddress(baseUrl);
        if (clean == null || !Guid.TryParseExact(token ?? "", "D", out _) || string.IsNullOrEmpty(sourceTag) || sourceTag.Length > 64 ||
            !sourceTag.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            return null;
        return clean + "/inputs/" + token + "/tag/" + sourceTag;
    }

    /// <summary>The form of one batch, in the service's field order.</summary>
    public List<KeyValuePair<string, string>> BuildForm(ILogContainer container)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new(Fields.TimeStamp, container.TimeStamp.ToString(TimeStampFormat, CultureInfo.InvariantCulture)),
            new(Fields.AppName, container.AppName ?? ""),
        };
        if (!string.IsNullOrEmpty(container.Tag)) form.Add(new(Fields.Tag, container.Tag));
        form.Add(new(Fields.LogSummary, container.CompactLogs ?? ""));
        form.Add(new(Fields.Environment, container.Environment.ToString()));
        form.Add(new(Fields.DeviceModel, Host.Device.Model));
        form.Add(new(Fields.DeviceId, Host.Device.UniqueId));
        form.Add(new(Fields.OS, Host.Device.OperatingSystem));
        // Reading the manifest loads it; only a real one has a build number to send.
        var manifest = RuntimeBuildInfo.Manifest;
        if (RuntimeBuildInfo.HasRealInfo) form.Add(new(Fields.Build, manifest.BuildNumber ?? ""));
        return form;
    }

    public void PublishLogContainer(ILogContainer container, Action<bool>? posted = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!container.ContainsLogs)
        {
            if (Host.Application.IsEditor) Host.Log.Info("Skipping empty log container: " + container.Tag);
            posted?.Invoke(false);
            return;
        }
        if (Host.Application.IsEditor) Host.Log.Info("Sending log with tag: " + container.Tag);
        if (InputUrl == null)
        {
            posted?.Invoke(false);
            return;
        }
        StartTask(Post(HttpRequest.PostForm(InputUrl, BuildForm(container)), posted));
    }

    IEnumerator Post(HttpRequest request, Action<bool>? posted)
    {
        using (request)
        {
            request.Timeout = PostTimeout;
            request.Send(Host);
            while (!request.IsDone) yield return null;
            posted?.Invoke(!request.IsNetworkError && request.ResponseCode is >= 200 and < 300);
        }
    }
}
