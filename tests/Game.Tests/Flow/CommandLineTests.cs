/*
 * Checks how command-line arguments become options or a refusal, how preference settings reach a
 * store, and how a store is printed. A refusal is a null result from CommandLine.Parse with a
 * reason in its out parameter. Accepted settings are written one by one to a memory store, or
 * through PrefWrites to a database in a data folder. Tests that need a real folder make a uniquely
 * named one under the temp path and delete it in a finally block, after their stores are closed.
 */
using Korvastad.App;

namespace Korvastad.Game.Tests.Flow;

public sealed class CommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values()
    {
        var options = CommandLine.Parse(["--data-dir", "/tmp/k", "--seed", "7", "--screenshot", "a.png", "--scene", "city", "--after", "2.5", "--record-audio", "walk.wav"], out _);
        Assert.NotNull(options);
        Assert.Equal("/tmp/k", options.DataDir);
        Assert.Equal(7, options.Seed);
        Assert.Equal("a.png", options.ScreenshotPath);
        Assert.Equal("city", options.Scene);
        Assert.Equal(2.5, options.ScreenshotAfter);
        Assert.Equal("walk.wav", options.RecordAudioPath);
    }

    /// <summary>
    /// Either case of the separator is taken, and 320x240 passes while 319x240 and 320x239 are
    /// refused below, so both limits are inclusive.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1024X768", 1024, 768)]
    [InlineData("320x240", 320, 240)]
    public void The_window_size_is_read_as_width_by_height(string text, int width, int height)
    {
        var options = CommandLine.Parse(["--window", text], out _);
        Assert.NotNull(options);
        Assert.Equal((width, height), options.WindowSize);
    }

    /// <summary>
    /// The rows cover a missing side, a third side, a sign, spaces, sizes too small or too large,
    /// and exponent form. 99999999999 does not fit in an int, so it must end in the same refusal
    /// and not in an overflow exception.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("1920x")]
    [InlineData("x1080")]
    [InlineData("1920x1080x2")]
    [InlineData("-1920x1080")]
    [InlineData("1920 x 1080")]
    [InlineData("319x240")]
    [InlineData("320x239")]
    [InlineData("0x0")]
    [InlineData("20000x1080")]
    [InlineData("99999999999x1080")]
    [InlineData("1e3x1080")]
    public void A_window_size_that_is_not_one_is_refused_naming_the_form(string text)
    {
        Assert.Null(CommandLine.Parse(["--window", text], out string error));
        Assert.Contains("--window needs a size WIDTHxHEIGHT", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_window_option_without_a_size_is_refused()
    {
        Assert.Null(CommandLine.Parse(["--window"], out string error));
        Assert.StartsWith("--window", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// --headless is refused alone but accepted together with --script further down, so Parse also
    /// judges options against each other, not just one at a time.
    /// </summary>
    [Theory]
    [InlineData("--seed", "x")]
    [InlineData("--bench", "0")]
    [InlineData("--bench", "-3")]
    [InlineData("--data-dir")]
    [InlineData("--record-audio")]
    [InlineData("--frobnicate")]
    [InlineData("--ads")]
    [InlineData("--ads", "maybe")]
    [InlineData("--headless")]
    public void A_bad_option_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The bad character sits in turn in the option name, the key, the value and the kind, since an
    /// error may echo any of them. U+009B is a control character above the ASCII range, so escaping
    /// only the codes below 32 would not be enough.
    /// </summary>
    [Theory]
    [InlineData("--\u001b]0;owned\u0007")]
    [InlineData("--set-pref", "moneys\u001b[2J", "int", "one")]
    [InlineData("--set-pref", "moneys_save", "int", "1\u0007")]
    [InlineData("--set-pref", "language", "float", "\u001b[31m")]
    [InlineData("--set-pref", "moneys_save", "in\u009bt", "1")]
    public void A_refused_value_is_named_with_its_control_characters_escaped(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string error));
        Assert.DoesNotContain(error, c => char.IsControl(c));
        // Dropping the character would satisfy the check above; this one demands that it stays
        // visible, as in \x1B with upper-case digits.
        Assert.Matches(@"\\x(1B|07|9B)", error);
    }

    [Fact]
    public void Set_pref_is_repeatable_and_writes_each_kind_as_prefs_prints_it()
    {
        var options = CommandLine.Parse(["--set-pref", "moneys_save", "int", "4000", "--set-pref", "language", "float", "1", "--set-pref", "playername_save", "string", "Ann Lee"], out string error);
        Assert.True(options != null, error);
        Assert.Equal(3, options.SetPrefs.Count);

        using var store = new Korvastad.Engine.Storage.MemoryPrefStore();
        foreach (var setting in options.SetPrefs)
        {
            setting.WriteTo(store);
        }

        var printed = new StringWriter();
        PrefsDump.Print(store, printed);
        // The lines are expected by key name, not in the order given: language comes before
        // moneys_save although it was set second.
        Assert.Equal(["language float 1", "moneys_save int 4000", "playername_save string \"Ann Lee\""], printed.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("--set-pref", "moneys_save", "long", "1")]
    [InlineData("--set-pref", "moneys_save", "int", "4000.5")]
    [InlineData("--set-pref", "moneys_save", "int", "99999999999")]
    [InlineData("--set-pref", "language", "float", "NaN")]
    [InlineData("--set-pref", "language", "float", "one")]
    [InlineData("--set-pref", "moneys_save", "int")]
    [InlineData("--set-pref", "", "int", "1")]
    public void A_bad_set_pref_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out string error));
        Assert.StartsWith("--set-pref", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--ads", "off" }, false)]
    [InlineData(new[] { "--ads", "on" }, true)]
    public void Ads_are_on_unless_turned_off(string[] args, bool ads) => Assert.Equal(ads, CommandLine.Parse(args, out _)!.Ads);

    /// <summary>
    /// The last row puts --headless before --script, so whether it is allowed can be settled only
    /// once the whole line has been read.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--script", "a.txt" }, false, false)]
    [InlineData(new[] { "--script", "a.txt", "--headless" }, true, false)]
    [InlineData(new[] { "--offline", "--headless", "--script", "a.txt" }, true, true)]
    public void A_script_plays_headless_or_offline_when_asked(string[] args, bool headless, bool offline)
    {
        var options = CommandLine.Parse(args, out string error);
        Assert.True(options != null, error);
        Assert.Equal(headless, options.Headless);
        Assert.Equal(offline, options.Offline);
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so a check written as "below the minimum or above
    /// the maximum" would let it through. 1e300 is a valid double and fails only on range, while
    /// 99999999999 is too big for an int seed.
    /// </summary>
    [Theory]
    [InlineData("--bench", "1e9")]
    [InlineData("--bench", "NaN")]
    [InlineData("--bench", "Infinity")]
    [InlineData("--after", "-1")]
    [InlineData("--after", "1e300")]
    [InlineData("--soak", "0")]
    [InlineData("--soak", "1e12")]
    [InlineData("--soak", "")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--seed", "1.5")]
    public void A_number_out_of_its_range_is_refused_in_one_line_naming_the_option(string option, string value)
    {
        Assert.Null(CommandLine.Parse([option, value], out string error));
        Assert.StartsWith(option + " needs ", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>
    /// Zero is taken for --after although --bench and --soak refuse it, and -2147483648 is the
    /// smallest int, so negative seeds are valid.
    /// </summary>
    [Theory]
    [InlineData("--bench", "3600")]
    [InlineData("--soak", "3600")]
    [InlineData("--after", "0")]
    [InlineData("--seed", "-2147483648")]
    public void A_number_at_the_edge_of_its_range_is_taken(string option, string value)
    {
        Assert.NotNull(CommandLine.Parse([option, value], out string error));
        Assert.Equal("", error);
    }

    [Theory]
    [InlineData("plain steps", true)]
    [InlineData("with a byte-order mark", true)]
    [InlineData("with NUL bytes", false)]
    [InlineData("with a terminal escape", false)]
    [InlineData("not UTF-8", false)]
    public void A_script_must_be_text(string kind, bool taken)
    {
        // The kind is only a readable row name; the bytes are made here. The plain row holds a tab
        // and a carriage return, so a rule refusing all control characters would be too strict.
        byte[] bytes = kind switch
        {
            "plain steps" => System.Text.Encoding.UTF8.GetBytes("wait 1\r\n\tclick button_newgame\nquit\n"),
            "with a byte-order mark" => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("wait 1\n")],
            "with NUL bytes" => [0x7F, 0x45, 0x4C, 0x46, 0x02, 0x01, 0x01, 0x00, 0x00, 0x00],
            "with a terminal escape" => System.Text.Encoding.UTF8.GetBytes("wait 1\n\u001b]0;owned\u0007\n"),
            _ => [0x77, 0x61, 0x69, 0x74, 0x20, 0xC3, 0x28],
        };

        Assert.Equal(taken, ScriptPlayer.TryReadText(bytes, out string text));
        if (taken)
        {
            // The comparison is ordinal, so a byte-order mark left at the front of the text would
            // make it fail.
            Assert.StartsWith("wait 1", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Set_pref_refuses_with_exit_2_while_another_copy_plays_on_the_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvastad-setpref-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(Korvastad.Engine.Storage.DataFolderLock.Outcome.Taken, Korvastad.Engine.Storage.DataFolderLock.TryTake(folder, out var playing));
            var options = CommandLine.Parse(["--set-pref", "moneys_save", "int", "4000"], out string error);
            Assert.True(options != null, error);
            var errors = new StringWriter();

            // The folder lock is held only inside this block; the same settings are written again
            // after it, when the folder is free.
            using (playing)
            {
                Assert.Equal(2, PrefWrites.Run(folder, options.SetPrefs, errors));
            }

            Assert.Contains("another copy of the game is playing", errors.ToString(), StringComparison.Ordinal);
            using (var store = Korvastad.Engine.Storage.SqlitePrefStore.OpenInDataDir(folder))
            {
                // Exit code 2 must also mean that nothing was stored, so the key is looked up in
                // the database itself.
                Assert.False(store.HasKey("moneys_save"));
            }

            Assert.Equal(0, PrefWrites.Run(folder, options.SetPrefs, errors));
            // This store is disposed on leaving the try block, before the finally block deletes
            // the folder that holds its file.
            using var after = Korvastad.Engine.Storage.SqlitePrefStore.OpenInDataDir(folder);
            Assert.True(after.TryGet("moneys_save", out _, out long money, out _, out _));
            Assert.Equal(4000L, money);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("a\nb", "\"a\\nb\"")]
    [InlineData("back\\slash", "\"back\\\\slash\"")]
    [InlineData("tab\there", "\"tab\\there\"")]
    public void A_string_value_is_printed_escaped_once_like_its_key(string stored, string shown)
    {
        var folder = Path.Combine(Path.GetTempPath(), "korvastad-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            using (var store = Korvastad.Engine.Storage.SqlitePrefStore.OpenInDataDir(folder))
            {
                // The same text serves as key and value, so one expected form checks both. A
                // newline must print as one backslash and an n; escaping twice would give two
                // backslashes.
                store.SetString(stored, stored);
                PrefsDump.Print(store, output);
            }

            Assert.Equal($"{shown} string {shown}", output.ToString().TrimEnd('\n'));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("\u202Eevil\u202C", "\\u202e")]
    [InlineData("a\u2066b", "\\u2066")]
    [InlineData("\u001b[31mred", "\\u001b")]
    [InlineData("two\nlines", "\\n")]
    [InlineData("line\u2028separator", "\\u2028")]
    public void The_saved_game_prints_hidden_and_reordering_characters_escaped(string stored, string shown)
    {
        using var store = new Korvastad.Engine.Storage.MemoryPrefStore();
        store.SetString("playername_save", stored);
        var output = new StringWriter();

        PrefsDump.Print(store, output);

        string line = output.ToString().TrimEnd('\n');
        Assert.Contains(shown, line, StringComparison.Ordinal);
        foreach (char c in line)
        {
            // The loop sees UTF-16 units, and half of a surrogate pair has the category Surrogate
            // whatever the whole character is. A hidden character beyond U+FFFF would therefore
            // slip past the Format check, so any surrogate fails the line.
            Assert.False(char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator || char.IsSurrogate(c), $"U+{(int)c:X4} printed as it is");
        }
    }
}
