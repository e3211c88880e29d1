namespace Zundle.Platform.Storage;

/// <summary>Whether the save is keeping writes in memory because the disk refuses them (the game shows a warning meanwhile).</summary>
public interface ISaveStatus
{
    /// <summary>True from a refused write until everything kept in memory is on disk again.</summary>
    bool WritesFailing { get; }
}

/// <summary>
/// No save can be kept where the game was asked to keep it (no right to write, a full disk, something that cannot
/// be moved out of the way). <see cref="Exception.Message"/> is one sentence for the player: what, which path, and
/// what to do.
/// </summary>
public sealed class SaveUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
