/*
 * Builds a fixed interface tree directly on an InterfacePanel, without a scene or a window, and
 * times frames of it. Setup assembles the status, build and session panels and the touch layer
 * through small helpers that create an element, style it, attach it to its parent and return it.
 * It then checks the tree's size and runs one frame, so the first layout is not measured. Both
 * benchmarks go through Frame; one changes the feedback label first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Benchmarks.Interface;

/// <summary>
/// One interface frame (layout, a hit test under the mouse, the draw list) of a screen shaped like the
/// game's HUD with its build catalog open and the touch controls over it: about 150 elements.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HudScreenBenchmarks
{
    private InterfacePanel _panel = null!;
    private Label _feedback = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _panel = new InterfacePanel(new PanelSettings { Name = "WrenfoldPanel" });
        // Percentage widths resolve against this size: 48% of 1280 is 614.4, which the bottom
        // container's maximum then cuts to 580.
        _panel.SetScreenSize(1280, 720);
        var root = _panel.Root;

        var bottom = Container(root, bottom: 18);
        var status = Panel(bottom);
        Text(status, "WRENFOLD  ·  Exploration", 22);
        Text(status, "Bois brut · 4 unités · 4,8 kg", 16);
        Text(status, "E : déposer le lot dans la scierie", 18);
        Text(status, "Scierie — 2 planches en cours · sortie 4 planches", 16);
        // This label is kept because AfterTextChange rewrites it; its starting text is the short
        // one, so the first change is a real one.
        _feedback = Text(status, "Lot déposé", 16);
        status.Add(new ProgressBar { Value = 40 });

        var top = Container(root, top: 18);
        var build = Panel(top);
        Text(build, "Récolter → transporter → transformer → construire", 16);
        var buttons = Row(build);
        foreach (var text in new[] { "Construction · B", "Sauvegarder · F5", "Charger · F9", "Coopération locale" })
            Button(buttons, text);
        Text(build, "Sauvegardé à 10:02 · Coffre : 4/6 planches", 13);
        var catalog = new VisualElement();
        build.Add(catalog);
        var filters = Row(catalog);
        foreach (var text in new[] { "Tout", "Structure", "Mobilier" })
            Button(filters, text);
        var pieces = Row(catalog);
        // The remainders vary the texts: piece 7 reads 4 planches, and its tooltip starts with 2 ×
        // 0.2 m.
        for (var i = 0; i < 72; i++)
            Button(pieces, $"Pièce {i} · {i % 4 + 1} planches").Tooltip = $"{i % 3 + 1} × 0.2 m · {i % 4 + 1} planches du coffre";
        var actions = Row(catalog);
        foreach (var text in new[] { "Tourner", "Grille", "Ancrages", "Placer", "Annuler" })
            Button(actions, text);

        // A session panel like the co-op one, on the right.
        var session = Panel(Container(root, top: 300));
        Text(session, "WRENFOLD · Atelier coopératif", 23);
        var sessionButtons = Row(session);
        foreach (var text in new[] { "Héberger", "Rejoindre", "Quitter la session", "Retour au village solo" })
            Button(sessionButtons, text);
        session.Add(new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1));
        session.Add(new TextField("Serveur", "127.0.0.1"));
        session.Add(new IntegerField("Port UDP", 7777));
        session.Add(new TextField("Code de session", "secret") { IsPasswordField = true });
        Text(session, "2/2 joueurs · Coffre : 3/6 planches · 1 construction(s)", 16);
        Text(session, "Le propriétaire invite le visiteur.", 13);
        foreach (var hint in new[] { "E · interagir", "F · poser", "R · reprendre", "C · chariot", "B · construire", "N · pièce suivante",
                     "Q/E · tourner", "G · grille", "T · ancrages", "Échap · annuler", "F5 · sauvegarder", "F9 · charger" })
            Text(session, hint, 13);

        // The touch layer covers the whole screen and comes last, so it lies over the other
        // panels; ignoring picking lets the mouse reach what is below it.
        var safe = new VisualElement { PickingMode = PickingMode.Ignore };
        safe.Style.Position = Position.Absolute;
        safe.Style.Left = safe.Style.Right = safe.Style.Top = safe.Style.Bottom = 0;
        root.Add(safe);
        var stick = Absolute(safe, 160, 160);
        stick.Style.Left = 28;
        stick.Style.Bottom = 28;
        var thumb = Absolute(stick, 48, 48);
        // Centres the thumb in the stick: (160 - 48) / 2 = 56.
        thumb.Style.Left = thumb.Style.Top = 56;
        var camera = Absolute(safe, 0, 0);
        camera.Style.Width = Length.Percent(48);
        camera.Style.Right = 0;
        camera.Style.Top = 150;
        camera.Style.Bottom = 210;
        var block = Absolute(safe, 350, 0);
        // Replaces the zero height given by Absolute, so the block grows with its rows. A button
        // takes 108 plus a margin of 6, so three fit in 350 (342) and the six make two rows.
        block.Style.Height = Length.Auto;
        block.Style.Right = 20;
        block.Style.Bottom = 26;
        block.Style.FlexDirection = FlexDirection.Row;
        block.Style.FlexWrap = Wrap.Wrap;
        foreach (var text in new[] { "Action", "Poser", "Reprendre / Tourner", "Chariot", "Construire", "Pièce" })
        {
            var button = Button(block, text);
            // Overrides the height of 32 set by the Button helper; its margins stay.
            button.Style.Width = 108;
            button.Style.Height = 58;
        }

        // The code above adds 138 elements, 72 of them piece buttons. The count also takes in the
        // root and any children the controls hold themselves, and 140 and 170 are both accepted.
        // Adjust the range when the screen is meant to change size.
        var count = Count(root);
        if (count is < 140 or > 170)
            throw new InvalidOperationException($"The screen has {count} elements.");
        Frame();
    }

    [Benchmark(Description = "Frame with nothing changed")]
    public int Unchanged() => Frame();

    [Benchmark(Description = "Frame after a text change")]
    public int AfterTextChange()
    {
        // The counter's parity alternates the texts: call 1 sets the long one, call 2 the short
        // one. The label therefore differs from the previous frame on every call.
        _feedback.Text = (++_frame & 1) == 0 ? "Lot déposé" : "Pas assez de planches dans le coffre pour cette pièce";
        return Frame();
    }

    private int Frame()
    {
        // Layout comes first because the hit test needs current positions. The point lies left of
        // the touch camera area and above the stick, towards the build panel.
        _panel.EnsureLayout();
        var hit = _panel.Pick(new Vector2(300, 120));
        // The returned number depends on both the draw list and the hit, so neither result is left
        // unused.
        return _panel.GetDrawList().Commands.Count + (hit == null ? 0 : 1);
    }

    /// <summary>
    /// Counts the element itself and all its descendants; a leaf gives 1.
    /// </summary>
    private static int Count(VisualElement element) => 1 + element.Children.Sum(Count);

    /// <summary>
    /// With top given, the container stretches between side margins of 18; with bottom given, it
    /// takes 48% of the width, at most 580. The pattern tests for null, so an offset of 0 still
    /// counts as given.
    /// </summary>
    private static VisualElement Container(VisualElement root, float? top = null, float? bottom = null)
    {
        var container = new VisualElement { PickingMode = PickingMode.Ignore };
        container.Style.Position = Position.Absolute;
        container.Style.Left = 18;
        if (top is { } t)
        {
            container.Style.Top = t;
            container.Style.Right = 18;
        }
        if (bottom is { } b)
        {
            container.Style.Bottom = b;
            container.Style.Width = Length.Percent(48);
            container.Style.MaxWidth = 580;
        }
        root.Add(container);
        return container;
    }

    private static VisualElement Panel(VisualElement parent)
    {
        var panel = new VisualElement();
        panel.Style.BackgroundColor = new Color(0.025f, 0.07f, 0.15f, 0.92f);
        panel.Style.SetBorderRadius(16);
        panel.Style.SetBorderWidth(1);
        panel.Style.SetBorderColor(new Color(0.22f, 0.62f, 0.8f));
        panel.Style.SetPadding(12, 16);
        panel.Style.MarginBottom = 10;
        parent.Add(panel);
        return panel;
    }

    /// <summary>
    /// Wrapping is what lets the 72 piece buttons continue on further lines instead of running on
    /// in one.
    /// </summary>
    private static VisualElement Row(VisualElement parent)
    {
        var row = new VisualElement();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.FlexWrap = Wrap.Wrap;
        parent.Add(row);
        return row;
    }

    private static VisualElement Absolute(VisualElement parent, float width, float height)
    {
        var element = new VisualElement();
        element.Style.Position = Position.Absolute;
        element.Style.Width = width;
        element.Style.Height = height;
        parent.Add(element);
        return element;
    }

    private static Label Text(VisualElement parent, string text, float size)
    {
        var label = new Label(text);
        label.Style.FontSize = size;
        label.Style.Color = new Color(0.88f, 0.95f, 1f);
        label.Style.MarginBottom = 5;
        parent.Add(label);
        return label;
    }

    /// <summary>
    /// The margins are part of the space a button takes in a wrapping row, so changing them can
    /// change how many fit on a line, in the touch block too.
    /// </summary>
    private static Button Button(VisualElement parent, string text)
    {
        var button = new Button(text);
        button.Style.Height = 32;
        button.Style.MarginRight = 6;
        button.Style.MarginBottom = 5;
        button.Style.BackgroundColor = new Color(0.07f, 0.28f, 0.44f);
        button.Style.Color = Color.White;
        button.Style.SetBorderRadius(8, 0, 8, 0);
        parent.Add(button);
        return button;
    }
}
