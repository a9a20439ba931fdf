namespace Tovra.Data;

/// <summary>
/// Runs a store save whose completion deals with failures (logs, retries, announces). The failure that reached the
/// completion is not raised again, so the command that asked for the save goes on; any other error still is.
/// </summary>
public static class ReportedSave
{
    public static void Run(Action<Action<FileWriteResponse>> save, Action<FileWriteResponse> completion)
    {
        Exception? reported = null;
        try
        {
            save(response =>
            {
                if (!response.succeeded) reported = response.exception;
                completion(response);
            });
        }
        catch (Exception e) when (reported != null && ReferenceEquals(e, reported))
        {
        }
    }
}
