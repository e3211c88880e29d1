using System.Globalization;
using Zundle.Platform;

namespace Zundle.Rewards;

/// <summary>
/// The roulette after a watched video: it counts the roulettes ever started, draws the prize (a row bound to this
/// count, else by weight), spins the canvas to it and hands the prize on once the player has closed the canvas.
/// </summary>
public sealed class VideoRouletteManager : Component
{
    public const string VIDEO_ROULETTE_SHOW_COUNT_SAVE_KEY = "VIDEO_ROULETTE_SHOW_COUNT_SAVE_KEY";

    /// <summary>The roulette canvas.</summary>
    public Template? videoRewardRouletteCanvasPrefab;

    public static VideoRouletteManager Instance => ClassInstance<VideoRouletteManager>.Get();

    protected override void Awake() => ClassInstance<VideoRouletteManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<VideoRouletteManager>.Unregister(this);

    public static int GetShowCount() => SaveWrapper.GetInt(VIDEO_ROULETTE_SHOW_COUNT_SAVE_KEY, 0);

    public static void IncrementShowCount() => SaveWrapper.AttachInt(VIDEO_ROULETTE_SHOW_COUNT_SAVE_KEY, 1);

    /// <summary>Runs one roulette; <paramref name="callback"/> gets the prize after the player has closed the canvas.</summary>
    public void StartRoulette(Action<VideoRewardPointMaster> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IncrementShowCount();
        var count = GetShowCount();
        var prizes = VideoRewardPointMasterManager.Instance;
        var result = prizes.GetRandomResult(count);
        if (videoRewardRouletteCanvasPrefab is null)
        {
            // a bare manager has no canvas: the prize still reaches the player
            Log.Error("[VideoRouletteManager] no roulette canvas template");
            Finish();
            return;
        }
        var canvas = Instantiate(videoRewardRouletteCanvasPrefab).GetComponent<VideoRewardRouletteCanvas>()!;
        canvas.SetData(prizes.GetAll());
        canvas.StartAnimation(result.id, Finish);

        void Finish()
        {
            callback(result);
            GoogleAnalytics.Send("/Shop/PointVideoAd/count/" + count.ToString(CultureInfo.InvariantCulture));
        }
    }
}
