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

/// <summary>
/// The whole save at once, for moving it to another machine: every entry with its type tag and its value in the
/// store's text form, a consistent copy of the file, and the replacement of every entry by another set.
/// </summary>
public interface ISaveEntries
{
    /// <summary>Every entry, in name order, as a read would see it (writes kept in memory included).</summary>
    IReadOnlyList<Net.SaveSnapshotEntry> ReadAll();

    /// <summary>Writes a consistent copy of the save to <paramref name="path"/> (a new file); false with the reason when it cannot.</summary>
    bool TryCopyTo(string path, out string problem);

    /// <summary>
    /// Replaces every entry by <paramref name="entries"/> in one transaction: afterwards the file holds exactly
    /// them, or, when the disk refuses or an entry is not one the store could have written, exactly what it
    /// held before (false, with the reason).
    /// </summary>
    bool TryReplaceAll(IReadOnlyList<Net.SaveSnapshotEntry> entries, out string problem);
}
