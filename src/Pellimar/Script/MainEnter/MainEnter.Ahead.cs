namespace Pellimar;

public partial class MainEnter
{
    /// <summary>
    /// Starts on workers what the start-up steps would otherwise do first on the main thread: the
    /// save file's read (its keys derived) and the first use of the save's and the analytics'
    /// serializers. The desktop program calls it before its window opens; no game state is touched,
    /// and every step still runs in its place.
    /// </summary>
    public static void PrepareAhead()
    {
        StatusUtil.ReadAhead();
        JsonLinesAnalyticsSink.WarmUp();
    }
}
