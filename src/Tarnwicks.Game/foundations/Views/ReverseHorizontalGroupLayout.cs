using Tarnwicks.Engine.UI;

namespace Tarnwicks.Extension;

/// <summary>A horizontal layout group that places its children right to left: the last child comes first.</summary>
public sealed class ReverseHorizontalGroupLayout : HorizontalLayoutGroup
{
    protected override void CollectChildren()
    {
        base.CollectChildren();
        Children.Reverse();
    }
}
