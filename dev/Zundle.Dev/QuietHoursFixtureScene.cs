using System.Numerics;
using Zundle.Platform;
using Zundle.Platform.UI;

namespace Zundle.Dev;

/// <summary>
/// A look at the quiet-hours row ("--fixture quiet-hours"): the row on a menu-wide cream card under the language
/// row it shares the menu's width with, over the tank. The language buttons switch its labels; its own buttons
/// store the choice in the preferences as they do in the menu.
/// </summary>
public static class QuietHoursFixtureScene
{
    public const string Name = FixtureScenes.Prefix + "quiet-hours";

    public static void Build(Scene scene)
    {
        FixtureScenes.BuildTank();
        var canvas = Ui.CreateCanvas("QuietHoursFixture", UiStyle.Layer.Panels);
        var card = UiStyle.StackCard("Card", canvas.Transform, LangManager.RowSize.X + 2 * UiStyle.Gap, Vector2.Zero,
            sidePadding: UiStyle.Gap, spacing: UiStyle.Gap);
        LangManager.Build(card.Transform, Vector2.Zero);
        QuietHoursRow.Build(card.Transform, Vector2.Zero);
    }
}
