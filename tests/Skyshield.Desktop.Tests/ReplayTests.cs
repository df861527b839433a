/*
 * Runs the game's launcher in this process, headless, to record runs into replay files and play
 * them back, comparing exit code, standard output and the error text that carries the summary
 * line. A recorded run and its playback go through the same launch helper, so the file has to
 * supply whatever the playback's arguments leave out. Broken files and clashing options must end
 * in exit 2 with a short message. The second group of tests skips the launcher: it feeds a
 * recorder by hand, parses the text it gives back, and takes a watch request from a host's shared
 * store. Both groups use static game state, which they reset before each run and on disposal, and
 * a temporary folder for each test.
 */
using Skyshield.Desktop.Replays;
using Skyshield.Game;

namespace Skyshield.Desktop.Tests;

public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder to itself and fixed
    /// names such as run.replay cannot collide.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-replay-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private string In(string name) => Path.Combine(dir, name);

    /// <summary>
    /// One run in this process, with its two output streams kept apart. The statics are reset first
    /// because a test launches twice, and the second run must not start from what the first left
    /// behind.
    /// </summary>
    private (int Code, string Out, string Err) Launch(params string[] args)
    {
        GameStatics.Reset();
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        // A new prefs name for each launch keeps saved preferences from passing from a recording
        // to its playback. The file still lies in the test's folder, the same one where a test
        // puts upgrades.json.
        int code = Launcher.Run([.. args, "--prefs", In($"prefs-{Guid.NewGuid():N}.json")], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>A headless bot run kept in a replay; its summary line and the replay's text.</summary>
    private (string Line, string Replay) Record(string path, params string[] args)
    {
        // The caller's arguments come last, after the recording options. The summary is read from
        // the error stream, so the returned line is empty when a run stops before its mission is
        // decided.
        var (code, _, err) = Launch(["--headless", "--autoplay", "--record", path, .. args]);
        Assert.True(code == 0, err);
        return (err, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("Demo2D", 1)]
    [InlineData("demo2dscene2", 3)]
    [InlineData("demo2dscene4", 5)]
    public void A_bot_mission_replayed_prints_the_same_summary_and_log(string scene, int seed)
    {
        string path = In("run.replay");
        var (code, log, line) = Launch("--headless", "--autoplay", "--scene", scene, "--seed", seed.ToString(), "--record", path);
        Assert.Equal(0, code);
        Assert.StartsWith("mission: chapter ", line);

        // No scene, seed or bot is named here: the replay has to bring the scene, the seed and the
        // bot's shots itself for the line and the log to match.
        var (again, replayLog, replayLine) = Launch("--headless", "--replay", path);
        Assert.Equal(0, again);
        Assert.Equal(line, replayLine);
        Assert.Equal(log, replayLog);
    }

    [Theory]
    [InlineData("--mode arcade --world city --seed 2")]
    [InlineData("--mode arcade --world airbase --seed 4")]
    [InlineData("--daily 2026-12-20")]
    public void An_arcade_run_with_upgrades_bought_replays_to_the_same_line_on_the_points_and_steps_it_began_with(string args)
    {
        // Upgrades change the arcade's weapon: a replay that forgot them would play another run.
        File.WriteAllText(In("upgrades.json"), "{\"earned\":40000,\"spent\":11000,\"levels\":{\"blast\":3,\"reload\":0,\"speed\":2,\"magazine\":1}}");
        // The upgrades file must be in the folder before this launch, since the recording keeps
        // the levels the run began with.
        string path = In("arcade.replay");
        var (code, log, line) = Launch(["--headless", "--autoplay", "--record", path, .. args.Split(' ')]);
        Assert.True(code == 0, line);
        Assert.Matches(@"^mission: (arcade \w+|daily 2026-12-20 city), lost, ", line);
        string kept = File.ReadAllText(path);
        // Points earned and spent come first, then the levels in the order blast 3, reload 0,
        // speed 2, magazine 1. The zero is written too, so the places stay fixed.
        Assert.Contains("# upgrades 40000 11000 3 0 2 1\n", kept);
        // A daily run must keep exactly its own date; for the other runs it is enough that a daily
        // line is there, whatever its day.
        Assert.Contains(args.StartsWith("--daily") ? "# daily 2026-12-20\n" : "# daily ", kept);

        var (again, replayLog, replayLine) = Launch("--headless", "--replay", path);
        Assert.True(again == 0, replayLine);
        Assert.Equal(line, replayLine);
        Assert.Equal(log, replayLog);
    }

    [Fact]
    public void A_daily_started_from_the_menu_replays_the_day_it_was_played_on()
    {
        // Watched days later, the Daily button must still play the kept day's challenge, not the watcher's.
        string script = In("daily.txt");
        File.WriteAllText(script, "at 0.5 click Play\nat 1.0 click Daily\nat 4 quit\n");
        string path = In("daily.replay");
        var (code, log, err) = Launch("--headless", "--scene", "mainmenu", "--script", script, "--record", path);
        Assert.True(code == 0, err);
        string today = Skyshield.Game.Arcade.ArcadeDaily.Text(Skyshield.Game.Arcade.ArcadeDaily.Today);
        Assert.Contains("daily: " + today, log);
        string kept = File.ReadAllText(path);
        Assert.Contains($"# daily {today}\n", kept);
        // The kept day is changed to a fixed one, so a playback that asked the clock for today
        // would print another date and fail below.
        File.WriteAllText(path, kept.Replace($"# daily {today}\n", "# daily 2026-01-02\n"));

        var (again, replayLog, replayErr) = Launch("--headless", "--replay", path);
        Assert.True(again == 0, replayErr);
        Assert.Contains("daily: 2026-01-02", replayLog);
    }

    [Fact]
    public void Space_shots_the_game_makes_itself_are_kept_as_the_key_and_made_again_on_replay()
    {
        // Space taps at the pointer from inside the frame; kept as well, the shot would be fired twice.
        string script = In("space.txt");
        File.WriteAllText(script, "at 0.3 click Start\nat 1 point 640 200\nat 1.5 key space\nat 2.5 point 300 250\nat 3 key space\nat 4 quit\n");
        string path = In("space.replay");
        var (code, log, err) = Launch("--headless", "--scene", "Demo2D", "--seed", "4", "--script", script, "--record", path);
        Assert.True(code == 0, err);
        string kept = File.ReadAllText(path);
        // The key line must be there and no finger line beside it: the replayed key makes the shot
        // again, and a kept touch would add a second.
        Assert.Contains(" key space\n", kept);
        Assert.DoesNotContain("finger", kept);

        var (again, replayLog, replayErr) = Launch("--headless", "--replay", path);
        Assert.True(again == 0, replayErr);
        // Two presses of space, at 1.5 and at 3, give two touches with index 90. The count is
        // taken from the recorded run, and the equal logs below carry it over to the playback.
        Assert.Equal(2, log.Split('\n').Count(l => l.StartsWith("New touch detected at position ") && l.EndsWith(", index 90")));
        Assert.Equal(log, replayLog);
    }

    [Fact]
    public void A_window_that_changes_size_mid_run_is_kept_at_its_new_size()
    {
        // After the change the taps are in the new window's pixels; replayed at the old size they would aim elsewhere.
        string script = In("resize.txt");
        File.WriteAllText(script, "at 0.3 click Start\nat 1 size 1920 1080\nat 1.5 tap 900 300\nat 2 tap 1500 420\nat 3 quit\n");
        string path = In("resize.replay");
        var (code, log, err) = Launch("--headless", "--scene", "Demo2D", "--seed", "2", "--script", script, "--record", path);
        Assert.True(code == 0, err);
        // The size change is kept as a timed command among the inputs, so the taps before and
        // after it are each read against the window they were made in.
        Assert.Contains("at 1 size 1920 1080\n", File.ReadAllText(path));

        var (again, replayLog, replayErr) = Launch("--headless", "--replay", path);
        Assert.True(again == 0, replayErr);
        Assert.Contains("New touch detected at position (1500.0, 420.0)", log);
        Assert.Equal(log, replayLog);
    }

    /// <summary>
    /// Each case changes one line of a good replay, after which the run may go differently.
    /// Playback must still reach its end with exit 0 and not treat the difference as an error.
    /// </summary>
    [Theory]
    [InlineData("tap", 0)]   // a shot moved across the screen
    [InlineData("tap", 1)]   // a shot moved later
    [InlineData("tap", 2)]   // a shot dropped
    [InlineData("end", 0)]   // more frames than were played
    public void A_replay_with_one_input_changed_plays_to_its_end(string what, int change)
    {
        string path = In("short.replay");
        Record(path, "--scene", "demo2dscene2", "--seed", "2", "--seconds", "40");
        var lines = File.ReadAllLines(path).ToList();
        // The search starts at the sixth line, past the first header lines. The spaces around the
        // word let it match a whole word, as in "at 0.5 tap 100 100" or "# end 60 frames".
        int at = lines.FindIndex(5, l => l.Contains(" " + what + " ", StringComparison.Ordinal));
        string[] words = lines[at].Split(' ');
        switch (what, change)
        {
            case ("tap", 0):
                // Split at spaces, a tap line is "at", time, "tap", x, y, so index 3 is x and
                // index 1 is the time.
                words[3] = "5";
                lines[at] = string.Join(' ', words);
                break;
            case ("tap", 1):
                words[1] = (double.Parse(words[1]) + 0.5).ToString(System.Globalization.CultureInfo.InvariantCulture);
                lines.RemoveAt(at);
                // The lines stay in time order: a tap moved from 2 to 2.5 goes in just before the
                // first input later than 2.5.
                lines.Insert(lines.FindIndex(l => l.StartsWith("at ") && double.Parse(l.Split(' ')[1]) > double.Parse(words[1])), string.Join(' ', words));
                break;
            case ("tap", 2):
                lines.RemoveAt(at);
                break;
            default:
                // At 60 frames a second this is 150 seconds, well past the 40 that were recorded,
                // so the playback goes on after the last input.
                lines[at] = "# end 9000 frames";
                break;
        }
        File.WriteAllLines(path, lines);

        var (code, _, err) = Launch("--headless", "--replay", path);
        Assert.True(code == 0, err);
        // This also passes when there is no line at all, as a changed run may stop before its
        // mission is decided. A line of another kind, such as a complaint, fails it.
        Assert.All(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.StartsWith("mission: chapter 2, ", l));
    }

    /// <summary>
    /// A valid header with one piece swapped; leaving out the second argument deletes the piece.
    /// Replace throws on an empty search text, so with no arguments it looks for a null character,
    /// which the header does not contain, and nothing changes.
    /// </summary>
    private static string Header(string from = "", string to = "") =>
        $"# skyshield replay 1\n# version {Replay.GameVersion}\n# seed 1\n# scene Demo2D\n# size 1280x720\n# clock 60\n# tutorial on\n# unlimited off\n# cleared none\n"
            .Replace(from.Length > 0 ? from : "\u0000", to);

    /// <summary>
    /// Each row is a label for the failure message and the file's text. BIG, MISSING and FOLDER are
    /// not contents but words the test turns into a special file, no file or a directory.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "other version", Header("# version " + Replay.GameVersion, "# version 0.0.1+old") + "# end 5 frames\n" },
        { "other format", "# skyshield replay 7\n# version 1\n" },
        { "truncated", Header() + "at 0.5 tap 100 100\nat 0.6 ta" },
        { "no end line", Header() + "at 0.5 tap 100 100\n" },
        { "damaged line", Header() + "at 0.5 tap 100 100\nat 0.6 tap x 100\n# end 60 frames\n" },
        { "damaged header", Header("# seed 1", "# seed one") + "# end 60 frames\n" },
        { "missing header line", Header("# tutorial on\n") + "# end 60 frames\n" },
        { "unknown header line", Header("# cleared none\n", "# cleared none\n# mode arcade city\n") + "# end 60 frames\n" },
        { "unknown scene", Header("Demo2D", "Moon") + "# end 60 frames\n" },
        { "real clock short of frames", Header("# clock 60", "# clock real") + "at 0.01 frame\n# end 2 frames\n" },
        { "foreign text", "at 1 click Start\nat 2 quit\n" },
        { "foreign bytes", "\u0089PNG\r\n\u001a\n" },
        { "empty", "" },
        { "too big", "BIG" },
        { "missing", "MISSING" },
        { "folder", "FOLDER" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_that_cannot_be_played_is_refused_in_one_sentence_with_exit_2(string what, string text)
    {
        string path = In("bad.replay");
        switch (text)
        {
            case "MISSING":
                break;
            case "FOLDER":
                Directory.CreateDirectory(path);
                break;
            case "BIG":
                using (var big = File.Create(path))
                {
                    // The header is a good one and the length is then set one byte past the bound,
                    // the smallest size that is too big.
                    big.Write(System.Text.Encoding.UTF8.GetBytes(Header()));
                    big.SetLength(ReplayFile.MaxFileBytes + 1L);
                }
                break;
            default:
                File.WriteAllText(path, text);
                break;
        }

        var (code, output, err) = Launch("--headless", "--replay", path);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The split drops the empty piece after the last newline, so the count is of real lines.
        // Standard output must stay empty, as a refused replay never starts a run.
        Assert.True(err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length == 1, what + ": " + err);
        Assert.Contains("bad.replay", err);
    }

    /// <summary>
    /// A null value marks an option that takes no argument.
    /// </summary>
    [Theory]
    [InlineData("--seed", "3")]
    [InlineData("--scene", "Demo2D")]
    [InlineData("--autoplay", null)]
    [InlineData("--size", "640x360")]
    [InlineData("--record", "again.replay")]
    public void An_option_that_would_make_another_run_is_refused_beside_a_replay(string option, string? value)
    {
        string path = In("run.replay");
        // The replay is a good one, so the refusal can only come from the option beside it.
        Record(path, "--scene", "Demo2D", "--seconds", "1");
        // The attribute can hold only a bare name; it is put in the test's folder so that nothing
        // could be written to the working directory.
        if (option == "--record")
            value = In(value!);
        var (code, _, err) = Launch(value is null ? ["--headless", "--replay", path, option] : ["--headless", "--replay", path, option, value]);
        Assert.Equal(2, code);
        Assert.StartsWith($"Option '{option}' cannot be used with '--replay'", err);
    }

    [Fact]
    public void A_replay_is_written_whole_through_a_rename_and_an_unwritable_one_is_said_once_while_the_run_plays()
    {
        // A hard link still shows the old file after the write: the name was given a new file, not rewritten in place.
        string path = In("kept.replay");
        File.WriteAllText(path, "old");
        string link = In("link.replay");
        // Both names now point at one file. Writing in place would change what the link shows,
        // while a rename gives the name a new file and leaves the link with the old text. Zero
        // means the link was made.
        Assert.Equal(0, Link(path, link));
        var (line, text) = Record(path, "--scene", "Demo2D", "--seconds", "2");
        Assert.Equal("old", File.ReadAllText(link));
        Assert.StartsWith(Replay.Magic + " 1\n", text);
        // Two seconds decide no mission, so there is no summary line, and a write that succeeded
        // adds no message.
        Assert.Equal("", line);

        // kept.replay is an ordinary file, so no path beneath it can be created, whatever rights
        // the user has. The run must still end with exit 0 and a single message.
        var (code, _, err) = Launch("--headless", "--autoplay", "--scene", "Demo2D", "--seconds", "2", "--record", In("kept.replay/inside.replay"));
        Assert.Equal(0, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The replay could not be written to ", err);
    }

    /// <summary>
    /// The C library's hard link call, which returns 0 on success.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string created);
}

/// <summary>A top-ten entry's replay: kept from the window's recorder with its mission's frame, and played or refused from its file.</summary>
public sealed class EntryReplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("skyshield-entry-replay-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// A recorder that has seen one frame with one touch. The press and release must fall between
    /// BeginFrame and EndFeeding to be kept, and being at the same point they come back as a single
    /// tap. The host is handed out so that a test can feed further frames.
    /// </summary>
    private static ReplayRecorder Recorder(out Skyshield.Engine.HeadlessHost h)
    {
        GameStatics.Reset();
        h = new Skyshield.Engine.HeadlessHost(SkyshieldGame.CreateCatalog(), seed: 3);
        var recorder = new ReplayRecorder(h.Host, "Demo2D", 60);
        recorder.BeginFrame(h.Host, 0.5);
        h.Host.Input.Press(0, new System.Numerics.Vector2(100f, 200f));
        h.Host.Input.Release(0, new System.Numerics.Vector2(100f, 200f));
        recorder.EndFeeding();
        return recorder;
    }

    /// <summary>
    /// The mission may begin as late as the last frame, 900 of 900, but not one past it; null marks
    /// the refused case.
    /// </summary>
    [Theory]
    [InlineData(900, 240, 240L)]
    [InlineData(900, 900, 900L)]
    [InlineData(900, 901, null)]
    public void The_kept_text_names_where_its_mission_began_and_a_watcher_reads_it_back(long frames, long mission, long? read)
    {
        string text = Recorder(out _).Text(frames, mission)!;
        ReplayLoad load = ReplayFile.Parse(text, "entry.replay");
        if (read is null)
        {
            Assert.Equal("entry.replay: cannot play the replay (its mission begins after its last frame).", Assert.IsType<ReplayLoad.Refused>(load).Message);
            return;
        }
        Replay replay = Assert.IsType<ReplayLoad.Loaded>(load).Replay;
        Assert.Equal((frames, read.Value), (replay.Frames, replay.MissionFrame));
        // Leaving out the mission frame when the text is made gives 0 on reading.
        Assert.Equal(ScriptCommandKind.Tap, Assert.Single(replay.Script.Commands).Kind);
        // A replay kept whole, as --record writes it, has no mission line and is watched from its start.
        Assert.Equal(0, Assert.IsType<ReplayLoad.Loaded>(ReplayFile.Parse(Recorder(out _).Text(frames), "run.replay")).Replay.MissionFrame);
    }

    [Fact]
    public void A_run_grown_past_a_replay_s_bound_keeps_none_and_the_score_file_s_bound_is_the_same()
    {
        ReplayRecorder recorder = Recorder(out var h);
        // Only the recorder's own overflow ends the loop. Each round adds a frame and a tap, so
        // the text keeps growing until it passes the bound.
        for (int i = 0; !recorder.Overflowed; i++)
        {
            recorder.BeginFrame(h.Host, i);
            h.Host.Input.Press(0, new System.Numerics.Vector2(i % 1000, 1f));
            h.Host.Input.Release(0, new System.Numerics.Vector2(i % 1000, 1f));
            recorder.EndFeeding();
        }
        // Past the bound there is no text at all, not a shortened one that would later be refused
        // as cut off.
        Assert.Null(recorder.Text(10, 0));
        Assert.Equal(ReplayFile.MaxFileBytes, Skyshield.Game.Score.HighScores.MaxReplayBytes);
    }

    /// <summary>
    /// A null reason means the file is played. The others are only the start of the reason, since
    /// the message may go on before its closing bracket.
    /// </summary>
    [Theory]
    [InlineData("kept", null)]
    [InlineData("missing", "no such file")]
    [InlineData("cut short", "it is cut short (its last line is not the end line)")]
    [InlineData("other build", "it was recorded by game version 'old'")]
    [InlineData("not a replay", "it is not a replay of this game")]
    public void A_watched_entry_s_file_is_played_or_refused_in_one_sentence_in_the_log_and_back_to_the_panel(string file, string? reason)
    {
        // 600 frames with the mission beginning at 120, both read back in the case that is played.
        // The "missing" case has no branch below, so no file is written for it.
        string text = Recorder(out _).Text(600, 120)!;
        string path = Path.Combine(dir, "0a1b2c3d.replay");
        switch (file)
        {
            case "kept": File.WriteAllText(path, text); break;
            // Everything before the end line is kept whole, so the missing end line is the only
            // thing wrong.
            case "cut short": File.WriteAllText(path, text[..text.LastIndexOf("# end", StringComparison.Ordinal)]); break;
            case "other build": File.WriteAllText(path, text.Replace($"# version {Replay.GameVersion}\n", "# version old\n")); break;
            case "not a replay": File.WriteAllBytes(path, [0xff, 0xfe, 0x00, 0x01]); break;
        }
        GameStatics.Reset();
        // This host has seed 1 and the recording seed 3, so the seed checked below can only have
        // come from the file.
        var h = new Skyshield.Engine.HeadlessHost(SkyshieldGame.CreateCatalog(), seed: 1);
        var request = new Skyshield.Game.Replays.EntryReplayRequest(path);
        h.Host.Shared.Put(request);

        Replay? replay = ReplaySession.TakeEntryRequest(h.Host);
        // Taking the request removes it from the shared store, whether its file is played or
        // refused, so a second take finds nothing and one click cannot start two playbacks.
        Assert.Null(h.Host.Shared.Get<Skyshield.Game.Replays.EntryReplayRequest>());
        Assert.Null(ReplaySession.TakeEntryRequest(h.Host));
        if (reason is null)
        {
            Assert.Equal((600L, 120L, 3), (replay!.Frames, replay.MissionFrame, replay.Seed));
            Assert.Null(request.Refusal);
            return;
        }
        Assert.Null(replay);
        // The refusal is left on the request object, which the test still holds after the store
        // has let it go.
        Assert.StartsWith($"{path}: cannot play the replay ({reason}", request.Refusal);
        Assert.EndsWith(").", request.Refusal);
        // The log is flushed before it is read, so that a line still held back is not missed.
        h.Host.Log.Flush();
        Assert.Contains(request.Refusal, h.Log);
    }
}
