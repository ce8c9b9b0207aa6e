/*
 * Pins down how settings records fall back when a value is missing or out of range.
 * DefaultSetting.Create fills the unset public fields of one record from a parent, with
 * IsDefaultValue deciding what counts as unset. Getters with a built-in replacement follow a
 * separate path: they correct the value on reading and take no part in the merge. The case tables
 * hold JSON fragments and member names, and the theories read those members by reflection, so a
 * renamed member must keep its JSON name in step with the tables. The last tests cover language
 * lists.
 */
using Newtonsoft.Json;
using Tarnwicks.Config;
using Tarnwicks.Localization;

namespace Tarnwicks.Game.Tests.Model.Config;

public sealed class DefaultSettingTests
{
    private static T Read<T>(string json) => JsonConvert.DeserializeObject<T>(json)!;

    /// <summary>
    /// Zero and false count as unset, so a record cannot use them to override its parent: own 0
    /// slots against 3 gives 3, and own false against true gives true. Negative zero equals zero
    /// and also yields to 7200. For strings only null is unset, so an own empty TutorialVersion
    /// stays and hides "v3".
    /// </summary>
    public static TheoryData<string, string, string, object?> MergeCases => new()
    {
        // field, own record, parent record, merged value
        { nameof(DefaultSetting.IdleIncomeMaxTime), "{}", """{"IdleIncomeMaxTime":7200}""", 7200d },
        { nameof(DefaultSetting.IdleIncomeMaxTime), """{"IdleIncomeMaxTime":3600}""", """{"IdleIncomeMaxTime":7200}""", 3600d },
        { nameof(DefaultSetting.IdleIncomeMaxTime), """{"IdleIncomeMaxTime":-0.0}""", """{"IdleIncomeMaxTime":7200}""", 7200d },
        { nameof(DefaultSetting.DisableMarketSetting), """{"DisableMarketSetting":false}""", """{"DisableMarketSetting":true}""", true },
        { nameof(DefaultSetting.BoostSlotsCount), """{"BoostSlotsCount":0}""", """{"BoostSlotsCount":3}""", 3 },
        { nameof(DefaultSetting.TapBoostMultiplier), "{}", """{"TapBoostMultiplier":1.5}""", 1.5f },
        { nameof(DefaultSetting.TutorialVersion), """{"TutorialVersion":""}""", """{"TutorialVersion":"v3"}""", "" },
        { nameof(DefaultSetting.TutorialVersion), "{}", """{"TutorialVersion":"v3"}""", "v3" },
    };

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Unset_public_fields_take_the_parent_value_and_set_ones_keep_their_own(string field, string own, string parent, object? expected)
    {
        var primary = Read<DefaultSetting>(own);
        var merged = DefaultSetting.Create(primary, Read<DefaultSetting>(parent));
        // Create fills the first record in place and returns it, so a caller's own record is
        // changed by the merge.
        Assert.Same(primary, merged);
        Assert.Equal(expected, typeof(DefaultSetting).GetField(field)!.GetValue(merged));
    }

    [Fact]
    public void A_missing_record_yields_the_other_record_itself()
    {
        var record = new DefaultSetting();
        Assert.Same(record, DefaultSetting.Create(null, record));
        Assert.Same(record, DefaultSetting.Create(record, null));
        Assert.Null(DefaultSetting.Create(null, null));
    }

    [Fact]
    public void Content_texts_merge_as_references_and_an_own_text_stays()
    {
        var parent = new DefaultSetting { AutomationMarketName = new ContentText { StaticText = "Market boss" } };
        var own = new DefaultSetting { AutomationWarehouseName = new ContentText { StaticText = "Stock boss" } };
        DefaultSetting.Create(own, parent);
        // The parent's text object is shared, not cloned; a later change to it would show in both
        // records.
        Assert.Same(parent.AutomationMarketName, own.AutomationMarketName);
        Assert.Equal("Stock boss", own.AutomationWarehouseName!.StaticText);
    }

    [Fact]
    public void Getter_backed_fields_are_never_merged()
    {
        var own = Read<DefaultSetting>("{}");
        DefaultSetting.Create(own, Read<DefaultSetting>("""{"MiniGameSeasonRequired":3,"SmartSaleGlobalCheck":true}"""));
        // The parent's 3 is ignored and the getter answers its built-in 5. Likewise the parent's
        // SmartSaleGlobalCheck does not reach the own record.
        Assert.Equal(5, own.MiniGameSeasonRequired);
        Assert.False(own.CanShowSmartSale);
    }

    /// <summary>
    /// There is no tolerance around zero: 0.001 and -1 count as set. For an enum the default member
    /// counts as unset, so GPSRating can never override a parent while NoRating can.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(string), true)]
    [InlineData("", typeof(string), false)]
    [InlineData(false, typeof(bool), true)]
    [InlineData(true, typeof(bool), false)]
    [InlineData(0, typeof(int), true)]
    [InlineData(-1, typeof(int), false)]
    [InlineData(0f, typeof(float), true)]
    [InlineData(-0d, typeof(double), true)]
    [InlineData(0.001d, typeof(double), false)]
    [InlineData(RatePopupSetting.GPSRating, typeof(RatePopupSetting), true)]
    [InlineData(RatePopupSetting.NoRating, typeof(RatePopupSetting), false)]
    public void Unset_means_null_false_or_zero(object? value, Type type, bool unset) =>
        Assert.Equal(unset, DefaultSetting.IsDefaultValue(value, type));

    /// <summary>
    /// Each getter has its own lower bound. SmartSaleCooldownTime turns 0.9 into 1800 but keeps 1,
    /// and MiniGameSeasonRequired turns -2 into 5 but keeps 3. Expected values carry the property's
    /// exact type, such as 5 or 1800d, because they are compared as boxed objects.
    /// </summary>
    public static TheoryData<string, string, object> GetterCases => new()
    {
        // JSON, getter, value read
        { "{}", nameof(DefaultSetting.MiniGameSeasonRequired), 5 },
        { """{"MiniGameSeasonRequired":-2}""", nameof(DefaultSetting.MiniGameSeasonRequired), 5 },
        { """{"MiniGameSeasonRequired":3}""", nameof(DefaultSetting.MiniGameSeasonRequired), 3 },
        { "{}", nameof(DefaultSetting.FightGameSeasonRequired), 4 },
        { "{}", nameof(DefaultSetting.CharacterCollectionSeasonRequired), 2 },
        { "{}", nameof(DefaultSetting.TVBoostSeasonRequired), 1 },
        { "{}", nameof(DefaultSetting.ShopSeasonRequired), 3 },
        { "{}", nameof(DefaultSetting.SocialFeatureChapterRequired), 6 },
        { "{}", nameof(DefaultSetting.PuzzleTournamentDiamondAttemptCost), 50 },
        { """{"DailySpinFreeSpinCount":0.5}""", nameof(DefaultSetting.DailySpinFreeSpinCount), 1d },
        { """{"SmartSaleCooldownTime":0.9}""", nameof(DefaultSetting.SmartSaleCooldownTime), 1800d },
        { """{"SmartSaleCooldownTime":1}""", nameof(DefaultSetting.SmartSaleCooldownTime), 1d },
        { "{}", nameof(DefaultSetting.InfluenceRounding), 100d },
        { "{}", nameof(DefaultSetting.FriendReferralInviteReward), 100d },
        { "{}", nameof(DefaultSetting.MaxBlockedFriendCount), 20 },
        { """{"DisableWaterfallPopups":true}""", nameof(DefaultSetting.DisableWaterfallPopups), true },
    };

    [Theory]
    [MemberData(nameof(GetterCases))]
    public void Out_of_range_getter_values_give_the_built_in_ones_and_are_stored_back(string json, string getter, object expected)
    {
        var record = Read<DefaultSetting>(json);
        var property = typeof(DefaultSetting).GetProperty(getter)!;
        Assert.Equal(expected, property.GetValue(record));
        // The second read goes through the value the first may have stored back, so the
        // replacement must itself pass the getter's check.
        Assert.Equal(expected, property.GetValue(record));
    }

    /// <summary>
    /// The bounds differ here too: an EmailCharacterLimit of 1 becomes 40 while 2 is kept, and a
    /// PermanentRevenueMultiplier of 1.5 becomes 2 although it is above one.
    /// </summary>
    public static TheoryData<string, string, object> GameWideGetterCases => new()
    {
        { """{"EmailCharacterLimit":1}""", nameof(GameDefaultSetting.EmailCharacterLimit), 40 },
        { """{"EmailCharacterLimit":2}""", nameof(GameDefaultSetting.EmailCharacterLimit), 2 },
        { "{}", nameof(GameDefaultSetting.VIPOfferInfluenceRewardDuration), 86400d },
        { """{"PermanentRevenueMultiplier":1.5}""", nameof(GameDefaultSetting.PermanentRevenueMultiplier), 2d },
        { "{}", nameof(GameDefaultSetting.PrestigeGameMaxTier), 99 },
        { """{"RateUs_Cooldown":0}""", nameof(GameDefaultSetting.RateUsCooldown), 864000d },
        { "{}", nameof(GameDefaultSetting.EventTriggerNextStatusCoolDownTime), 21600d },
        { "{}", nameof(GameDefaultSetting.PuzzleCoolDownTime), 43200d },
        { """{"CloudSaveTimer":90}""", nameof(GameDefaultSetting.CloudSaveTimer), 90d },
    };

    [Theory]
    [MemberData(nameof(GameWideGetterCases))]
    public void Game_wide_values_read_under_their_names_with_their_built_in_replacements(string json, string member, object expected)
    {
        var record = Read<GameDefaultSetting>(json);
        // Members may be properties or plain public fields, so the field is tried when no property
        // has the name. A name that matches neither throws instead of passing.
        var value = typeof(GameDefaultSetting).GetProperty(member)?.GetValue(record)
            ?? typeof(GameDefaultSetting).GetField(member)!.GetValue(record);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Offered_languages_keep_the_table_order_and_match_whole_trimmed_codes()
    {
        var table = new[]
        {
            new LanguageSchema(10, "en", "English"), new LanguageSchema(28, "pt", "Português"),
            new LanguageSchema(28, "pt-BR", "Português (Brasil)"), new LanguageSchema(14, "fr", "Français"),
        };
        var record = Read<GameDefaultSetting>("""{"LanguagesCode":"pt-BR, en"}""");
        // The record lists pt-BR first, yet the result follows the table. "pt" is left out
        // although "pt-BR" starts with it, and the space before "en" does not matter.
        Assert.Equal(new[] { "en", "pt-BR" }, record.GetLanguages(table).Select(l => l.Code));

        var unset = Read<GameDefaultSetting>("{}");
        Assert.Equal(new[] { "en" }, unset.Languages.Select(l => l.Code));
        // With only one language there is nothing to choose, so the popup counts as disabled
        // without the flag. Two languages enable it, unless the flag is set explicitly.
        Assert.True(unset.LanguagePopupDisabled);
        Assert.False(Read<GameDefaultSetting>("""{"LanguagesCode":"en,fr"}""").LanguagePopupDisabled);
        Assert.True(Read<GameDefaultSetting>("""{"LanguagesCode":"en,fr","LanguagePopupDisabled":true}""").LanguagePopupDisabled);
    }

    [Fact]
    public void Story_languages_split_at_every_comma_trimmed_and_read_empty_when_absent()
    {
        // Splitting gives "en", " fr " and two empty pieces; trimming and dropping the empty ones
        // leaves two codes.
        var record = Read<DefaultSetting>("""{"CanShowStoryOnLanguage":"en, fr ,,"}""");
        Assert.Equal(new[] { "en", "fr" }, record.CanShowStoryOnLanguages);
        // Both reads return the same list, so the text is not split again on each access.
        Assert.Same(record.CanShowStoryOnLanguages, record.CanShowStoryOnLanguages);
        Assert.Empty(Read<DefaultSetting>("{}").CanShowStoryOnLanguages);
    }
}
