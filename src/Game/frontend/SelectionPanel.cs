using System.Globalization;

namespace Game.frontend;

/// <summary>
/// The left/right value stepper. In list mode it steps through <see cref="selectionOptions"/>; in
/// number mode through <see cref="minValue"/> … <see cref="maxValue"/>; with neither it is empty.
/// At the ends it wraps around (<see cref="allowOverflow"/>) or stops and switches the arrow that
/// points past the end off. Every assignment of <see cref="Index"/> on a non-empty stepper raises
/// <see cref="onTextChanged"/>, also when the position did not change.
/// </summary>
public class SelectionPanel : Selectable
{
    /// <summary>Shows the current caption or number.</summary>
    public Text? selectionText;

    /// <summary>The decrease arrow.</summary>
    public HoldButton? leftButton;

    /// <summary>The increase arrow.</summary>
    public HoldButton? rightButton;

    string[] _selectionOptions = [];
    bool _useNumbersOnly;
    int _minValue = 1;
    int _maxValue = 10;
    bool _allowOverflow = true;
    StringChangeEvent _onTextChanged = new();
    int _index;
    string shownText = "";

    /// <summary>The captions of list mode; assigning them keeps the position when it fits.</summary>
    public string[] selectionOptions
    {
        get => _selectionOptions;
        set
        {
            _selectionOptions = value ?? [];
            Index = _index;
        }
    }

    /// <summary>
    /// Puts <paramref name="captions"/> in place of the captions of list mode without raising
    /// <see cref="onTextChanged"/>: the same options in other words (another language), so the position
    /// and what it stores stay. A list of another length is assigned as <see cref="selectionOptions"/> is.
    /// </summary>
    public void Relabel(string[] captions)
    {
        captions ??= [];
        if (captions.Length != _selectionOptions.Length || !IsListMode)
        {
            selectionOptions = captions;
            return;
        }
        _selectionOptions = captions;
        shownText = _selectionOptions[_index] ?? "";
        if (selectionText is not null)
            selectionText.Value = shownText;
    }

    /// <summary>Whether the stepper steps through numbers instead of captions.</summary>
    public bool useNumbersOnly
    {
        get => _useNumbersOnly;
        set
        {
            _useNumbersOnly = value;
            Index = _index;
        }
    }

    /// <summary>The largest number; kept above <see cref="minValue"/>.</summary>
    public int maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value > _minValue ? value : _minValue + 1;
            Index = _index;
        }
    }

    /// <summary>The smallest number; kept below <see cref="maxValue"/>.</summary>
    public int minValue
    {
        get => _minValue;
        set
        {
            _minValue = value < _maxValue ? value : _maxValue - 1;
            Index = _index;
        }
    }

    /// <summary>Whether stepping past an end wraps around (true) or stops there (false).</summary>
    public bool allowOverflow
    {
        get => _allowOverflow;
        set => _allowOverflow = value;
    }

    /// <summary>Raised with (caption shown, position) after every assignment of <see cref="Index"/>.</summary>
    public StringChangeEvent onTextChanged
    {
        get => _onTextChanged;
        set => _onTextChanged = value ?? new();
    }

    /// <summary>The text the stepper shows now.</summary>
    public string CurrentText => shownText;

    bool IsListMode => !_useNumbersOnly && _selectionOptions.Length > 0;

    bool IsEmpty => !_useNumbersOnly && _selectionOptions.Length == 0;

    /// <summary>The position, or −1 when the stepper is empty. Assigning wraps or clamps it (see the class summary).</summary>
    public int Index
    {
        get => IsEmpty ? -1 : _index;
        set => Assign(value);
    }

    void Assign(int v)
    {
        if (IsEmpty)
        {
            SetArrows(_allowOverflow, _allowOverflow);
            return;
        }
        if (IsListMode)
        {
            int n = _selectionOptions.Length;
            if (v >= n)
            {
                if (_allowOverflow)
                    _index = 0;
                else
                {
                    _index = n - 1;
                    SetArrows(left: true, right: false);
                }
            }
            else if (v < 0)
            {
                if (_allowOverflow)
                    _index = n - 1;
                else
                {
                    _index = 0;
                    SetArrows(left: false, right: true);
                }
            }
            else
            {
                _index = v;
                SetArrows(true, true);
            }
            shownText = _selectionOptions[_index] ?? "";
        }
        else
        {
            int span = _maxValue - _minValue;
            if ((long)_minValue + v > _maxValue)
            {
                if (_allowOverflow)
                    _index = 0;
                else
                {
                    _index = span;
                    SetArrows(left: true, right: false);
                }
            }
            else if (v >= 0)
            {
                _index = v;
                SetArrows(true, true);
            }
            else
            {
                if (_allowOverflow)
                    _index = span;
                else
                {
                    _index = 0;
                    SetArrows(left: false, right: true);
                }
            }
            shownText = (_minValue + _index).ToString(CultureInfo.CurrentCulture);
        }
        if (selectionText is not null)
            selectionText.Value = shownText;
        _onTextChanged.Invoke(shownText, _index);
    }

    void SetArrows(bool left, bool right)
    {
        if (leftButton is not null)
            leftButton.Interactable = left;
        if (rightButton is not null)
            rightButton.Interactable = right;
    }

    /// <summary>The caption at the position (list mode); "" otherwise.</summary>
    public string GetIndexedValueAsString() => IsListMode ? _selectionOptions[_index] : "";

    /// <summary>Number mode: the number shown; list mode: the position; empty: −1.</summary>
    public int GetIndexedValueAsInteger() => IsEmpty ? -1 : _useNumbersOnly ? _minValue + _index : _index;

    /// <summary>Whether the position is not 0.</summary>
    public bool GetIndexedValueAsBoolean() => Index != 0;

    /// <summary>Steps one to the right.</summary>
    public void IncrementIndex() => Index = Index + 1;

    /// <summary>Steps one to the left.</summary>
    public void DecrementIndex() => Index = Index - 1;

    public override void Created()
    {
        base.Created();
        if (selectionText is null)
        {
            Log.Error("the value \"selectionText\" have not been assigned...");
            return;
        }
        if (leftButton is null)
        {
            Log.Error("the value \"leftImage\" have not been assigned...");
            return;
        }
        if (rightButton is null)
        {
            Log.Error("the value \"rightImage\" have not been assigned...");
            return;
        }
        if (_minValue >= _maxValue)
        {
            Log.Warning("Max Value is larger or equal to the Min Value... Max Value have been set to Min Value + 1...");
            _maxValue = _minValue + 1;
        }
        leftButton.OnButtonHeld.AddListener(DecrementIndex);
        leftButton.OnButtonHeld.AddListener(Select);
        rightButton.OnButtonHeld.AddListener(IncrementIndex);
        rightButton.OnButtonHeld.AddListener(Select);
        Index = Index;
    }

    public override void Started()
    {
        if (GetComponent<SelectionPanelDragBehaviour>() is null)
            GameObject.AddComponent<SelectionPanelDragBehaviour>().panelToModify = this;
    }

    /// <summary>Selects the stepper when the pointer comes over it.</summary>
    public override void OnPointerEnter(PointerEventData data)
    {
        base.OnPointerEnter(data);
        Select();
    }
}
