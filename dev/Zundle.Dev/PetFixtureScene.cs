using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// A look at the pets in the real window ("--fixture pets"): the five species in burrows on the tank, two of them
/// sparring face to face, one ducking into its burrow and peeking out, the others going through their idle, look
/// and food steps with the motion table's timings; above them a row of the species panel's previews.
/// </summary>
public static class PetFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "pets";

    /// <summary>A pet of the fixture: its species, anchor, facing and the motion triggers it cycles.</summary>
    public sealed record Pet(string Skin, Vector2 Anchor, bool FacesRight, string[] Triggers);

    public static readonly Pet[] Pets =
    {
        new("nuppo_dreb", new(-1.9f, -0.05f), true, new[] { "nuppo_wait1_a", "nuppo_kyoro_a", "nuppo_wait2_a", "nuppo_wait1_d" }),
        new("nuppo_nish", new(1.2f, 0f), false,
            new[] { "nuppo_kyoro_b", "nuppo_hikkomi_start", "nuppo_hikkomi_wait_a", "nuppo_hikkomi_wait_b", "nuppo_hikkomi_out" }),
        // two neighbours 2.7 apart in one row: close enough to spar
        new("nuppo_blac", new(-1.5f, -1.8f), true, new[] { "nuppo_battle_a", "nuppo_battle_b" }),
        new("nuppo_zebu", new(1.2f, -1.85f), false, new[] { "nuppo_battle_b", "nuppo_battle_a" }),
        new("nuppo_whit", new(0.1f, -2.75f), false,
            new[] { "nuppo_food_wait_a", "nuppo_eat_a", "nuppo_food_wait_c", "nuppo_eat_b", "nuppo_wait2_b", "nuppo_kyoro_c", "nuppo_wait2_e" }),
    };

    /// <summary>The previews' row near the top of the canvas (canvas units).</summary>
    public const float PreviewRowY = 360f;
    public static readonly Vector2 PreviewCard = new(128f, 176f);
    public const float PreviewSpacing = 140f;
    public const float PreviewUnits = 58f;
    public static readonly Vector2 PreviewOrigin = new(0.56f, 0.12f);

    public static void Build(Scene scene)
    {
        var tank = TankScenery.Build();
        foreach (var pet in Pets) Place(tank.Transform, pet);

        var canvas = Ui.CreateCanvas("Canvas");
        for (var i = 0; i < PetArt.Skins.Length; i++)
        {
            var x = (i - (PetArt.Skins.Length - 1) / 2f) * PreviewSpacing;
            var card = UiStyle.Card("Preview " + PetArt.Skins[i], canvas.Transform, PreviewCard, new Vector2(x, PreviewRowY));
            PetArt.CreatePreview("Preview", card.Transform, PetArt.Skins[i], PreviewCard, Vector2.Zero, PreviewUnits, PreviewOrigin);
        }
    }

    private static void Place(Transform parent, Pet pet)
    {
        var order = PetRows.OrderFor(pet.Anchor.Y);
        var go = new GameObject(pet.Skin, parent);
        go.Transform.Position = new Vector3(pet.Anchor, 0);
        go.Transform.LocalScale = new Vector3(pet.FacesRight ? -1f : 1f, 1f, 1f);
        var display = go.AddComponent<SkeletonAnimation>();
        display.SkeletonDataPath = PetArt.SkeletonPath;
        display.InitialSkin = pet.Skin;
        display.SortingOrder = order;
        TankScenery.PlaceBurrow(parent, pet.Anchor, order);
        go.AddComponent<PetFixtureCycle>().triggers = pet.Triggers;
    }
}

/// <summary>Plays the fixture pet's triggers in turn, each as its motion table row says and for its duration.</summary>
public sealed class PetFixtureCycle : Component
{
    // a row without a duration still gets a few frames on screen
    private const float MinimumStep = 0.1f;

    // a follow-on chain is a few steps; the walk stops after this many even if the data loops
    private const int MaxChain = 8;

    public string[] triggers = Array.Empty<string>();

    protected override void Start() => StartCoroutine(Cycle());

    private IEnumerator Cycle()
    {
        if (GetComponent<SkeletonAnimation>()?.AnimationState is not { } state || triggers.Length == 0) yield break;
        var motions = MotionMasterManager.Instance;
        for (var i = 0; ; i = (i + 1) % triggers.Length)
        {
            var first = motions.Get(triggers[i]);
            if (first.motion.Length > 0) state.SetAnimation(first.layer, first.motion, first.is_loop);
            var row = first;
            for (var step = 0; step < MaxChain && row.next_trigger.Length > 0; step++)
            {
                row = motions.Get(row.next_trigger);
                if (row.motion.Length > 0) state.AddAnimation(row.layer, row.motion, row.is_loop, 0f);
            }
            yield return Wait.Seconds(MathF.Max(first.duration, MinimumStep));
        }
    }
}
