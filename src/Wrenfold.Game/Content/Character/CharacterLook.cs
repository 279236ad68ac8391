using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Character;

/// <summary>The colours of one character: the player wears the warm tunic, a co-op companion the blue one.</summary>
public sealed record CharacterLook(Color Tunic, Color Scarf, Color Trousers, Color Skin, Color Hair)
{
    public static CharacterLook Player { get; } = new(Palette.Tunic, Palette.Scarf, Palette.Trousers, Palette.Skin, Palette.Hair);

    public static CharacterLook Companion { get; } =
        new(Palette.TunicCompanion, Palette.FlowerPink, Palette.Leather, Palette.Vary(Palette.Skin, 5, 0.1f), Palette.BarkDark);
}
