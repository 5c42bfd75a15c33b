/*
 * Covers how door-style codes are stored, drawn and read back. PasswordsProvider keeps one code
 * per id as text, and CodePasswordGenerator draws numbers from the engine's random source and
 * registers them there under its own id. The Generator helper wires a generator to the provider
 * shared by the test; nothing is drawn until GeneratePassword is called. The later tests read a
 * stored code back as an index or as a single character.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Tests.Game;

public class PasswordsTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly PasswordsProvider passwords = new();

    public PasswordsTests()
    {
        host.Engine.Log.AddSink(log);
        // A fixed seed makes the draws repeat from run to run, so the test that expects differing
        // codes can't fail by chance.
        host.Engine.Random.Reseed(1234);
    }

    CodePasswordGenerator Generator(string id, int min, int max, int length)
    {
        var g = new SceneObject("gen " + id).AddComponent<CodePasswordGenerator>();
        g.passwordID = id;
        g.minValue = min;
        g.maxValue = max;
        g.passwordLenght = length;
        g.Inject(passwords);
        return g;
    }

    [Fact]
    public void Register_check_and_get_follow_the_last_registration()
    {
        Assert.Null(passwords.GetPassword("door"));
        Assert.False(passwords.CheckPassword("door", ""));
        Assert.False(passwords.CheckPassword("door", "1234"));
        // An id never registered reads as null, so a null guess matches it while an empty one does
        // not.
        Assert.True(passwords.CheckPassword("door", null));
        passwords.RegisterPassword("door", "1234");
        passwords.RegisterPassword("door", "0042");
        Assert.Equal("0042", passwords.GetPassword("door"));
        Assert.True(passwords.CheckPassword("door", "0042"));
        Assert.False(passwords.CheckPassword("door", "1234"));
        // Codes compare as text, not as numbers: 42 does not open 0042, and the leading zeros
        // count.
        Assert.False(passwords.CheckPassword("door", "42"));
        Assert.False(passwords.CheckPassword("Door", "0042"));
        // A null id is refused with an error in the log rather than an exception.
        passwords.RegisterPassword(null, "1");
        Assert.Null(passwords.GetPassword(null));
        Assert.Contains(log.Errors, e => e.Message.Contains("without an id"));
    }

    /// <summary>
    /// The length counts numbers, not characters, and max is exclusive: 10 to 100 with length 2
    /// draws two values from 10 to 99, giving four digits. When max is not above min, min is used,
    /// so 7 and 3 with length 3 give 777. A length of zero or less still registers a code, the
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 4, @"^\d{4}$")]
    [InlineData(0, 0, 4, "^0000$")]
    [InlineData(7, 3, 3, "^777$")]
    [InlineData(10, 100, 2, @"^\d{4}$")]
    [InlineData(-9, 0, 2, @"^-\d-\d$")]
    [InlineData(0, 10, 0, "^$")]
    [InlineData(0, 10, -2, "^$")]
    public void A_generator_registers_its_numbers_written_one_after_another(int min, int max, int length, string pattern)
    {
        Generator("code", min, max, length).GeneratePassword();
        var code = passwords.GetPassword("code");
        Assert.Matches(pattern, code);
        Assert.Contains(log.Entries, e => e.Message == "Código de code: " + code);
    }

    [Fact]
    public void Generators_draw_fresh_codes_at_every_pass_and_each_keeps_its_own_id()
    {
        var a = Generator("a", 0, 10, 6);
        var b = Generator("b", 0, 10, 6);
        var drawn = new HashSet<string>();
        for (int pass = 0; pass < 5; pass++)
        {
            a.GeneratePassword();
            b.GeneratePassword();
            drawn.Add(passwords.GetPassword("a"));
            Assert.Matches(@"^\d{6}$", passwords.GetPassword("b"));
        }
        // Five passes must not all give the same code, which would mean the draw is made once and
        // reused.
        Assert.True(drawn.Count > 1);
    }

    [Fact]
    public void A_generator_without_an_id_or_provider_draws_nothing_and_says_so()
    {
        Generator("", 0, 10, 4).GeneratePassword();
        var noProvider = new SceneObject("g").AddComponent<CodePasswordGenerator>();
        noProvider.passwordID = "x";
        noProvider.GeneratePassword();
        Assert.Null(passwords.GetPassword(""));
        // One error for the empty id and one for the generator that never had Inject called.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void An_oversize_length_is_capped()
    {
        Generator("long", 0, 10, 1_000_000).GeneratePassword();
        // Draws from 0 to 9 are one character each, so here the text length equals the number of
        // draws.
        Assert.Equal(CodePasswordGenerator.MaxLength, passwords.GetPassword("long").Length);
    }

    /// <summary>
    /// The count is an exclusive upper bound: 5 is refused for a count of 5, while 007 parses to 7
    /// and fits under 8. Signs, spaces, letters and values too big for an int are refused, and a
    /// refusal sets the index to -1.
    /// </summary>
    [Theory]
    [InlineData("3", 5, true, 3)]
    [InlineData("0", 1, true, 0)]
    [InlineData("007", 8, true, 7)]
    [InlineData("5", 5, false, -1)]
    [InlineData("-1", 5, false, -1)]
    [InlineData(" 2", 5, false, -1)]
    [InlineData("2a", 5, false, -1)]
    [InlineData("", 5, false, -1)]
    [InlineData("99999999999", 5, false, -1)]
    [InlineData(null, 5, false, -1)]
    public void A_code_read_as_an_index_is_parsed_and_range_checked(string code, int count, bool ok, int index)
    {
        // The null row registers nothing, so it tests an unknown id rather than a bad code.
        if (code != null) passwords.RegisterPassword("pick", code);
        Assert.Equal(ok, passwords.TryGetPasswordIndex("pick", count, out int actual));
        Assert.Equal(index, actual);
        Assert.Equal(ok ? 0 : 1, log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_code_character_outside_the_code_is_refused()
    {
        passwords.RegisterPassword("p", "41");
        // Positions count from 0: in 41, position 1 is the character 1 and position 2 is already
        // past the end.
        Assert.True(passwords.TryGetPasswordCharacter("p", 1, out var c) && c == '1');
        Assert.False(passwords.TryGetPasswordCharacter("p", 2, out _));
        Assert.False(passwords.TryGetPasswordCharacter("none", 0, out _));
    }
}
