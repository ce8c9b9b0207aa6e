/*
 * Provides the data classes the serialization tests read and write. TestConfig is a graph whose
 * settings can refer to one another by id, while TestState and Pair are written under the state
 * settings, and TestState links to a setting through EntitySettingReference. CollectingRoot and
 * MemberKinds cover objects gathered during a reading and the ways a member can be filled or fail.
 */
using Tarnwicks.Injection;
using Newtonsoft.Json;
using R3;
using Tarnwicks.Config;
using Tarnwicks.Serialization;
using Tarnwicks.Serialization.Base;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public class TestSetting : IBaseEntitySetting
{
    /// <summary>
    /// JsonIgnore keeps the id from being a member of the text; a graph reading fills it from the
    /// object's "$id".
    /// </summary>
    [JsonIgnore] public string ID { get; set; } = string.Empty;
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("lvl")] public int Level { get; set; }
    [JsonProperty("title")] public ContentText? Title { get; set; }
}

/// <summary>
/// Held in a member declared as TestSetting, so the text must carry a "$type" for Bonus to be read
/// back.
/// </summary>
public sealed class TestSpecialSetting : TestSetting
{
    [JsonProperty("bonus")] public double Bonus { get; set; }
}

/// <summary>
/// Unrelated to TestSetting, so an id that leads here cannot satisfy a link to a TestSetting.
/// </summary>
public sealed class OtherSetting : IBaseEntitySetting
{
    [JsonIgnore] public string ID { get; set; } = string.Empty;
}

public sealed class TestConfig : GraphContainer
{
    [JsonProperty("a")] public TestSetting? A { get; set; }
    [JsonProperty("b")] public TestSetting? B { get; set; }
    [JsonProperty("list")] public List<TestSetting> List { get; set; } = new();
    [JsonProperty("other")] public OtherSetting? Other { get; set; }
}

public sealed class TestState
{
    [JsonProperty("$s")] public EntitySettingReference<TestSetting>? Setting { get; set; }
    /// <summary>
    /// Starts at 7, neither the type's default nor a value the tests write, so an untouched
    /// property can be recognised.
    /// </summary>
    [JsonProperty("count")] public ReactiveProperty<int> Count { get; set; } = new(7);
    [JsonProperty("name")] public ReactiveProperty<string?> Name { get; set; } = new();
    [JsonProperty("zero")] public int Zero { get; set; }
    [JsonProperty("empty")] public string Empty { get; set; } = string.Empty;
    [JsonProperty("none")] public string? None { get; set; }
    /// <summary>
    /// The constructor value 5 differs from the type's default 0, which separates "absent from the
    /// text" from "read as 0".
    /// </summary>
    [JsonProperty("kept")] public int Kept { get; set; } = 5;
    [JsonProperty("items")] public Tarnwicks.Reactive.ReactiveCollection<int> Items { get; set; } = new();
}

public sealed class Pair
{
    [JsonProperty("x")] public TestSetting? X { get; set; }
    [JsonProperty("y")] public TestSetting? Y { get; set; }
}

/// <summary>Both initializable and disposable: a root of both kinds sees it twice.</summary>
public sealed class Both : IInitializable, IDisposable
{
    public void Initialize() { }
    public void Dispose() { }
}

public sealed class CollectingRoot : IInitializableContainer, IDisposableContainer
{
    /// <summary>
    /// One list takes both calls, so an object that is initializable and disposable is entered
    /// twice.
    /// </summary>
    [JsonIgnore] public List<object> Seen { get; } = new();
    [JsonProperty("items")] public List<Both> Items { get; set; } = new();
    public void AddInitializable(IInitializable initializable) => Seen.Add(initializable);
    public void AddDisposable(IDisposable disposable) => Seen.Add(disposable);
}

/// <summary>A member of each kind a reading fills, and one whose own code refuses a value or fails to give one.</summary>
public sealed class MemberKinds
{
    [JsonProperty("pub")] public int Public { get; set; }
    [JsonProperty("priv")] public string? PrivateSet { get; private set; }
    /// <summary>
    /// Private, so it takes part only through its JsonProperty attribute; ReadHidden lets a test
    /// see the value.
    /// </summary>
    [JsonProperty("hidden")] private int Hidden { get; set; }
    [JsonProperty("field")] public double Field;
    /// <summary>
    /// Has no setter, so a reading has to add to the list already held.
    /// </summary>
    [JsonProperty("flags")] public List<bool> Flags { get; } = new();

    /// <summary>
    /// The setter refuses values below zero and the getter throws from 100 up: 8 passes both ways,
    /// while -1 fails on reading the text.
    /// </summary>
    [JsonProperty("checked")]
    public int Checked
    {
        get => _checked >= 100 ? throw new InvalidOperationException("too large to show") : _checked;
        set => _checked = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "below zero");
    }

    private int _checked;

    public int ReadHidden() => Hidden;
    /// <summary>
    /// Stores 100, the lowest value the getter refuses, so that writing the object fails.
    /// </summary>
    public void Overfill() => _checked = 100;
}
