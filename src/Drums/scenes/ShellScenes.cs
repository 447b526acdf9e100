/*
 * Builds the screens around the kits in code: each builder lays out a canvas, adds a StartMenu
 * component and passes that component's methods to the buttons as click handlers. Navigation
 * therefore lives in StartMenu, and the code here only places things and wires them up. A builder
 * also has to give the menu its loading overlay, which it does at the end, once the rest of the
 * screen is in place. TitledScreen is the shared start of the choice, credits and promotion
 * screens and leaves the loader to its caller. Positions are offsets from an anchor with y
 * pointing up, so rows further down have smaller y values.
 */
using System.Numerics;
using Drums.App;
using Drums.Art;
using Drums.Kits;
using Drums.Platform.Scenes;
using Drums.Platform.UI;

namespace Drums;

/// <summary>The shell's screens: start menu, kit choice, credits and the promotion page.</summary>
public static class ShellScenes
{
    public static void StartMenu(Scene scene)
    {
        var canvas = Ui.Canvas(scene);
        var menu = canvas.AddComponent<StartMenu>();
        // Quitting is the one button action here that comes from a component other than StartMenu.
        var quit = canvas.AddComponent<QuitApp>();

        Ui.Box(canvas, "Emblem", Ui.Top, new Vector2(0, -125), new Vector2(160, 160)).AddComponent(new DrumBadge());
        Ui.Text(canvas, "Title", "DRUMS", Ui.Top, new Vector2(0, -255), new Vector2(900, 96), Theme.TitleSize, Theme.Accent);
        Ui.Text(canvas, "Subtitle", "A real kit under your fingers", Ui.Top, new Vector2(0, -318), new Vector2(900, 40), Theme.BodySize, Theme.TextDim);

        // The box is as wide as the Play button, and the smaller buttons fill the same width in
        // pairs: 186 wide and centred at -97 and 97, they span -190 to -4 and 4 to 190, with a gap
        // of 8 between them.
        var buttons = Ui.Box(canvas, "Buttons", Ui.Center, new Vector2(0, -175), new Vector2(380, 300));
        Ui.Button(buttons, "Play", "Play", Ui.Top, new Vector2(0, -35), new Vector2(380, 70), menu.goPlay, primary: true, fontSize: 34);
        Ui.Button(buttons, "Credits", "Credits", Ui.Top, new Vector2(-97, -118), new Vector2(186, 58), menu.goCredit);
        Ui.Button(buttons, "Promo", "What's inside", Ui.Top, new Vector2(97, -118), new Vector2(186, 58), menu.goPromo, fontSize: 24);
        Ui.Button(buttons, "Social", "Follow us", Ui.Top, new Vector2(-97, -188), new Vector2(186, 58), menu.goFB);
        Ui.Button(buttons, "Quit", "Quit", Ui.Top, new Vector2(97, -188), new Vector2(186, 58), quit.quit);

        // One hint per platform: touch wording on phones, keys and mouse on the desktop.
        var hints = canvas.AddChild("Hints");
        hints.AddComponent<RectLayout>().Stretch();
        // Both hints have the same anchor, position and size, so they would overprint each other
        // if both were showing. The Controller below receives the two objects to choose between
        // them.
        var ios = Ui.Text(hints, "HintIOS", "Tap a drum to play it", Ui.Bottom, new Vector2(0, 40), new Vector2(900, 30), Theme.SmallSize, Theme.TextDim).SceneObject;
        var other = Ui.Text(hints, "HintOther", "Click a drum or press its key to play it", Ui.Bottom, new Vector2(0, 40), new Vector2(900, 30), Theme.SmallSize, Theme.TextDim).SceneObject;
        var controller = hints.AddComponent<Controller>();
        controller.showIOS = ios;
        controller.showAndroid = other;

        menu.loader = Ui.LoadingOverlay(canvas);
    }

    /// <summary>The instrument drawn on each kit's card; the classic kit keeps its badge.</summary>
    private static readonly PieceLook?[] Emblems =
    {
        null,
        new(PieceKind.Snare, Color.Parse("#8c8f96"), Color.Parse("#f3efe4"), "", ""),
        new(PieceKind.TablaDayan, Color.Parse("#8a4a26"), Color.Parse("#ead8b6"), "", ""),
        new(PieceKind.NagadoTaiko, Color.Parse("#7a4020"), Color.Parse("#e8d2a8"), "", ""),
    };

    /// <summary>
    /// Shows the four built-in drum scenes as cards, with the catalog's kits in a carousel beneath.
    /// Opening this screen also refreshes the catalog and registers scenes for its kits, so it does
    /// more than draw.
    /// </summary>
    public static void ChoiceMenu(Scene scene, KitCatalog catalog)
    {
        var (canvas, menu) = TitledScreen(scene, "Choose your kit");

        var cards = Ui.Box(canvas, "Kits", Ui.Center, new Vector2(0, 60), new Vector2(1160, 300));
        // Row i takes its picture from Emblems[i], so the two lists must keep the same order and
        // length. A fifth row without a fifth emblem would throw an index error in the loop.
        var kits = new (string Name, string Title, string Line, string Shell, Action Go)[]
        {
            ("Classic", "Classic kit", "14 pieces, lessons, your own setups", "#9c2f2a", menu.goClassicDrums),
            ("Snare", "Snare drum", "Sticks, brushes, rim shots and rolls", "#3a5c8c", menu.goSnareDrum),
            ("IndianNall", "Indian nall", "Barrel drum, tabla and manjira", "#a8742a", menu.goIndianNallDrum),
            ("JapanTaiko", "Japanese taiko", "Four taiko and a hand gong", "#6b2f5c", menu.goJapanTaikoDrum),
        };
        for (var i = 0; i < kits.Length; i++)
        {
            var k = kits[i];
            // Centres fall at -435, -145, 145 and 435. With cards 270 wide that leaves gaps of 20,
            // and the row takes 1140 of the box's 1160 units, so another card would need a new
            // spacing.
            var x = -435 + i * 290;
            var card = Ui.Button(cards, "Kit-" + k.Name, "", Ui.Center, new Vector2(x, 0), new Vector2(270, 300), k.Go).SceneObject;
            var emblem = Ui.Box(card, "Emblem", Ui.Top, new Vector2(0, -100), new Vector2(150, 150));
            // A null emblem means the drum badge, coloured by the row's Shell value; at present
            // that is the classic kit at index 0.
            if (Emblems[i] is { } look)
                emblem.AddComponent(new PieceEmblem { look = look });
            else
                emblem.AddComponent(new DrumBadge { shell = Color.Parse(k.Shell), sticks = i == 0 });
            Ui.Text(card, "Name", k.Title, Ui.Bottom, new Vector2(0, 92), new Vector2(250, 40), 28);
            Ui.Text(card, "Line", k.Line, Ui.Bottom, new Vector2(0, 45), new Vector2(240, 52), Theme.SmallSize, Theme.TextDim, wrap: true);
        }

        // The carousel of further kits: the built-in ones, then the user's own.
        var more = Ui.Panel(canvas, "MoreKits", Ui.Bottom, new Vector2(0, 122), new Vector2(1160, 220)).SceneObject;
        // Made before the carousel is filled, because the carousel needs it too; the menu is given
        // the same overlay below.
        var loader = Ui.LoadingOverlay(canvas);
        // The refresh runs while the arguments are evaluated, so it comes before AddKitScenes is
        // handed the same catalog. Keep that order, or scenes would be registered from the catalog
        // as it stood before the refresh.
        KitCarousel.Build(more, catalog.Refresh(scene.Services.Log), loader);
        AppScenes.AddKitScenes(scene.Runtime.Build, catalog);

        menu.loader = loader;
    }

    /// <summary>
    /// Fits three blocks into one panel by fixed offsets: the maker's line, the libraries in two
    /// columns and the scrolling list of sound sources. The sources are read from the kits folder
    /// each time the screen is built.
    /// </summary>
    public static void Credits(Scene scene)
    {
        var (canvas, menu) = TitledScreen(scene, "Credits");

        var panel = Ui.Panel(canvas, "Panel", Ui.Center, new Vector2(0, -40), new Vector2(1040, 540)).SceneObject;
        Ui.Text(panel, "Made", "Made by the Drums team. The drums are recordings of real kits under free licences.",
            Ui.Top, new Vector2(0, -38), new Vector2(960, 40), Theme.BodySize, Theme.Text, wrap: true);
        Ui.Text(panel, "Libraries", "Built with", Ui.Top, new Vector2(0, -82), new Vector2(900, 34), 26, Theme.Accent);
        var libraries = new[]
        {
            ("raylib", "window, drawing and decoding", "zlib licence"),
            ("Raylib-cs", "C# bindings of raylib", "zlib licence"),
            ("SDL3", "low-latency audio device", "zlib licence"),
            ("SDL3-CS", "C# bindings of SDL3", "MIT licence"),
            (".NET", "runtime and libraries", "MIT licence"),
            ("DejaVu fonts", "text", "Bitstream Vera licence"),
        };
        for (var i = 0; i < libraries.Length; i++)
        {
            var (name, what, licence) = libraries[i];
            // Even entries go left and odd ones right, and the integer division moves down a row
            // after each pair: entry 3 lands at x 250, y -148. Six entries end at y -178; a
            // seventh would sit at -208 and run into the Sounds heading at -222.
            var x = i % 2 == 0 ? -250 : 250;
            var y = -118 - i / 2 * 30;
            Ui.Text(panel, "Lib-" + name, $"{name}: {what} ({licence})", Ui.Top, new Vector2(x, y), new Vector2(490, 28), 17, Theme.TextDim);
        }

        Ui.Text(panel, "Sounds", "Sounds", Ui.Top, new Vector2(0, -222), new Vector2(900, 34), 26, Theme.Accent);
        SoundSourceList(panel, SoundCredits.Read(SoundCredits.KitsRoot));
        menu.loader = Ui.LoadingOverlay(canvas);
    }

    /// <summary>Every source of the kits' sounds with its licence and copyright lines, as the
    /// MIT licence asks, in a list that scrolls when it is longer than the panel.</summary>
    private static void SoundSourceList(SceneObject panel, (List<SoundSource> Sources, List<string> Problems) credits)
    {
        const float width = 960, lineHeight = 24;
        // Centred 385 below the panel's top and 280 high, it spans from 245 to 525 below that
        // edge, which keeps it inside the panel's 540.
        var list = Ui.Box(panel, "SoundSources", Ui.Top, new Vector2(0, -385), new Vector2(width, 280));
        list.AddComponent<ScrollArea>();
        var content = list.AddChild("Content");
        // Its box is set further down, since the height depends on how many lines are collected
        // first.
        var layout = content.AddComponent<RectLayout>();
        // Lines are gathered as data before any label is made, so that the count gives both the
        // content's height and each line's place.
        var lines = new List<(string Name, string Text, float Size, Color Color)>();
        foreach (var s in credits.Sources)
        {
            lines.Add(("Source-" + s.Id, $"{s.Title}: {s.Licence}", 20, Theme.Text));
            // The plural follows the number of kits: one gives "in the X kit", two give "in the X,
            // Y kits".
            lines.Add(("Package-" + s.Id, $"{s.Package}, in the {string.Join(", ", s.Kits)} kit{(s.Kits.Count == 1 ? "" : "s")}", 16, Theme.TextDim));
            for (var i = 0; i < s.Copyright.Count; i++)
                lines.Add(($"Copyright-{s.Id}-{i}", s.Copyright[i], 16, Theme.TextDim));
        }

        // Sources that could not be listed are shown to the user rather than dropped. The running
        // line count goes into the object name to keep the names distinct: after six lines the
        // first problem is "Problem-6".
        foreach (var p in credits.Problems)
            lines.Add(("Problem-" + lines.Count, "Not listed: " + p, 16, Theme.Accent));
        lines.Add(("FullTexts", "Each kit folder (assets/kits/<kit>) holds the full licence texts in LICENSES.txt.", 16, Theme.TextDim));

        // Rows are 24 high whatever their font size. Eleven rows make 264 and fit the 280 of the
        // list; twelve make 288 and need scrolling.
        var height = lines.Count * lineHeight;
        // The pivot at the top centre pins the content's upper edge to the list's, so that extra
        // lines extend it downwards and the first line is what shows at the start.
        layout.SetBox(Ui.Top, Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 1));
        for (var i = 0; i < lines.Count; i++)
        {
            var (name, text, size, color) = lines[i];
            Ui.Text(content, name, text, Ui.Top, new Vector2(0, -lineHeight / 2 - i * lineHeight), new Vector2(width - 20, lineHeight), size, color);
        }
    }

    /// <summary>
    /// Lays out the feature cards in a grid of two columns around the screen's centre, with the two
    /// buttons anchored to the bottom edge instead.
    /// </summary>
    public static void Promo(Scene scene)
    {
        var (canvas, menu) = TitledScreen(scene, "What's inside");

        var features = new (string Title, string Line)[]
        {
            ("Instant sound", "Every hit is heard the moment you strike."),
            ("A full kit", "Kicks, snare, toms, hi-hats, cymbals, cowbell and sticks."),
            ("Twelve lessons", "Grooves that light up the pieces, at three tempos."),
            ("Your own setups", "Drag pieces, switch them off, save and reload your kit."),
            ("Two hands", "Every piece has its own key on the keyboard."),
            ("Three more kits", "A snare with brushes and rolls, tabla and nall, taiko and gong."),
        };
        for (var i = 0; i < features.Length; i++)
        {
            var (title, line) = features[i];
            var x = i % 2 == 0 ? -290 : 290;
            // Rows step down by 130 for cards 110 high: pairs stand at 175, 45 and -85, each with
            // a gap of 20. More rows would move towards the buttons at the bottom.
            var y = 175 - i / 2 * 130;
            var card = Ui.Panel(canvas, "Feature-" + i, Ui.Center, new Vector2(x, y), new Vector2(560, 110)).SceneObject;
            // The badge's colour uses the same even and odd test as x, so each column keeps one
            // colour.
            Ui.Box(card, "Dot", Ui.TopLeft, new Vector2(55, -55), new Vector2(60, 60)).AddComponent(new DrumBadge { shell = i % 2 == 0 ? Theme.AccentDeep : Color.Parse("#9c2f2a"), sticks = false });
            // Placed by its centre, the text starts at 300 - 210 = 90, just right of the badge,
            // which ends at 85.
            Ui.Text(card, "Name", title, Ui.TopLeft, new Vector2(300, -35), new Vector2(420, 36), 27, Theme.Accent, TextAlign.Left);
            Ui.Text(card, "Line", line, Ui.TopLeft, new Vector2(300, -75), new Vector2(420, 40), Theme.SmallSize, Theme.TextDim, TextAlign.Left, wrap: true);
        }

        Ui.Button(canvas, "Social", "Follow us", Ui.Bottom, new Vector2(-140, 70), new Vector2(250, 62), menu.goFB);
        Ui.Button(canvas, "Play", "Play now", Ui.Bottom, new Vector2(140, 70), new Vector2(250, 62), menu.goPlay, primary: true);
        menu.loader = Ui.LoadingOverlay(canvas);
    }

    /// <summary>A screen with a title at the top, and a back button and Esc to the start menu.</summary>
    private static (SceneObject Canvas, StartMenu Menu) TitledScreen(Scene scene, string title)
    {
        // The returned menu has no loader yet. The caller adds its own content to the canvas and
        // then sets one, as the three screens that use this do.
        var canvas = Ui.Canvas(scene);
        var menu = canvas.AddComponent<StartMenu>();
        Ui.Back(canvas, menu.goToIndex);
        Ui.Text(canvas, "Title", title, Ui.Top, new Vector2(0, -70), new Vector2(900, 64), Theme.HeadingSize, Theme.Accent);
        return (canvas, menu);
    }

    /// <summary>The screen of a kit whose file cannot be used: what is wrong, where, and the way back.</summary>
    public static void BrokenKit(Scene scene, KitDataException problem)
    {
        // Built without TitledScreen because the way back differs: it runs goPlay, like the button
        // at the bottom, where titled screens return to the start menu.
        var canvas = Ui.Canvas(scene);
        var menu = canvas.AddComponent<StartMenu>();
        Ui.Back(canvas, menu.goPlay);
        Ui.Text(canvas, "Title", "This kit cannot be opened", Ui.Center, new Vector2(0, 150), new Vector2(1000, 64), Theme.HeadingSize, Theme.Accent);
        var panel = Ui.Panel(canvas, "Problem", Ui.Center, new Vector2(0, -10), new Vector2(1040, 220)).SceneObject;
        Ui.Text(panel, "File", problem.File, Ui.Top, new Vector2(0, -40), new Vector2(960, 34), Theme.SmallSize, Theme.TextDim);
        // An empty Member means the problem isn't tied to one entry, so the file as a whole is
        // named; a Member of "pads" would read "In pads".
        var where = problem.Member.Length == 0 ? "The kit file" : $"In {problem.Member}";
        Ui.Text(panel, "Member", where, Ui.Top, new Vector2(0, -82), new Vector2(960, 34), Theme.BodySize, Theme.Text);
        // The reason is the one text here of unknown length, so it gets a taller box and wraps.
        Ui.Text(panel, "Reason", problem.Problem, Ui.Top, new Vector2(0, -150), new Vector2(960, 90), Theme.SmallSize, Theme.Text, wrap: true);
        Ui.Text(canvas, "Hint", "Mend the kit file and open the kit again, or choose another kit.", Ui.Center, new Vector2(0, -170), new Vector2(1000, 36), Theme.SmallSize, Theme.TextDim);
        Ui.Button(canvas, "Choose", "Choose another kit", Ui.Center, new Vector2(0, -240), new Vector2(360, 64), menu.goPlay, primary: true);
        menu.loader = Ui.LoadingOverlay(canvas);
    }

    /// <summary>A drum scene whose kit is not built yet: its name, a note and the way back.</summary>
    public static Action<Scene> ComingDrumScene(string title)
    {
        // Nothing is built when ComingDrumScene is called. It returns a builder that remembers the
        // title and makes a fresh canvas for whichever scene it is later run on.
        return scene =>
        {
            var canvas = Ui.Canvas(scene);
            var menu = canvas.AddComponent<StartMenu>();
            canvas.AddComponent<AndroidAwake>();
            Ui.Back(canvas, menu.goPlay);
            Ui.Box(canvas, "Emblem", Ui.Center, new Vector2(0, 90), new Vector2(220, 220)).AddComponent(new DrumBadge());
            Ui.Text(canvas, "Title", title, Ui.Center, new Vector2(0, -70), new Vector2(900, 64), Theme.HeadingSize, Theme.Accent);
            Ui.Text(canvas, "Note", "This kit is being tuned. Try the classic kit meanwhile.", Ui.Center, new Vector2(0, -130), new Vector2(900, 40), Theme.BodySize, Theme.TextDim);
            Ui.Button(canvas, "Classic", "Open the classic kit", Ui.Center, new Vector2(0, -210), new Vector2(340, 64), menu.goClassicDrums, primary: true);
            menu.loader = Ui.LoadingOverlay(canvas);
        };
    }
}
