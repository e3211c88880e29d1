using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.Tween;
using Zundle.Platform.UI;

namespace Zundle.Services;

/// <summary>
/// What the player sees while the game waits for a rewarded video to load: the tank dimmed, and a small card
/// saying a video is being got ready, with three bubbles swelling in turn. It keeps every press off the tank and
/// stays until the wait has answered (Escape does not take it away: the question it waits on must be answered).
/// </summary>
public sealed class VideoAdLoadingCover : Panel
{
    /// <summary>The string key of the card's line.</summary>
    public const string UI_VIDEO_LOADING = "UI_VIDEO_LOADING";

    private const float CardWidth = 520f;
    private const int BubbleCount = 3;
    private const float BubbleSize = 22f;

    /// <summary>A bubble swells from this share of its size and back; each starts a third of a swell after the last.</summary>
    private const float BubbleSmallest = 0.6f;
    private const float BubbleSeconds = 0.45f;

    private TweenScale? _pop;

    public override bool ClosesOnBack => false;

    protected override bool DestroyOnClose => true;

    /// <summary>Builds the cover (closed) under <paramref name="parent"/>: the template of the cover.</summary>
    public static GameObject Build(Transform? parent)
    {
        var canvas = Ui.CreateCanvas("VideoAdLoadingCover", 0, parent);
        var cover = canvas.GameObject.AddComponent<VideoAdLoadingCover>();
        cover.BuildParts(canvas.Transform);
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    private void BuildParts(Transform root)
    {
        UiStyle.Backdrop(root);
        var card = UiStyle.StackCard("Card", root, CardWidth, Vector2.Zero);
        var line = UiStyle.Paragraph("Text", card.Transform, "");
        line.Alignment = TextAnchor.MiddleCenter;
        TextStringReplacer.Attach(line, UI_VIDEO_LOADING);

        var bubbles = UiStyle.Row("Bubbles", card.Transform, BubbleSize);
        for (var i = 0; i < BubbleCount; i++)
        {
            var bubble = Ui.CreatePanel("Bubble", bubbles.Transform, new Vector2(BubbleSize, BubbleSize), Vector2.Zero, UiStyle.Aqua, BubbleSize / 2);
            bubble.RaycastTarget = false;
            var rise = bubble.GameObject.AddComponent<TweenScale>();
            rise.From = new Vector3(BubbleSmallest, BubbleSmallest, 1f);
            rise.To = Vector3.One;
            rise.Duration = BubbleSeconds;
            rise.Delay = i * BubbleSeconds / BubbleCount;
            rise.Easing = EaseType.QuadInOut;
            rise.Style = LoopStyle.PingPong;
        }
        _pop = UiStyle.PopInReady(card.Transform.Parent!.GameObject);
    }

    protected override void OnOpen()
    {
        _pop?.ResetToBeginning();
        _pop?.PlayForward();
        foreach (var t in GameObject.GetComponentsInChildren<TweenScale>())
            if (t != _pop) t.PlayForward();
    }
}
