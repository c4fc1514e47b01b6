namespace Pellimar;

/// <summary>
/// A fault in the data the game ships with (a broken configuration table): start-up stops, the
/// message names what is wrong, and the program exits with a failure.
/// </summary>
public sealed class StartupStopException(string message) : Exception(message);
