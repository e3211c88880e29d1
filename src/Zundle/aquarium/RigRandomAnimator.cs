using System.Collections;
using Zundle.Platform;
using Zundle.Platform.Skeleton;

namespace Zundle.Aquarium;

/// <summary>
/// Cycles a fixed list of animations on the skeleton display of its object, looping each for
/// <see cref="animaitonInterval"/> seconds and starting over after the last: the species panel's previews and any
/// skeleton that should simply stay alive without a pet's behaviour.
/// </summary>
public sealed class RigRandomAnimator : Component
{
    /// <summary>Seconds each animation plays when the placing code sets no other value.</summary>
    public const float DefaultInterval = 2.0f;

    /// <summary>The animations to cycle, in order; set where the component is placed.</summary>
    public List<string> animationNameList = new();

    /// <summary>Seconds each animation plays before the next one.</summary>
    public float animaitonInterval = DefaultInterval;

    private AnimationState? _state;

    protected override void Start()
    {
        // a pet in the tank carries the world display; a preview in a panel the interface one
        _state = GetComponent<SkeletonAnimation>()?.AnimationState ?? GetComponent<SkeletonGraphic>()?.AnimationState;
        if (_state is null)
        {
            Log.Error($"RigRandomAnimator on {GameObject.Name}: no skeleton display with a loaded skeleton on the object");
            return;
        }
        if (animationNameList.Count == 0)
        {
            // with nothing to play the cycle would never wait: leave the skeleton as it is
            Log.Warning($"RigRandomAnimator on {GameObject.Name}: no animations to cycle");
            return;
        }
        StartCoroutine(Cycle(_state));
    }

    private IEnumerator Cycle(AnimationState state)
    {
        for (var i = 0; animationNameList.Count > 0; i++)
        {
            if (i >= animationNameList.Count) i = 0;
            state.SetAnimation(0, animationNameList[i], true);
            yield return Wait.Seconds(animaitonInterval);
        }
    }
}
