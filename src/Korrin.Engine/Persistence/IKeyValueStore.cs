namespace Korrin.Engine.Persistence;

/// <summary>
/// Text and integer values under text keys, kept between runs. A key holds one kind of
/// value; reading it as the other kind gives the default. Every write is durable when it
/// returns; inside <see cref="BeginBatch"/> the writes land together when the batch ends.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool Has(string key);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void Delete(string key);
    IEnumerable<string> Keys { get; }

    /// <summary>Groups writes into one transaction: all land, or none.</summary>
    IDisposable BeginBatch();
}

/// <summary>The store could not be opened, read or written; the file was left as it was.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
