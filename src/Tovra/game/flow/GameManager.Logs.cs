namespace Tovra.Core;

// Log collection and upload.
public partial class GameManager
{
    public virtual void SendAllLogs(bool forceSend = true) => throw NotBuiltYet("log collection");
}
