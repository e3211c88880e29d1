using System.Globalization;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>
/// The colony: how many pets there are, the stored record of each, and the pets on the stage. Pets are numbered
/// 1, 2, 3, ... in the order they were added; only the one with the highest number is ever removed, so the numbers
/// in use are always exactly 1 to the stored count.
/// </summary>
public sealed class PlayerManager : Component
{
    /// <summary>The species; the names are also the skins of the pet skeleton and the species panel's arguments.</summary>
    public enum PLAYER_TYPE
    {
        nuppo_dreb = 0,
        nuppo_blac = 1,
        nuppo_zebu = 2,
        nuppo_nish = 3,
        nuppo_whit = 4,
    }

    public const string PLAYER_COUNT_SAVE_KEY = "PLAYER_COUNT_SAVE_KEY";
    public const string PLAYER_DATA_SAVE_KEY = "PLAYER_DATA_SAVE_KEY";

    /// <summary>Battle partners stand more than this and less than <see cref="BattleMaxX"/> apart, and less than <see cref="BattleMaxY"/> above or below.</summary>
    public const float BattleMinX = 2.5f;
    public const float BattleMaxX = 3.0f;
    public const float BattleMaxY = 1.0f;

    public Template? playerPrefab;
    public Template? playerSelectPanelPrefab;
    public Text? playerCountText;
    public GameObject? playerNameCanvasObj;
    public Template? playerNameContainerPrefab;
    public GameObject? stageUICanvasObj;

    public readonly List<Player> playerList = new();
    public readonly List<PlayerNameContainer> playerNameContainerList = new();
    public int foodTargetPlayerIndex;

    public static PlayerManager Instance => ClassInstance<PlayerManager>.Get();

    protected override void Awake() => ClassInstance<PlayerManager>.Register(this);

    protected override void OnDestroy() => ClassInstance<PlayerManager>.Unregister(this);

    protected override void Start() => InitStagePlayer();

    private static StringMasterManager Strings => StringMasterManager.Instance;

    public static string GetSaveKey(int n) => PLAYER_DATA_SAVE_KEY + n.ToString(CultureInfo.InvariantCulture);

    public int GetPlayerCount() => SaveWrapper.GetInt(PLAYER_COUNT_SAVE_KEY, 0);

    public PlayerData? GetPlayerData(int n) => SaveWrapper.GetClass<PlayerData>(GetSaveKey(n));

    public void SetPlayerData(int n, PlayerData data) => SaveWrapper.SetClass(GetSaveKey(n), data, false);

    /// <summary>Places every stored pet, each at a fresh random spot.</summary>
    public void InitStagePlayer()
    {
        playerList.Clear();
        var records = LoadRecords();
        for (var i = 0; i < records.Count; i++) AddPlayerToStage(i + 1, records[i]);
        UpdatePlayerCountText();
    }

    // The count is only as large as the records that exist: the scan ends at the first number without a record, so
    // a count far above them costs nothing and no pet is made up. A record that cannot be read (the save wrapper has
    // already removed and reported it) is passed over, and the pets after it move down a number, so the numbers in
    // use stay 1 to the count. A count that disagreed is stored again as the number of pets kept.
    private List<PlayerData> LoadRecords()
    {
        var count = GetPlayerCount();
        var records = new List<PlayerData>();
        for (var n = 1; n <= count && SaveWrapper.HasKey(GetSaveKey(n)); n++)
        {
            if (GetPlayerData(n) is not { } data) continue;
            records.Add(data);
            if (records.Count == n) continue;
            SetPlayerData(records.Count, data);
            SaveWrapper.DeleteKey(GetSaveKey(n));
        }
        if (records.Count != count)
        {
            Log.Warning($"[PlayerManager] the pet count {count} did not match the pet records that can be read; it is now {records.Count}");
            SaveWrapper.SetInt(PLAYER_COUNT_SAVE_KEY, records.Count, false);
        }
        return records;
    }

    /// <summary>The first pet carries the bare generic name, the next ones the generic name with their number.</summary>
    public static string GenericName(int n) =>
        Strings.Get("DEFAULT_NAME") + (n >= 2 ? n.ToString(CultureInfo.InvariantCulture) : "");

    public void AddPlayerToStage(int n, PlayerData data)
    {
        if (playerPrefab is null) { Log.Error("[PlayerManager] no pet template"); return; }
        var go = EngineObject.Instantiate(playerPrefab);
        var player = go.GetComponent<Player>();
        if (player is null) { Log.Error("[PlayerManager] the pet template has no Player"); EngineObject.Destroy(go); return; }
        player.SetData(n, data);
        TankScenery.PlaceBurrow(go.Transform, player.GetPos(), player.orderInLayer);
        playerList.Add(player);
    }

    public void AddNewPlayer(PLAYER_TYPE type)
    {
        SaveWrapper.IncrementInt(PLAYER_COUNT_SAVE_KEY);
        var n = GetPlayerCount();
        var data = new PlayerData { name = GenericName(n), type = type, createdDate = GameObject.Engine.Clock.Now };
        SetPlayerData(n, data);
        AddPlayerToStage(n, data);
        UpdatePlayerCountText();
    }

    /// <summary>A pet dies: the one added last leaves the stage and the store.</summary>
    public void MinusPlayer()
    {
        var n = GetPlayerCount();
        if (n == 0) return;
        SaveWrapper.DeleteKey(GetSaveKey(n));
        SaveWrapper.DecrementInt(PLAYER_COUNT_SAVE_KEY);
        var pet = playerList.FirstOrDefault(p => p.playerNo == n);
        if (pet is not null)
        {
            playerList.Remove(pet);
            EngineObject.Destroy(pet.GameObject);
        }
        UpdatePlayerCountText();
    }

    public void UpdatePlayerCountText()
    {
        if (playerCountText is not null) playerCountText.Value = GetPlayerCount().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the species panel; the chosen pet is added, then <paramref name="callback"/> runs.</summary>
    public void ShowPlayerSelectPanel(Action? callback)
    {
        if (playerSelectPanelPrefab is null) { Log.Error("[PlayerManager] no species panel template"); return; }
        var title = Strings.Get("SELECT_PANEL_TITLE", new[] { Strings.Get("DEFAULT_NAME") });
        var panel = EngineObject.Instantiate(playerSelectPanelPrefab).GetComponent<PlayerSelectPanel>();
        panel?.Show(title, type =>
        {
            AddNewPlayer(type);
            callback?.Invoke();
        });
    }

    /// <summary>Pellets are aimed at the pets in turn; the first of a launch goes to the second pet when there are two or more.</summary>
    public Player? GetFoodTargetPlayer()
    {
        if (playerList.Count == 0) return null;
        foodTargetPlayerIndex++;
        if (foodTargetPlayerIndex >= playerList.Count) foodTargetPlayerIndex = 0;
        return playerList[foodTargetPlayerIndex];
    }

    public void UpdatePlayerName(int n, string newName)
    {
        var data = GetPlayerData(n);
        if (data is null) { Log.Error($"[PlayerManager] pet {n} has no record to rename"); return; }
        data.name = newName;
        SetPlayerData(n, data);
    }

    /// <summary>Shows a name label over every pet (the main interface steps aside meanwhile).</summary>
    public void ShowNameCanvas()
    {
        if (playerNameCanvasObj is null || playerNameContainerPrefab is null) return;
        stageUICanvasObj?.SetActive(false);
        playerNameCanvasObj.SetActive(true);
        var layer = playerNameCanvasObj.Transform as RectTransform;
        foreach (var pet in playerList)
        {
            var label = EngineObject.Instantiate(playerNameContainerPrefab, playerNameCanvasObj.Transform).GetComponent<PlayerNameContainer>();
            if (label is null) continue;
            label.playerNo = pet.playerNo;
            if (label.nameText is not null) label.nameText.Value = GetPlayerData(pet.playerNo)?.name ?? "";
            if (layer is not null) label.SetPos(layer, pet.GetPos());
            label.GameObject.Name = PlayerNameContainer.ObjectName(pet.playerNo);
            playerNameContainerList.Add(label);
        }
        PlayerNameContainer.KeepApart(playerNameContainerList);
    }

    public void HideNameCanvas()
    {
        playerNameCanvasObj?.SetActive(false);
        stageUICanvasObj?.SetActive(true);
        foreach (var label in playerNameContainerList)
            if (EngineObject.IsAlive(label)) label.Hide();
        playerNameContainerList.Clear();
    }

    /// <summary>
    /// Looks for a sparring partner for <paramref name="selfPlayer"/>: the first other pet at the right distance, in
    /// whatever mode it is. The two turn to face each other and start sparring.
    /// </summary>
    public void StartBattleIfCan(Player selfPlayer)
    {
        var self = selfPlayer.GetPos();
        foreach (var p in playerList)
        {
            if (p == selfPlayer) continue;
            var other = p.GetPos();
            var dx = MathF.Abs(self.X - other.X);
            if (!(dx > BattleMinX && dx < BattleMaxX && MathF.Abs(self.Y - other.Y) < BattleMaxY)) continue;
            var selfOnRight = self.X >= other.X;
            selfPlayer.SetDir(selfOnRight ? Player.DIR.LEFT : Player.DIR.RIGHT);
            p.SetDir(selfOnRight ? Player.DIR.RIGHT : Player.DIR.LEFT);
            selfPlayer.currentMode = Player.MODE.BATTLE;
            selfPlayer.InitCurrentModeAction();
            p.currentMode = Player.MODE.BATTLE;
            p.InitCurrentModeAction();
            return;
        }
    }
}
