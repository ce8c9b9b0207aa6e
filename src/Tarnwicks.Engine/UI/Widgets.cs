/*
 * Pointer-driven widgets built on one base that holds the pressed flag and turns it, with the
 * interactable check, into a tint and a scale. The derived widgets add their own value or event on
 * top: pointer callbacks change the state, the visuals are brought up to date, and an R3 subject
 * then reports the change. Toggles in a group also act on each other, since turning one on makes
 * the group turn off the rest. The text field takes its focus from the UI system's current
 * selection and reads the engine's input in Update while it holds it.
 */
using System.Numerics;
using R3;

namespace Tarnwicks.Engine.UI;

/// <summary>Base of the widgets that react to the pointer: interactable flag (and the canvas groups above),
/// colour tint of a target graphic and a squash while pressed.</summary>
public abstract class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField, Optional] private Graphic? _targetGraphic;
    [SerializeField] private Color _normalColor = Color.White;
    [SerializeField] private Color _pressedColor = new(215, 215, 215);
    [SerializeField] private Color _disabledColor = new(200, 200, 200, 160);
    [SerializeField] private float _pressedScale = 0.95f;

    private bool _scaled;
    /// <summary>
    /// The tint last written to the graphic, so that an unchanged state writes nothing. It starts
    /// white: with the default white normal colour, the first write comes when the widget is
    /// pressed or stops being interactable.
    /// </summary>
    private Color _appliedTint = Color.White;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    /// <summary>The graphic tinted by state (default: the graphic on this object).</summary>
    public Graphic? TargetGraphic { get => _targetGraphic; set => _targetGraphic = value; }
    public Color NormalColor { get => _normalColor; set => _normalColor = value; }
    public Color PressedColor { get => _pressedColor; set => _pressedColor = value; }
    public Color DisabledColor { get => _disabledColor; set => _disabledColor = value; }
    /// <summary>Scale while pressed (1: no squash).</summary>
    public float PressedScale { get => _pressedScale; set => _pressedScale = value; }

    public bool IsPressed { get; private set; }

    /// <summary>Own flag and every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(GameObject);

    protected override void Awake()
    {
        base.Awake();
        // Only fills a gap: a graphic already assigned is kept, and without any graphic the widget
        // still works but shows no tint.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    public virtual void OnPointerDown(in PointerEvent e)
    {
        // A refused press leaves IsPressed false, which also keeps the squash and a button's hold
        // repeats from starting.
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(in PointerEvent e, bool cancelled)
    {
        // Cleared without asking whether the widget is interactable or the press was cancelled, so
        // a widget switched off in mid-press does not stay pressed.
        IsPressed = false;
        ApplyState();
    }

    protected override void OnDisable()
    {
        // The flag must be cleared before ApplyState, which then undoes the squash at once instead
        // of leaving it for a later LateUpdate.
        IsPressed = false;
        ApplyState();
        // A disabled widget gives up the selection; otherwise an input field would go on reporting
        // itself as focused.
        if (ReferenceEquals(UISystem.Current.Selected, this)) UISystem.Current.Select(null);
    }

    /// <summary>
    /// Looks again every frame because the setters for the flag, colours and scale apply nothing
    /// themselves, and a canvas group above can change without telling the widget.
    /// </summary>
    protected override void LateUpdate() => ApplyState();

    private void ApplyState()
    {
        var interactable = IsInteractable();
        // Disabled wins over pressed: a widget that loses its interaction while held shows the
        // disabled colour although IsPressed is still true.
        var tint = !interactable ? _disabledColor : IsPressed ? _pressedColor : _normalColor;
        if (_targetGraphic is { } g && !g.IsMissing() && tint != _appliedTint)
        {
            g.StateTint = tint;
            _appliedTint = tint;
        }
        var squash = IsPressed && interactable && _pressedScale != 1f;
        // The scale is written only when the squash starts or ends, so between those moments other
        // code may animate it. The end of a squash sets it to one, which is taken as the resting
        // scale.
        if (squash != _scaled)
        {
            _scaled = squash;
            Transform.LocalScale = squash ? new Vector3(_pressedScale, _pressedScale, 1) : Vector3.One;
        }
    }

    internal virtual void OnSelectInternal() { }
    internal virtual void OnDeselectInternal() { }
}

/// <summary>A button: its taps arrive on <see cref="OnClick"/>; with <see cref="HoldToRepeat"/> a held press
/// repeats the tap after <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private readonly Subject<Unit> _click = new();
    [SerializeField] private bool _holdToRepeat;
    [SerializeField] private float _repeatDelay = 0.45f;
    [SerializeField] private float _repeatInterval = 0.1f;
    private float _heldFor;
    private float _nextRepeat;
    /// <summary>
    /// Set once the current press has produced a repeat, and cleared by the next press; it
    /// suppresses the tap on release.
    /// </summary>
    private bool _repeated;

    public Observable<Unit> OnClick => _click;
    public Observable<Unit> OnClickAsObservable() => _click;

    public bool HoldToRepeat { get => _holdToRepeat; set => _holdToRepeat = value; }
    /// <summary>True while the tap being delivered is a repeat of a held press.</summary>
    public bool IsRepeatingClick { get; private set; }
    public float RepeatDelay { get => _repeatDelay; set => _repeatDelay = value; }
    /// <summary>
    /// The repeat loop in Update steps forward by this interval, so the setter raises smaller
    /// values to 0.01; a step of zero would never get past the held time.
    /// </summary>
    public float RepeatInterval { get => _repeatInterval; set => _repeatInterval = Math.Max(0.01f, value); }

    /// <summary>Taps the button from code (tutorials, tests), if it is interactable.</summary>
    public void Click()
    {
        // Pointer taps and hold repeats pass through here too, so a button that became
        // non-interactable between press and release emits nothing.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _click.OnNext(Unit.Default);
    }

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        _heldFor = 0;
        _nextRepeat = _repeatDelay;
        _repeated = false;
    }

    public void OnPointerClick(in PointerEvent e)
    {
        // A press that already repeated does not tap once more on release.
        if (_repeated) return;
        Click();
    }

    protected override void Update()
    {
        if (!_holdToRepeat || !IsPressed) return;
        _heldFor += Time.UnscaledDeltaTime;
        // Catches up after a long frame. With a delay of 0.45 and an interval of 0.1 repeats fall
        // due at 0.45, 0.55 and 0.65, so a frame that brings the held time from 0.4 to 0.7 gives
        // three taps. IsPressed is tested each round because a click handler may disable the
        // button, which ends the press.
        while (_heldFor >= _nextRepeat && IsPressed)
        {
            _repeated = true;
            _nextRepeat += _repeatInterval;
            // Raised only around the delivery, and lowered in the finally block so that a throwing
            // handler cannot leave later taps marked as repeats.
            IsRepeatingClick = true;
            try { Click(); }
            finally { IsRepeatingClick = false; }
        }
    }

    protected override void OnDestroy() => _click.Dispose();
}

/// <summary>An on/off switch whose <see cref="Graphic"/> shows while on; in a <see cref="ToggleGroup"/> one is on at a time.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private readonly Subject<bool> _changed = new();
    [SerializeField] private bool _isOn;
    [SerializeField, Optional] private Graphic? _graphic;
    [SerializeField, Optional] private ToggleGroup? _group;

    public Observable<bool> OnValueChanged => _changed;
    /// <summary>The check mark (or knob) shown while on.</summary>
    public Graphic? Graphic { get => _graphic; set { _graphic = value; ShowState(); } }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaving the old group comes before joining the new one. An inactive toggle is only
            // remembered here and registers in OnEnable; an active one that is on turns off the
            // others in its new group.
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled) _group?.Register(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // Without AllowSwitchOff, the last toggle that is on refuses to go off, so tapping it does
        // nothing. SetIsOnWithoutNotify(false) gets past this rule and can leave the group with
        // none on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify) return;
        _isOn = value;
        // Runs after the own flag is set. If A is on and B is switched on, B is already on when A
        // reports false, and B reports true last. The others report even when this toggle was set
        // without notifying.
        if (value) _group?.TurnOthersOff(this);
        ShowState();
        if (notify) _changed.OnNext(value);
    }

    // Switching off the others is a change they report; the group's rule is what allows it.
    internal void TurnOffByGroup()
    {
        if (!_isOn) return;
        _isOn = false;
        ShowState();
        _changed.OnNext(false);
    }

    private void ShowState()
    {
        // A graphic on the toggle's own object is left alone, since deactivating it would switch
        // off the toggle itself.
        if (_graphic is { } g && !g.IsMissing() && g.GameObject != GameObject) g.GameObject.SetActive(_isOn);
    }

    public void OnPointerClick(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected override void OnEnable()
    {
        // A toggle that was on when it was disabled is still on now, so registering it again turns
        // off whichever one took its place.
        _group?.Register(this);
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Once disabled it no longer counts for the group: it is neither turned off by the others
        // nor seen by IsOnlyOn.
        _group?.Unregister(this);
    }

    protected override void OnDestroy() => _changed.Dispose();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();
    [SerializeField] private bool _allowSwitchOff;

    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t)
    {
        // The same toggle can arrive twice, through the Group setter and through OnEnable, and
        // must be listed once.
        if (!_toggles.Contains(t)) _toggles.Add(t);
        if (t.IsOn) TurnOthersOff(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        // Tests only the other registered toggles and not whether t itself is on, so the caller
        // has to know that already.
        foreach (var o in _toggles) if (!ReferenceEquals(o, t) && o.IsOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on)
    {
        // Indexed on purpose: turning a toggle off notifies its subscribers, who may disable
        // toggles and so change this list, which would make a foreach throw.
        for (var i = 0; i < _toggles.Count; i++)
        {
            var o = _toggles[i];
            if (!ReferenceEquals(o, on) && o.IsOn) o.TurnOffByGroup();
        }
    }

    public Toggle? FirstActive()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing and dragging;
/// the fill rect grows and the handle moves with it.</summary>
public sealed class Slider : Selectable, IDragHandler
{
    private readonly Subject<float> _changed = new();
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private float _value;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private SliderDirection _direction;
    [SerializeField, Optional] private RectTransform? _fillRect;
    [SerializeField, Optional] private RectTransform? _handleRect;

    public Observable<float> OnValueChanged => _changed;
    /// <summary>
    /// A new bound clamps the value again without notifying, so a listener is not told if the value
    /// moves. With a value of 0.5 in 0 to 1, a minimum of 0.8 makes it 0.8 silently.
    /// </summary>
    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, false); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, false); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, false); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so such a slider counts as being at its start.
        get => _maxValue == _minValue ? 0 : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // The bounds may be given in either order; Math.Clamp throws when its minimum is above its
        // maximum.
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Needed even when the value stays the same, since a bound may have moved: 5 in 0 to 10 is
        // drawn at 0.5, but at 0.25 once the maximum is 20.
        UpdateVisuals();
        if (changed && notify) _changed.OnNext(v);
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (_fillRect is { } f && !f.IsMissing())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill keeps its far edge and moves the near one. At t = 0.25, RightToLeft
            // spans 0.75 to 1 across, while LeftToRight spans 0 to 0.25.
            if (Reversed) min = axis == 0 ? new Vector2(1 - t, 0) : new Vector2(0, 1 - t);
            else max = axis == 0 ? new Vector2(t, 1) : new Vector2(1, t);
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (_handleRect is { } h && !h.IsMissing())
        {
            var p = Reversed ? 1 - t : t;
            var min = h.AnchorMin;
            var max = h.AnchorMax;
            // Both anchors meet at one point along the slider's axis; those across it keep the
            // values they had.
            if (axis == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }

    protected override void OnEnable() => UpdateVisuals();

    private void SetFromPointer(Vector2 canvasPoint)
    {
        // The track is the fill's parent when there is one, else the slider itself.
        var track = _fillRect?.Parent as RectTransform ?? RectTransform;
        var local = track.CanvasToLocal(canvasPoint);
        var r = track.Rect;
        // Distance from the track's edge as a share of its length: with an edge at -100 and a
        // width of 200, a local X of 50 gives 0.75, or 0.25 when reversed. The length counts as at
        // least 1 so a collapsed track cannot divide by zero. Points off the track are clamped by
        // NormalizedValue.
        var t = Vertical ? (local.Y - r.Y) / MathF.Max(1, r.Height) : (local.X - r.X) / MathF.Max(1, r.Width);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        // Asked again because the base method's early return does not stop this one. The value
        // jumps to the pressed point before any drag begins.
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(in PointerEvent e) { if (IsInteractable()) SetFromPointer(e.Position); }
    public void OnDrag(in PointerEvent e) { if (IsInteractable()) SetFromPointer(e.Position); }
    /// <summary>
    /// Nothing is left to do here, as the value was already set and reported during the drag.
    /// </summary>
    public void OnEndDrag(in PointerEvent e) { }

    protected override void OnDestroy() => _changed.Dispose();
}

/// <summary>A one-line text entry: a tap focuses it, typed characters append up to <see cref="CharacterLimit"/>,
/// backspace removes, Enter submits and leaves. A caret blinks while focused.</summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private readonly Subject<string> _changed = new();
    private readonly Subject<string> _submitted = new();
    [SerializeField] private string _text = string.Empty;
    [SerializeField] private int _characterLimit;
    [SerializeField, Optional] private Text? _textComponent;
    [SerializeField, Optional] private Graphic? _placeholder;
    /// <summary>
    /// Seconds into the caret's cycle: shown in the first half of each second, hidden in the second
    /// half.
    /// </summary>
    private float _blink;

    public Observable<string> OnValueChanged => _changed;
    public Observable<string> OnSubmit => _submitted;
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; Refresh(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Refresh(); } }
    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Text = _text; } }
    public bool IsFocused => ReferenceEquals(UISystem.Current.Selected, this);

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            // The limit counts UTF-16 units, not visible characters. With a limit of 3, "ab"
            // followed by an emoji of two units is cut to "ab", because the third unit would be
            // half of the emoji.
            if (_characterLimit > 0 && value.Length > _characterLimit) value = CutAt(value, _characterLimit);
            // Unchanged text is drawn again but not reported.
            if (value == _text) { Refresh(); return; }
            _text = value;
            Refresh();
            _changed.OnNext(value);
        }
    }

    // Never leaves half of a surrogate pair behind.
    private static string CutAt(string s, int length) =>
        length > 0 && char.IsHighSurrogate(s[length - 1]) ? s[..(length - 1)] : s[..length];

    public void Focus() => UISystem.Current.Select(this);
    public void Unfocus() { if (IsFocused) UISystem.Current.Select(null); }

    public void OnPointerClick(in PointerEvent e) { if (IsInteractable()) Focus(); }

    internal override void OnSelectInternal() { _blink = 0; Refresh(); }
    internal override void OnDeselectInternal() => Refresh();

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        if (_textComponent is { } t && !t.IsMissing())
        {
            // Keeps typed markup visible as plain characters instead of letting it format the
            // text.
            t.RichText = false;
            t.Value = _text;
            t.ShowCaret = IsActiveAndEnabled && IsFocused && _blink % 1f < 0.5f;
        }
        // The hint shows only while the field is empty and not focused. If it sits on the field's
        // own object it is left alone, since hiding it would deactivate the field.
        if (_placeholder is { } p && !p.IsMissing() && p.GameObject != GameObject) p.GameObject.SetActive(_text.Length == 0 && !IsFocused);
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        var input = GameEngine.Require().Input;
        var wasShown = _blink % 1f < 0.5f;
        _blink += Time.UnscaledDeltaTime;
        if (input.TypedText is { Length: > 0 } typed)
        {
            var add = new System.Text.StringBuilder();
            // Drops control characters such as line breaks and tabs. What remains is added in one
            // assignment, so a frame with several characters reports one change.
            foreach (var ch in typed) if (!char.IsControl(ch)) add.Append(ch);
            if (add.Length > 0) Text = _text + add;
            _blink = 0;
        }
        // Handled after the typed text, so when both come in one frame the backspace removes the
        // newest character.
        if (input.BackspacePressed && _text.Length > 0)
        {
            // A surrogate pair is two units but one character to the player, so both go together.
            var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
            Text = _text[..^cut];
            _blink = 0;
        }
        if (input.EnterPressed)
        {
            // Sent after this frame's typing and backspace are applied and before the focus is
            // dropped, so subscribers get the final text while IsFocused is still true.
            _submitted.OnNext(_text);
            Unfocus();
            return;
        }
        if (wasShown != (_blink % 1f < 0.5f) && _textComponent is { } t) t.ShowCaret = _blink % 1f < 0.5f;
    }

    protected override void OnDestroy()
    {
        _changed.Dispose();
        _submitted.Dispose();
    }
}
