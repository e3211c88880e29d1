/*
 * Drives the shop through clicks, keys and the manager's item handler, and checks prices,
 * purchases, saved ownership and the badge. The tests start from Playing, which leaves one pet in
 * the tank and a chosen number of points. A purchase goes through two dialogs, the question and
 * then the message after it, and both are answered with "1". Points are spent on the first answer.
 * The badge and the panels follow on later frames, so a test steps or runs the game before it
 * looks at them.
 */
using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using static Zundle.Tests.Rewards.RewardsFixtures;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Rewards;

/// <summary>The shop as the player reaches it: the shop button, the rows, the purchases and the badge.</summary>
public class ShopTests
{
    /// <summary>
    /// Read through Instance on each use, because a test that relaunches the game must not hold on
    /// to the manager of the earlier run.
    /// </summary>
    private static ShopManager Shop => ShopManager.Instance;

    private static GameObject Badge => Shop.attentionImageObj!;

    /// <summary>
    /// Single fails the test when no live row, or more than one, has the name. Destroyed rows are
    /// left out so that they can't count as a second match.
    /// </summary>
    private static ScrollItemContainer Row(string name) => EngineObject.FindObjectsOfType<ScrollItemContainer>().Single(r => r.Name == name && !r.IsDestroyed);

    /// <summary>
    /// Rows are named by the prefix and their shop_id, so these two stand for shop ids 1 and 2.
    /// </summary>
    private static string PetRow => ShopManager.ROW_NAME_PREFIX + "1";
    private static string JellyfishRow => ShopManager.ROW_NAME_PREFIX + "2";

    [Fact]
    public void The_next_pet_costs_nothing_in_an_empty_tank_then_doubles_to_400_then_climbs_by_200_to_2000()
    {
        using var game = Playing(points: 0);
        // The index is the number of pets owned. From 1 to 4 pets the price is 50 doubled for each
        // further pet (4 pets: 400); from there it is 400 + 200 * (pets - 4), which reaches 2000
        // at 12 and stays there.
        int[] prices = { 0, 50, 100, 200, 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000, 2000, 2000 };
        for (var pets = 0; pets < prices.Length; pets++)
        {
            // The price is worked out from the saved count, so writing the count is enough and no
            // pets need to be added. Having the count in both tuples below makes a failure name
            // it.
            SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, pets, false);
            Assert.Equal((pets, prices[pets]), (pets, ShopManager.GetPlayerAddPrice()));
        }
        // the list shows it on the pet row, with the ordinal of the pet to come
        SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, 3, false);
        game.Click("shop");
        Assert.Equal(("200", Text("SHOP_NAME_PLAYER", "4")), (Row(PetRow).priceText!.Value, Row(PetRow).mainText!.Value));
        // the video offer comes first, then one row per table row in table order
        var rows = EngineObject.FindObjectsOfType<ScrollItemContainer>().Where(r => !r.IsDestroyed).OrderBy(r => r.Transform.GetSiblingIndex()).ToList();
        Assert.Equal(new[] { ShopManager.VIDEO_ROW_NAME }.Concat(ShopMasterManager.Instance.GetAll().Select(m => ShopManager.ROW_NAME_PREFIX + m.shop_id)),
            rows.Select(r => r.Name));
    }

    [Fact]
    public void A_pet_bought_with_exactly_its_price_leaves_nothing_opens_the_species_panel_and_closes_the_shop()
    {
        // One pet is in the tank, so the next costs 50: exactly the points given here, which tests
        // the boundary of "enough".
        using var game = Playing(points: 50);
        Assert.True(Badge.ActiveSelf);
        game.Click("shop");
        Assert.True(Row(PetRow).attentionImage!.GameObject.ActiveSelf);
        game.Click(PetRow);
        Assert.Equal(Text("UI_SHOP_PURCHACE_CONFIRM"), TopDialogBody());
        game.Click("1");
        Assert.Equal(0, GameMoney.Get());
        Assert.Equal(Text("UI_SHOP_AFTER_PURCHACE_PLAYER"), TopDialogBody());
        Assert.Contains("/Shop/Purchase/1", Reports(game, "/Shop/"));
        // The shop's panel needs some frames to close and switch its object off. The message after
        // the purchase stays open over it and is answered only afterwards.
        game.RunFor(0.5);
        Assert.False(PanelStack.Of(game.Engine).Open.OfType<ShopPanel>().Any());
        Assert.False(Shop.shopMenuPanel!.GameObject.ActiveSelf);
        game.Click("1");
        game.ChooseSpecies(Type.nuppo_blac);
        // Two pets now make the next one cost 100, and with no points left the badge goes out.
        Assert.Equal((2, 100), (Roster.GetPlayerCount(), ShopManager.GetPlayerAddPrice()));
        Assert.False(Badge.ActiveSelf);
    }

    [Fact]
    public void An_empty_tank_gets_its_pet_back_from_the_shop_for_nothing()
    {
        using var game = Playing(points: 0);
        // Takes away the only pet, which brings the price down to 0.
        Roster.MinusPlayer();
        game.Step();
        // nothing to pay: the badge says so at once
        Assert.True(Badge.ActiveSelf);
        game.Click("shop");
        Assert.Equal("0", Row(PetRow).priceText!.Value);
        game.Click(PetRow);
        // Answers the question; the next click closes the message that follows, and only then is
        // the species chosen.
        game.Click("1");
        game.Click("1");
        game.ChooseSpecies(Type.nuppo_dreb);
        Assert.Equal(1, Roster.GetPlayerCount());
    }

    [Fact]
    public void A_bought_decoration_is_owned_cannot_be_bought_again_and_survives_a_kill_right_after()
    {
        using var first = Playing(points: 1000);
        first.Click("shop");
        first.Click(JellyfishRow);
        first.Click("1");
        Assert.Equal(Text("UI_SHOP_AFTER_PURCHACE_ENVIRONMENT"), TopDialogBody());
        Assert.Equal(700, GameMoney.Get());
        // Shop id 2 grants environment id 1: the two numberings differ, so the purchase state and
        // the ownership are checked under different ids.
        Assert.True(EnvironmentManager.Instance.IsHaveEnvironment(1));
        first.Click("1");
        var owned = Row(JellyfishRow);
        Assert.Equal(Text("UI_SHOP_PURCHASED"), owned.priceText!.Value);
        Assert.False(owned.attentionImage!.GameObject.ActiveSelf || owned.priceImage!.GameObject.ActiveSelf);
        // The click helper throws on a button that can't be pressed, so the refusal happens at the
        // row itself, before any question could open.
        var refused = Assert.Throws<InvalidOperationException>(() => first.Click(JellyfishRow));
        Assert.Contains("not interactable", refused.Message);
        Assert.Equal(700, GameMoney.Get());

        using var next = LaunchAfterKill(first);
        Assert.Equal(700, GameMoney.Get());
        Assert.True(ShopManager.GetShopPurchaseState(2));
        Assert.True(EnvironmentManager.Instance.IsHaveEnvironment(1));
        next.Click("shop");
        Assert.False(Row(JellyfishRow).button!.Interactable);
    }

    [Fact]
    public void Too_few_points_say_so_and_spend_nothing()
    {
        // One point short of the jellyfish's 300, so the notice comes in place of the question,
        // not on top of it.
        using var game = Playing(points: 299);
        game.Click("shop");
        game.Click(JellyfishRow);
        Assert.Equal(Text("UI_SHOP_MONEY_NOT_ENOUGH"), TopDialogBody());
        Assert.Single(Dialogs());
        // the points fall while the question is open: OK spends nothing
        GameMoney.Set(300);
        game.Click("1");
        // With 300 points the question does open. The drop to 10 comes before OK, so the purchase
        // has to check the points again when it is confirmed.
        game.Click(JellyfishRow);
        GameMoney.Set(10);
        game.Click("1");
        Assert.Equal(10, GameMoney.Get());
        Assert.False(ShopManager.GetShopPurchaseState(2));
        Assert.Empty(Reports(game, "/Shop/Purchase/"));
    }

    [Fact]
    public void A_row_of_an_unknown_kind_takes_no_points_is_logged_and_never_lights_the_badge()
    {
        using var game = Playing(points: 0);
        var odd = new ShopMaster { shop_id = 77, image = "pet", category_key = "SHOP_CATEGORY_PLAYER", name_key = "SHOP_NAME_WATCH_MODE", type = "gacha", price = 10 };
        // The row costs 10 and the player is given 10, so only its unknown type can keep the badge
        // dark and the purchase from happening.
        ShopMasterManager.Instance.table.All.Insert(0, odd);
        // The finally takes the row out even when a check fails, so that it doesn't stay in the
        // table after this test.
        try
        {
            GameMoney.Set(10);
            // Twelve pets put the next one at 2000, so the pet row, which is free or cheap with
            // few pets, can't light the badge here.
            SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, 12, false);
            game.Step();
            Assert.False(Badge.ActiveSelf);
            game.Click("shop");
            game.Click(ShopManager.ROW_NAME_PREFIX + "77");
            Assert.Empty(Dialogs());
            Assert.Equal(10, GameMoney.Get());
            Assert.False(ShopManager.GetShopPurchaseState(77));
            Assert.Contains(game.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"gacha\""));
        }
        finally { ShopMasterManager.Instance.table.All.Remove(odd); }
    }

    [Fact]
    public void The_badge_follows_every_change_of_the_points_within_a_frame_while_the_shop_is_closed()
    {
        using var game = Playing(points: 0);
        // every row but the pets bought; twelve pets cost 2000
        foreach (var m in ShopMasterManager.Instance.GetAll().Where(m => m.type != ShopManager.TYPE_PLAYER)) ShopManager.SetShopPurchaseState(m.shop_id, true);
        SaveWrapper.SetInt(PlayerManager.PLAYER_COUNT_SAVE_KEY, 12, false);
        // The badge is brought up to date by a frame, hence a step after each change. The points
        // go from 0 to 1999, 2000 and back to 1999, and only 2000 lights it.
        game.Step();
        Assert.False(Badge.ActiveSelf);
        GameMoney.Add(1999); // more than any bought row's price: those never light it again
        game.Step();
        Assert.False(Badge.ActiveSelf);
        GameMoney.Add(1);
        game.Step();
        Assert.True(Badge.ActiveSelf);
        Assert.True(GameMoney.Use(1));
        game.Step();
        Assert.False(Badge.ActiveSelf);
    }

    [Fact]
    public void Music_and_the_watch_mode_are_bought_once_and_escape_closes_the_shop()
    {
        using var game = Playing(points: 5000);
        game.Click("shop");
        var stack = PanelStack.Of(game.Engine);
        Assert.IsType<ShopPanel>(stack.Top);
        // Calls the handler with the shop id directly, without a click on the row; the question
        // and its answer then go the usual way.
        Shop.OnMenuPanelItemClick(8);
        game.Click("1");
        Assert.Equal(Text("UI_SHOP_AFTER_PURCHACE_BGM"), TopDialogBody());
        // Shop id 8 opens track id 3, the one a fresh game keeps closed.
        Assert.True(BgmManager.Instance.IsAvailableBgmId(3));
        game.Click("1");
        Shop.OnMenuPanelItemClick(9);
        game.Click("1");
        Assert.Equal(Text("UI_SHOP_AFTER_PURCHACE_WATCH_MODE"), TopDialogBody());
        game.Click("1");
        Assert.Equal(5000 - 500 - 300, GameMoney.Get());
        Assert.True(ShopManager.GetShopPurchaseState(8) && ShopManager.GetShopPurchaseState(9));
        // Comparing the whole list shows one report for each purchase, in order, and no others.
        Assert.Equal(new[] { "/Shop/Purchase/8", "/Shop/Purchase/9" }, Reports(game, "/Shop/Purchase/"));

        // Escape over a question of the shop answers the question, and leaves the shop open
        Shop.OnMenuPanelItemClick(2);
        game.Engine.Input.PushKey(Key.Escape);
        game.Step();
        Assert.Empty(Dialogs());
        Assert.IsType<ShopPanel>(stack.Top);
        Assert.False(ShopManager.GetShopPurchaseState(2));

        game.Engine.Input.PushKey(Key.Escape);
        game.Step();
        // The panel leaves the stack within a frame, but its object is only checked after half a
        // second, once the closing has run.
        Assert.Null(stack.Top);
        game.RunFor(0.5);
        Assert.False(Shop.shopMenuPanel!.GameObject.ActiveSelf);
        // the shop's key opens it again
        game.Engine.Input.PushKey(Key.P);
        game.Step();
        Assert.IsType<ShopPanel>(stack.Top);
    }
}
