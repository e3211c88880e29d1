using System.Collections;
using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

/// <summary>The species panel: one button per species; a choice is confirmed before the pet is taken.</summary>
public sealed class PlayerSelectPanel : Component
{
    public Text? titleText;
    public Action<PlayerManager.PLAYER_TYPE>? callback;

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas) canvas.WorldCamera = Camera.Main;
    }

    public void Show(string title, Action<PlayerManager.PLAYER_TYPE>? callback)
    {
        if (titleText is not null) titleText.Value = title;
        this.callback = callback;
    }

    /// <summary>A species button was pressed (with its species' name): ask, then take it; Cancel leaves the panel open.</summary>
    public void OnSelectButtonClick(string typeName)
    {
        // only a species' own name: a parse would also take "2", "NUPPO_ZEBU" or "nuppo_dreb, nuppo_blac"
        if (!TryGetType(typeName, out var type))
        {
            Log.Error("[PlayerSelectPanel] no species \"" + typeName + "\"");
            return;
        }
        Dialog.ShowSelectDialog(StringMasterManager.Instance.Get("SELECT_PANEL_CONFIRM"), ok =>
        {
            if (!ok) return;
            callback?.Invoke(type);
            Destroy(GameObject);
        });
    }

    private static bool TryGetType(string typeName, out PlayerManager.PLAYER_TYPE type)
    {
        foreach (var t in Enum.GetValues<PlayerManager.PLAYER_TYPE>())
            if (t.ToString() == typeName) { type = t; return true; }
        type = default;
        return false;
    }
}

/// <summary>One name label over a pet; its button opens the rename box.</summary>
public sealed class PlayerNameContainer : Component
{
    /// <summary>How far above the pet's anchor the label stands, in layer units.</summary>
    public const float LabelLift = 100f;

    public const string NameInputPanelPath = "Prefab/NameInputPanel";

    public Text? nameText;
    public int playerNo;

    /// <summary>Stands the label over a pet: the pet's world point through the main camera into the layer's rectangle.</summary>
    public void SetPos(RectTransform layer, Vector2 position)
    {
        var camera = Camera.Main;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, new Vector3(position, 0));
        RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, screen, camera, out var local);
        Transform.LocalPosition = new Vector3(local.X, local.Y + LabelLift, 0);
    }

    /// <summary>The label of pet <paramref name="playerNo"/> is known by this name.</summary>
    public static string ObjectName(int playerNo) => "PlayerName" + playerNo.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Two pets close together would put their labels over each other: a label that meets one placed before it
    /// moves up just clear of it, so every name stays readable and tappable.
    /// </summary>
    public static void KeepApart(IReadOnlyList<PlayerNameContainer> labels)
    {
        for (var i = 1; i < labels.Count; i++)
        {
            var moved = true;
            for (var guard = 0; moved && guard < labels.Count; guard++)
            {
                moved = false;
                var r = Bounds(labels[i]);
                for (var j = 0; j < i; j++)
                {
                    var o = Bounds(labels[j]);
                    if (r.X >= o.XMax || o.X >= r.XMax || r.Y >= o.YMax || o.Y >= r.YMax) continue;
                    var p = labels[i].Transform.LocalPosition;
                    labels[i].Transform.LocalPosition = p with { Y = p.Y + (o.YMax - r.Y) + LabelGap };
                    moved = true;
                    break;
                }
            }
        }
    }

    private const float LabelGap = 6f;

    private static Rect Bounds(PlayerNameContainer label)
    {
        var rt = (RectTransform)label.Transform;
        var p = rt.LocalPosition;
        var r = rt.Rect;
        return new Rect(p.X + r.X, p.Y + r.Y, r.Width, r.Height);
    }

    public void OnNameChangeButtonClick()
    {
        var parent = Transform.Parent;
        var panel = EngineObject.Instantiate(NameInputPanelPath, parent)?.GetComponent<NameInputPanel>();
        panel?.Show(nameText?.Value ?? "", newName =>
        {
            if (newName.Length == 0) return;
            PlayerManager.Instance.UpdatePlayerName(playerNo, newName);
            if (nameText is not null) nameText.Value = newName;
        });
    }

    public void Hide() => Destroy(GameObject);
}

/// <summary>
/// The rename box. A name is any text without line breaks; return ends the editing, and an empty name (or
/// "cancel") changes nothing.
/// </summary>
public sealed class NameInputPanel : Component
{
    /// <summary>Most characters a name may have.</summary>
    public const int CharacterLimit = 12;

    public InputField? inputField;
    public Action<string>? nameChangeCallback;

    public void Show(string defaultName, Action<string>? callback)
    {
        nameChangeCallback = callback;
        if (inputField is not null) inputField.Value = defaultName;
    }

    public void OnTextChange(string text)
    {
        if (inputField is null || (!text.Contains('\r') && !text.Contains('\n'))) return;
        inputField.Value = text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        StartCoroutine(Deselect());
    }

    // Hiding the input for a frame takes the keyboard away, as a return key does on a phone.
    private IEnumerator Deselect()
    {
        yield return null;
        inputField?.GameObject.SetActive(false);
        yield return null;
        inputField?.GameObject.SetActive(true);
    }

    public void OnButtonClick(string? buttonName)
    {
        if (buttonName is null) return;
        if (buttonName == "ok") nameChangeCallback?.Invoke(inputField?.Value ?? "");
        else if (buttonName == "cancel") nameChangeCallback?.Invoke("");
        else return;
        Destroy(GameObject);
    }
}
