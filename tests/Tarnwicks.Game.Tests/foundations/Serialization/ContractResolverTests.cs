/*
 * Compares the contracts DIContactResolver makes with those it makes when LibraryOnly is set, by
 * turning both into text with Describe and expecting equal strings. Recording collects the types
 * that a warm-up of the configuration or the state asks for, and that list then drives the
 * comparison. The ListedTwice classes put one base member under different serialization rules, and
 * Slow widens the moment in which several threads ask for one contract. The last tests cover the
 * type names found in a text and the contracts made from them.
 */
using System.ComponentModel;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Tarnwicks.Config;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Game.Tests.Startup;
using Tarnwicks.Serialization;
using Tarnwicks.State;

namespace Tarnwicks.Game.Tests.Foundations.Serialization;

public class ListedTwiceBase
{
    /// <summary>
    /// Has no Json attribute, so opt-out classes write it and an opt-in class ignores it.
    /// </summary>
    public int Plain;
    /// <summary>
    /// Also lacks JsonProperty, yet its declared default must be read even where an opt-in class
    /// ignores the property.
    /// </summary>
    [DefaultValue(5)] public int Five { get; set; } = 5;
    [JsonProperty("named")] public string? Named { get; set; }
}

public sealed class ListedTwiceOptOut : ListedTwiceBase
{
    public int Own { get; set; }
}

public sealed class ListedTwiceOptOutToo : ListedTwiceBase
{
}

/// <summary>
/// Under OptIn only members marked with JsonProperty are written, here own and the inherited named.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ListedTwiceOptIn : ListedTwiceBase
{
    [JsonProperty("own")] public int Own { get; set; }
}

public sealed class ContractResolverTests : IDisposable
{
    private readonly ModelHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>Notes every type a reading or writing asks a contract for.</summary>
    private sealed class Recording : DIContactResolver
    {
        public readonly List<Type> Asked = new();

        public override JsonContract ResolveContract(Type type)
        {
            // One lock covers both the check and the add, so two threads asking for the same type
            // cannot both add it; the base call stays outside the lock.
            lock (Asked) if (!Asked.Contains(type)) Asked.Add(type);
            return base.ResolveContract(type);
        }
    }

    // What the serializer reads of a property; a difference in any of them reads or writes differently.
    private static string Describe(JsonProperty p) => string.Join(" | ",
        p.PropertyName, p.UnderlyingName, p.PropertyType, p.DeclaringType, p.Order, p.Readable, p.Writable, p.Ignored,
        p.HasMemberAttribute, p.Required, p.IsRequiredSpecified, p.DefaultValue, p.DefaultValueHandling, p.NullValueHandling,
        p.ObjectCreationHandling, p.TypeNameHandling, p.ReferenceLoopHandling, p.IsReference, p.ItemIsReference,
        p.ItemTypeNameHandling, p.ItemReferenceLoopHandling, p.Converter?.GetType(), p.ItemConverter?.GetType(),
        p.ValueProvider?.GetType(), p.ShouldSerialize is null, p.ShouldDeserialize is null, p.GetIsSpecified is null,
        p.SetIsSpecified is null);

    /// <summary>
    /// Object contracts are compared property by property, other kinds only by class, reference
    /// flag, converter and callback count. Delegates are reduced to whether they are null, or to a
    /// count, because two resolvers may hold different instances that do the same work.
    /// </summary>
    private static string Describe(JsonContract c) => c switch
    {
        JsonObjectContract o => $"{o.GetType().Name} {o.MemberSerialization} {o.ItemRequired} {o.IsReference} {o.Converter?.GetType()} "
            + $"{o.OverrideCreator is null} {o.CreatorParameters.Count} {o.ExtensionDataSetter is null} {o.OnDeserializedCallbacks.Count} {o.OnSerializingCallbacks.Count}\n"
            + string.Join("\n", o.Properties.Select(Describe)),
        _ => $"{c.GetType().Name} {c.IsReference} {c.Converter?.GetType()} {c.OnDeserializedCallbacks.Count}",
    };

    [Fact]
    public void The_contracts_of_the_configuration_and_the_state_are_what_the_library_makes_of_each_type()
    {
        var recording = new Recording();
        var config = SerializationManager.WarmUp<GameConfig>(ConfigHarness.BuiltIn, resolver: recording);
        Assert.True(config.IsValid());
        var state = _h.Serialization.JsonSerialize(_h.Serialization.Create<PlayerState>(), null, _h.Serialization.StateSerializerSetting);
        SerializationManager.WarmUp<PlayerState>(state, state: true, resolver: recording);
        // Keeps the comparison below from passing on an empty or very short list.
        Assert.True(recording.Asked.Count > 300, "the configuration reaches its classes: " + recording.Asked.Count);

        var library = new DIContactResolver { LibraryOnly = true };
        // Each type asked for here is already in Asked, so the override adds nothing for it; an
        // addition during the loop would make the enumeration throw.
        foreach (var type in recording.Asked)
            Assert.Equal(Describe(library.ResolveContract(type)), Describe(recording.ResolveContract(type)));
    }

    // A member of a base class is listed again by each class built on it; each class's property of it is its own,
    // made under that class's rules.
    [Fact]
    public void A_base_member_listed_by_two_classes_is_a_property_of_each_under_its_own_rules()
    {
        var resolver = new DIContactResolver();
        var optOut = (JsonObjectContract)resolver.ResolveContract(typeof(ListedTwiceOptOut));
        var optIn = (JsonObjectContract)resolver.ResolveContract(typeof(ListedTwiceOptIn));
        var optOutToo = (JsonObjectContract)resolver.ResolveContract(typeof(ListedTwiceOptOutToo));

        // The same base field gives opposite answers, so one property object shared by both
        // classes would be wrong for one of them.
        Assert.False(optOut.Properties["Plain"].Ignored);
        Assert.True(optIn.Properties["Plain"].Ignored);
        // Looked up by JSON name, hence "named" in lower case. Even the two opt-out classes, whose
        // rules agree, must not share a property object.
        foreach (var name in new[] { "Plain", "Five", "named" })
        {
            Assert.NotSame(optOut.Properties[name], optIn.Properties[name]);
            Assert.NotSame(optOut.Properties[name], optOutToo.Properties[name]);
        }
        Assert.Equal(5, optIn.Properties["Five"].DefaultValue);

        var library = new DIContactResolver { LibraryOnly = true };
        foreach (var type in new[] { typeof(ListedTwiceOptIn), typeof(ListedTwiceOptOut), typeof(ListedTwiceOptOutToo), typeof(ListedTwiceBase) })
            Assert.Equal(Describe(library.ResolveContract(type)), Describe(resolver.ResolveContract(type)));

        string Write(object o, IContractResolver r) => JsonConvert.SerializeObject(o, new JsonSerializerSettings { ContractResolver = r });
        // Same values in both objects, so their texts differ only through the rules of their
        // classes.
        var both = new ListedTwiceBase[] { new ListedTwiceOptOut { Own = 2, Plain = 1, Named = "n" }, new ListedTwiceOptIn { Own = 2, Plain = 1, Named = "n" } };
        Assert.Equal(both.Select(o => Write(o, library)), both.Select(o => Write(o, resolver)));
        Assert.DoesNotContain("Plain", Write(both[1], resolver));
    }

    /// <summary>Makes object contracts slowly and counts them.</summary>
    private sealed class Slow : DIContactResolver
    {
        public int Made;

        protected override JsonObjectContract CreateObjectContract(Type objectType)
        {
            // The increment is atomic because, if sharing failed, several threads could be in here
            // at once.
            Interlocked.Increment(ref Made);
            // Keeps the first making under way while the other two ask; without the pause it could
            // be finished before they arrive, and the test would show nothing about simultaneous
            // asking.
            Thread.Sleep(100);
            return base.CreateObjectContract(objectType);
        }
    }

    [Fact]
    public async Task Readings_asking_at_once_for_a_contract_share_the_one_made()
    {
        var resolver = new Slow();
        // Holds the three tasks back until all have arrived, then lets them ask together.
        var start = new Barrier(3);
        var asks = Enumerable.Range(0, 3).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return resolver.ResolveContract(typeof(ListedTwiceOptOut));
        })).ToArray();
        var all = Task.WhenAll(asks);
        // Frames are run until the tasks are done, so the await below finds a completed task and
        // goes straight on without needing the scope's context to resume it.
        _h.Scope.FramesUntil(() => all.IsCompleted);
        var contracts = await all;

        Assert.Equal(1, resolver.Made);
        Assert.All(contracts, c => Assert.Same(contracts[0], c));
    }

    /// <summary>
    /// Expected entries read assembly, hyphen, name, with nothing before the hyphen when the text
    /// gives no assembly. In the second row whitespace around the colon is accepted and the
    /// repeated Factory is dropped, leaving "-Factory|-Other". Generic and empty names give
    /// nothing, nor does "$type" standing as a value or followed by a number. In a cut-off text a
    /// name counts once its closing quote is there, so "Cut" is listed and "Open" is not.
    /// </summary>
    [Theory]
    [InlineData("""{"$type":"Factory","a":{"$type": "Tarnwicks.Config.Entity.Threshold, Tarnwicks.Game"}}""", "-Factory|Tarnwicks.Game-Tarnwicks.Config.Entity.Threshold")]
    [InlineData("{\"$type\" :\n \"Factory\", \"b\":[{\"$type\":\"Factory\"},{\"$type\":\"Other\"}]}", "-Factory|-Other")]
    [InlineData("""{"$type":"System.Collections.Generic.List`1[[Factory, Tarnwicks]], mscorlib","c":{"$type":""}}""", "")]
    [InlineData("""{"name":"$type","$type":12,"$type":"Last"}""", "-Last")]
    [InlineData("{\"$type\":\"Cut\"", "-Cut")]
    [InlineData("{\"$type\":\"Open", "")]
    public void The_class_names_of_a_text_are_listed_once_in_their_order(string text, string expected)
    {
        Assert.Equal(expected, string.Join("|", SerializationManager.TypeNamesOf(text).Select(n => n.Assembly + "-" + n.Name)));
    }

    // The names are bound as the reading binds them: what is made from the end is only what the reading needs.
    [Fact]
    public void Contracts_made_from_the_end_of_a_text_are_of_the_classes_its_reading_meets()
    {
        var fromEnd = new Recording();
        SerializationManager.WarmUpContractsFromEnd(ConfigHarness.BuiltIn, fromEnd);
        var reading = new Recording();
        SerializationManager.WarmUp<GameConfig>(ConfigHarness.BuiltIn, resolver: reading);

        Assert.True(fromEnd.Asked.Count > 100, "the configuration names its classes: " + fromEnd.Asked.Count);
        // Only one direction is checked: the reading may ask for types that the text never names,
        // but the pass from the end may not ask for one the reading does without. The count above
        // keeps this from holding merely because nothing was asked.
        Assert.Empty(fromEnd.Asked.Except(reading.Asked));
    }
}
