using Zundle.Platform;

namespace Zundle.Services;

/// <summary>Marks a background camera left in a scene: its object removes itself at creation, so it never draws.</summary>
public sealed class BgCamera : Component
{
    protected override void Awake() => Destroy(GameObject);
}
