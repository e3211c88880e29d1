using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>
/// The pets' skeleton: one rig for every species, each species a skin named after it ("nuppo_dreb" …). Its root
/// is the pet's anchor, the centre of its burrow; what sinks below the anchor is cut off, and the art faces left at
/// a positive horizontal scale. Skeleton units are world units.
/// </summary>
public static class PetArt
{
    /// <summary>Resource path of the skeleton.</summary>
    public const string SkeletonPath = "Skeleton/nuppo";

    /// <summary>The bone at the pet's mouth, where a pellet is eaten.</summary>
    public const string MouthBone = "mouth";

    /// <summary>The skins, one per species, in the order of the species' numbers.</summary>
    public static readonly string[] Skins = { "nuppo_dreb", "nuppo_blac", "nuppo_zebu", "nuppo_nish", "nuppo_whit" };

    /// <summary>What a preview in a panel cycles through: calm, curious and a little eager.</summary>
    public static readonly string[] PreviewAnimations = { "nuppo_wait1_a", "nuppo_kyoro_a", "nuppo_wait2_b", "nuppo_food_wait_c" };

    /// <summary>Seconds a preview spends on each of its animations.</summary>
    public const float PreviewInterval = 2.6f;

    // a preview's burrow is as big against the pet as in the tank
    private static readonly Vector2 BurrowUnits = TankScenery.BurrowSize;

    // where the hole's centre sits in the burrow art, as in the tank
    private static readonly Vector2 BurrowPivot = new(0.5f, 24f / 44f);

    /// <summary>
    /// A living preview of one species for an interface panel: the pet in a burrow of its own, standing at
    /// <paramref name="origin"/> (a fraction of the box from its bottom left), cycling <see cref="PreviewAnimations"/>
    /// from a different one for each species, so a row of previews does not move in step.
    /// <paramref name="unitsPerWorldUnit"/> canvas units draw one unit of the pet. Returns the preview's object.
    /// </summary>
    public static GameObject CreatePreview(string name, Transform parent, string skin, Vector2 box, Vector2 position,
        float unitsPerWorldUnit, Vector2 origin)
    {
        var root = Ui.CreateObject(name, parent, box, position);
        var hole = new Vector2(box.X * (origin.X - 0.5f), box.Y * (origin.Y - 0.5f));
        var burrow = BurrowUnits * unitsPerWorldUnit;
        // the hole's centre is the pet's anchor: shift the art so its pivot lands there
        var burrowCentre = hole + new Vector2(0, burrow.Y * (0.5f - BurrowPivot.Y));
        var sprites = Engine.Current.Resources;
        Ui.CreatePanel("Burrow Back", root.Transform, burrow, burrowCentre, Color.White).Sprite = sprites.Load<Sprite>("Tank/burrow_back");
        var pet = Ui.CreateObject("Pet", root.Transform, box, Vector2.Zero);
        var graphic = pet.AddComponent<SkeletonGraphic>();
        graphic.SkeletonDataPath = SkeletonPath;
        graphic.InitialSkin = skin;
        graphic.UnitsPerSkeletonUnit = unitsPerWorldUnit;
        graphic.Origin = origin;
        var animator = pet.AddComponent<RigRandomAnimator>();
        var first = Math.Max(0, Array.IndexOf(Skins, skin)) % PreviewAnimations.Length;
        animator.animationNameList = PreviewAnimations.Skip(first).Concat(PreviewAnimations.Take(first)).ToList();
        animator.animaitonInterval = PreviewInterval;
        Ui.CreatePanel("Burrow Front", root.Transform, burrow, burrowCentre, Color.White).Sprite = sprites.Load<Sprite>("Tank/burrow_front");
        return root;
    }
}
