namespace PawsAndArrows.Analytics;

/// <summary>Base of the SDK's own exceptions: they carry only a message, which is what gets logged.</summary>
public abstract class CorvelException(string message) : Exception(message);

public sealed class InvalidActionException(string message) : CorvelException(message);

/// <summary>A request with no server address configured: a setting to fix, not a fault of the run.</summary>
public sealed class MissingServerAddressException(string message) : CorvelException(message);

public sealed class KeyNotFoundException(string message) : CorvelException(message);

public sealed class ThreadException(string message) : CorvelException(message);
