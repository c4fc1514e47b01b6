namespace Pellimar.Constants;

/// <summary>
/// Wire codes of the SDK's enumerations. Values outside an enumeration never fail: they are sent
/// as the fallback code (0, or -1 for counted events) so the plug-in always gets a code it knows.
/// </summary>
public static class Extensions
{
    public static int ToInt(this Mediation mediation) => mediation == Mediation.Admob ? 1 : 0;

    public static int ToInt(this GdprTool tool) => tool == GdprTool.GoogleUmp ? 1 : 0;

    public static int ToInt(this AdPosition position)
    {
        int v = (int)position;
        return v >= 1 && v <= 8 ? v : 0;
    }

    public static int ToInt(this CountedEvent counted)
    {
        int v = (int)counted;
        return v >= 0 && v <= 5 ? v + 1 : -1;
    }

    public static Mediation ToMediation(this int code) => code == 1 ? Mediation.Admob : Mediation.Max;

    /// <summary>The mediation a remote value names: 1 the second network, anything else the first.</summary>
    public static Mediation Rc2Mediation(this int remoteValue) => remoteValue == 1 ? Mediation.Admob : Mediation.Max;
}
