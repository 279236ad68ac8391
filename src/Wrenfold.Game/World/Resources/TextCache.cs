using System.Globalization;

namespace Wrenfold.World.Resources;

/// <summary>
/// One text that the interface reads every frame, made again only when what it shows changes (its owner, its
/// numbers packed into one key, or the culture that formats them), so that an unchanged screen allocates nothing.
/// </summary>
internal sealed class TextCache
{
    private object? _owner;
    private long _key;
    private CultureInfo? _culture;
    private string? _text;

    public string Get<TState>(object? owner, long key, TState state, Func<TState, string> make)
    {
        var culture = CultureInfo.CurrentCulture;
        if (_text is null || key != _key || !ReferenceEquals(owner, _owner) || !ReferenceEquals(culture, _culture))
        {
            _text = make(state);
            _owner = owner;
            _key = key;
            _culture = culture;
        }
        return _text;
    }
}
