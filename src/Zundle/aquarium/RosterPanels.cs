using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Aquarium;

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
