using Newtonsoft.Json;

namespace Tarnwicks.Numerics;

/// <summary>The suffix shown after amounts of one power of 1000.</summary>
public readonly record struct CurrencyFormat([property: JsonProperty("f")] string Format);
