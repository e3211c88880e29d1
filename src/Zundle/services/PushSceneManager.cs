using System.Collections;
using Zundle.Platform;

namespace Zundle.Services;

/// <summary>Controller of the scene "push": it opens the main scene 0.1 s after it starts.</summary>
public sealed class PushSceneManager : Component
{
    /// <summary>How long the scene is shown.</summary>
    public const float DELAY_SECONDS = 0.1f;

    protected override void Start() => StartCoroutine(delay(() => GameObject.Engine.Scenes.LoadScene(GameSetup.MainScene)));

    /// <summary>Waits 0.1 s, then runs <paramref name="callback"/> once.</summary>
    public IEnumerator delay(Action callback)
    {
        yield return Wait.Seconds(DELAY_SECONDS);
        callback();
    }
}
