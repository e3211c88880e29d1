using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>Lets a template remove its own object, for example at the end of an effect.</summary>
public sealed class SelfDestroy : Component
{
    public void ExecDestroy() => Destroy(GameObject);
}
