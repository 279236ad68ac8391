/*
 * Renders a sample HUD through the Raylib host, saves a screenshot and judges it by sampled pixel
 * colours and by a glyph lookup in the built-in font. DrawFrenchPanel runs through WindowProcess:
 * it registers a scene whose builder calls BuildHud, runs a few frames, saves the image and then
 * checks it. The sampled rectangles and colour limits match the sizes and colours set in BuildHud
 * and its helpers, so a change to the styles may need a change to the checks.
 */
using Raylib_cs;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;
using Wrenfold.Engine.Raylib;
using Wrenfold.Engine.Raylib.Interface;
using Wrenfold.Engine.Tests.Drawing;
using EngineColor = Wrenfold.Engine.Rendering.Color;
using RaylibApi = Raylib_cs.Raylib;

namespace Wrenfold.Engine.Tests.Interface;

/// <summary>Draws a HUD-like screen with French text in a real window and checks the screenshot; skipped without a display.</summary>
[Collection(WindowTests.Name)]
public class InterfaceDrawingTests
{
    /// <summary>
    /// Used by position as well as for the glyph check: entries 0 to 5 become labels and everything
    /// from 6 on becomes a button, so a new text inserted earlier shifts the layout. Texts written
    /// directly in BuildHud are drawn but not checked for glyphs.
    /// </summary>
    private static readonly string[] FrenchTexts =
    [
        "WRENFOLD  ·  Exploration",
        "Bois brut · 4 unités · 4,8 kg",
        "E : déposer le lot — la scierie l’attend…",
        "Récolter → transporter → transformer → construire",
        "2 × 0,2 m · 2 planches du coffre « Cœur » — Ÿ œ Æ ô ù ï",
        "Sauvegardé · Coffre : 4/6 planches",
        "Construction · B", "Sauvegarder · F5", "Charger · F9", "Coopération locale",
    ];

    [SkippableFact]
    public void PanelWithFrenchTextRendersReadably() => WindowProcess.Run(DrawFrenchPanel);

    private static void DrawFrenchPanel()
    {
        // The GUID gives each run its own data directory, which the finally block deletes.
        var directory = Path.Combine(Path.GetTempPath(), "wrenfold-ui-" + Guid.NewGuid().ToString("N"));
        using var runtime = new EngineRuntime(new EngineOptions { DataDirectory = directory, LogToConsole = false, LogToFile = false });
        var host = new RaylibHost(runtime, new RaylibHostOptions { Width = 1280, Height = 720, TargetFrameRate = 0 });
        using var fonts = new RaylibFontCache();
        try
        {
            // Registering only stores the builder under a name; the scene has to be registered
            // before Load can find it.
            runtime.Scenes.Register("Interface", scene =>
            {
                var document = scene.CreateObject("HUD").AddComponent<InterfaceDocument>();
                document.PanelSettings = new PanelSettings { Name = "WrenfoldPanel" }.Copy();
                document.RootVisualElement.Style.Font = runtime.Resources.Load<FontAsset>(FontAsset.BuiltinName);
                BuildHud(document.RootVisualElement);
            });
            runtime.Scenes.Load("Interface");
            // The screenshot shows what the frames have drawn, so they must run before it is
            // taken.
            for (var frame = 0; frame < 3; frame++)
                host.RunFrame();
            // Screenshots land next to the test binaries, where a person checking the look can open them.
            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "interface-french-panel.png");
            Assert.True(host.SaveScreenshot(path), "the screenshot could not be written");

            // Runes are whole code points, which is what HasGlyph takes; comparing with the space
            // character skips spaces and control characters.
            var missing = FrenchTexts.SelectMany(t => t.EnumerateRunes()).Where(r => r.Value > ' ')
                .Where(r => !fonts.HasGlyph(FontAsset.Builtin, r.Value)).Distinct().ToList();
            Assert.Empty(missing);
            // Counter-check with a CJK ideograph the font is expected to lack: if HasGlyph said
            // yes to everything, the empty list above would prove nothing.
            Assert.False(fonts.HasGlyph(FontAsset.Builtin, 0x4E00), "the glyph check cannot tell a missing glyph");

            // The image lives in native memory that the garbage collector does not free, hence the
            // unload in the finally block even when a check fails.
            var shot = RaylibApi.LoadImage(path);
            try
            {
                // The rectangles below are in pixels of a 1280 by 720 picture, so another size
                // would make them sample the wrong places.
                Assert.Equal(1280, shot.Width);
                // The bottom-left panel: a dark fill behind light text.
                var panelPixels = Pixels(shot, 30, 720 - 150, 500, 110);
                // The 500 by 110 area yields 250 × 55 = 13750 samples, so more than 6875 must be
                // dark; the rest may be text or the progress bar.
                Assert.True(panelPixels.Count(IsDarkPanel) > panelPixels.Count / 2, "the panel is not dark");
                var light = panelPixels.Count(IsLightText);
                Assert.True(light > 150, $"only {light} text pixels on the panel");
                // The title's golden colour shows.
                Assert.Contains(Pixels(shot, 30, 720 - 190, 400, 40), p => p.R > 200 && p.G > 150 && p.B < 140);
                // Sampling the whole picture gives 640 × 360 points; smoothed text edges and
                // blended panels supply many shades, where an empty screen would have very few.
                var distinct = Pixels(shot, 0, 0, 1280, 720).Distinct().Count();
                Assert.True(distinct > 50, $"only {distinct} colours on screen");
            }
            finally
            {
                RaylibApi.UnloadImage(shot);
            }
        }
        finally
        {
            // Fonts are released before the host closes its window. The using declaration alone
            // would do it only after this block, and it still calls Dispose a second time, so
            // Dispose must accept being repeated.
            fonts.Dispose();
            host.Dispose();
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Takes every second pixel in both directions, a quarter of the area, so counts compared with
    /// the result are counts of samples. The rectangle must lie within the image.
    /// </summary>
    private static List<Raylib_cs.Color> Pixels(Image image, int x, int y, int width, int height)
    {
        var pixels = new List<Raylib_cs.Color>(width * height);
        for (var j = y; j < y + height; j += 2)
        {
            for (var i = x; i < x + width; i += 2)
                pixels.Add(RaylibApi.GetImageColor(image, i, j));
        }
        return pixels;
    }

    /// <summary>
    /// The panel fill is about (6, 18, 38) in bytes and slightly translucent, so the limits leave
    /// room for the background showing through.
    /// </summary>
    private static bool IsDarkPanel(Raylib_cs.Color c) => c.R < 40 && c.G < 50 && c.B < 70;

    /// <summary>
    /// Label text is about (224, 242, 255); the lower limits also admit slightly blended edges. The
    /// golden title, with blue near 102, is not counted.
    /// </summary>
    private static bool IsLightText(Raylib_cs.Color c) => c.R > 170 && c.G > 190 && c.B > 200;

    /// <summary>The game's HUD styles: rounded translucent dark panels, light text, blue buttons.</summary>
    private static void BuildHud(VisualElement root)
    {
        var bottom = Container(root);
        bottom.Style.Left = 18;
        bottom.Style.Bottom = 18;
        // 48 percent of 1280 is 614, so MaxWidth decides and the panel spans x from 18 to 598. The
        // sampled area, x 30 to 530, stays inside it.
        bottom.Style.Width = Length.Percent(48);
        bottom.Style.MaxWidth = 580;
        var status = Panel(bottom);
        Text(status, FrenchTexts[0], 22).Style.Color = new EngineColor(1f, 0.82f, 0.4f);
        Text(status, FrenchTexts[1], 16);
        Text(status, FrenchTexts[2], 18);
        Text(status, "Chêne · 6 unités restantes · ça pousse à nouveau ici", 16);
        status.Add(new ProgressBar { Value = 62 });

        var top = Container(root);
        // Left and Right are both set and Width is not, so the container stretches between them to
        // 1280 - 36 = 1244 units.
        top.Style.Left = 18;
        top.Style.Top = 18;
        top.Style.Right = 18;
        var build = Panel(top);
        Text(build, FrenchTexts[3], 16);
        var row = new VisualElement();
        row.Style.FlexDirection = FlexDirection.Row;
        row.Style.FlexWrap = Wrap.Wrap;
        build.Add(row);
        foreach (var text in FrenchTexts[6..])
            Button(row, text);
        Button(row, "Table · 3 planches");
        Text(build, FrenchTexts[5], 13);
        Text(build, FrenchTexts[4], 13);

        var side = Container(root);
        side.Style.Right = 18;
        side.Style.Top = 190;
        side.Style.Width = 440;
        var session = Panel(side);
        Text(session, "WRENFOLD · Atelier coopératif", 23).Style.Color = new EngineColor(1f, 0.82f, 0.4f);
        session.Add(new DropdownField("Profil local", ["Joueur 1", "Joueur 2"], 1));
        session.Add(new TextField("Serveur", "127.0.0.1"));
        session.Add(new IntegerField("Port UDP", 7777));
        session.Add(new TextField("Code de session", "clé-secrète") { IsPasswordField = true });
    }

    /// <summary>
    /// Positions a group of panels freely on the root. Ignoring picking keeps the container itself
    /// from catching the pointer over empty space.
    /// </summary>
    private static VisualElement Container(VisualElement root)
    {
        var container = new VisualElement { PickingMode = PickingMode.Ignore };
        container.Style.Position = Position.Absolute;
        root.Add(container);
        return container;
    }

    private static VisualElement Panel(VisualElement parent)
    {
        var panel = new VisualElement();
        panel.Style.BackgroundColor = new EngineColor(0.025f, 0.07f, 0.15f, 0.92f);
        panel.Style.SetBorderRadius(16);
        panel.Style.SetBorderWidth(1);
        panel.Style.SetBorderColor(new EngineColor(0.22f, 0.62f, 0.8f));
        panel.Style.SetPadding(12, 16);
        panel.Style.MarginBottom = 10;
        parent.Add(panel);
        return panel;
    }

    /// <summary>
    /// Returns the label so that a caller can override the default colour, as the two golden titles
    /// do.
    /// </summary>
    private static Label Text(VisualElement parent, string text, float size)
    {
        var label = new Label(text);
        label.Style.FontSize = size;
        label.Style.Color = new EngineColor(0.88f, 0.95f, 1f);
        label.Style.MarginBottom = 5;
        parent.Add(label);
        return label;
    }

    private static Button Button(VisualElement parent, string text)
    {
        var button = new Button(text);
        button.Style.Height = 32;
        button.Style.MarginRight = 6;
        button.Style.MarginBottom = 5;
        button.Style.BackgroundColor = new EngineColor(0.07f, 0.28f, 0.44f);
        button.Style.Color = EngineColor.White;
        button.Style.SetBorderRadius(8, 0, 8, 0);
        parent.Add(button);
        return button;
    }
}
