using Wrenfold.Content;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.UI;

/// <summary>The screens' common start: a document on the owner's object with its own copy of the shared panel settings.</summary>
internal static class ScreenDocument
{
    /// <summary>
    /// Adds the document; its root lets pointers through and uses the built-in font. The caller owns
    /// <paramref name="settings"/> and destroys it with itself.
    /// </summary>
    public static InterfaceDocument Add(Component owner, int sortingOrder, out PanelSettings settings)
    {
        Settings.InterfaceScaleSettings.Follow(owner.Runtime);
        var resources = owner.Runtime.Resources;
        var shared = resources.Load<PanelSettings>(WrenfoldPanel.Name)
            ?? throw new InvalidOperationException("WrenfoldPanel asset missing.");
        var copy = shared.Copy();
        settings = copy;
        var document = owner.SceneObject.AddComponent<InterfaceDocument>(d =>
        {
            d.PanelSettings = copy;
            d.SortingOrder = sortingOrder;
        });
        var root = document.RootVisualElement;
        root.PickingMode = PickingMode.Ignore;
        root.Style.Font = resources.Load<FontAsset>(FontAsset.BuiltinName) ?? FontAsset.Builtin;
        return document;
    }

    /// <summary>An absolutely placed element that lets pointers through to what lies under it.</summary>
    public static VisualElement Layer(VisualElement parent)
    {
        var layer = new VisualElement { PickingMode = PickingMode.Ignore };
        layer.Style.Position = Position.Absolute;
        parent.Add(layer);
        return layer;
    }
}
