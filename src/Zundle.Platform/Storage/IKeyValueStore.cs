namespace Zundle.Platform.Storage;

/// <summary>
/// The typed per-entry persistent store. Entry names are full paths ("kvs/KEY"); every entry keeps the type it
/// was saved with, and a load as another type fails instead of converting. Every operation has completed (and a
/// write is committed to disk) when it returns. Main thread only.
/// </summary>
/// <remarks>
/// Value types: <see cref="int"/>, <see cref="bool"/>, <see cref="float"/>, <see cref="string"/>,
/// <see cref="DateTime"/> (local wall clock, exact to the 100 ns tick). List element types: <see cref="string"/>,
/// <see cref="int"/> and <c>byte[]</c> (a list of encoded records, kept as Base64 texts). Any other type is a
/// programming error and throws <see cref="ArgumentException"/>.
/// </remarks>
public interface IKeyValueStore
{
    /// <summary>True when an entry of that name exists, whatever its type.</summary>
    bool HasKey(string name);

    /// <summary>Saves a single value under <paramref name="name"/>, replacing any entry of any type.</summary>
    void Save<T>(string name, T value);

    /// <summary>Saves a list under <paramref name="name"/>, replacing any entry of any type.</summary>
    void SaveList<T>(string name, IReadOnlyList<T> list);

    /// <summary>Loads a single value; false when the entry is missing, damaged or of another type.</summary>
    bool TryLoad<T>(string name, out T value);

    /// <summary>Loads a list; false when the entry is missing, damaged or not a list of <typeparamref name="T"/>.</summary>
    bool TryLoadList<T>(string name, out List<T> list);

    /// <summary>Removes the entry; nothing happens when there is none.</summary>
    void Delete(string name);

    /// <summary>The full names of the entries whose name starts with <paramref name="folder"/> (for example "kvs/"), in name order.</summary>
    IReadOnlyList<string> ListNames(string folder);
}
