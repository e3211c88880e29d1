using Zundle.Platform;

namespace Zundle.Rewards;

/// <summary>
/// The points for coming back: one per whole half hour since the last bonus was collected, offered from one hour
/// on and counted up to one day (2 to 48). The player collects them from a reward dialog, or doubles them by
/// watching a rewarded video first. Only the time of the last collection is kept, and it is written only when a
/// bonus is collected, so leaving with the dialog open keeps the bonus (grown) for the next start.
/// </summary>
public sealed class LoginBonusManager : Component
{
    public const double MIN_BONUS_INTERVAL_SEC = 3600.0;
    public const double MAX_BONUS_INTERVAL_SEC = 86400.0;
    public const string LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY = "LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY";

    /// <summary>One point per this many seconds away.</summary>
    public const double SECONDS_PER_POINT = 30 * 60;

    public static LoginBonusManager Instance => ClassInstance<LoginBonusManager>.Get();

    private static StringMasterManager Strings => StringMasterManager.Instance;

    private DateTime Now => GameObject.Engine.Clock.Now;

    protected override void Awake() => ClassInstance<LoginBonusManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<LoginBonusManager>.Unregister(this);

    /// <summary>The bonus for <paramref name="elapsedSeconds"/> away: 0 under an hour, then one per half hour up to a day's worth.</summary>
    public static int BonusFor(double elapsedSeconds) =>
        elapsedSeconds < MIN_BONUS_INTERVAL_SEC ? 0 : (int)(Math.Min(elapsedSeconds, MAX_BONUS_INTERVAL_SEC) / 60 / 30);

    /// <summary>When the last bonus was collected; a missing date counts as the earliest one (the full bonus).</summary>
    public DateTime GetLastGetDate() => SaveWrapper.GetDate(LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY, false);

    /// <summary>The bonus counts from now (the very first start, so the first bonus comes an hour later at the soonest).</summary>
    public void SetLoginBonusLastGetDateNow() => SaveWrapper.SetDate(LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY, Now);

    /// <summary>
    /// Offers the bonus when one is due and calls <paramref name="callback"/> once it has been collected; when none
    /// is due (under an hour, or the clock set back before the last collection) calls it at once.
    /// </summary>
    public void CheckLoginBonus(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var now = Now;
        var last = GetLastGetDate();
        var elapsed = (now - last).TotalSeconds;
        if (elapsed < MIN_BONUS_INTERVAL_SEC || now <= last) { callback(); return; }
        new Check(this, callback, BonusFor(elapsed)).Offer();
    }

    // One offer: its dialog, its points and the caller's callback, owned by the dialogs' callbacks.
    private sealed class Check(LoginBonusManager owner, Action callback, int addPoint)
    {
        private RewardDialog? _dialog;

        public void Offer()
        {
            _dialog = RewardDialog.CreateInstance();
            _dialog.isAutoHide = false;
            _dialog.Show(addPoint, Strings.Get("UI_DIALOG_LOGIN_BONUS"), true, OnAnswer);
        }

        private void OnAnswer(bool video)
        {
            if (!video) { _dialog?.Hide(); Collect(false); return; }
            // the offer stays open whatever the video does, until it has been watched to its reward
            AdManager.Instance.IsVideoAdReady(ready =>
            {
                if (!ready || !EngineObject.IsAlive(_dialog)) return;
                AdManager.Instance.ShowVideoAd(watched =>
                {
                    if (!EngineObject.IsAlive(_dialog)) return;
                    if (!watched) { Dialog.ShowNormalDialog("", Strings.Get("DIALOG_VIDEO_FAILURE"), null); return; }
                    _dialog!.Hide();
                    addPoint *= 2;
                    RewardDialog.CreateInstance().Show(addPoint, Strings.Get("UI_DIALOG_LOGIN_BONUS_DOUBLE_DONE"), () => Collect(true));
                });
            }, 0);
        }

        private void Collect(bool doubled)
        {
            SaveWrapper.SetDate(LAST_LOGIN_BONUS_GET_DATE_SAVE_KEY, owner.Now);
            GameMoney.Add(addPoint);
            GoogleAnalytics.Send("/LoginBonus/is_double/" + (doubled ? "true" : "false"));
            callback();
        }
    }
}
