using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// The window tests' look at the dialog family over the tank ("--fixture dialogs", in the language of --lang): a
/// notice opens at once; every <see cref="StepSeconds"/> the newest dialog's first button is pressed, and its
/// answer opens the next: a question, a reward with the video offer, and the water change's modal notice.
/// </summary>
public static class DialogsFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "dialogs";

    /// <summary>How long each dialog stands before its first button is pressed.</summary>
    public const float StepSeconds = 1.5f;

    public const int RewardPoints = 63;

    // sample copy long enough to wrap, in each language (the fixture's own, not the game's table)
    private static readonly Dictionary<string, string[]> Copy = new()
    {
        ["en"] = ["Welcome to your tank", "Your pets are settling into their burrows. Feed them now and then, and change the water when it turns cloudy.",
            "Change the water now? The pets will hide for a moment.", "Bonus for the clean water!", "The water is sparkling again.\nThe pets look happy."],
        ["ja"] = ["水そうへようこそ", "ペットたちが巣あなに落ちつきはじめました。ときどきごはんをあげて、水がにごったら水かえをしてあげてね。",
            "いま水かえをしますか？ペットたちが少しのあいだかくれます。", "きれいな水のボーナス！", "水がきらきらになりました。\nペットたちもうれしそう。"],
        ["ko"] = ["수조에 오신 것을 환영해요", "펫들이 굴에 자리를 잡고 있어요. 가끔 먹이를 주고, 물이 흐려지면 물을 갈아 주세요.",
            "지금 물을 갈까요? 펫들이 잠시 숨어요.", "깨끗한 물 보너스!", "물이 다시 반짝여요.\n펫들도 기뻐 보여요."],
        ["tc"] = ["歡迎來到你的水族箱", "寵物們正在巢穴裡安頓下來。偶爾餵餵牠們，水變混濁時就幫牠們換水吧。",
            "現在要換水嗎？寵物們會躲起來一下。", "乾淨水質獎勵！", "水又變得閃閃發亮了。\n寵物們看起來很開心。"],
        ["sc"] = ["欢迎来到你的水族箱", "宠物们正在巢穴里安顿下来。偶尔喂喂它们，水变浑浊时就帮它们换水吧。",
            "现在要换水吗？宠物们会躲起来一下。", "干净水质奖励！", "水又变得闪闪发亮了。\n宠物们看起来很开心。"],
    };

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        new GameObject("DialogsFixture").AddComponent<DialogsFixture>();
    }

    internal static string[] CopyFor(string lang) => Copy.TryGetValue(lang, out var c) ? c : Copy["en"];
}

/// <summary>Opens the dialogs one after another and presses the newest one's first button on the fixture's beat.</summary>
public sealed class DialogsFixture : Component
{
    private float _untilPress = DialogsFixtureScene.StepSeconds;
    private int _presses;

    protected override void Start()
    {
        var copy = DialogsFixtureScene.CopyFor(StringMasterManager.Instance.GetCurrentLangName());
        Dialog.ShowNormalDialog(copy[0], copy[1], _ =>
            Dialog.ShowSelectDialog(copy[2], ok =>
            {
                Log.Info("dialogs fixture: select answered " + ok);
                RewardDialog.CreateInstance().Show(DialogsFixtureScene.RewardPoints, copy[3], true, doubled =>
                {
                    Log.Info("dialogs fixture: reward doubled " + doubled);
                    var modal = EngineObject.Instantiate(DialogTemplates.ModalDialogPath)!.GetComponent<ModalDialog>()!;
                    modal.Show(copy[4], () => Log.Info("dialogs fixture: modal closed"));
                });
            }));
    }

    protected override void Update(float dt)
    {
        if (_presses >= 4 || (_untilPress -= dt) > 0) return;
        _untilPress = DialogsFixtureScene.StepSeconds;
        _presses++;
        // the first button of the dialog drawn on top (the modal notice has only its close button)
        var buttons = FindObjectsOfType<Button>().Where(b => b.Name is "1" or "Close" && b.IsActiveAndEnabled)
            .OrderByDescending(b => ((RectTransform)b.Transform).RootCanvas?.SortingOrder ?? 0).ToList();
        buttons.FirstOrDefault()?.Press();
    }
}
