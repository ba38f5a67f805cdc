namespace Lifeline.Studio;

/// <summary>
/// Where the collector keeps events. Stores answer plain SELECTs of rows and integer counts only; every ratio
/// and percentage is worked out by the report, so two stores give the same tables.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>
    /// Stores a group of batches in one go, durable when it returns; for each batch, how many of its rows were
    /// new (a row whose device, session and sequence number is already stored counts once).
    /// </summary>
    int[] Insert(IReadOnlyList<IReadOnlyList<EventRow>> batches);

    /// <summary>The events table as a query names it (with what makes a resent row count once).</summary>
    string Table { get; }

    /// <summary>Rows of a plain SELECT, each value a string, a long, a double or null.</summary>
    List<object?[]> Select(string sql);
}

/// <summary>The store cannot be opened: one line for the user, no stack trace.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
