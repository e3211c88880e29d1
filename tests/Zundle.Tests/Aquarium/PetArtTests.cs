/*
 * Tests the shipped skeleton and motion table by loading both through a test engine and posing
 * animations directly at chosen times, with no game loop running. The tests fall into two kinds:
 * checks that names, rows, skins and colours agree with one another, and checks that measure bone
 * positions, drawn triangles or rim outlines in a pose. Measuring tests get a skeleton and
 * animation from Posable or build the skeleton themselves, then pose it through PoseAt, which
 * changes that one skeleton in place. Whatever must outlast the next pose therefore has to be
 * copied out first, as Joints does. Heights are in skeleton units with up positive, and the rim
 * that hides a ducked pet is at height zero.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Skeleton;
using Zundle.Tests.Support;

namespace Zundle.Tests.Aquarium;

/// <summary>The pets' skeleton and the motion table that drives it, read as the game ships them.</summary>
public class PetArtTests
{
    // The animation triggers each pet mode chooses from.
    public static readonly TheoryData<string, string[]> ModeTriggers = new()
    {
        { "WAIT", new[] { "nuppo_kyoro_a", "nuppo_kyoro_b", "nuppo_kyoro_c", "nuppo_wait1_a", "nuppo_wait1_b", "nuppo_wait1_c",
                          "nuppo_wait1_d", "nuppo_wait2_a", "nuppo_wait2_b", "nuppo_wait2_e" } },
        { "FOOD_WAIT", new[] { "nuppo_food_wait_a", "nuppo_food_wait_b", "nuppo_food_wait_c" } },
        { "FOOD_EAT_WAIT", new[] { "nuppo_eat_a", "nuppo_eat_b" } },
        { "HIKKOMI", new[] { "nuppo_hikkomi_start" } },
        { "HIKKOMI_WAIT", new[] { "nuppo_hikkomi_wait_a", "nuppo_hikkomi_wait_b" } },
        { "HIKKOMI_BACK", new[] { "nuppo_hikkomi_out" } },
        { "BATTLE", new[] { "nuppo_battle_a", "nuppo_battle_b" } },
    };

    /// <summary>
    /// Enumerating the theory data yields untyped rows, so the trigger array in the second column
    /// has to be cast back before the rows are flattened.
    /// </summary>
    private static IEnumerable<string> AllTriggers() => ModeTriggers.SelectMany(row => (string[])row[1]);

    /// <summary>
    /// Each trigger is looked up in the table, then its next_trigger links are followed until an
    /// empty one ends the chain. An empty motion is accepted anywhere, as a row that plays no
    /// animation.
    /// </summary>
    [Theory]
    [MemberData(nameof(ModeTriggers))]
    public void Every_trigger_of_a_mode_has_a_row_whose_animation_exists_and_whose_chain_ends(string mode, string[] triggers)
    {
        using var t = new TestEngine();
        var data = t.Engine.Resources.Load<SkeletonData>(PetArt.SkeletonPath)!;
        var rows = MotionMasterManager.Instance.GetAll();
        foreach (var trigger in triggers)
        {
            var row = rows.FirstOrDefault(r => r.trigger == trigger);
            Assert.True(row is not null, $"{mode}: no motion row for {trigger}");
            Assert.True(row.duration > 0f, $"{mode}: {trigger} lasts {row.duration} s; the mode would expire every frame");
            Assert.True(row.layer >= 0, $"{mode}: {trigger} plays on track {row.layer}");
            Assert.True(row.motion.Length == 0 || data.FindAnimation(row.motion) is not null, $"{mode}: {trigger} names no animation: {row.motion}");
            // The starting trigger is in the set from the outset, so a chain leading back to its
            // own start fails too. With a followed by b and b by nothing, the loop runs once and
            // passes; with b followed by a, the second pass fails to add a. As each pass adds a
            // new name or fails, the walk cannot run forever.
            var seen = new HashSet<string> { trigger };
            for (var next = row.next_trigger; next.Length > 0; next = rows.First(r => r.trigger == next).next_trigger)
            {
                // Must come before the First calls below and in the loop's step, which would throw
                // on a missing row without saying which trigger led there.
                Assert.True(rows.Any(r => r.trigger == next), $"{mode}: {trigger} is followed by {next}, which has no row");
                Assert.True(seen.Add(next), $"{mode}: the chain from {trigger} comes back to {next}");
                var follow = rows.First(r => r.trigger == next);
                Assert.True(follow.motion.Length == 0 || data.FindAnimation(follow.motion) is not null, $"{next} names no animation: {follow.motion}");
            }
        }
        Assert.False(t.Logs.Contains("", LogLevel.Warning), string.Join("\n", t.Logs.Entries));
    }

    [Fact]
    public void The_table_has_its_columns_one_row_per_trigger_and_each_trigger_its_own_animation()
    {
        // Read straight from the file, so a renamed or reordered column fails here by name instead
        // of surfacing as odd values in the rows.
        var header = File.ReadLines(Path.Combine(TestEngine.ResourceDirectory, "Master", "MotionMaster.csv")).First();
        Assert.Equal("trigger,layer,motion,is_loop,duration,next_trigger", header);
        using var t = new TestEngine();
        var rows = MotionMasterManager.Instance.GetAll();
        // Lookups by trigger in these tests take the first matching row, so a duplicate would hide
        // the later one.
        Assert.Equal(rows.Count, rows.Select(r => r.trigger).Distinct().Count());
        // Only the triggers the modes choose from need separate animations; other rows may share
        // one. An empty motion counts as a value here, so at most one of these triggers could have
        // it.
        var motions = AllTriggers().Select(trigger => MotionMasterManager.Instance.Get(trigger).motion).ToList();
        Assert.Equal(motions.Count, motions.Distinct().Count());
    }

    [Fact]
    public void Every_species_has_its_own_skin_with_its_own_colours_and_pattern()
    {
        using var t = new TestEngine();
        var data = t.Engine.Resources.Load<SkeletonData>(PetArt.SkeletonPath)!;
        // Sequence equality checks order as well as names, here and against PetArt.Skins below.
        Assert.Equal(new[] { "nuppo_dreb", "nuppo_blac", "nuppo_zebu", "nuppo_nish", "nuppo_whit" }, data.Skins.Select(s => s.Name));
        Assert.Equal(PetArt.Skins, data.Skins.Select(s => s.Name));
        // ToList runs the assertions inside the projection once per skin, before the looks are
        // compared.
        var looks = data.Skins.Select(s =>
        {
            Assert.True(s.TryGetColor("base", out var body), $"{s.Name} has no body colour");
            Assert.True(s.TryGetColor("pattern", out var marks), $"{s.Name} has no pattern colour");
            Assert.True(s.Pattern is not null, $"{s.Name}: its pattern {s.PatternPath} did not load");
            return (body, marks, s.PatternPath);
        }).ToList();
        Assert.Equal(looks.Count, looks.Select(l => l.PatternPath).Distinct().Count());
        // Compares each pair once. The two colour distances are added, so skins may be close in
        // body colour if their patterns differ enough: 0.1 and 0.2 give 0.3 and pass, 0.1 and 0.1
        // give 0.2 and fail.
        for (var i = 0; i < looks.Count; i++)
            for (var j = i + 1; j < looks.Count; j++)
                Assert.True(Distance(looks[i].body, looks[j].body) + Distance(looks[i].marks, looks[j].marks) > 0.25f,
                    $"{data.Skins[i].Name} and {data.Skins[j].Name} look alike");
        Assert.False(t.Logs.Contains("", LogLevel.Error), string.Join("\n", t.Logs.Entries));
    }

    /// <summary>
    /// Sum of the absolute channel differences; alpha is left out.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>
    /// Columns are the animation, then the lowest and highest mouth height allowed, both inclusive,
    /// in skeleton units above the anchor.
    /// </summary>
    public static readonly TheoryData<string, float, float> MouthHeights = new()
    {
        // the food poses hold the mouth near the eating height the whole time; an eat starts with the mouth there
        { "nuppo_food_wait_a", 2.22f, 2.36f },
        { "nuppo_food_wait_b", 2.22f, 2.36f },
        { "nuppo_food_wait_c", 2.2f, 2.36f },
    };

    [Theory]
    [MemberData(nameof(MouthHeights))]
    public void The_food_poses_hold_the_mouth_at_the_eating_height(string animation, float low, float high)
    {
        using var t = new TestEngine();
        var (skeleton, a) = Posable(t, animation);
        // Samples the pose every 0.05 s, so a dip in the middle of the animation is caught as well
        // as a wrong start.
        for (var time = 0f; time <= a.Duration; time += 0.05f)
        {
            var y = MouthAt(skeleton, a, time);
            Assert.True(y >= low && y <= high, $"{animation} at {time:0.00} s: the mouth is {y:0.000} above the anchor");
        }
    }

    [Theory]
    [InlineData("nuppo_eat_a")]
    [InlineData("nuppo_eat_b")]
    public void An_eat_begins_with_the_mouth_where_the_pellet_arrives(string animation)
    {
        using var t = new TestEngine();
        var (skeleton, a) = Posable(t, animation);
        Assert.InRange(MouthAt(skeleton, a, 0f), 2.2f, 2.35f);
        // The height alone would pass with a closed mouth, so the attachment shown in the slot at
        // time zero is checked too.
        Assert.Equal("mouth_open", PoseAt(skeleton, a, 0f).FindSlot("mouth")!.AttachmentName);
    }

    [Fact]
    public void Looping_animations_end_in_the_pose_they_begin_with()
    {
        using var t = new TestEngine();
        // Rows without a motion have no animation to pose, and Posable would throw on the empty
        // name.
        foreach (var row in MotionMasterManager.Instance.GetAll().Where(r => r.is_loop && r.motion.Length > 0))
        {
            var (skeleton, a) = Posable(t, row.motion);
            // Joints copies the positions into an array. The next PoseAt reuses the same skeleton,
            // so keeping the skeleton itself would compare the end pose with itself.
            var start = Joints(PoseAt(skeleton, a, 0f));
            var end = Joints(PoseAt(skeleton, a, a.Duration));
            for (var i = 0; i < start.Length; i++)
                Assert.True(Vector2.Distance(start[i], end[i]) < 0.01f, $"{row.motion} jumps at its loop: {start[i]} then {end[i]} at joint {i}");
        }
    }

    [Fact]
    public void The_idle_steps_and_the_way_out_begin_and_end_near_the_standing_pose_so_one_flows_into_the_next()
    {
        using var t = new TestEngine();
        var waits = (string[])ModeTriggers.First(row => (string)row[0] == "WAIT")[1];
        // The flags say whether the start and the end must match the standing pose. The way out
        // begins hidden and the duck ends hidden, so each is checked at its standing end only.
        foreach (var (animation, start, end) in waits.Select(w => (w, true, true)).Append(("nuppo_hikkomi_out", false, true))
                     .Append(("nuppo_hikkomi_start", true, false)))
        {
            var (skeleton, a) = Posable(t, animation);
            skeleton.SetToSetupPose();
            // World positions follow from the local pose only after this update, so it has to
            // precede reading the joints.
            skeleton.UpdateWorldTransform();
            var standing = Joints(skeleton);
            foreach (var (check, time) in new[] { (start, 0f), (end, a.Duration) })
            {
                if (!check) continue;
                var pose = Joints(PoseAt(skeleton, a, time));
                // Joints are paired by bone index and the worst one decides, so a single stray
                // limb is not averaged away.
                var off = standing.Zip(pose, Vector2.Distance).Max();
                Assert.True(off < 0.05f, $"{animation} at {time} s stands {off:0.000} away from the standing pose");
            }
        }
    }

    /// <summary>
    /// The fraction is a share of the animation's duration, so 1 is its last pose whatever its
    /// length.
    /// </summary>
    [Theory]
    // hidden: the duck ends, and the hidden waits begin and end, wholly below the rim
    [InlineData("nuppo_hikkomi_start", 1f, false)]
    [InlineData("nuppo_hikkomi_wait_a", 0f, false)]
    [InlineData("nuppo_hikkomi_wait_a", 1f, false)]
    [InlineData("nuppo_hikkomi_wait_b", 0f, false)]
    [InlineData("nuppo_hikkomi_wait_b", 1f, false)]
    [InlineData("nuppo_hikkomi_out", 0f, false)]
    // out: the peek shows the head in the middle, the way out ends standing
    [InlineData("nuppo_hikkomi_wait_b", 0.45f, true)]
    [InlineData("nuppo_hikkomi_out", 1f, true)]
    [InlineData("nuppo_hikkomi_start", 0f, true)]
    public void Ducking_hides_the_whole_body_below_the_rim(string animation, float fraction, bool shows)
    {
        using var t = new TestEngine();
        var (skeleton, a) = Posable(t, animation);
        PoseAt(skeleton, a, a.Duration * fraction);
        var drawn = new CountingContext();
        // The scale applies first and flips y, as the screen counts downwards; then the anchor
        // moves to (270, 500). A point at (1, 2) lands at (342, 356). Passing the skeleton's clip
        // height leaves only what is above the rim to be counted.
        new SkeletonMesh().Draw(drawn, skeleton, Matrix3x2.CreateScale(72f, -72f) * Matrix3x2.CreateTranslation(270f, 500f), Color.White,
            skeleton.Data.ClipBelow);
        // The comparison with zero binds tighter than the equality, so this demands triangles when
        // the pet shows and none when it is hidden.
        Assert.True(shows == drawn.Triangles > 0, $"{animation} at {fraction:P0}: {drawn.Triangles} triangles drawn above the rim");
        if (!shows) return;
        // One triangle would satisfy the count, so a showing pose must also have its eyes clear of
        // the rim.
        var eye = skeleton.FindBone("gaze")!.WorldPosition;
        Assert.True(eye.Y > 0.05f, $"{animation} at {fraction:P0}: the eyes are {eye.Y:0.00} above the rim");
    }

    [Fact]
    public void A_pet_faces_left_and_spars_toward_its_face()
    {
        using var t = new TestEngine();
        var (skeleton, rest) = Posable(t, "nuppo_wait1_a");
        var face = PoseAt(skeleton, rest, 0f).FindBone("mouth")!.WorldPosition;
        Assert.True(face.X < -0.15f, $"the mouth stands at x = {face.X:0.00}, not on the left");
        // Only the animation is taken from this call; it is applied to the first skeleton. The
        // face position is a value copied earlier, so reposing does not alter it.
        var (_, battle) = Posable(t, "nuppo_battle_a");
        // Takes 33 evenly spaced poses, both ends included, and keeps the leftmost mouth position.
        // With the resting mouth at -0.2, the lunge has to get past -0.5.
        var reach = Enumerable.Range(0, 33).Min(i => PoseAt(skeleton, battle, battle.Duration * i / 32f).FindBone("mouth")!.WorldPosition.X);
        Assert.True(reach < face.X - 0.3f, $"the lunge reaches only x = {reach:0.00}");
    }

    [Theory]
    // the size of a pet in the tank at 540 × 720, then as large as a big window shows it
    [InlineData(72f)]
    [InlineData(160f)]
    public void A_pet_is_cut_into_fewer_rows_on_screen_without_its_outline_moving(float pixelsPerUnit)
    {
        using var t = new TestEngine();
        var data = t.Engine.Resources.Load<SkeletonData>(PetArt.SkeletonPath)!;
        var skeleton = new Skeleton(data);
        // Single also asserts that exactly one slot holds a tube; empty slots are skipped by the
        // type filter.
        var tube = skeleton.SlotArray.Select(s => s.Attachment).OfType<TubeAttachment>().Single();
        // Two meshes, because the rims of both builds are read after both have been made.
        var fine = new SkeletonMesh();
        var drawn = new SkeletonMesh();
        foreach (var name in new[] { "nuppo_wait1_a", "nuppo_kyoro_b", "nuppo_battle_a", "nuppo_eat_a" })
        {
            var a = data.FindAnimation(name)!;
            for (var i = 0; i <= 8; i++)
            {
                PoseAt(skeleton, a, a.Duration * i / 8f);
                // cut as finely as the attachment allows, the outline stands where it always stood: the rows drawn
                // keep the rims within half a pixel of it, so the soft edge hides any difference
                var fineRows = fine.BuildTubeRows(skeleton, tube, 1e6f);
                var rows = drawn.BuildTubeRows(skeleton, tube, pixelsPerUnit);
                Assert.True(rows < fineRows, $"{name}: {rows} rows against {fineRows}");
                var rims = Enumerable.Range(0, rows).Select(drawn.Rims).ToArray();
                for (var r = 0; r < fineRows; r++)
                {
                    var (left, right) = fine.Rims(r);
                    // Each side is measured against its own rim and the larger gap counts, scaled
                    // to pixels. A gap of 0.005 units is 0.36 px at 72 px per unit and passes, but
                    // 0.8 px at 160 and fails.
                    var off = MathF.Max(ToPolyline(left, rims.Select(x => x.Left)), ToPolyline(right, rims.Select(x => x.Right))) * pixelsPerUnit;
                    Assert.True(off < 0.5f, $"{name} at {i}/8: the rim strays {off:0.00} px at row {r} of {fineRows} ({rows} drawn)");
                }
            }
        }
    }

    // distance from a point to a polyline
    private static float ToPolyline(Vector2 p, IEnumerable<Vector2> line)
    {
        var points = line.ToArray();
        var best = float.MaxValue;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var d = points[i + 1] - points[i];
            // Position of the nearest point along the segment, clamped to its ends. For the point
            // (5, 4) and a segment from (0, 0) to (2, 0) it is 10 / 4 = 2.5, clamped to 1, giving
            // a distance of 5 from (2, 0). A zero-length segment takes 0, which avoids dividing by
            // zero.
            var t = d.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(p - points[i], d) / d.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, points[i] + d * t));
        }
        // With fewer than two points no segment is tried and float.MaxValue comes back, which
        // fails the caller's limit.
        return best;
    }

    /// <summary>
    /// Builds a new skeleton on each call, so poses from one call do not reach another, and throws
    /// on an unknown animation name.
    /// </summary>
    private static (Skeleton, Animation) Posable(TestEngine t, string animation)
    {
        var data = t.Engine.Resources.Load<SkeletonData>(PetArt.SkeletonPath)!;
        return (new Skeleton(data), data.FindAnimation(animation) ?? throw new InvalidOperationException("no animation " + animation));
    }

    /// <summary>
    /// Returns the same skeleton it was given, posed. The reset comes first so nothing of an
    /// earlier pose remains where the animation has no keys, and the world update comes last so
    /// bone positions reflect the applied pose.
    /// </summary>
    private static Skeleton PoseAt(Skeleton skeleton, Animation a, float time)
    {
        skeleton.SetToSetupPose();
        a.Apply(skeleton, time, 1f);
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    private static float MouthAt(Skeleton skeleton, Animation a, float time) => PoseAt(skeleton, a, time).FindBone(PetArt.MouthBone)!.WorldPosition.Y;

    private static Vector2[] Joints(Skeleton skeleton) => skeleton.Bones.Select(b => b.WorldPosition).ToArray();

    /// <summary>
    /// Stands in for the screen: clears and clips do nothing, and drawing only adds up triangles at
    /// three vertices each, so a test can tell whether anything was drawn.
    /// </summary>
    private sealed class CountingContext : IDrawContext
    {
        public int Width => 540;
        public int Height => 720;
        public IGraphicsDevice Device { get; } = new Zundle.Platform.Hosting.HeadlessGraphicsDevice();
        public int Triangles { get; private set; }
        public void Clear(Color color, PixelRect? area = null) { }
        public void SetClip(PixelRect? rect) { }
        public void DrawTriangles(ITexture? texture, ReadOnlySpan<DrawVertex> vertices) => Triangles += vertices.Length / 3;
    }
}
