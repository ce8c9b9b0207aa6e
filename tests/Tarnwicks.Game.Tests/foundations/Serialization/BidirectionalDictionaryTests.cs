using Tarnwicks.Serialization.Base;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public class BidirectionalDictionaryTests
{
    [Theory]
    [InlineData("a", 2, "first:a")] // the key is taken by another value
    [InlineData("b", 1, "second:1")] // the value is taken under another key
    [InlineData("a", 1, "first:a")] // the very same pair again
    public void A_taken_side_fails_with_the_maps_own_message_and_changes_nothing(string first, int second, string message)
    {
        var map = new BidirectionalDictionary<string, int>(StringComparer.Ordinal, EqualityComparer<int>.Default, "first:{0}", "second:{0}");
        map.Set("a", 1);

        var e = Assert.Throws<ArgumentException>(() => map.Set(first, second));

        Assert.Equal(message, e.Message);
        Assert.Equal(1, map.Count);
        Assert.True(map.TryGetBySecond(1, out var key) && key == "a");
        Assert.False(map.TryGetBySecond(second == 1 ? 3 : second, out _));
    }
}
