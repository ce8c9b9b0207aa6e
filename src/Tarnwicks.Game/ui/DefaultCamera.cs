using R3;
using Tarnwicks.Engine;

namespace Tarnwicks.UI;

/// <summary>The camera of a scene's interface and views; canvases follow its width-or-height match.</summary>
public class DefaultCamera : Behaviour
{
    private Camera? mCamera;
    private ReactiveProperty<float>? mMatchDimension;

    public Camera? Camera => mCamera ??= GetComponent<Camera>();

    /// <summary>From 0 (match the width) to 1 (match the height).</summary>
    public ReactiveProperty<float> MatchDimension => mMatchDimension ??= new ReactiveProperty<float>(0f);
}
