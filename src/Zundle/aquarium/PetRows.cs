namespace Zundle.Aquarium;

/// <summary>
/// The four rows of burrows on the tank floor, back to front, and the drawing order of the pets in each. A pet's
/// row follows from its height (rows lower on the stage are nearer and draw over the ones behind); the scenery
/// and the pellets take orders that fit between these.
/// </summary>
public static class PetRows
{
    /// <summary>Number of rows.</summary>
    public const int Count = 4;

    /// <summary>World height of the back row; each row in front of it is <see cref="Spacing"/> lower.</summary>
    public const float BackRowY = 0f;

    /// <summary>Vertical distance between two rows, world units.</summary>
    public const float Spacing = 0.9f;

    /// <summary>A pet sits up to this far above or below its row's line.</summary>
    public const float Jitter = 0.1f;

    /// <summary>Where along a row a pet may sit, world units.</summary>
    public const float MinX = -2.4f;
    public const float MaxX = 2.8f;

    /// <summary>Drawing orders of the pets, back row first.</summary>
    public const int BackOrder = 6;
    public const int SecondOrder = 11;
    public const int ThirdOrder = 16;
    public const int FrontOrder = 21;

    /// <summary>The heights at and above which a pet belongs to the back, second and third row.</summary>
    public const float BackBoundary = -0.1f;
    public const float SecondBoundary = -1.0f;
    public const float ThirdBoundary = -1.9f;

    /// <summary>The line of row <paramref name="row"/> (0 at the back).</summary>
    public static float RowY(int row) => BackRowY - Spacing * row;

    /// <summary>The drawing order of a pet standing at height <paramref name="y"/>.</summary>
    public static int OrderFor(float y) =>
        y >= BackBoundary ? BackOrder : y >= SecondBoundary ? SecondOrder : y >= ThirdBoundary ? ThirdOrder : FrontOrder;
}
