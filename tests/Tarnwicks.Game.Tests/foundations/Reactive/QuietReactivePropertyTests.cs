/*
 * Holds QuietReactiveProperty to the behaviour of R3's ReactiveProperty. Play runs one script of
 * writes, subscriptions and disposals on either kind and returns what was heard, so the plain
 * property serves as the reference. The second test compares the saved JSON of both kinds and
 * checks that loading fills the instance already held.
 */
using R3;
using Tarnwicks.Game.Tests.Model;
using Tarnwicks.Reactive;

namespace Tarnwicks.Game.Tests.Foundations.Reactive;

public class QuietReactivePropertyTests
{
    // The same steps on a plain and a quiet property: what subscribers hear and what the value reads must not differ.
    private static List<string> Play(ReactiveProperty<int> property)
    {
        var heard = new List<string>();
        property.Value = 1; // nobody listens
        property.Value = 2;
        // Subscribing delivers the current value at once, so the first entry is a2 although 1 and
        // 2 were set unheard. Up to the disposal of the property the list reads a2, a3, b3, a4,
        // b4, b5, now6, c6.
        var first = property.Subscribe(v => heard.Add("a" + v));
        property.Value = 3;
        property.Value = 3; // the same value again is not told
        var second = property.Subscribe(v => heard.Add("b" + v));
        property.Value = 4;
        first.Dispose();
        property.Value = 5;
        second.Dispose();
        property.Value = 6; // nobody listens again
        heard.Add("now" + property.Value);
        property.Subscribe(v => heard.Add("c" + v)).Dispose();
        property.Dispose();
        // Records the exception type, if there is one, so that both kinds must react alike to a
        // write after disposal.
        try { property.Value = 7; }
        catch (Exception e) { heard.Add(e.GetType().Name); }
        return heard;
    }

    [Fact]
    public void A_quiet_property_tells_its_subscribers_what_a_plain_one_tells()
    {
        var plain = Play(new ReactiveProperty<int>(0));
        Assert.Equal(plain, Play(new QuietReactiveProperty<int>(0)));
        // Guards against an equal result that proves nothing, such as two empty lists. Both
        // entries are values set while nobody was subscribed.
        Assert.Contains("a2", plain);
        Assert.Contains("c6", plain);
    }

    private sealed class Holder
    {
        [Newtonsoft.Json.JsonProperty("quiet")] public QuietReactiveProperty<double> Quiet { get; set; } = new(0);
        [Newtonsoft.Json.JsonProperty("plain")] public ReactiveProperty<double> Plain { get; set; } = new(0);
    }

    [Fact]
    public void A_quiet_property_is_saved_as_a_plain_one_and_read_back_into_the_instance_held()
    {
        using var h = new ModelHarness();
        var s = h.Serialization;
        var holder = new Holder();
        holder.Quiet.Value = 2.5;
        holder.Plain.Value = 2.5;
        var text = s.JsonSerialize(holder, null, s.StateSerializerSetting);
        Assert.Equal("""{"quiet":{"Value":2.5,"HasValue":true},"plain":{"Value":2.5,"HasValue":true}}""", text);

        var target = new Holder();
        var held = target.Quiet;
        Newtonsoft.Json.JsonConvert.PopulateObject(text, target, s.StateSerializerSetting);
        // Subscribers are attached to the instance, so loading must write into it; a replacement
        // would leave them listening to an object that no longer changes.
        Assert.Same(held, target.Quiet);
        Assert.Equal(2.5, target.Quiet.Value);
    }
}
