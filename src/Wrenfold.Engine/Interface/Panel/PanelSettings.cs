using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// How a document's panel maps onto the screen, and its default font. Settings are shared assets: a
/// user that wants its own takes a <see cref="Copy"/> and destroys it when done.
/// </summary>
public sealed class PanelSettings
{
    public const float DefaultReferenceWidth = 1280f;

    private PanelScaleMode _scaleMode = PanelScaleMode.ScaleWithScreenWidth;
    private float _referenceWidth = DefaultReferenceWidth;
    private float _minimumScale;
    private FontAsset _font = FontAsset.Builtin;
    private float _fontSize = 14f;
    private Color _textColor = new(0.93f, 0.95f, 0.97f);

    public string Name { get; set; } = "";

    public PanelScaleMode ScaleMode
    {
        get => _scaleMode;
        set => _scaleMode = Checked(value);
    }

    /// <summary>Panel units across the screen when scaling with screen width.</summary>
    public float ReferenceWidth
    {
        get => _referenceWidth;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value));
            _referenceWidth = Checked(value);
        }
    }

    /// <summary>
    /// The fewest screen pixels a unit when scaling with the screen's width (0 for no floor): below that
    /// width the panel grows narrower than <see cref="ReferenceWidth"/> instead of shrinking its text.
    /// </summary>
    public float MinimumScale
    {
        get => _minimumScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value));
            _minimumScale = Checked(value);
        }
    }

    /// <summary>The font of the root element, inherited by every element that sets none.</summary>
    public FontAsset Font
    {
        get => _font;
        set => _font = Checked(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value));
            _fontSize = Checked(value);
        }
    }

    public Color TextColor
    {
        get => _textColor;
        set => _textColor = Checked(value);
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>Pixels per panel unit on a screen of the given width.</summary>
    public float ScaleFor(int screenWidth)
    {
        ThrowIfDestroyed();
        return ScaleMode == PanelScaleMode.ScaleWithScreenWidth ? Math.Max(MinimumScale, Math.Max(1, screenWidth) / ReferenceWidth) : 1f;
    }

    /// <summary>An independent instance with the same values.</summary>
    public PanelSettings Copy()
    {
        ThrowIfDestroyed();
        return new PanelSettings
        {
            Name = Name,
            _scaleMode = _scaleMode,
            _referenceWidth = _referenceWidth,
            _minimumScale = _minimumScale,
            _font = _font,
            _fontSize = _fontSize,
            _textColor = _textColor,
        };
    }

    /// <summary>Ends this instance; panels still using it keep their last scale, and any further use fails.</summary>
    public void Destroy() => IsDestroyed = true;

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Panel settings '{Name}' have been destroyed.");
    }

    private T Checked<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }
}
