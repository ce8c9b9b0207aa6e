/*
 * Checks that a system culture is turned into the engine's language value, and that a set override
 * wins over it.
 */
using System.Globalization;
using Tarnwicks.Engine;

namespace Tarnwicks.Engine.Tests.Platform;

public sealed class DeviceLanguageTests
{
    /// <summary>
    /// The region is ignored for German, where de-DE and de-AT agree, but decides between the two
    /// Chinese values.
    /// </summary>
    [Theory]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("de-AT", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("es-MX", SystemLanguage.Spanish)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_culture_maps_to_its_language(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, DeviceLanguage.FromCulture(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void An_override_replaces_what_the_system_reports()
    {
        // The override is static and would outlive this test, so the finally block clears it even
        // when the assertion fails.
        DeviceLanguage.Override = SystemLanguage.Italian;
        try { Assert.Equal(SystemLanguage.Italian, DeviceLanguage.Current); }
        finally { DeviceLanguage.Override = null; }
    }
}
