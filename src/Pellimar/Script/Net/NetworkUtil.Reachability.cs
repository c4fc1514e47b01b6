namespace Pellimar;

public static partial class NetworkUtil
{
    /// <summary>
    /// A fixed answer to <see cref="InternetConnected"/> for the World that holds it (tests and
    /// tools that must not depend on the machine's interfaces).
    /// </summary>
    public sealed class Reachability
    {
        public bool Up;
    }
}
