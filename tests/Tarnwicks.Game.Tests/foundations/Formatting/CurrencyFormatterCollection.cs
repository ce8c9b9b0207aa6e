namespace Tarnwicks.Game.Tests.Foundations.Formatting;

/// <summary>The active formatter is process-wide and every new suffix list takes over, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CurrencyFormatterCollection
{
    public const string Name = "CurrencyFormatter";
}
