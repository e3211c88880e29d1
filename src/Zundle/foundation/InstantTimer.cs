using System.Collections;
using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>Runs a callback once after some seconds of game time, on the main loop; lives across scenes.</summary>
public sealed class InstantTimer : Component
{
    public static InstantTimer Instance => ClassInstance<InstantTimer>.Get(persistent: true);

    protected override void Awake() => ClassInstance<InstantTimer>.Register(this);

    protected override void OnDestroy() => ClassInstance<InstantTimer>.Unregister(this);

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="sec"/> seconds.</summary>
    public static Coroutine Wait(float sec, Action callback) => Instance.StartCoroutine(Run(sec, callback));

    private static IEnumerator Run(float sec, Action callback)
    {
        yield return Platform.Wait.Seconds(sec);
        callback();
    }
}
