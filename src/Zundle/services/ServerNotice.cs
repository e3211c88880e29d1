using Zundle.Platform;

namespace Zundle.Services;

/// <summary>
/// The app server's notices, checked once at each start of the tank before the login bonus. The check answers
/// through its callback exactly once, on a later frame: true after a shown notice was closed, false when there
/// was nothing to show. This build asks no server yet, so every check finds the list empty and answers false;
/// the fetch, the choice of the first unshown notice and its dialog take this same shape when they come.
/// </summary>
public sealed class ServerNotice : Component
{
    /// <summary>The one notice checker of the run, kept across scenes.</summary>
    public static ServerNotice Instance => ClassInstance<ServerNotice>.Get(persistent: true);

    protected override void Awake() => ClassInstance<ServerNotice>.Register(this);

    protected override void OnDestroy() => ClassInstance<ServerNotice>.Unregister(this);

    /// <summary>Fetches the notices, shows the first not shown before, and then calls <paramref name="callback"/> once.</summary>
    public void CheckServerNotice(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // an answer arrives as a completion would, after the frame that asked (the caller finishes that frame first)
        GameObject.Engine.Dispatcher.Post(this, () => callback(false));
    }
}
