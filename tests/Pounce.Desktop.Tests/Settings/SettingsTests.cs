/*
 * Follows settings.json through its whole round: DesktopSettings.Load reads it,
 * SettingsKeeper.Attach hands the values to a GameHost, a widget or host.Settings changes them,
 * and the keeper writes them back a little later. Some tests load and save directly, some step a
 * headless host, and some run the game as a process of its own on a data folder. In the host tests
 * the keeper is attached before the Menu scene loads, and a few steps pass before the widgets are
 * read. Files that are damaged, misspelt or no files at all must cost as little as possible and
 * never switch analytics on.
 */
using System.Runtime.Versioning;
using System.Text.Json;
using Pounce.Desktop.Settings;
using Pounce.Game.Flow;
using Pounce.Host.Platform;

namespace Pounce.Desktop.Tests.Settings;

// The kept settings set process-wide switches (the assists, reduced flashing) as a run starts.
[Collection("kept settings")]
public class SettingsTests
{
    [Fact]
    public void Kept_settings_reach_the_menu_the_scores_and_analytics_and_are_left_as_they_were()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        // The line break and spacing are part of the check: the file is compared as text at the
        // end, so even a rewrite with equal values would fail.
        var settings = """
            { "windowWidth": 600, "windowHeight": 1000, "windowX": 10, "windowY": 20, "fullscreen": false,
              "musicVolume": 0.3, "effectsVolume": 0.55, "showTimer": false, "reduceFlashing": true, "playerName": "Mia", "analytics": false }
            """;
        File.WriteAllText(Path.Combine(data, "settings.json"), settings);

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "60", "--dump", temp.File("state.json"), "--data-dir", data]);
        Assert.True(code == 0, $"exit {code}: {error}");

        using var dump = JsonDocument.Parse(File.ReadAllText(temp.File("state.json")));
        var objects = dump.RootElement.GetProperty("objects").EnumerateArray().ToList();
        // Finds an object by its full path in the dump. First throws when there is none, so a
        // renamed object fails here and not in the assertion.
        JsonElement At(string path) => objects.First(o => o.GetProperty("path").GetString() == path);
        Assert.False(At("Timer").GetProperty("components").GetProperty("Timer").GetProperty("showDisplay").GetBoolean());
        // The check mark's active flag stands for the toggle's state: off for the timer, on for
        // reduced flashing, as in the file.
        Assert.False(At("Menu Canvas/Options Panel/Timer Toggle/Check").GetProperty("active").GetBoolean());
        Assert.True(At("Menu Canvas/Options Panel/Flashing Toggle/Check").GetProperty("active").GetBoolean());
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")), "analytics is off: nothing is written");
        Assert.False(File.Exists(Path.Combine(data, "install-id")), "analytics is off: no identifier is made either");
        Assert.Equal(settings, File.ReadAllText(Path.Combine(data, "settings.json"))); // nothing changed, nothing written
    }

    [Fact]
    public void The_sliders_start_from_the_kept_volumes_and_a_change_is_kept()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "musicVolume": 0.3, "effectsVolume": 0.55 }""");
        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        var keeper = SettingsKeeper.Attach(host);
        host.Scenes.LoadNow("Menu");
        host.Step(3);
        var music = host.Objects.FindByName("Music Slider")!.GetComponent<Pounce.Host.UI.UiSlider>()!;
        Assert.Equal(0.3f, music.Value, 0.0001f);
        Assert.Equal(0.55f, host.Objects.FindByName("Effects Slider")!.GetComponent<Pounce.Host.UI.UiSlider>()!.Value, 0.0001f);

        music.SetValue(0.9f);
        // 30 steps have to fall short of the keeper's delay and 30 + 40 = 70 have to pass it. The
        // other tests step 70 after a change for the same reason, so a longer delay means
        // revisiting these counts.
        host.Step(30);
        Assert.Contains("0.3", File.ReadAllText(temp.File("settings.json"))); // not yet: a second after the last change
        host.Step(40);
        Assert.Equal(0.9f, DesktopSettings.Load(temp.Path, host.Log).MusicVolume, 0.0001f);

        // Set on the host's settings and not through the widget, which shows that the keeper
        // notices changes there, whoever makes them.
        host.Settings.SetFlag(Pounce.Game.Flow.GameSettings.ReduceFlashing, true); // what the options toggle does
        host.Step(70);
        Assert.True(DesktopSettings.Load(temp.Path, host.Log).ReduceFlashing);
    }

    [Fact]
    public void Clock_to_ms_starts_as_kept_and_switching_it_off_is_kept()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "clockMs": true }""");
        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        SettingsKeeper.Attach(host);
        host.Scenes.LoadNow("Menu");
        host.Step(3);
        var toggle = host.Objects.FindByName("Clock Ms Toggle")!.GetComponent<Pounce.Host.UI.UiToggle>()!;
        Assert.True(toggle.isOn);

        toggle.SetIsOn(false); // the player's click
        host.Step(70);
        Assert.False(host.Settings.Flag(Pounce.Game.Flow.GameSettings.ClockMs));
        Assert.False(DesktopSettings.Load(temp.Path, host.Log).ClockMs);
        // Switching off is written out as false, and the entry is not just dropped.
        Assert.Contains("\"clockMs\": false", File.ReadAllText(temp.File("settings.json")));
    }

    [Fact]
    public void The_name_typed_in_the_options_is_the_scores_name_and_is_kept_and_an_empty_one_gives_the_users_name_back()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "playerName": "Mia" }""");
        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        SettingsKeeper.Attach(host);
        var keys = new Pounce.Host.Testing.TestKeyboard(host);
        host.Scenes.LoadNow("Menu");
        host.Step(12);
        var field = host.Objects.FindByName("Name Field")!.GetComponent<Pounce.Host.UI.UiInputField>()!;
        var services = host.PlatformServices;
        Assert.Equal("Mia", field.text);

        // The notice and the intro out of the way, the options panel slid open, and Tab taken to the field.
        foreach (var over in new[] { "Privacy Canvas", "IntroCutScene" }) host.Objects.FindByName(over)?.SetActive(false);
        host.Objects.FindByName("Options Panel")!.GetComponent<Pounce.Host.UI.UiRect>()!.AnchoredPosition = new(-600, 150);
        // Keys go to the focused widget, so this has to come before the typing.
        host.Widgets.Focus(field, shown: true);
        // One Backspace for each letter of "Mia". A longer kept name would need more, or its start
        // would stay in front of the new one.
        for (var i = 0; i < 3; i++) keys.Tap(Pounce.Host.Input.Key.Backspace);
        // The spaces around the name are trimmed when it is taken, and the one inside it stays.
        keys.Type("  Jo Ann ");
        Assert.True(field.IsEditing);
        Assert.Equal("Mia", services.PlayerName); // not while it is being typed
        keys.Tap(Pounce.Host.Input.Key.Enter);
        host.Step(1);
        Assert.Equal("Jo Ann", services.PlayerName);
        host.Step(70);
        Assert.Equal("Jo Ann", DesktopSettings.Load(temp.Path, host.Log).PlayerName);

        // The empty text itself is kept in the file, not the fallback name. The user's name is
        // therefore worked out anew and not frozen as if it had been typed.
        field.SetText("");
        host.Step(70);
        Assert.Equal(Pounce.Host.Services.PlatformServices.DefaultPlayerName(), services.PlayerName);
        Assert.Equal("", DesktopSettings.Load(temp.Path, host.Log).PlayerName);
    }

    [Fact]
    public void The_assists_and_an_assisted_climb_under_way_are_kept_off_unless_chosen_and_a_bad_value_is_off()
    {
        using var temp = new TempFolder();
        // "yes" is no boolean, so slowerGame reads as off, while longPreview beside it still
        // counts.
        File.WriteAllText(temp.File("settings.json"), """{ "longPreview": true, "slowerGame": "yes" }""");
        using (var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path)))
        {
            var keeper = SettingsKeeper.Attach(host);
            // Asked before any scene is loaded: Attach alone must have set the assists.
            Assert.True(Pounce.Game.Player.Assists.LongPreview(host));
            Assert.False(Pounce.Game.Player.Assists.SlowerGame(host));
            Assert.False(Pounce.Game.Player.Assists.UsedThisClimb(host));
            host.Scenes.LoadNow("Menu");
            host.Step(12);
            var toggle = host.Objects.FindByName("Slower Game Toggle")!.GetComponent<Pounce.Host.UI.UiToggle>()!;
            Assert.True(host.Objects.FindByName("Long Preview Toggle")!.GetComponent<Pounce.Host.UI.UiToggle>()!.isOn);
            Assert.False(toggle.isOn);
            toggle.SetIsOn(true); // as a click does
            Assert.True(Pounce.Game.Player.Assists.SlowerGame(host));
            // Marks the climb as assisted directly, since no climb is played here. The keeper has
            // to write this mark along with the toggle's change.
            Pounce.Game.Player.Assists.SetUsedThisClimb(host, true); // played a moment with it
            host.Step(70);
        }
        // Read from the file once the host is gone, so the three values can only come from what
        // the keeper wrote.
        var kept = DesktopSettings.Load(temp.Path, new Log { WriteToConsole = false });
        Assert.True(kept.LongPreview && kept.SlowerGame && kept.AssistedClimb);
        Assert.False(new DesktopSettings().LongPreview || new DesktopSettings().SlowerGame); // off unless chosen
    }

    [Fact]
    public void Keys_bound_in_the_file_aim_and_jump_and_a_key_the_game_keeps_for_itself_is_named_and_left_as_it_was()
    {
        using var temp = new TempFolder();
        // Two entries are good, in either case of letter. Escape is refused for keyUp and "Shift"
        // is not taken for keyFine, so both keep their defaults with a warning each. keyRight is
        // not in the file and gets its default silently, which makes two warnings in all.
        File.WriteAllText(temp.File("settings.json"), """{ "keyLeft": "a", "keyJump": "J", "keyUp": "Escape", "keyFine": "Shift" }""");
        var (log, warnings) = Listening();
        var kept = DesktopSettings.Load(temp.Path, log);
        Assert.Equal((Pounce.Host.Input.Key.A, Pounce.Host.Input.Key.J), (kept.KeyLeft, kept.KeyJump));
        Assert.Equal((Pounce.Host.Input.Key.Up, Pounce.Host.Input.Key.LeftShift, Pounce.Host.Input.Key.Right), (kept.KeyUp, kept.KeyFine, kept.KeyRight));
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("keyUp") && w.Contains("Up is used"));
        Assert.Contains(warnings, w => w.Contains("keyFine"));

        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        SettingsKeeper.Attach(host);
        Assert.Equal(Pounce.Host.Input.Key.J, Pounce.Game.Player.AimKeys.Jump(host.Settings));
        host.Scenes.LoadNow("Menu");
        host.Step(3);
        // The line is built from the keys in force: A and J from the file, the others from the
        // defaults, with LeftShift shown as Shift.
        Assert.StartsWith("Keys: A/Right/Up/Down aim (Shift: fine), J jumps.", host.Objects.FindByName("Keys Line")!.GetComponent<Pounce.Host.UI.UiText>()!.Text);
    }

    [Fact]
    public void Values_out_of_range_in_a_hand_edited_file_are_brought_back()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "musicVolume": 7, "effectsVolume": -1, "windowWidth": 5, "windowHeight": 99999, "playerName": "  Bo  " }""");
        var s = DesktopSettings.Load(temp.Path, new Log { WriteToConsole = false });
        // Volumes are brought to the nearest end of 0 to 1, so 7 gives 1 and -1 gives 0. A window
        // size out of range is dropped instead and reads as null, as if none were kept.
        Assert.Equal((1f, 0f, (int?)null, (int?)null, "Bo"), (s.MusicVolume, s.EffectsVolume, s.WindowWidth, s.WindowHeight, s.PlayerName));
    }

    /// <summary>
    /// Gives a log and a list of what is written to it at any level but Info. The list goes on
    /// growing with the log, so a count taken after Load and Save covers both.
    /// </summary>
    private static (Log Log, List<string> Warnings) Listening()
    {
        var log = new Log { WriteToConsole = false };
        var warnings = new List<string>();
        log.Written += (level, message) => { if (level != LogLevel.Info) warnings.Add(message); };
        return (log, warnings);
    }

    /// <summary>
    /// Each row gives the file's text, the music, effects and analytics values expected, and the
    /// entry that the only warning must name, or "" for no warning. An unusable volume falls back
    /// to 0.8 and one out of range is clamped. A misspelt analytics entry, "Analytics" or
    /// "analytic", still switches analytics off, while an unrelated unknown name such as "colour"
    /// leaves it on.
    /// </summary>
    [Theory]
    // Comments and trailing commas, as in the scene files.
    [InlineData("// mine\n{ \"musicVolume\": 0.3, /* quiet */ \"effectsVolume\": 0.55, \"analytics\": false, }", 0.3f, 0.55f, false, "")]
    [InlineData("{ \"musicVolume\": \"loud\", \"effectsVolume\": 0.55, \"analytics\": false }", 0.8f, 0.55f, false, "musicVolume")]
    [InlineData("{ \"musicVolume\": 0.3, \"effectsVolume\": 7, \"analytics\": true }", 0.3f, 1f, true, "effectsVolume")]
    [InlineData("{ \"musicVolume\": 0.3, \"effectsVolume\": 0.55 }", 0.3f, 0.55f, true, "")] // analytics never mentioned: as at a first launch
    // Whatever might have meant "off" is off.
    [InlineData("{ \"musicVolume\": 0.3, \"effectsVolume\": 0.55, \"analytics\": \"no\" }", 0.3f, 0.55f, false, "analytics")]
    [InlineData("{ \"musicVolume\": 0.3, \"Analytics\": false, \"effectsVolume\": 0.55 }", 0.3f, 0.55f, false, "Analytics")]
    [InlineData("{ \"analytic\": false, \"musicVolume\": 0.3, \"effectsVolume\": 0.55 }", 0.3f, 0.55f, false, "analytic")]
    [InlineData("{ \"musicVolume\": 0.3, \"effectsVolume\": 0.55, \"colour\": \"red\" }", 0.3f, 0.55f, true, "colour")]
    public void Each_entry_is_read_on_its_own_and_a_slip_is_named_and_costs_only_itself(string text, float music, float effects, bool analytics, string named)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), text);
        var (log, warnings) = Listening();

        var s = DesktopSettings.Load(temp.Path, log);

        Assert.Equal((music, effects, analytics), (s.MusicVolume, s.EffectsVolume, s.Analytics));
        // Unreadable is for a file that cannot be used at all. A slip in one entry must not set
        // it, since Save refuses to write over such a file.
        Assert.Null(s.Unreadable);
        // The quotes are part of the match: without them "analytic" would also be found in a
        // warning about "analytics".
        if (named.Length == 0) Assert.Empty(warnings);
        else Assert.Contains($"\"{named}\"", Assert.Single(warnings));
    }

    [Fact]
    public void What_the_game_could_not_use_stays_in_the_file_as_written_and_is_never_written_as_if_chosen()
    {
        using var temp = new TempFolder();
        // One usable entry among two bad values, an unknown name, a comment and a trailing comma.
        // All but the usable one must survive a save.
        File.WriteAllText(temp.File("settings.json"), """
            // quiet in the evenings
            { "analytics": "no", "musicVolume": "loud", "Colour": ["red"], "effectsVolume": 0.5, }
            """);
        var (log, _) = Listening();
        var s = DesktopSettings.Load(temp.Path, log);

        s.EffectsVolume = 0.2f;
        Assert.True(s.Save(temp.Path, log));
        var text = File.ReadAllText(temp.File("settings.json"));
        Assert.Contains("// quiet in the evenings", text);
        // The saved text still holds the comment, which the parser's default options would reject.
        using (var written = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
        {
            // Values are compared as JSON text, so a string keeps its quotes, and 0.2f has to be
            // written as 0.2 and not with the stray digits of a float widened to double.
            var entries = written.RootElement.EnumerateObject().ToDictionary(e => e.Name, e => JsonSerializer.Serialize(e.Value));
            // Only what the file gave and what the player changed: no default is written as a choice.
            Assert.Equal(new Dictionary<string, string>
            {
                ["effectsVolume"] = "0.2", ["musicVolume"] = "\"loud\"", ["analytics"] = "\"no\"", ["Colour"] = "[\"red\"]",
            }, entries);
        }
        // "no" was left in the file, so analytics is still off after a save that had nothing to do
        // with it.
        var again = DesktopSettings.Load(temp.Path, log);
        Assert.False(again.Analytics);
        Assert.Equal(0.2f, again.EffectsVolume);

        // Once the player sets them, their values replace what could not be used.
        again.MusicVolume = 0.4f;
        again.Analytics = true;
        Assert.True(again.Save(temp.Path, log));
        var chosen = DesktopSettings.Load(temp.Path, log);
        Assert.Equal((0.4f, true), (chosen.MusicVolume, chosen.Analytics));
    }

    [Fact]
    public void A_misspelt_analytics_is_not_turned_into_a_choice_of_on_by_the_next_write()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "Analytics": false }""");
        var (log, _) = Listening();
        var s = DesktopSettings.Load(temp.Path, log);
        s.MusicVolume = 0.1f;
        Assert.True(s.Save(temp.Path, log));
        // The comparison minds case, so the "Analytics" already in the file does not trip it. A
        // lower-case entry would mean that Save had written a value the player never chose.
        Assert.DoesNotContain("\"analytics\"", File.ReadAllText(temp.File("settings.json")));
        Assert.False(DesktopSettings.Load(temp.Path, log).Analytics);
    }

    /// <summary>
    /// "null" and "[true]" are valid JSON, but their root is no object, so they count as unreadable
    /// just like broken text. The kinds without text are made on disk by the test itself.
    /// </summary>
    [LinuxTheory]
    [InlineData("text", "{ this is not json")]
    [InlineData("text", "null")]
    [InlineData("text", "[true]")]
    [InlineData("not utf-8", "")]
    [InlineData("giant", "")]
    [InlineData("folder", "")]
    [InlineData("fifo", "")]
    public void A_file_that_cannot_be_read_gives_the_defaults_with_analytics_off_and_is_left_as_it_is(string kind, string text)
    {
        using var temp = new TempFolder();
        var path = temp.File("settings.json");
        // 0xC3 opens a two-byte UTF-8 sequence, and 0x28 cannot continue one, so these four bytes
        // are not valid UTF-8.
        if (kind == "text") File.WriteAllText(path, text);
        else if (kind == "not utf-8") File.WriteAllBytes(path, [(byte)'{', 0xC3, 0x28, (byte)'}']);
        else HostileFile.Make(kind, path);
        var before = HostileFile.Describe(path);
        // Contents are taken only from the two kinds that are small plain files. Opening a fifo to
        // read could wait for a writer without end, and a folder cannot be read as bytes.
        var bytes = kind is "text" or "not utf-8" ? File.ReadAllBytes(path) : null;
        var (log, warnings) = Listening();

        // Counts what this thread allocates, so the measure holds only while Load does its reading
        // on the calling thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var s = DesktopSettings.Load(temp.Path, log);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.True(allocated < 256 * 1024, $"reading it took {allocated} bytes"); // never read whole
        // The other settings get their usual defaults, but analytics does not: a readable file
        // that leaves it out gives true, and one that cannot be read gives false.
        Assert.Equal((0.8f, true, false), (s.MusicVolume, s.ShowTimer, s.Analytics));
        Assert.NotNull(s.Unreadable);
        Assert.Contains("settings.json", Assert.Single(warnings));

        // A changed value gives Save something to write, and it must still refuse. The refusal
        // adds no second warning, as the last assertion checks.
        s.MusicVolume = 0.25f;
        Assert.False(s.Save(temp.Path, log));
        Assert.Equal(before, HostileFile.Describe(path));
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Single(warnings);
    }

    [LinuxTheory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("giant")]
    public void The_game_starts_beside_a_settings_path_that_is_no_file_says_so_once_and_notes_nothing(string kind)
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, "settings.json");
        HostileFile.Make(kind, path);
        var before = HostileFile.Describe(path);

        var (code, _, error) = PounceProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);

        Assert.True(code == 0, $"exit {code}: {error}");
        // Exactly one line on the error output may name the file, however many parts of the game
        // ask for the settings.
        Assert.Single(error.Split('\n'), line => line.Contains("settings.json"));
        Assert.Equal(before, HostileFile.Describe(path));
        // Unread, the file may have said "analytics": false.
        Assert.False(File.Exists(Path.Combine(data, "analytics.jsonl")));
        Assert.False(File.Exists(Path.Combine(data, "install-id")));
    }

    [LinuxFact]
    [SupportedOSPlatform("linux")]
    public void A_link_to_the_players_own_file_is_written_through_keeping_its_mode()
    {
        using var temp = new TempFolder();
        var target = temp.File("my-settings.json");
        File.WriteAllText(target, """{ "musicVolume": 0.3 }""");
        // The mode is set here so that the later check does not depend on the umask of the
        // machine.
        File.SetUnixFileMode(target, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.CreateSymbolicLink(temp.File("settings.json"), target);
        var (log, warnings) = Listening();

        var s = DesktopSettings.Load(temp.Path, log);
        Assert.Equal(0.3f, s.MusicVolume);
        s.MusicVolume = 0.6f;
        Assert.True(s.Save(temp.Path, log));

        // Saving by putting a new file in the link's place would leave a plain file here, and
        // LinkTarget would be null. The target has to be written instead, with its mode kept.
        Assert.Equal(target, new FileInfo(temp.File("settings.json")).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        Assert.Equal(0.6f, DesktopSettings.Load(temp.Path, log).MusicVolume);
        Assert.Empty(warnings);
    }

    [LinuxFact]
    [SupportedOSPlatform("linux")]
    public void A_link_in_a_folder_others_may_write_is_neither_read_nor_written()
    {
        using var temp = new TempFolder();
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        var target = temp.File("elsewhere.json");
        File.WriteAllText(target, """{ "musicVolume": 0.3 }""");
        File.CreateSymbolicLink(Path.Combine(data, "settings.json"), target);
        // Mode 0777: any user may add or swap entries in the folder, so the link need not be the
        // player's own. The same kind of link in the test above is followed.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_111_111);
        var (log, warnings) = Listening();

        var s = DesktopSettings.Load(data, log);
        s.MusicVolume = 0.6f;
        Assert.False(s.Save(data, log));

        Assert.Equal("""{ "musicVolume": 0.3 }""", File.ReadAllText(target));
        // Load and Save both turn the link down, but it is reported once.
        Assert.Contains("symbolic link", Assert.Single(warnings));
    }

    [Fact]
    public void The_options_toggle_shows_the_kept_analytics_choice_and_a_change_is_kept()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.json"), """{ "analytics": false }""");
        using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
        SettingsKeeper.Attach(host);
        host.Scenes.LoadNow("Menu");
        host.Step(3);
        var toggle = host.Objects.FindByName("Analytics Toggle")!.GetComponent<Pounce.Host.UI.UiToggle>()!;
        var services = host.PlatformServices;
        Assert.False(toggle.isOn);
        Assert.False(services.AnalyticsEnabled);

        toggle.SetIsOn(true); // what a click does
        // The service follows the toggle at once, without a step. Only the file waits for the
        // keeper's delay.
        Assert.True(services.AnalyticsEnabled);
        host.Step(70);
        Assert.True(DesktopSettings.Load(temp.Path, host.Log).Analytics);

        toggle.SetIsOn(false);
        host.Step(70);
        Assert.False(services.AnalyticsEnabled);
        // The false has to stand in the file, because a file with no analytics entry reads as on.
        Assert.Contains("\"analytics\": false", File.ReadAllText(temp.File("settings.json")));
    }
    [Fact]
    public void The_ghost_races_the_best_time_until_another_choice_is_pressed_and_the_choice_is_kept_and_read_back()
    {
        using var temp = new TempFolder();
        const string Button = "Menu Canvas/Options Panel/Ghost Button";
        // Starts a new host on the same folder for each call, so a second call knows of the first
        // only what the file kept. An action that wants its change written has to step past the
        // keeper's delay itself.
        void InTheMenu(Action<Pounce.Host.GameHost, Pounce.Host.UI.UiButton, Pounce.Host.UI.UiText> act)
        {
            using var host = new Pounce.Host.GameHost(Pounce.Host.Testing.HeadlessHost.Options(Pounce.Game.GameContent.CreateSceneSource(), temp.Path));
            SettingsKeeper.Attach(host);
            host.Scenes.LoadNow("Menu");
            host.Step(3);
            var button = host.Objects.All.First(o => o.Path == Button);
            act(host, button.GetComponent<Pounce.Host.UI.UiButton>()!, host.Objects.All.First(o => o.Path == Button + "/Label").GetComponent<Pounce.Host.UI.UiText>()!);
        }
        // The second argument is what Text gives when nothing is set, so a missing entry counts as
        // the best time.
        string Chosen(Pounce.Host.GameHost host) => host.Settings.Text(GameSettings.Ghost, GameSettings.GhostBestTime);

        // There is no settings.json yet, so this starts from the default. Each press moves one on:
        // best time, best jumps, off, and then best time again.
        InTheMenu((host, button, label) =>
        {
            Assert.Equal("Best time", label.Text);
            button.Click();
            Assert.Equal((GameSettings.GhostBestJumps, "Best jumps"), (Chosen(host), label.Text));
            button.Click();
            Assert.Equal((GameSettings.GhostOff, "Off"), (Chosen(host), label.Text));
            host.Step(70);
        });
        Assert.Contains("\"ghost\": \"off\"", File.ReadAllText(temp.File("settings.json")));
        InTheMenu((host, button, label) =>
        {
            Assert.Equal((GameSettings.GhostOff, "Off"), (Chosen(host), label.Text));
            button.Click();
            Assert.Equal(GameSettings.GhostBestTime, Chosen(host)); // round again
        });

        var log = new Log { WriteToConsole = false };
        var said = new List<string>();
        // Takes lines of every level, unlike Listening, so even an Info line from these four loads
        // would fail the comparison at the end.
        log.Written += (_, m) => said.Add(m);
        // A file from before the choice said true or false; a value that is no choice is named, and the best time is raced.
        foreach (var (text, choice) in new[] { ("true", GameSettings.GhostBestTime), ("false", GameSettings.GhostOff), ("\"Best Jumps\"", GameSettings.GhostBestJumps), ("\"no\"", GameSettings.GhostBestTime) })
        {
            // Each text is raw JSON, which is why the strings carry their own quotes. "Best Jumps"
            // is matched whatever its case.
            File.WriteAllText(temp.File("settings.json"), $$"""{ "ghost": {{text}} }""");
            Assert.Equal(choice, DesktopSettings.Load(temp.Path, log).Ghost);
        }
        // Cuts each message from its first quote up to "; it is left", leaving out what surrounds
        // the wording. Only "no" may have produced a message; the two booleans and the odd
        // capitals pass in silence.
        Assert.Equal(new[] { "\"ghost\" is \"no\", not \"best time\", \"best jumps\" or \"off\"; \"best time\" is used" }, said.Select(m => m[(m.IndexOf('"'))..m.IndexOf("; it is left")]));
    }
}
