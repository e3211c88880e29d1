using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Foundation;

/// <summary>
/// A label showing the points balance. When the balance changes it counts from the number on screen to the new
/// balance over <see cref="duration"/> seconds, moving every frame by at least one.
/// </summary>
public sealed class GameMoneyText : Component
{
    public string textBefore = "";
    public string textAfter = "";
    public float duration = 0.5f;

    public int from;
    public int to;
    public int currentNum;
    public float timer;
    public bool isEnd = true;

    /// <summary>The label on the same object.</summary>
    public Text? selfText;

    /// <summary>The <see cref="GameMoney.lastChangeDate"/> this label last reacted to.</summary>
    public DateTime lastChangeDate = DateTime.MinValue;

    protected override void Start()
    {
        selfText = GetComponent<Text>();
        if (selfText is null) Log.Warning($"[GameMoneyText] {Name} has no Text to show the balance in");
        to = currentNum = GameMoney.Get();
        UpdateText();
    }

    protected override void Update(float dt)
    {
        if (lastChangeDate != GameMoney.lastChangeDate)
        {
            timer = 0f;
            isEnd = false;
            from = currentNum;
            to = GameMoney.Get();
            lastChangeDate = GameMoney.lastChangeDate;
        }
        ExecTextChange(dt);
    }

    /// <summary>One frame of the count animation.</summary>
    public void ExecTextChange(float dt)
    {
        if (isEnd) return;
        timer += dt;
        if (timer < duration)
        {
            var next = NextNumber(from, to, currentNum, timer, duration);
            currentNum = next;
            if (next != to)
            {
                UpdateText();
                return;
            }
        }
        else
        {
            currentNum = to;
        }
        timer = duration;
        isEnd = true;
        UpdateText();
    }

    /// <summary>
    /// The number shown next, in 32-bit floats: the interpolated value, or one step towards the target when the
    /// interpolation has not moved past the number on screen yet.
    /// </summary>
    internal static int NextNumber(int from, int to, int currentNum, float timer, float duration)
    {
        var offset = TruncateToInt(timer / duration * (float)((long)to - from));
        var candidate = TruncateToInt(MathF.Floor((float)((long)from + offset)));
        int next = currentNum < candidate || candidate >= to ? candidate : currentNum + 1;
        if (next >= currentNum && next > to) next = currentNum - 1;
        return next;
    }

    // Float to int toward zero, held to the int range (a float just above int.MaxValue would otherwise wrap).
    private static int TruncateToInt(float value) =>
        float.IsNaN(value) ? 0 : value >= 2147483648f ? int.MaxValue : value <= -2147483648f ? int.MinValue : (int)value;

    public void UpdateText()
    {
        if (selfText is null) return; // warned at start
        selfText.Value = textBefore + currentNum.ToString(System.Globalization.CultureInfo.InvariantCulture) + textAfter;
    }
}
