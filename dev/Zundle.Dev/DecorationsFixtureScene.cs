using System.Collections;
using System.Numerics;
using Zundle.Platform;

namespace Zundle.Dev;

/// <summary>
/// All six decorations over the tank in the real window ("--fixture decorations"). For their first seconds each
/// follows a fixed course (start, goal and speed below), so a window test knows where to look and which way each
/// must have gone; after that they wait and move by their own rules.
/// </summary>
public static class DecorationsFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "decorations";

    /// <summary>One decoration's opening course, world units and units per second.</summary>
    public readonly record struct Course(string Prefab, Vector2 Start, Vector2 Goal, float Speed);

    public static readonly Course[] Courses =
    {
        new("Jellyfish", new(-2.3f, 2.0f), new(-1.9f, 3.6f), 0.35f),
        new("Clownfish", new(-1.2f, 2.75f), new(2.4f, 2.75f), 0.7f),
        new("Crab", EnvironmentTemplates.CrabWalkRight, EnvironmentTemplates.CrabWalkLeft, 0.4f),
        new("Seahorse", new(0.7f, 2.0f), new(-1.0f, 2.0f), 0.25f),
        new("Turtle", new(-2.4f, 3.65f), new(2.6f, 3.65f), 0.3f),
        new("MoonJelly", new(2.25f, 2.1f), new(2.5f, 3.5f), 0.28f),
    };

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        var placed = new List<EnvironmentObj>();
        foreach (var c in Courses)
        {
            var go = EngineObject.Instantiate(EnvironmentManager.PREFAB_FOLDER + c.Prefab);
            if (go?.GetComponent<EnvironmentObj>() is not { } obj) continue;
            obj.initMovePer = 100f;
            placed.Add(obj);
        }
        new GameObject("DecorationsFixture").AddComponent<DecorationsFixture>().decorations = placed;
    }
}

/// <summary>Sets the decorations on their opening courses once they have made their own first move.</summary>
public sealed class DecorationsFixture : Component
{
    public List<EnvironmentObj> decorations = new();

    protected override void Start() => StartCoroutine(SetCourses());

    private IEnumerator SetCourses()
    {
        // their own first frame picks a random move; replace it with the fixed course on the next
        yield return null;
        for (var i = 0; i < decorations.Count; i++)
        {
            var d = decorations[i];
            var course = DecorationsFixtureScene.Courses[i];
            // a zero-length first move may already have ended: set off again, then take the course
            d.StartMove();
            d.Transform.Position = new Vector3(course.Start, 0f);
            d.goalPos = course.Goal;
            d.currentSpeed = course.Speed;
            if (d is EnvironmentJellyFishObj jelly) jelly.TurnToward(course.Goal);
            else d.SetFlipState();
        }
    }
}
