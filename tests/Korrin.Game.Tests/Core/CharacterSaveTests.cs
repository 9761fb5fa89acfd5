using System.Globalization;
using System.Numerics;
using static Korrin.Game.Tests.Items.InventoryWorld;

namespace Korrin.Game.Tests.Core;

/// <summary>A character's save: written per level, read back, and texts that are refused.</summary>
public sealed class CharacterSaveTests : IDisposable
{
    private readonly SaveWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static PlayerSaveData Sample() => new()
    {
        UID = "U1", PlayerName = "Ann", CharacterKey = "KEY1", ItemData = "QX0,QX2,|5,1,|-1,30,|0,-1,",
        EquipData = "-1,|2,", FPSItemIndex = 1, Position = "12.5,3,-7.25", LevelName = "LevelA", Food = 40, Water = 50, Health = 60,
    };

    [Fact]
    public void ASaveWrittenInOneLevel_IsNotSeenInAnother()
    {
        _w.Character.Transform.Position = new Vector3(1, 2, 3);
        _w.Character.HP = 30;
        _w.Saves.SavePlayer(_w.Character);

        _w.EnterLevel("LevelB");
        _w.Character.Transform.Position = new Vector3(9, 9, 9);
        _w.Saves.LoadPlayer(_w.Character);
        Assert.Equal(100, _w.Character.HP);                        // nothing saved here: a fresh start
        Assert.Equal(new Vector3(9, 9, 9), _w.Character.Transform.Position);

        _w.EnterLevel(SaveWorld.Level);
        _w.Saves.LoadPlayer(_w.Character);
        Assert.Equal(30, _w.Character.HP);
        Assert.Equal(new Vector3(1, 2, 3), _w.Character.Transform.Position);
        Assert.Same(_w.Character, _w.Saves.MainCharacter);
    }

    [Fact]
    public void TheSaveText_ReadsBackTheSameRecord()
    {
        var text = PlayerSave.PlayerSaveDataText(Sample());
        Assert.Equal("U1^Ann^QX0,QX2,|5,1,|-1,30,|0,-1,^-1,|2,^1^12.5,3,-7.25^LevelA^40^50^60^KEY1", text);
        Assert.Equal(Sample(), PlayerSave.GetSaveDataFromText(text));
        Assert.True(PlayerSave.TryReadSaveText(text, out var strict, out _));
        Assert.Equal(Sample(), strict);
        Assert.Equal(new PlayerSaveData(), PlayerSave.GetSaveDataFromText(PlayerSave.PlayerSaveDataText(new PlayerSaveData())));
    }

    [Theory]
    [InlineData(".", ",")]
    [InlineData(",", ".")]     // a locale with a decimal comma
    [InlineData(",", " ")]
    public void APosition_IsWrittenWithADecimalPoint_AndLoadsBack_WhateverTheLocale(string decimalMark, string groupMark)
    {
        var before = CultureInfo.CurrentCulture;
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = decimalMark;
        culture.NumberFormat.NumberGroupSeparator = groupMark;
        CultureInfo.CurrentCulture = culture;
        try
        {
            _w.Character.Transform.Position = new Vector3(12.5f, 3, -7.25f);
            _w.Saves.SavePlayer(_w.Character);
            Assert.Equal("12.5,3,-7.25", _w.Store.GetString("POS" + _w.Suffix()));

            _w.Character.Transform.Position = Vector3.Zero;
            _w.Saves.LoadPlayer(_w.Character);
            Assert.Equal(new Vector3(12.5f, 3, -7.25f), _w.Character.Transform.Position);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void TheElevenKeys_AreStoredUnderTheSuffix()
    {
        _w.Saves.WriteData(Sample());
        var s = _w.Suffix();
        Assert.Equal("U1_LevelA_KEY1_Ann", s);
        Assert.Equal(("U1", "Ann", "KEY1"), (_w.Store.GetString("PLAYER_" + s), _w.Store.GetString("NAME_" + s), _w.Store.GetString("CHARACTERKEY_" + s)));
        Assert.Equal((Sample().ItemData, Sample().EquipData), (_w.Store.GetString("ITEM_" + s), _w.Store.GetString("EQUIP_" + s)));
        Assert.Equal(("12.5,3,-7.25", "LevelA"), (_w.Store.GetString("POS" + s), _w.Store.GetString("LEVELNAME" + s)));
        Assert.Equal((1, 40, 50, 60), (_w.Store.GetInt("FPSINDEX" + s), _w.Store.GetInt("FOOD" + s), _w.Store.GetInt("WATER" + s), _w.Store.GetInt("HEALTH" + s)));
        Assert.Equal(Sample(), _w.Saves.ReadData(s));
    }

    [Fact]
    public void SavingAndLoading_RestoresInventoryNeedsAndTheItemInHand()
    {
        _w.Inventory.AddItemByIndex(Ammo, 5, -1);
        _w.Inventory.AddItemByIndex(Rifle, 1, 30);
        _w.Inventory.collectorAttachedTemp = _w.Inventory.Items[1];
        (_w.Needs.Hungry, _w.Needs.Water, _w.Character.HP) = (40, 50, 60);
        _w.Saves.SavePlayer(_w.Character);
        Assert.Equal(1, _w.Store.GetInt("FPSINDEX" + _w.Suffix()));

        _w.Inventory.RemoveAllItem();
        (_w.Needs.Hungry, _w.Needs.Water, _w.Character.HP) = (1, 1, 1);
        _w.Saves.LoadPlayer(_w.Character);

        Assert.Equal([(Ammo, 5), (Rifle, 1)], _w.Inventory.Items.Select(i => (i.ItemIndex, i.Num)));
        Assert.Equal((40, 50, 60), (_w.Needs.Hungry, _w.Needs.Water, _w.Character.HP));
        Assert.NotEqual(-1, _w.Inventory.Items[1].EquipIndex);
    }

    [Fact]
    public void ADeletedSave_LoadsAsAFreshCharacterAtFullLevels()
    {
        (_w.Needs.Hungry, _w.Needs.Water, _w.Character.HP) = (10, 10, 10);
        _w.Saves.SavePlayer(_w.Character);
        _w.Saves.DeleteSave(SaveWorld.Uid, "KEY1", SaveWorld.UserName);
        _w.Saves.LoadPlayer(_w.Character);
        Assert.Equal((100, 100, 100), (_w.Needs.Hungry, _w.Needs.Water, _w.Character.HP));
    }

    [Theory]
    [InlineData("250", "250", "250", 100, 80, 90)]   // above the maxima: clamped to them
    [InlineData("300", "-1", "70", 100, 0, 70)]      // outside 0..255: the nearer end, then the maximum
    [InlineData("40", "50", "300", 40, 50, 90)]      // health above a byte: full, not dead
    [InlineData("40", "50", "-3", 40, 50, 0)]
    public void LevelsFromASave_AreKeptWithinTheirMaxima(string food, string water, string health, int hungry, int drink, int hp)
    {
        _w.Needs.WaterMax = 80;
        _w.Character.HPmax = 90;
        var text = string.Join('^', "U1", "Ann", "", "", "0", "", "LevelA", food, water, health, "KEY1");
        _w.Saves.ReceiveDataAndApply(text, _w.Character);
        Assert.Equal((hungry, drink, hp), (_w.Needs.Hungry, _w.Needs.Water, (int)_w.Character.HP));
    }

    [Fact]
    public void LevelsOutsideAByteInTheStore_ReadAsTheNearerEnd_AndLoadWithinTheMaxima()
    {
        _w.Character.HPmax = 90;
        _w.Store.SetInt("HEALTH" + _w.Suffix(), 256);
        _w.Store.SetInt("FOOD" + _w.Suffix(), -5);
        _w.Store.SetInt("WATER" + _w.Suffix(), 30);
        var read = _w.Saves.ReadData(_w.Suffix());
        Assert.Equal((255, 0), (read.Health, read.Food));
        _w.Saves.LoadPlayer(_w.Character);
        Assert.Equal(90, _w.Character.HP);
    }

    [Theory]
    [InlineData("NaN,1,2", 0, 1, 2)]
    [InlineData("1,Infinity,-Infinity", 1, 0, 0)]
    [InlineData("1e39,2,3", 0, 2, 3)]               // beyond a float: not finite
    [InlineData("x,2.5,", 0, 2.5f, 0)]
    [InlineData("1,2,3,4", 1, 2, 3)]
    public void PositionPartsThatAreNotFiniteNumbers_ReadAsZero(string position, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), PlayerSave.ReadPosition(position));

    [Theory]
    [InlineData("")]
    [InlineData("1,2")]
    public void APositionOfFewerThanThreeParts_DoesNotMoveTheCharacter(string position)
    {
        Assert.Null(PlayerSave.ReadPosition(position));
        _w.Character.Transform.Position = new Vector3(4, 5, 6);
        _w.Saves.ApplyPlayerData(new PlayerSaveData { Position = position, Health = 50 }, _w.Character);
        Assert.Equal(new Vector3(4, 5, 6), _w.Character.Transform.Position);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    [InlineData(int.MinValue)]
    public void AHeldItemIndexOutsideTheInventory_EquipsNothing(int index)
    {
        _w.Inventory.AddItemByIndex(Rifle, 1, 30);
        _w.Inventory.AddItemByIndex(Helmet, 1, -1);
        var save = new PlayerSaveData { ItemData = _w.Inventory.GetItemDataText(), FPSItemIndex = index, Health = 50 };
        _w.Saves.ApplyPlayerData(save, _w.Character);
        Assert.All(_w.Inventory.Items, i => Assert.Equal(-1, i.EquipIndex));
    }

    public static TheoryData<string> BadTexts =>
    [
        "",
        "U1^Ann^^^0^1,2,3^LevelA^10^20^30",                 // ten fields
        "U1^Ann^^^0^1,2,3^LevelA^10^20^30^KEY1^extra",      // twelve
        "U1^Ann^^^zero^1,2,3^LevelA^10^20^30^KEY1",         // held index
        "U1^Ann^^^0^1,2,3^LevelA^ten^20^30^KEY1",           // food
        "U1^Ann^^^0^1,2,3^LevelA^10^^30^KEY1",              // water
        "U1^Ann^^^0^1,2,3^LevelA^10^20^3.5^KEY1",           // health
    ];

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadSaveText_IsRefusedWithALogLine_AndTheStoredSaveIsUntouched(string text)
    {
        _w.Saves.WriteData(Sample());
        var before = _w.Snapshot();

        _w.Saves.SaveToLocal(text);
        _w.Saves.SaveToServer(text);

        Assert.Equal(before, _w.Snapshot());
        Assert.Equal(2, _w.Warnings.Count(l => l.StartsWith("save text", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void ABadSaveTextReceived_LeavesTheCharacterAsItWas(string text)
    {
        _w.Character.Transform.Position = new Vector3(4, 5, 6);
        _w.Character.HP = 77;
        _w.Saves.ReceiveDataAndApply(text, _w.Character);
        Assert.Equal((77, new Vector3(4, 5, 6)), (_w.Character.HP, _w.Character.Transform.Position));
        Assert.Contains(_w.Warnings, l => l.StartsWith("received save text refused", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAProfile_NothingIsSavedOrBuilt()
    {
        KorrinHub.Of(_w.World).GameManager = null;
        var before = _w.Snapshot();
        _w.Saves.SavePlayer(_w.Character);
        Assert.Equal("", _w.Saves.GetPlayerSaveToText(_w.Character));
        Assert.Equal(before, _w.Snapshot());
    }
}
