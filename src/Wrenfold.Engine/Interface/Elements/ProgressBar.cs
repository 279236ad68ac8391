using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A horizontal bar filled in proportion to <see cref="Value"/> between <see cref="LowValue"/> and
/// <see cref="HighValue"/>, with an optional centred title. The track is the bar's own box; the fill is
/// the <see cref="Fill"/> child, which can be restyled.
/// </summary>
public class ProgressBar : VisualElement
{
    private readonly Label _title;
    private float _lowValue;
    private float _highValue = 100f;
    private float _value;

    public ProgressBar()
    {
        Style.Height = 18;
        Style.MarginBottom = 4;
        Style.BackgroundColor = new Color(0.05f, 0.1f, 0.16f, 0.9f);
        Style.SetBorderRadius(5);

        Fill = new VisualElement { Name = "progress-fill", PickingMode = PickingMode.Ignore };
        Fill.Style.Position = Position.Absolute;
        Fill.Style.Left = 0;
        Fill.Style.Top = 0;
        Fill.Style.Bottom = 0;
        Fill.Style.BackgroundColor = new Color(0.33f, 0.74f, 0.94f, 1f);
        Fill.Style.SetBorderRadius(5);
        Add(Fill);

        _title = new Label { Name = "progress-title", PickingMode = PickingMode.Ignore };
        _title.Style.Position = Position.Absolute;
        _title.Style.Left = 0;
        _title.Style.Top = 0;
        _title.Style.Right = 0;
        _title.Style.Bottom = 0;
        _title.Style.TextAlign = TextAlign.MiddleCenter;
        _title.Style.WhiteSpace = WhiteSpace.NoWrap;
        Add(_title);
        UpdateFill();
    }

    public VisualElement Fill { get; }

    public string Title
    {
        get => _title.Text;
        set => _title.Text = value;
    }

    public float LowValue
    {
        get => _lowValue;
        set
        {
            _lowValue = Finite(value, nameof(value));
            Value = _value;
            UpdateFill();
        }
    }

    public float HighValue
    {
        get => _highValue;
        set
        {
            _highValue = Finite(value, nameof(value));
            Value = _value;
            UpdateFill();
        }
    }

    /// <summary>The value, kept between the two bounds; NaN reads as the low bound.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var low = Math.Min(_lowValue, _highValue);
            var high = Math.Max(_lowValue, _highValue);
            var clamped = float.IsNaN(value) ? _lowValue : Math.Clamp(value, low, high);
            if (clamped == _value)
                return;
            _value = clamped;
            UpdateFill();
        }
    }

    /// <summary>The filled fraction, 0..1.</summary>
    public float Ratio => _highValue == _lowValue ? 0f : Math.Clamp((_value - _lowValue) / (_highValue - _lowValue), 0f, 1f);

    private void UpdateFill() => Fill.Style.Width = Length.Percent(Ratio * 100f);

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name);
}
