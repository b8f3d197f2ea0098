namespace Tolvan.Local;

/// <summary>One event read back from an event file.</summary>
/// <param name="Service">The service whose file it came from, e.g. "analytics".</param>
/// <param name="Time">When it was sent.</param>
/// <param name="Name">The event's name, e.g. "progression".</param>
/// <param name="Fields">The event's other fields in file order, values as display text.</param>
public sealed record RecordedEvent(string Service, DateTimeOffset Time, string Name, IReadOnlyList<KeyValuePair<string, string>> Fields);
