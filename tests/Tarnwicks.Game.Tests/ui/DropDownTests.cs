using Tarnwicks.Engine;
using Tarnwicks.Engine.UI;
using Tarnwicks.Game.Tests.Foundations;
using Tarnwicks.UI;

namespace Tarnwicks.Game.Tests.UI;

/// <summary>A picker's drop-down list: a tap on the caption opens every entry, a row's tap chooses it, and the list
/// opens again where the last choice was made.</summary>
public sealed class DropDownTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly ValuePicker _picker;
    private readonly OnClickableDropDown _remember;

    public DropDownTests()
    {
        ValuePicker? picker = null;
        OnClickableDropDown? remember = null;
        var template = new ViewTemplate("Test/Picker", b =>
        {
            var root = b.Root("Screen").Add<Canvas>();
            root.Child("Picker", out var node);
            node.Anchor(AnchorPreset.Bottom, 0, 100, 300, 110).Add<ValuePicker>(out var view);
            node.Child("Caption").Stretch().Text(string.Empty, 36, Color.Black, out var caption);
            view.Caption = caption;
            remember = ValuePickerList.Add(b, node, view, 0, 0, 30);
            picker = view;
            return root;
        });
        template.Instantiate().SetActive(true);
        _picker = picker!;
        _remember = remember!;
        _picker.SetOptions(new[] { "Year" }.Concat(Enumerable.Range(0, 100).Select(i => (2020 - i).ToString())));
        _scope.Frames(2);
    }

    public void Dispose() => _scope.Dispose();

    private void Open()
    {
        _picker.OpenButton!.Click();
        _scope.Frames(3);
    }

    [Fact]
    public void A_tap_on_the_caption_lists_every_entry_and_a_rows_tap_chooses_it_and_closes_the_list()
    {
        Assert.False(_picker.IsOpen);
        Open();
        Assert.True(_picker.IsOpen);
        Assert.Equal(101, _picker.Rows.Count);
        Assert.Equal("1990", _picker.Rows[31].GetComponentInChildren<Text>()!.Value);
        var chosen = new List<int>();
        using var _ = R3.ObservableSubscribeExtensions.Subscribe(_picker.OnValueChanged, chosen.Add);

        _picker.Rows[31].Click();
        Assert.Equal(new[] { 31 }, chosen);
        Assert.Equal("1990", _picker.Caption!.Value);
        Assert.False(_picker.IsOpen);

        // Opening again builds no second set of rows; a second tap on the caption closes it.
        Open();
        Assert.Equal(101, _picker.Rows.Count);
        _picker.OpenButton!.Click();
        Assert.False(_picker.IsOpen);
    }

    [Fact]
    public void The_list_opens_at_the_top_first_and_afterwards_where_the_last_choice_was_made()
    {
        var scroll = _picker.ListScroll!;
        Open();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        scroll.VerticalNormalizedPosition = 0.25f;
        _picker.Rows[80].Click();
        Assert.Equal(0.25f, _remember.ScrollBarValue, 3);

        Open();
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
        // Scrolled away without choosing: the next opening still goes back to the last choice.
        scroll.VerticalNormalizedPosition = 0.9f;
        _picker.OpenButton!.Click();
        Open();
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }
}
