/*
 * Pins down which display names the service accepts, with which message it refuses the others, and
 * which different spellings count as the same name. Most tests start a service, log players in,
 * send display-name/update and read the status: 200 for accepted, 400 InvalidDisplayName for a
 * name unusable on its own, 409 NameNotAvailable for one that another player holds. Two tables,
 * Refused and LookAlikes, feed the larger tests, so a new rule mostly means new rows. One test
 * calls DisplayNameRules.UniquenessKey directly, since that key decides which names collide. The
 * migration class at the end edits a SQLite file by hand and restarts the service on it.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Tessaloom.Backend.Core;
using Tessaloom.Backend.Tests.Support;
using Xunit;

namespace Tessaloom.Backend.Tests;

public class DisplayNameTests : StoreTests
{
    /// <summary>
    /// The test runner needs a public constructor without arguments, and this one chooses SQLite. A
    /// derived class can pass another store to the protected constructor and inherit all the tests.
    /// </summary>
    public DisplayNameTests() : this(TestStore.Sqlite)
    {
    }

    protected DisplayNameTests(TestStore store) : base(store)
    {
    }

    /// <summary>
    /// The name is read back twice, from the update's reply and from account/get, so a name that is
    /// trimmed or normalised on the way into the store fails even if the reply echoes it correctly.
    /// </summary>
    [Theory]
    [InlineData("Ann")]
    [InlineData(" A ")]                            // sent untrimmed by the game, kept as typed
    [InlineData("  Ann  ")]
    [InlineData("Zoë Ångström")]
    [InlineData("Zoe\u0308")]                      // decomposed, kept as typed
    [InlineData("🐉🐉🐉")]                          // one character each, though two UTF-16 units
    [InlineData("👨‍👩‍👧")]                            // joiners inside an emoji sequence
    [InlineData("🏳️‍🌈")]
    [InlineData("❤\uFE0F")]                        // variation selector after a symbol
    [InlineData("abcdefghijklmnopqrstuvwxy")]      // 25
    [InlineData("Мария")]
    [InlineData("Ολυμπία")]
    [InlineData("李小龍")]
    [InlineData("아름다운")]
    [InlineData("O'Brien-Smith")]
    [InlineData("x_y 2")]
    [InlineData("★")]
    [InlineData("7")]
    public async Task Names_people_type_are_accepted_and_kept_as_typed(string name)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        var r = await svc.CallAsync("display-name/update", p.Ticket, new { displayName = name });
        Assert.Equal(200, r.Status);
        Assert.Equal(name, r.Body.GetProperty("displayName").GetString());
        var info = await svc.CallAsync("account/get", p.Ticket);
        Assert.Equal(name, info.Body.GetProperty("accountInfo").GetProperty("titleInfo").GetProperty("displayName").GetString());
    }

    /// <summary>
    /// Each row pairs a name with the one message it must get, so the rows also fix which rule wins
    /// when several fit. Three plain spaces are Empty, not DoubleSpace; a lone no-break space is
    /// OtherSpace, not Empty; a lone zero-width space is Invisible, not NothingVisible. Length is
    /// pinned from both sides: 25 letters are accepted above and 26 are refused here.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", DisplayNameRules.Empty },
        { "   ", DisplayNameRules.Empty },
        { "\uD800x", DisplayNameRules.Broken },                           // a lone surrogate
        { "x\uFFFD", DisplayNameRules.Broken },
        { "abcdefghijklmnopqrstuvwxyz", DisplayNameRules.TooLong },
        { string.Concat(Enumerable.Repeat("🐉", 26)), DisplayNameRules.TooLong },
        { "tab\there", DisplayNameRules.Control },
        { "bell\u0007", DisplayNameRules.Control },
        { "nul\u0000x", DisplayNameRules.Control },
        { "del\u007f", DisplayNameRules.Control },
        { "next\u0085line", DisplayNameRules.Control },
        // line and paragraph separators
        { "Ann\u2028Lee", DisplayNameRules.LineBreak },
        { "Ann\u2029Lee", DisplayNameRules.LineBreak },
        // direction controls: overrides, embeddings, isolates, marks
        { "Ann\u202Eevil", DisplayNameRules.Direction },
        { "Ann\u202Devil", DisplayNameRules.Direction },
        { "\u202AAnn", DisplayNameRules.Direction },
        { "\u202BAnn\u202C", DisplayNameRules.Direction },
        { "\u2066Ann", DisplayNameRules.Direction },
        { "\u2067Ann", DisplayNameRules.Direction },
        { "\u2068Ann\u2069", DisplayNameRules.Direction },
        { "Ann\u200E", DisplayNameRules.Direction },
        { "Ann\u200F", DisplayNameRules.Direction },
        { "Ann\u061C", DisplayNameRules.Direction },
        // invisible format characters, alone and inside names
        { "\u200B", DisplayNameRules.Invisible },
        { "\u200B\u200C\u200D", DisplayNameRules.Invisible },
        { "A\u200Bnn", DisplayNameRules.Invisible },
        { "A\u200Cnn", DisplayNameRules.Invisible },
        { "A\u200Dnn", DisplayNameRules.Invisible },                      // a joiner between letters
        { "A\u2060nn", DisplayNameRules.Invisible },
        { "\uFEFFAnn", DisplayNameRules.Invisible },
        { "An\u00ADn", DisplayNameRules.Invisible },
        { "\u00AD", DisplayNameRules.Invisible },
        { "Ann\U000E0041\U000E007F", DisplayNameRules.Invisible },        // tag characters
        { "\U000E0020", DisplayNameRules.Invisible },
        { "Ann\u180E", DisplayNameRules.Invisible },
        { "a\u2062b", DisplayNameRules.Invisible },                       // invisible times
        // blank letters and symbols
        { "\u3164", DisplayNameRules.Blank },
        { "A\u3164B", DisplayNameRules.Blank },
        { "\u115F\u1160", DisplayNameRules.Blank },
        { "\uFFA0", DisplayNameRules.Blank },
        { "\u2800", DisplayNameRules.Blank },
        { "A\u2800B", DisplayNameRules.Blank },
        // spaces other than one ordinary space between words
        { "\u00A0", DisplayNameRules.OtherSpace },
        { "Ann\u00A0Lee", DisplayNameRules.OtherSpace },
        { "Ann\u3000Lee", DisplayNameRules.OtherSpace },
        { "Ann\u2002Lee", DisplayNameRules.OtherSpace },
        { "Ann\u202FLee", DisplayNameRules.OtherSpace },
        { "Ann\u1680Lee", DisplayNameRules.OtherSpace },
        { "Ann  Lee", DisplayNameRules.DoubleSpace },
        { " Ann   Lee ", DisplayNameRules.DoubleSpace },
        // noncharacters, private use, unassigned
        { "Ann\uFDD0", DisplayNameRules.Noncharacter },
        { "Ann\uFFFE", DisplayNameRules.Noncharacter },
        { "Ann\uFFFF", DisplayNameRules.Noncharacter },
        { "Ann\U0001FFFF", DisplayNameRules.Noncharacter },
        { "Ann\uE000", DisplayNameRules.PrivateUse },
        { "\uF8FF", DisplayNameRules.PrivateUse },
        { "Ann\U000F0000", DisplayNameRules.PrivateUse },
        { "Ann\u0378", DisplayNameRules.Unassigned },
        { "Ann\U000E0080", DisplayNameRules.Unassigned },
        // nothing visible: combining marks only, variation selectors, punctuation
        { "\u0301", DisplayNameRules.NothingVisible },
        { "\u0301\u0308\u0323", DisplayNameRules.NothingVisible },
        { " \u0301 ", DisplayNameRules.NothingVisible },
        { "\u034F", DisplayNameRules.NothingVisible },
        { "\uFE0F\uFE0F", DisplayNameRules.NothingVisible },
        { "\u20DD", DisplayNameRules.NothingVisible },                   // an enclosing circle around nothing
        { "...", DisplayNameRules.NothingVisible },
        { "!?", DisplayNameRules.NothingVisible },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Each_kind_of_unusable_name_is_refused_with_its_own_message(string name, string message)
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // A lone surrogate cannot be written as a string by the serializer; it travels as a JSON escape.
        object body = InputRules.IsWellFormedUtf16(name) ? new { displayName = name } : "{\"displayName\":\"\\ud800x\"}";
        var r = await svc.CallAsync("display-name/update", p.Ticket, body);
        r.AssertError(400, "InvalidDisplayName");
        // The message is compared as well as the code, because all refusals share the code
        // InvalidDisplayName and only the text tells the player what to change.
        Assert.Equal(message, r.Message);
        var info = await svc.CallAsync("account/get", p.Ticket);
        // The player is new and has never had a name, so the member must be absent altogether;
        // finding it would mean the refused name was stored.
        Assert.False(info.Body.GetProperty("accountInfo").GetProperty("titleInfo").TryGetProperty("displayName", out _));
    }

    [Fact]
    public void Every_refusal_reads_differently()
    {
        // Counts the distinct texts, not the rows: if two rules had the same wording, the count
        // would drop below 14. A new kind of refusal needs a row in Refused and a higher number
        // here.
        var messages = Refused.Select(row => (string)row[1]).Distinct().ToList();
        Assert.Equal(14, messages.Count);
    }

    [Fact]
    public async Task A_missing_name_member_is_refused_like_an_empty_name()
    {
        await using var svc = await StartAsync();
        Login p = await svc.LoginAsync("p");
        // The body is a valid JSON object with no displayName in it. It must end in the ordinary
        // refusal for an empty name, not in an error of another kind.
        var r = await svc.CallAsync("display-name/update", p.Ticket, new { });
        r.AssertError(400, "InvalidDisplayName");
        Assert.Equal(DisplayNameRules.Empty, r.Message);
    }

    /// <summary>Pairs that look the same on screen. The second is taken when the first is held, or refused outright.</summary>
    public static TheoryData<string, string, string, bool> LookAlikes => new()
    {
        // category, held, wanted, wanted is refused on its own
        { "composed and decomposed accents", "Zoë", "Zoe\u0308", false },
        { "composed and decomposed accents", "José", "Jose\u0301", false },
        { "composed and decomposed accents", "Ångström", "A\u030Angstro\u0308m", false },
        { "composed and decomposed accents", "Ñandú", "N\u0303andu\u0301", false },
        { "composed and decomposed accents", "Ệ", "E\u0302\u0323", false },      // marks in the other order
        { "inserted zero-width characters", "Ann", "A\u200Bnn", true },
        { "inserted zero-width characters", "Ann", "An\u200Cn", true },
        { "inserted zero-width characters", "Ann", "A\u2060nn", true },
        { "inserted zero-width characters", "Ann", "Ann\uFEFF", true },
        { "inserted zero-width characters", "Ann", "An\u00ADn", true },
        { "inserted zero-width characters", "Ann", "A\u034Fnn", false },       // combining grapheme joiner: folded away
        { "fullwidth letters", "Ann", "Ａｎｎ", false },
        { "fullwidth letters", "Bob42", "Ｂｏｂ４２", false },
        { "fullwidth letters", "Max", "ＭＡＸ", false },
        { "ligatures", "fin", "ﬁn", false },
        { "ligatures", "Floyd", "ﬂoyd", false },
        { "ligatures", "IJssel", "Ĳssel", false },
        { "mathematical letters", "Ann", "𝐀𝐧𝐧", false },
        { "mathematical letters", "Ann", "𝐴𝑛𝑛", false },
        { "mathematical letters", "123", "𝟙𝟚𝟛", false },
        { "trailing, leading or doubled spaces", "Ann", "Ann ", false },
        { "trailing, leading or doubled spaces", "Ann", " Ann", false },
        { "trailing, leading or doubled spaces", "Ann Lee", "Ann  Lee", true },
        // beyond the 23: signs that are letters, and letter case
        { "signs", "Kelvin", "\u212Aelvin", false },
        { "signs", "Åsa", "\u212Bsa", false },
        { "letter case", "Zoë", "ZOË", false },
    };

    /// <summary>
    /// Runs each LookAlikes row with two players. The last column tells the two outcomes apart:
    /// true means the wanted name breaks a rule by itself, false means it is allowed but collides
    /// with the held one.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_looks_like_a_held_one_is_taken_or_refused(string category, string held, string wanted, bool refusedAlone)
    {
        await using var svc = await StartAsync();
        Login holder = await svc.LoginAsync("holder");
        Login other = await svc.LoginAsync("other");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", holder.Ticket, new { displayName = held })).Status);
        var r = await svc.CallAsync("display-name/update", other.Ticket, new { displayName = wanted });
        // A name that is unusable by itself gets 400 even though its look-alike is held, so the
        // rules are reported ahead of availability. The swap below is skipped because the holder
        // could not take such a name either.
        if (refusedAlone)
        {
            r.AssertError(400, "InvalidDisplayName");
            return;
        }
        r.AssertError(409, "NameNotAvailable");
        Assert.Equal("That name is already taken.", r.Message);

        // The other way round too: whichever form came first holds the name.
        Assert.Equal(200, (await svc.CallAsync("display-name/update", holder.Ticket, new { displayName = wanted })).Status);
        // The category plays no part in the test itself; it only labels a failure here, since many
        // rows look identical when printed.
        Assert.True(409 == (await svc.CallAsync("display-name/update", other.Ticket, new { displayName = held })).Status, category);
    }

    /// <summary>
    /// The opposite limit to the look-alikes: folding must not go so far that it joins separate
    /// names. Letters of other scripts stay distinct however alike they look, and a space between
    /// words counts, so "Ann Lee" and "AnnLee" can both be held.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Anne")]
    [InlineData("Ann", "Аnn")]    // Cyrillic А: a name of its own
    [InlineData("Ann", "Αnn")]    // Greek Α
    [InlineData("Ann Lee", "AnnLee")]
    public async Task Different_names_and_other_scripts_are_not_taken(string held, string wanted)
    {
        await using var svc = await StartAsync();
        Login holder = await svc.LoginAsync("holder");
        Login other = await svc.LoginAsync("other");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", holder.Ticket, new { displayName = held })).Status);
        Assert.Equal(200, (await svc.CallAsync("display-name/update", other.Ticket, new { displayName = wanted })).Status);
    }

    /// <summary>
    /// Shows the key itself, which is compared but not shown to players. "STRASSE" and "Straße"
    /// both give "strasse" and so collide. The capital sigma that ends a word becomes the ordinary
    /// "σ", not the final form "ς", so a letter's place in the word does not change the key. The
    /// row with doubled spaces shows that the key trims and collapses them itself, although such a
    /// name is refused before it could be held.
    /// </summary>
    [Theory]
    [InlineData("Zoe\u0308", "zoë")]
    [InlineData("ＡＮＮ", "ann")]
    [InlineData("  Ann  Lee ", "ann lee")]
    [InlineData("ﬁ", "fi")]
    [InlineData("STRASSE", "strasse")]
    [InlineData("Straße", "strasse")]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφοσ")]
    [InlineData("A\uFE00B", "ab")]
    [InlineData("한글", "한글")]
    public void The_uniqueness_key_folds_compatibility_forms_case_and_spacing(string name, string key)
    {
        Assert.Equal(key, DisplayNameRules.UniquenessKey(name));
    }

    /// <summary>
    /// Follows one key through its life: taken by the first player, kept through a change of style,
    /// refused to the second player, released by a real change of name, then taken by the second.
    /// </summary>
    [Fact]
    public async Task A_player_may_restyle_their_own_name_and_a_released_name_is_free_again()
    {
        await using var svc = await StartAsync();
        Login a = await svc.LoginAsync("a");
        Login b = await svc.LoginAsync("b");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "ann" })).Status);
        // The fullwidth form with a trailing space has the same key as "ann", so this must not
        // count as a clash with the player's own name.
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "Ａｎｎ " })).Status);
        (await svc.CallAsync("display-name/update", b.Ticket, new { displayName = "ANN" })).AssertError(409, "NameNotAvailable");
        // "Annabel" has another key, so the old one must be given up in the same update; if it
        // stayed behind, the next request would get 409.
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "Annabel" })).Status);
        Assert.Equal(200, (await svc.CallAsync("display-name/update", b.Ticket, new { displayName = "ANN" })).Status);
    }

    [Fact]
    public async Task Names_are_unique_per_title_only()
    {
        await using var svc = await StartAsync();
        // The second title has to exist before a player can log in to it. The two players then
        // hold the same name, which works only if the title is part of what makes a name unique.
        await svc.Store.EnsureTitleAsync("second", svc.Clock.GetUtcNow());
        Login a = await svc.LoginAsync("a");
        Login b = await svc.LoginAsync("b", "second");
        Assert.Equal(200, (await svc.CallAsync("display-name/update", a.Ticket, new { displayName = "Ann" })).Status);
        // The path is written out because this request must go to the title "second", the one this
        // player's ticket was issued for.
        Assert.Equal(200, (await svc.PostAsync("v1/titles/second/display-name/update", b.Ticket, new { displayName = "Ann" })).Status);
    }
}

/// <summary>Display names in a SQLite file written by an older service.</summary>
public class DisplayNameMigrationTests
{
    /// <summary>
    /// Builds an old database out of a new one: store two names, stop the service, rewrite the
    /// rows, take the schema version back, then restart so that the upgrade runs on the file.
    /// </summary>
    [Fact]
    public async Task Names_stored_under_the_old_comparison_get_new_keys_and_the_first_holder_keeps_a_shared_one()
    {
        // Not an "await using", because the variable is given a new service after the restart; the
        // finally block disposes whichever one it holds by then.
        var svc = await TestService.StartAsync();
        try
        {
            Login first = await svc.LoginAsync("first");
            Login second = await svc.LoginAsync("second");
            Login third = await svc.LoginAsync("third");
            await svc.CallAsync("display-name/update", first.Ticket, new { displayName = "Ann" });
            await svc.CallAsync("display-name/update", second.Ticket, new { displayName = "Bob" });
            // The service must have stopped before the file is edited, so that no request or open
            // transaction of its own mixes with the changes.
            await svc.Host.StopAsync();
            // As the old service left it: upper-case keys, and a second "Ann" that the old rule let in.
            using (var c = new SqliteConnection($"Data Source={svc.Options.DatabasePath};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // The order matters. SQLite's own upper() changes only ASCII letters, so the
                // fullwidth key is written by hand after the general update, which would otherwise
                // leave it in mixed case. "ANN" and "ＡＮＮ" are different strings, so both rows fit
                // side by side under the old comparison. Removing the version rows from 3 up,
                // along with the two game tables, makes the file look older, so those upgrade
                // steps run again.
                cmd.CommandText = """
                    UPDATE players SET display_name_key = upper(display_name);
                    UPDATE players SET display_name = 'Ａｎｎ', display_name_key = 'ＡＮＮ' WHERE display_name = 'Bob';
                    DROP TABLE game_entries;
                    DROP TABLE games;
                    DELETE FROM schema_version WHERE version >= 3;
                    """;
                cmd.ExecuteNonQuery();
            }
            // The new service opens the same database. The tickets from before the restart are
            // used again below, so the test also relies on logins outliving it.
            svc = await svc.RestartAsync();

            (await svc.CallAsync("display-name/update", third.Ticket, new { displayName = "ann" })).AssertError(409, "NameNotAvailable");
            // The later look-alike keeps its name but holds nothing: the first may restyle freely.
            Assert.Equal("Ａｎｎ", (await svc.CallAsync("account/get", second.Ticket)).Body.GetProperty("accountInfo").GetProperty("titleInfo").GetProperty("displayName").GetString());
            // This is the proof that the second player holds no key: if their "Ａｎｎ" had been given
            // "ann" as well, the first player's change of style would be refused as taken.
            Assert.Equal(200, (await svc.CallAsync("display-name/update", first.Ticket, new { displayName = "ANN" })).Status);
            // The second player's row no longer says "Bob", so after the upgrade nothing may still
            // reserve that name.
            Assert.Equal(200, (await svc.CallAsync("display-name/update", third.Ticket, new { displayName = "Bob" })).Status);
        }
        finally
        {
            await svc.DisposeAsync();
        }
    }
}
