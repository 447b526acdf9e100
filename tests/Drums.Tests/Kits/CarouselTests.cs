/*
 * Drives the app's choice menu headless and checks the kit carousel, from the stored number it
 * starts on to the kit scene it opens. A test lays out kit folders and preferences, calls Open to
 * build the host, audio and scenes over them, then sends key or pointer events and steps frames.
 * Results are read from scene objects, the error log, the preference store and the clip stores'
 * decode counts. The helpers share _host and _audio, which stay null until Open has run.
 */
using System.Numerics;
using Drums.App;
using Drums.Kits;
using Drums.Pads;
using Drums.Platform;
using Drums.Platform.Audio;
using Drums.Platform.Desktop;
using Drums.Platform.Input;
using Drums.Platform.Prefs;
using Drums.Platform.Scenes;
using Drums.Platform.UI;
using Drums.Tests.Audio;
using Drums.Tests.Custom;
using Drums.Tests.Release;

namespace Drums.Tests.Kits;

/// <summary>The carousel in the choice menu of the app's own build, with stand-in built-in kits
/// and user kits in a data directory: what a user sees, flips, opens and is told.</summary>
[Collection(CustomMenuCollection.Name)]
public sealed class CarouselTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has folders of its own to
    /// fill, break or delete.
    /// </summary>
    private readonly KitFolders _folders = new();
    private HeadlessHost? _host;
    private AudioSystem? _audio;

    /// <summary>
    /// Leaves the menu or kit scene before the audio and the folders under it go. A test that uses
    /// only the catalog never calls Open, so host and audio may be null.
    /// </summary>
    public void Dispose()
    {
        if (_host is not null)
        {
            _host.Runtime.LoadScene("Start-menu");
            _host.Step(0.02);
        }

        _audio?.Dispose();
        _folders.Dispose();
    }

    /// <summary>
    /// Call it once the kit folders and stored preferences are in place, as the menu reads them
    /// when its scene loads. The audio and the hit channel become services before that first load.
    /// </summary>
    private HeadlessHost Open(IPreferenceStore? prefs = null, IClipDecoder? decoder = null)
    {
        _host = new HeadlessHost(AppScenes.CreateBuild(_folders.Catalog()), prefs);
        _audio = new AudioSystem(new OfflineAudioOutput(128), new ClipStore(_folders.Root.Path, decoder ?? new RaylibClipDecoder(), _host.Log), _host.Log);
        _host.Services.Add(_audio);
        _host.Services.Add(new Drums.Play.HitChannel());
        _host.Runtime.LoadFirstScene("Choice-menu");
        _host.StepFrames(2);
        return _host;
    }

    /// <summary>
    /// Looked up on each use, so a test that leaves the menu and comes back reads the carousel of
    /// the current scene.
    /// </summary>
    private TableController Carousel => _host!.Runtime.FindComponents<TableController>().Single();

    /// <summary>
    /// Each read checks that exactly one panel is active. With a stored number outside the list
    /// none is, so that test reads the tables directly.
    /// </summary>
    private SceneObjectView Shown
    {
        get
        {
            var shown = Carousel.tables!.Where(t => t.ActiveSelf).ToList();
            Assert.Single(shown);
            return new SceneObjectView(shown[0]);
        }
    }

    /// <summary>
    /// The key is down for one frame and two more run after its release; a scene opened by Enter is
    /// expected to be active by then.
    /// </summary>
    private void Press(Key key)
    {
        _host!.Input.KeyDown(key);
        _host.StepFrames(1);
        _host.Input.KeyUp(key);
        _host.StepFrames(2);
    }

    /// <summary>
    /// Sends the pointer to the centre of the drawn box instead of calling the button, so a
    /// misplaced or covered target fails the test.
    /// </summary>
    private void Click(SceneObject target)
    {
        var at = target.GetComponent<RectLayout>()!.WorldRect.Center;
        _host!.Input.PointerDown(at);
        _host.StepFrames(1);
        _host.Input.PointerUp(at);
        _host.StepFrames(2);
    }

    private string[] Errors => _host!.LogLines.Texts(LogLevel.Error).ToArray();

    private sealed record SceneObjectView(SceneObject Table)
    {
        /// <summary>
        /// A missing object and a missing label both come out as the empty string.
        /// </summary>
        public string Text(string name) => Table.Find(name)?.GetComponent<Label>()?.text ?? "";

        public bool CanOpen => KitCarousel.OpenButton(Table) is not null;
    }

    /// <summary>
    /// zebra is added before apple, so their order must come from the folder names. Built-in kits
    /// hold 0 to 4 and these two get 5 and 6, hence Kit-0 to Kit-6.
    /// </summary>
    [Fact]
    public void The_built_in_kits_come_first_under_fixed_numbers_and_user_kits_follow_by_folder_name()
    {
        _folders.AddUserKit("zebra");
        _folders.AddUserKit("apple");
        Open();

        var names = Carousel.tables!.Select(t => new SceneObjectView(t).Text("Name")).ToArray();
        Assert.Equal(KitCatalog.BuiltInFolders.Select(f => "Built-in " + f).Concat(new[] { "Mine apple", "Mine zebra" }), names);
        Assert.Equal(Enumerable.Range(0, 7).Select(n => "Kit-" + n), Carousel.tables!.Select(t => t.Name));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// apple is number 5 at first; once it is deleted, banana takes 5 and cherry 6. A user kit's
    /// number thus depends on the folders present at the refresh, while the first five entries stay
    /// equal.
    /// </summary>
    [Fact]
    public void User_kits_coming_and_going_leave_the_built_in_numbers_alone()
    {
        _folders.AddUserKit("apple");
        var catalog = _folders.Catalog();
        var before = catalog.Refresh(null).Select(k => (k.Number, k.Folder)).ToArray();
        Directory.Delete(Path.Combine(_folders.UserKits, "apple"), recursive: true);
        _folders.AddUserKit("banana");
        _folders.AddUserKit("cherry");
        var after = catalog.Refresh(null).Select(k => (k.Number, k.Folder)).ToArray();

        Assert.Equal(before[..5], after[..5]);
        Assert.Equal(new[] { (5, "banana"), (6, "cherry") }, after[5..]);
    }

    /// <summary>
    /// The built-in kits are rock, room, power, jazz and electronic, 0 to 4. Left on 0 stays there,
    /// two rights reach 2, and three more stop at 4, the last kit here. One left gives 3, which
    /// Enter opens as Drum-kit-3.
    /// </summary>
    [Fact]
    public void Arrow_keys_flip_as_the_arrows_do_and_Enter_opens_the_kit_shown()
    {
        var store = new RecordingStore();
        Open(store);
        Assert.Equal("Built-in rock", Shown.Text("Name"));
        // The default of -1 tells a stored 0 from nothing stored, so the menu must have written
        // the number it shows.
        Assert.Equal(0, store.GetInt(PrefKeys.CurTable, -1));

        Press(Key.Left);
        Assert.Equal("Built-in rock", Shown.Text("Name"));
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("Built-in power", Shown.Text("Name"));
        Assert.Equal(2, store.GetInt(PrefKeys.CurTable, -1));
        Press(Key.Right);
        Press(Key.Right);
        Press(Key.Right);
        Assert.Equal("Built-in electronic", Shown.Text("Name"));
        Assert.False(Carousel.buttonNext.ActiveSelf);
        Press(Key.Left);

        Press(Key.Enter);
        Assert.Equal("Drum-kit-3", _host!.Runtime.ActiveScene!.Name);
        Assert.NotNull(_host.Runtime.Find("audioStuff/Tick"));
    }

    /// <summary>
    /// Next, back and next again end on number 1, room. Escape from the kit must return to room and
    /// not start over at rock.
    /// </summary>
    [Fact]
    public void The_arrows_and_Open_work_by_pointer_where_they_are_drawn()
    {
        Open();
        Click(Carousel.buttonNext);
        Assert.Equal("Built-in room", Shown.Text("Name"));
        Click(Carousel.buttonPrev);
        Click(Carousel.buttonNext);
        Click(KitCarousel.OpenButton(Shown.Table)!.SceneObject);
        Assert.Equal("Drum-kit-1", _host!.Runtime.ActiveScene!.Name);

        _host.Input.KeyDown(Key.Escape);
        _host.StepFrames(3);
        Assert.Equal("Choice-menu", _host.Runtime.ActiveScene!.Name);
        Assert.Equal("Built-in room", Shown.Text("Name"));
    }

    /// <summary>
    /// A single user kit comes after the five built-in ones as number 5, and storing that number
    /// before Open makes the carousel start on it. Later tests use the same step.
    /// </summary>
    [Fact]
    public void A_good_user_kit_opens_on_the_same_engine_and_its_pads_sound()
    {
        _folders.AddUserKit("mine");
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);
        Assert.Empty(Errors);
        Assert.Equal("Mine mine", Shown.Text("Name"));
        Assert.Equal("Three pads for tests", Shown.Text("Character"));
        Assert.Contains("kits/mine", Shown.Text("Facts"), StringComparison.Ordinal);

        Press(Key.Enter);

        Assert.Equal("Drum-kit-5", _host!.Runtime.ActiveScene!.Name);
        var pads = _host.Runtime.FindComponents<PadSoundSource>().ToArray();
        Assert.Equal(new[] { "Boom", "Tick", "Tock" }, pads.Select(p => p.Name));
        Assert.All(pads, p => Assert.NotNull(p.Clip));
        Assert.NotNull(_host.Runtime.Find("UI/DRUMS/BTN-Tick"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each row holds the case's name, the text of kit.json and the parts the reason must name.
    /// TinyKit puts the tick text in the second piece and the layers in the first, hence pieces[1]
    /// and pieces[0].
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenKits() => new()
    {
        { "not a kit file", "{ \"name\": \"Half", new[] { "kit.json" } },
        { "a piece without a sound", KitFolders.TinyKit("No sound", tickSound: ""), new[] { "kit.json", "pieces[1]", "sound" } },
        { "a sound that is not there", KitFolders.TinyKit("Gone", tickSound: "\"sound\": \"missing.wav\","), new[] { "kit.json", "pieces[1].sound", "missing.wav" } },
        { "a sound that cannot be decoded", KitFolders.TinyKit("Noise", tickSound: "\"sound\": \"noise.wav\","), new[] { "kit.json", "pieces[1].sound", "noise.wav", "decoded" } },
        { "a layer that cannot be decoded", KitFolders.TinyKit("Noisy layer", firstLayers: "[[\"boom.wav\"], [\"noise.wav\"]]"), new[] { "kit.json", "pieces[0].layers[1][0]", "noise.wav" } },
        { "a sound path that leaves the folder", KitFolders.TinyKit("Escape", tickSound: "\"sound\": \"../outside.wav\","), new[] { "kit.json", "pieces[1].sound", "../outside.wav", "refused" } },
        { "an absolute sound path", KitFolders.TinyKit("Absolute", tickSound: "\"sound\": \"/etc/passwd.wav\","), new[] { "kit.json", "pieces[1].sound", "refused" } },
    };

    [Theory]
    [MemberData(nameof(BrokenKits))]
    public void A_broken_user_kit_shows_its_reason_on_its_panel_in_one_log_line_and_does_not_open(string what, string kitFile, string[] named)
    {
        var path = _folders.AddUserKit("broken", kitFile);
        // Starts like a WAV header but holds no audio, so the file exists and only decoding it can
        // fail.
        File.WriteAllBytes(Path.Combine(path, "noise.wav"), "RIFF....WAVEfmt this is no sound at all"u8.ToArray());
        File.WriteAllText(Path.Combine(_folders.UserKits, "outside.wav"), "");
        // A sound file really lies at ../outside.wav, so that case must be refused for its path
        // and not for a missing file.
        TestWavOutside(_folders.UserKits);
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);

        var reason = Shown.Text("Reason");
        foreach (var part in named)
            Assert.Contains(part, reason, StringComparison.Ordinal);
        Assert.False(Shown.CanOpen, what);
        var line = Assert.Single(Errors);
        Assert.Contains(Path.Combine(path, Kit.FileName), line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);

        Press(Key.Enter);
        Assert.Equal("Choice-menu", _host!.Runtime.ActiveScene!.Name);

        // Coming back to the menu tells the same thing once only.
        _host.Runtime.LoadScene("Start-menu");
        _host.StepFrames(2);
        _host.Runtime.LoadScene("Choice-menu");
        _host.StepFrames(2);
        Assert.Single(Errors);
    }

    /// <summary>
    /// Runs the kit file printed in the README, so a change of the kit format that the README does
    /// not follow fails here.
    /// </summary>
    [Fact]
    public void The_README_s_example_kit_shows_and_opens()
    {
        var readme = File.ReadAllText(Path.Combine(ReleaseBuild.RepositoryRoot(), "README.md"));
        var start = readme.IndexOf("`kit.json`:", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README shows no kit file");
        // Skips the line that names the file and the one after it, then takes lines while they are
        // indented by four spaces and cuts the indent off. A blank line inside the example would
        // end it there.
        var lines = readme[start..].Split('\n').Skip(2).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)).Select(l => l[4..]);
        var path = _folders.AddUserKit("tiny", string.Join('\n', lines));
        TestWavAt(Path.Combine(path, "bell.wav"));
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);

        Assert.Equal("Tiny kit", Shown.Text("Name"));
        Assert.True(Shown.CanOpen, Shown.Text("Reason"));
        Press(Key.Enter);
        Assert.Equal(3, _host!.Runtime.FindComponents<PadSoundSource>().Count());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// link.wav is inside the kit folder by name but leads to a sound file outside it, so a check
    /// of the path's text alone would let it through. On Windows, making the link needs developer
    /// mode or extra rights.
    /// </summary>
    [Fact]
    public void A_sound_linked_to_a_file_outside_the_kit_folder_is_refused()
    {
        var path = _folders.AddUserKit("linked", KitFolders.TinyKit("Linked", tickSound: "\"sound\": \"link.wav\","));
        var outside = Path.Combine(_folders.Root.Path, "secret.wav");
        TestWavAt(outside);
        File.CreateSymbolicLink(Path.Combine(path, "link.wav"), outside);
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);

        Assert.False(Shown.CanOpen);
        Assert.Contains("pieces[1].sound", Shown.Text("Reason"), StringComparison.Ordinal);
        Assert.Contains("outside", Shown.Text("Reason"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_a_kit_file_is_a_panel_that_says_so()
    {
        Directory.CreateDirectory(Path.Combine(_folders.UserKits, "empty"));
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);

        Assert.Equal("empty", Shown.Text("Name"));
        Assert.Contains(Kit.FileName, Shown.Text("Reason"), StringComparison.Ordinal);
        Assert.False(Shown.CanOpen);
    }

    /// <summary>
    /// The list of kits is built when the menu's scene loads, so a folder added after Open shows
    /// only after leaving and coming back.
    /// </summary>
    [Fact]
    public void A_user_kit_added_while_the_app_runs_shows_on_the_next_visit_and_opens()
    {
        Open();
        Assert.Equal(5, Carousel.tables!.Count);
        _folders.AddUserKit("late");

        _host!.Runtime.LoadScene("Start-menu");
        _host.StepFrames(2);
        _host.Runtime.LoadScene("Choice-menu");
        _host.StepFrames(2);

        Assert.Equal(6, Carousel.tables!.Count);
        Carousel.curTable = 5;
        Carousel.switchTables();
        Press(Key.Enter);
        Assert.Equal("Drum-kit-5", _host.Runtime.ActiveScene!.Name);
        Assert.NotNull(_host.Runtime.Find("audioStuff/Boom"));
    }

    /// <summary>
    /// The panel found the kit good before tick.wav went. Opening checks the kit again, so the
    /// scene comes up with UI/Choose and without audioStuff, and the one error names the second
    /// piece's sound.
    /// </summary>
    [Fact]
    public void A_kit_that_broke_after_the_menu_showed_it_opens_the_screen_that_says_why()
    {
        var path = _folders.AddUserKit("fragile");
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);
        File.Delete(Path.Combine(path, "tick.wav"));

        Press(Key.Enter);

        Assert.Equal("Drum-kit-5", _host!.Runtime.ActiveScene!.Name);
        Assert.NotNull(_host.Runtime.Find("UI/Choose"));
        Assert.Null(_host.Runtime.Find("audioStuff"));
        Assert.Contains("pieces[1].sound", Assert.Single(Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// The five kits are 0 to 4, so 9 lies past the end and -2 before the start; the hint points
    /// back or on to match, and the stored number is left as it was.
    /// </summary>
    [Theory]
    [InlineData(9, "flip back")]
    [InlineData(-2, "flip on")]
    public void A_remembered_kit_outside_the_list_shows_the_way_back_to_the_kits(int stored, string hint)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, stored);
        Open(store);

        Assert.All(Carousel.tables!, t => Assert.False(t.ActiveSelf));
        var painter = new RecordingPainter(new Vector2(1280, 720));
        new UiRenderer(_host!.Runtime).Draw(painter);
        Assert.Contains(painter.Texts, t => t.Contains(hint, StringComparison.Ordinal));
        Assert.Equal(stored, store.GetInt(PrefKeys.CurTable));
    }

    /// <summary>
    /// The tests count on getting the very store that the menu and the opened kit use, since they
    /// compare its decode count and its clips.
    /// </summary>
    private ClipStore BuiltInClips(string folder) => _audio!.ClipsFor(Path.Combine(_folders.BuiltIn, folder));

    private static readonly string[] TinySounds = ["boom", "tick", "tock"];

    /// <summary>Steps frames until the background decoders have every sound of the stand-in
    /// kit in <paramref name="clips"/> (a few milliseconds; bounded so a fault cannot hang).</summary>
    private void StepUntilDecoded(ClipStore clips)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // A sound that failed to decode must count as ready too, or the kit with a broken tick
        // would run into the deadline.
        while (!TinySounds.All(clips.IsReady))
        {
            Assert.True(DateTime.UtcNow < deadline, "the kit's sounds were never decoded ahead");
            _host!.StepFrames(1);
            Thread.Sleep(1);
        }

        _host!.StepFrames(1);
    }

    /// <summary>
    /// Starts on room, number 1, and flips to power, number 2. The count of 3 is one decode each
    /// for boom, tick and tock; it must still be 3 after opening, so the pads took the clips
    /// already there.
    /// </summary>
    [Fact]
    public void The_built_in_kit_shown_for_a_while_opens_with_every_sound_decoded_ahead_off_the_loop_s_thread()
    {
        var decoder = new ThreadRecordingDecoder(new RaylibClipDecoder());
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 1);
        Open(store, decoder);
        Press(Key.Right);
        var shown = BuiltInClips("power");
        StepUntilDecoded(shown);
        Assert.Equal(3, shown.DecodeCount);
        // The menu's frames ran on this thread; not one file was decoded on it.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, decoder.Threads);

        Press(Key.Enter);

        Assert.Equal("Drum-kit-2", _host!.Runtime.ActiveScene!.Name);
        Assert.Equal(3, shown.DecodeCount);
        var pads = _host.Runtime.FindComponents<PadSoundSource>().ToArray();
        Assert.Equal(new[] { "Boom", "Tick", "Tock" }, pads.Select(p => p.Name));
        // The very clips, so the volume keys are the clips' names as before.
        Assert.All(pads, p => Assert.Same(shown.Load(PadSoundSource.ResourcePath(p.m_audioFile)), p.Clip));
        Assert.Equal(TinySounds, pads.Select(p => p.Clip!.name));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, decoder.Threads);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Open_pressed_while_the_kit_is_still_decoding_waits_for_the_rest_and_every_pad_has_its_sound()
    {
        // The delay is there so that Enter, sent right after the menu's first frames, meets sounds
        // still being decoded. Threads are not checked here, since the open may decode on the
        // loop's own thread.
        var decoder = new ThreadRecordingDecoder(new RaylibClipDecoder(), delayMs: 15);
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 3);
        Open(store, decoder);
        Press(Key.Enter);

        Assert.Equal("Drum-kit-3", _host!.Runtime.ActiveScene!.Name);
        var pads = _host.Runtime.FindComponents<PadSoundSource>().ToArray();
        Assert.All(pads, p => Assert.NotNull(p.Clip));
        Assert.Equal(TinySounds, pads.Select(p => p.Clip!.name));
        // Each file once, whoever decoded it: the background or the open that could not wait.
        Assert.Equal(3, BuiltInClips("jazz").DecodeCount);
        Assert.Equal(3, decoder.Files.Count(f => f.Contains("jazz", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A broken sound keeps a user kit from opening but not a built-in one: the kit opens, and the
    /// pad of that sound has no clip.
    /// </summary>
    [Fact]
    public void A_broken_sound_of_a_built_in_kit_found_ahead_is_told_once_as_before_and_its_pad_stays_silent()
    {
        var tick = Path.Combine(_folders.BuiltIn, "power", "tick.wav");
        File.WriteAllText(tick, "not a sound");
        var (beforeLog, beforeLines) = DebugLog.InMemory();
        // Loads the broken file through a separate store first, to get the exact error line that
        // decoding ahead must log once, with nothing added on opening.
        Assert.Null(new ClipStore(Path.GetDirectoryName(tick)!, new RaylibClipDecoder(), beforeLog).Load("tick"));
        var line = Assert.Single(beforeLines.Texts(LogLevel.Error));
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 2);
        Open(store);
        StepUntilDecoded(BuiltInClips("power"));

        Assert.Equal(new[] { line }, Errors);
        Press(Key.Enter);

        Assert.Equal("Drum-kit-2", _host!.Runtime.ActiveScene!.Name);
        var pads = _host.Runtime.FindComponents<PadSoundSource>().ToDictionary(p => p.Name);
        Assert.Null(pads["Tick"].Clip);
        Assert.NotNull(pads["Tock"].Clip);
        Assert.Equal(new[] { line }, Errors);
    }

    /// <summary>
    /// Peek shows whether a store holds a clip, without decoding it. rock, where the menu started,
    /// and power, now shown, still have theirs; room, only flipped past, has none.
    /// </summary>
    [Fact]
    public void Kits_flipped_past_let_their_sounds_go_while_the_kit_shown_and_the_one_opened_last_keep_theirs()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 0);
        Open(store);
        StepUntilDecoded(BuiltInClips("rock"));
        Press(Key.Right);
        StepUntilDecoded(BuiltInClips("room"));
        Press(Key.Right);
        StepUntilDecoded(BuiltInClips("power"));

        Assert.All(TinySounds, s => Assert.NotNull(BuiltInClips("rock").Peek(s)));
        Assert.All(TinySounds, s => Assert.Null(BuiltInClips("room").Peek(s)));
        Assert.All(TinySounds, s => Assert.NotNull(BuiltInClips("power").Peek(s)));

        // Coming back to a kit let go decodes it again, and it opens with every sound.
        Press(Key.Left);
        Press(Key.Enter);
        Assert.Equal("Drum-kit-1", _host!.Runtime.ActiveScene!.Name);
        Assert.All(_host.Runtime.FindComponents<PadSoundSource>(), p => Assert.NotNull(p.Clip));
        // Three decodes on the first pass and three after room was let go make 6; had the store
        // kept its clips, the count would be 3.
        Assert.Equal(6, BuiltInClips("room").DecodeCount);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("good", null)]
    [InlineData("broken", "not a kit")]
    public void A_user_kit_shown_for_a_while_decodes_nothing_until_it_is_opened(string folder, string? kitFile)
    {
        var path = _folders.AddUserKit(folder, kitFile);
        var store = new MemoryPreferenceStore();
        store.SetInt(PrefKeys.CurTable, 5);
        Open(store);
        // Taken after Open, as the broken kit has logged its error by then; the ten frames must
        // add none.
        var errors = Errors.Length;
        _host!.StepFrames(10);

        // The menu does find undecodable sounds in user kits, so that check does not count as
        // decoding in this store.
        Assert.Equal(0, _audio!.ClipsFor(path).DecodeCount);
        Assert.Equal(errors, Errors.Length);
    }

    private static void TestWavOutside(string userKits) => TestWavAt(Path.Combine(userKits, "outside.wav"));

    private static void TestWavAt(string path) => TestWav.WriteConstant(path, 0.2f, 4800);
}
