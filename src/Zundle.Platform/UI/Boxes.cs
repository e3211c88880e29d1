using System.Numerics;

namespace Zundle.Platform.UI;

/// <summary>
/// Where a part of a view sits, as a look hands it over: its size, and its centre's offset from the centre of its
/// parent (canvas units, y up).
/// </summary>
public readonly record struct UiBox(Vector2 Size, Vector2 Position)
{
    public UiBox(float width, float height, float x = 0f, float y = 0f) : this(new Vector2(width, height), new Vector2(x, y)) { }
}

/// <summary>A label's box and the font size it is set in (a best-fitting label shrinks from it).</summary>
public readonly record struct LabelBox(float FontSize, UiBox Box)
{
    public LabelBox(float fontSize, float width, float height, float x = 0f, float y = 0f) : this(fontSize, new UiBox(width, height, x, y)) { }
}
