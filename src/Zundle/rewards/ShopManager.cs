using System.Globalization;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Rewards;

/// <summary>
/// Where points are spent: the shop's list (a video offer first, then one row per shop table row), the purchases,
/// and the badge on the main screen's shop button that says something can be had now. Pets can be bought again
/// and again at a price that grows with the pets kept (nothing while the tank is empty, so it never stays empty);
/// everything else once. What is bought is written to the save at once.
/// </summary>
public sealed class ShopManager : Component
{
    /// <summary>The main screen's button (and key) that opens the shop.</summary>
    public const string SHOP = "shop";

    public const string SHOP_PURCHASE_STATE_SAVE_KEY = "SHOP_PURCHASE_STATE_SAVE_KEY";

    /// <summary>The kinds of goods of the shop table.</summary>
    public const string TYPE_PLAYER = "player";
    public const string TYPE_ENVIRONMENT = "environment";
    public const string TYPE_BGM = "bgm";
    public const string TYPE_MENU_WATCH = "menu_watch";

    /// <summary>The sound of a purchase.</summary>
    public const string BUY_SE = "buy";

    /// <summary>The folder of the rows' pictures.</summary>
    public const string ICON_FOLDER = "Icon/";

    public const string VIDEO_ICON = "video";

    /// <summary>The rows are known by these names: the video offer, and "shop_" + the row's id.</summary>
    public const string VIDEO_ROW_NAME = "shop_video";
    public const string ROW_NAME_PREFIX = "shop_";

    /// <summary>The shop window.</summary>
    public ShopPanel? shopMenuPanel;

    /// <summary>The badge on the main screen's shop button.</summary>
    public GameObject? attentionImageObj;

    private DateTime gameMoneyLastChangeDate;
    private int _petCountSeen;

    public static ShopManager Instance => ClassInstance<ShopManager>.Get();

    private static StringMasterManager Strings => StringMasterManager.Instance;

    private static IEnumerable<ShopMaster> Table => ShopMasterManager.Instance.GetAll();

    protected override void Awake() => ClassInstance<ShopManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<ShopManager>.Unregister(this);

    protected override void Start()
    {
        FindObjectOfType<ButtonManager>()?.Register(SHOP, this, ShowMenuPanel);
        Refresh();
    }

    // The badge (and the open list) follow every change of the points, and of the pets kept, which sets a pet's price.
    protected override void Update(float dt)
    {
        if (gameMoneyLastChangeDate != GameMoney.lastChangeDate || _petCountSeen != PlayerManager.Instance.GetPlayerCount()) Refresh();
    }

    private void Refresh()
    {
        gameMoneyLastChangeDate = GameMoney.lastChangeDate;
        _petCountSeen = PlayerManager.Instance.GetPlayerCount();
        UpdateAttentionImageObjState();
        if (shopMenuPanel is { IsOpen: true }) UpdateMenuPanel();
    }

    /// <summary>The badge for the shop button: a sparkle in its top right corner, hidden until something is affordable.</summary>
    public static GameObject CreateBadge(Transform shopButton)
    {
        var badge = UiStyle.Mark("ShopAttention", shopButton, StageUi.IconFolder + MenuTemplates.AttentionMark, UiStyle.StatusMarkSize);
        StageUi.Pin(badge.GameObject, Vector2.One, new Vector2(-UiStyle.StatusMarkSize / 4, -UiStyle.StatusMarkSize / 4));
        badge.GameObject.SetActive(false);
        return badge.GameObject;
    }

    /// <summary>Opens the shop, filled afresh.</summary>
    public void ShowMenuPanel()
    {
        if (shopMenuPanel is null) { Log.Error("[ShopManager] no shop window"); return; }
        shopMenuPanel.Open();
        UpdateMenuPanel();
    }

    /// <summary>Rebuilds every row from the table, the balance, the pets kept and what has been bought.</summary>
    public void UpdateMenuPanel()
    {
        if (shopMenuPanel is null) return;
        var table = Table.ToList();
        var (video, rows) = shopMenuPanel.MakeRows(table.Count);
        video.subText!.Value = Strings.Get("UI_SHOP_VIDEO_TITLE");
        video.mainText!.Value = Strings.Get("UI_SHOP_VIDEO_BODY");
        video.priceText!.Value = Strings.Get("UI_VIDEO_PLAY");
        video.priceImage!.GameObject.SetActive(false);
        video.mainImage!.Sprite = Icon(VIDEO_ICON);
        video.mainButtonClickCallback = OnVideoAdButtonClick;
        video.GameObject.Name = VIDEO_ROW_NAME;

        var balance = GameMoney.Get();
        var pets = PlayerManager.Instance.GetPlayerCount();
        for (var i = 0; i < table.Count; i++)
        {
            var m = table[i];
            var row = rows[i];
            row.subText!.Value = Strings.Get(m.category_key);
            row.mainImage!.Sprite = Icon(m.image);
            row.id = m.shop_id;
            row.GameObject.Name = ROW_NAME_PREFIX + Decimal(m.shop_id);
            row.mainButtonClickCallback = OnMenuPanelItemClick;
            var price = PriceOf(m);
            if (m.type == TYPE_PLAYER)
            {
                row.mainText!.Value = Strings.Get(m.name_key, new[] { (pets + 1).ToString(CultureInfo.InvariantCulture) });
                row.priceText!.Value = Decimal(price);
                row.attentionImage!.GameObject.SetActive(balance >= price);
            }
            else if (!GetShopPurchaseState(m.shop_id))
            {
                row.mainText!.Value = Strings.Get(m.name_key);
                row.priceText!.Value = Decimal(price);
                row.attentionImage!.GameObject.SetActive(balance >= price && IsKnownType(m.type));
            }
            else
            {
                row.mainText!.Value = Strings.Get(m.name_key);
                row.priceText!.Value = Strings.Get("UI_SHOP_PURCHASED");
                row.priceText.Color = UiStyle.SoftInk;
                row.button!.Interactable = false;
                row.priceImage!.GameObject.SetActive(false);
                row.attentionImage!.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>The price of the next pet: nothing for the first, doubling up to 400 for the fifth, then 200 more each, at most 2000.</summary>
    public static int GetPlayerAddPrice()
    {
        var c = PlayerManager.Instance.GetPlayerCount();
        if (c <= 4) return 50 * (int)Math.Pow(2, c - 1);
        if (c <= 11) return 200 * c - 400;
        return 2000;
    }

    /// <summary>What a row costs now: the next pet's price for the pet row, the table's price otherwise.</summary>
    public static int PriceOf(ShopMaster row) => row.type == TYPE_PLAYER ? GetPlayerAddPrice() : row.price;

    public static string GetShopPurchaseStateSaveKey(int shopId) => SHOP_PURCHASE_STATE_SAVE_KEY + "_" + Decimal(shopId);

    public static bool GetShopPurchaseState(int shopId) => SaveWrapper.GetInt(GetShopPurchaseStateSaveKey(shopId), 0) == 1;

    /// <summary>Marks a row bought (or not), written at once.</summary>
    public static void SetShopPurchaseState(int shopId, bool flag) => SaveWrapper.SetInt(GetShopPurchaseStateSaveKey(shopId), flag ? 1 : 0, false);

    /// <summary>Shows the badge when some row can be bought with the points there are.</summary>
    public void UpdateAttentionImageObjState()
    {
        if (attentionImageObj is null) return;
        attentionImageObj.SetActive(false);
        var balance = GameMoney.Get();
        foreach (var m in Table)
        {
            if (!IsKnownType(m.type)) continue;
            var affordable = m.type == TYPE_PLAYER ? balance >= GetPlayerAddPrice() : balance >= m.price && !GetShopPurchaseState(m.shop_id);
            if (!affordable) continue;
            attentionImageObj.SetActive(true);
            return;
        }
    }

    /// <summary>A row's click: a notice when the points fall short, else the question, and on OK the purchase.</summary>
    public void OnMenuPanelItemClick(int shopId)
    {
        var row = ShopMasterManager.Instance.Get(shopId);
        // a row of a kind this game does not sell takes no points for nothing
        if (!IsKnownType(row.type)) { Log.Error($"[ShopManager] shop row {Decimal(row.shop_id)} sells \"{row.type}\", which the shop does not know"); return; }
        var price = PriceOf(row);
        if (GameMoney.Get() < price)
        {
            Dialog.ShowNormalDialog("", Strings.Get("UI_SHOP_MONEY_NOT_ENOUGH"), null);
            return;
        }
        Dialog.ShowSelectDialog(Strings.Get("UI_SHOP_PURCHACE_CONFIRM"), ok =>
        {
            if (ok && IsAlive(this)) Purchase(row, price);
        });
    }

    private void Purchase(ShopMaster row, int price)
    {
        // the points may have gone meanwhile; a row bought once is not sold twice
        if (row.type != TYPE_PLAYER && GetShopPurchaseState(row.shop_id)) return;
        if (!GameMoney.Use(price)) return;
        string body;
        switch (row.type)
        {
            case TYPE_BGM:
                BgmManager.Instance.SetBgmIdAvailable(row.type_id);
                body = "UI_SHOP_AFTER_PURCHACE_BGM";
                break;
            case TYPE_PLAYER:
                PlayerManager.Instance.ShowPlayerSelectPanel(null);
                shopMenuPanel?.Close();
                body = "UI_SHOP_AFTER_PURCHACE_PLAYER";
                break;
            case TYPE_ENVIRONMENT:
                EnvironmentManager.Instance.AddNewEnvironment(row.type_id);
                body = "UI_SHOP_AFTER_PURCHACE_ENVIRONMENT";
                break;
            default:
                body = "UI_SHOP_AFTER_PURCHACE_WATCH_MODE";
                break;
        }
        if (row.type != TYPE_PLAYER) SetShopPurchaseState(row.shop_id, true);
        AudioManager.Instance.PlaySe(BUY_SE, 1f, 1f);
        Dialog.ShowNormalDialog(Strings.Get("UI_SHOP_PURCHACE_DONE"), Strings.Get(body), null);
        GoogleAnalytics.Send("/Shop/Purchase/" + Decimal(row.shop_id));
        UpdateMenuPanel();
    }

    /// <summary>
    /// The video row: when a rewarded video is ready it is shown, and once watched to its reward the roulette
    /// spins; its prize is announced and added when that announcement is closed. A failed video says so; a video
    /// closed early gives nothing.
    /// </summary>
    public void OnVideoAdButtonClick(int dummyId)
    {
        AdManager.Instance.IsVideoAdReady(ready =>
        {
            if (!ready || !IsAlive(this)) return;
            AdManager.Instance.ShowVideoAd(watched =>
            {
                if (!IsAlive(this)) return;
                if (!watched) { Dialog.ShowNormalDialog("", Strings.Get("DIALOG_VIDEO_FAILURE"), null); return; }
                VideoRouletteManager.Instance.StartRoulette(prize =>
                    RewardDialog.CreateInstance().Show(prize.reward, Strings.Get("UI_DIALOG_REWARD_GET"), () => GameMoney.Add(prize.reward)));
            });
        }, 0);
    }

    /// <summary>The kinds of goods the shop can hand over.</summary>
    public static bool IsKnownType(string type) => type is TYPE_PLAYER or TYPE_ENVIRONMENT or TYPE_BGM or TYPE_MENU_WATCH;

    private static Sprite? Icon(string image) => Engine.Current.Resources.Load<Sprite>(ICON_FOLDER + image);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
