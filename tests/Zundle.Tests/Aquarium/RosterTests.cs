using Zundle.Platform;
using Zundle.Platform.UI;
using Zundle.Platform.Storage;
using Zundle.Tests.Support;
using static Zundle.Tests.Support.Tank;
using Type = Zundle.Aquarium.PlayerManager.PLAYER_TYPE;

namespace Zundle.Tests.Aquarium;

/// <summary>The colony's records and the two panels at their edges: what is stored, what is refused.</summary>
public class RosterTests
{
    private static readonly DateTime Born = new(2026, 4, 1, 9, 30, 15, DateTimeKind.Local);

    [Fact]
    public void A_pet_record_reads_back_whole_and_a_damaged_one_is_a_failed_load()
    {
        var bytes = SaveRecordCodec.Serialize(new PlayerData { name = "ぬっぽ\u00e92", type = Type.nuppo_whit, createdDate = Born });
        Assert.True(SaveRecordCodec.TryDeserialize<PlayerData>(bytes, out var back));
        Assert.Equal(("ぬっぽ\u00e92", Type.nuppo_whit, Born), (back!.name, back.type, back.createdDate));

        // the layout: "ZR", format, type name, version, payload length, then name, species, ticks
        var typeAt = 3;
        var versionAt = typeAt + 1 + PlayerData.TypeName.Length;
        var speciesAt = bytes.Length - sizeof(long) - sizeof(int);
        byte[] Damaged(int at, byte value) { var b = (byte[])bytes.Clone(); b[at] = value; return b; }
        var damaged = new[]
        {
            Damaged(typeAt + 1, (byte)'Q'),                     // another type name
            Damaged(versionAt, (byte)(PlayerData.Version + 1)), // a newer layout
            Damaged(speciesAt, (byte)Enum.GetValues<Type>().Length), // a species the game does not know
        };
        foreach (var d in damaged) Assert.False(SaveRecordCodec.TryDeserialize<PlayerData>(d, out _));
    }

    [Fact]
    public void A_damaged_pet_count_reads_as_no_pets_and_is_reported()
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        first.EndRun();
        RawSave.Put(first.DataDirectory, "kvs/" + PlayerManager.PLAYER_COUNT_SAVE_KEY, "text", "many");

        using var game = new TestGame(first.DataDirectory, first.Clock);
        game.OpenTank();
        Assert.Equal(0, Roster.GetPlayerCount());
        Assert.Empty(Roster.playerList);
        Assert.True(game.Logs.Contains("DataBroken/key/" + PlayerManager.PLAYER_COUNT_SAVE_KEY));
    }

    /// <summary>
    /// A stored count that disagrees with the records: the pets are the records that exist, none is made up, and
    /// the count is put right. Three pets are stored ("A", "B", "C"); each case then changes the save.
    /// </summary>
    [Theory]
    [InlineData("a count of 5 over 3 records", 5L, 0, "A,B,C")]
    [InlineData("the largest count over 3 records", 2147483647L, 0, "A,B,C")]
    [InlineData("the last record damaged", 3L, 3, "A,B")]
    [InlineData("a record in the middle damaged: the next pet moves down", 3L, 2, "A,C")]
    [InlineData("a count below zero", -4L, 0, "")]
    public void The_pets_are_the_records_that_exist(string name, long count, int damaged, string names)
    {
        using var first = new TestGame();
        first.StartWithFirstPet();
        Roster.AddNewPlayer(Type.nuppo_blac);
        Roster.AddNewPlayer(Type.nuppo_zebu);
        for (var n = 1; n <= 3; n++) Roster.UpdatePlayerName(n, ((char)('A' + n - 1)).ToString());
        first.EndRun();
        RawSave.Put(first.DataDirectory, "kvs/" + PlayerManager.PLAYER_COUNT_SAVE_KEY, "int32", count);
        if (damaged > 0) RawSave.Put(first.DataDirectory, "kvs/" + PlayerManager.GetSaveKey(damaged), "text", "not a record");

        using var game = new TestGame(first.DataDirectory, first.Clock);
        game.OpenTank();
        var want = names.Length == 0 ? [] : names.Split(',');
        var shown = Roster.playerList.OrderBy(p => p.playerNo).Select(p => Roster.GetPlayerData(p.playerNo)!.name).ToArray();
        Assert.True(want.SequenceEqual(shown), $"{name}: the stage shows [{string.Join(",", shown)}]");
        Assert.Equal(want.Length, Roster.GetPlayerCount());
        Assert.Equal(Enumerable.Range(1, want.Length), Roster.playerList.Select(p => p.playerNo).Order());
        // nothing made up past the records (a count below zero reached none of them, and they stay as they are)
        if (count > 0) Assert.False(SaveWrapper.HasKey(PlayerManager.GetSaveKey(want.Length + 1)), $"{name}: a record stands past the count");
        Assert.True(game.Logs.Contains("did not match the pet records", LogLevel.Warning), name);
        if (damaged > 0) Assert.True(game.Logs.Contains("DataBroken/key/" + PlayerManager.GetSaveKey(damaged)), name);

        // the next launch agrees with itself: no further warning
        using var next = game.Relaunch();
        next.OpenTank();
        Assert.Equal(want.Length, Roster.GetPlayerCount());
        Assert.False(next.Logs.Contains("did not match the pet records"), name);
    }

    [Theory]
    [InlineData("nuppo_gold")]
    [InlineData("")]
    [InlineData("2")]                       // a species' number is not its name
    [InlineData("NUPPO_ZEBU")]
    [InlineData("nuppo_blac, nuppo_zebu")]  // nor is a list of names
    [InlineData(" nuppo_dreb")]
    public void The_species_panel_takes_only_a_species_own_name(string typeName)
    {
        using var game = new TestGame();
        game.OpenTank();
        var panel = EngineObject.FindObjectOfType<PlayerSelectPanel>()!;
        panel.OnSelectButtonClick(typeName);
        Assert.Empty(Dialogs());
        Assert.True(game.Logs.Contains("no species", LogLevel.Error));
        game.Logs.Clear();

        panel.OnSelectButtonClick(nameof(Type.nuppo_nish));
        game.Click("1");
        Assert.Equal(Type.nuppo_nish, Roster.GetPlayerData(1)!.type);
    }

    [Fact]
    public void The_rename_box_holds_twelve_characters_and_stays_open_for_any_button_but_ok_and_cancel()
    {
        using var game = new TestGame();
        game.StartWithFirstPet();
        game.Click(DefaultScene.NameButton);
        var label = EngineObject.FindObjectOfType<PlayerNameContainer>()!;
        game.Click(label.GameObject.Name);
        var box = EngineObject.FindObjectOfType<NameInputPanel>()!;
        var field = box.GetComponentInChildren<InputField>()!;
        field.Value = "";
        game.TypeText("abcdefghijklmnop");
        game.Step();
        Assert.Equal("abcdefghijkl", field.Value);

        box.OnButtonClick("close");
        box.OnButtonClick(null);
        game.Step();
        Assert.True(EngineObject.IsAlive(box));
        Assert.Equal(Text("DEFAULT_NAME"), Roster.GetPlayerData(1)!.name);

        game.Click("ok");
        game.Step();
        Assert.False(EngineObject.IsAlive(box));
        Assert.Equal("abcdefghijkl", Roster.GetPlayerData(1)!.name);
    }
}
