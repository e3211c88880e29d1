/*
 * Lays out a still splash on one canvas: water filling it, bubbles at fixed places, then the title
 * drawn twice as shadow and face. Creation order matters, because later children of the canvas are
 * drawn over earlier ones. Build makes the splash first and then the object that carries the
 * controller, while BuildSplash alone leaves the picture with nothing to drive it.
 */
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Device;
using Zundle.Platform.UI;

namespace Zundle.Scenes;

/// <summary>
/// Builds the scene "push": a splash with the title over the tank's water while its controller waits 0.1 s.
/// The splash alone can be built without its controller, to be looked at for longer.
/// </summary>
public static class PushSceneBuilder
{
    public static readonly Color TitleColor = Color.FromHex("#ffffff");
    public static readonly Color TitleShadow = new(0.06f, 0.24f, 0.38f, 0.45f);

    public static void Build(Scene scene)
    {
        BuildSplash(scene);
        new GameObject("PushSceneManager").AddComponent<PushSceneManager>();
    }

    public static void BuildSplash(Scene scene)
    {
        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = TankScenery.DeepWater;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // An empty mask selects no layer, so the camera only clears to its colour and the canvas
        // supplies the picture.
        camera.CullingMask = 0;

        var canvas = Ui.CreateCanvas("SplashCanvas");
        var resources = Engine.Current.Resources;

        var water = Ui.CreateObject("Water", canvas.Transform).AddComponent<Image>();
        water.GameObject.Rect().Stretch();
        water.Sprite = resources.Load<Sprite>("Tank/water");
        // White keeps the picture's own colours; if it did not load, the bare image is filled with
        // deep water instead of white.
        water.Color = water.Sprite is null ? TankScenery.DeepWater : Color.White;

        // A few bubbles rising past the title.
        (string sprite, float size, float x, float y, float alpha)[] bubbles =
        {
            ("Tank/bubble_large", 92, -230, -250, 0.9f),
            ("Tank/bubble_small", 44, -170, -120, 0.8f),
            ("Tank/bubble_small", 30, -255, 10, 0.7f),
            ("Tank/bubble_large", 64, 215, -300, 0.85f),
            ("Tank/bubble_small", 38, 260, -170, 0.75f),
            ("Tank/bubble_small", 26, 190, 230, 0.6f),
        };
        for (var i = 0; i < bubbles.Length; i++)
        {
            var b = bubbles[i];
            var img = Ui.CreateObject("Bubble" + i, canvas.Transform, new Vector2(b.size, b.size), new Vector2(b.x, b.y)).AddComponent<Image>();
            img.Sprite = resources.Load<Sprite>(b.sprite);
            // A bubble whose picture is missing draws nothing, not a pale square.
            img.DrawColorWithoutSprite = false;
            img.Color = new Color(1f, 1f, 1f, b.alpha);
            img.RaycastTarget = false;
        }

        var title = Define.APP_TITLE;
        // With no device service the left side is null, so this is false and the language stays
        // unset.
        var japanese = Engine.Current.TryGetService<IDeviceInfo>()?.SystemLanguage == SystemLanguage.Japanese;
        Text Label(string name, Vector2 at, Color color)
        {
            var t = Ui.CreateText(name, canvas.Transform, title, 112, new Vector2(700, 200), at, color);
            t.FontId = 2;
            t.Wrap = false;
            if (japanese) t.Language = "ja";
            return t;
        }
        // The shadow comes first so the face covers it, 5 units right and 5 below (75 against 80).
        Label("TitleShadow", new Vector2(5, 75), TitleShadow);
        Label("Title", new Vector2(0, 80), TitleColor);
    }
}
