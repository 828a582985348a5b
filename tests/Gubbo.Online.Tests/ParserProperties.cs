/*
 * Feeds generated bytes and strings to the ServerData parsers and asserts on what comes back, so
 * no expected output is written by hand. Each test hands a generator to Sample, which runs the
 * lambda on many random values; a failed assertion or an exception from the parser fails the
 * property. Input is the shared source of bytes, while tests that need structure build their own
 * text from pairs or JSON. The tests share only read-only fields, so they can run in any order.
 */
using System.Text;
using CsCheck;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>Every reader of server data ends in a result for any input, and keeps its promises about that result.</summary>
public sealed class ParserProperties
{
    /// <summary>
    /// The ids handed to both report readers below.
    /// </summary>
    private static readonly string[] ids = { "Gubbo", "com.Velloran.Morvalet" };

    /// <summary>Bytes, mostly text made of the characters these files are built from, sometimes anything at all.</summary>
    private static readonly Gen<byte[]> Input = Gen.OneOf(
        Gen.Byte.Array[0, 400],
        Gen.Char["abcAB01,.-_\r\n\uFEFF\"{}:[] eE+NaINF"].Array[0, 300].Select(c => Encoding.UTF8.GetBytes(new string(c))),
        Gen.Char.Array[0, 200].Select(c => Encoding.UTF8.GetBytes(new string(c))));

    [Fact]
    public void The_settings_reader_keeps_the_first_value_and_never_a_report_key() =>
        Input.Sample(bytes =>
        {
            var map = ServerData.ParseSettings(bytes);
            // Report keys must stay out of the settings map, so a settings line cannot pose as a
            // report figure.
            Assert.DoesNotContain(map.Keys, ServerData.IsReportKey);
            foreach (var line in ServerData.Lines(ServerData.DecodeText(bytes)))
            {
                var f = line.Split(',');
                // Only presence is checked here; which value wins for a repeated key is checked by
                // the first-wins test below. A line such as ",x" has an empty first field and
                // still counts as a key.
                if (f.Length >= 2 && !ServerData.IsReportKey(f[0])) { Assert.True(map.ContainsKey(f[0])); }
            }
        });

    [Fact]
    public void A_leading_byte_order_mark_changes_nothing() =>
        Input.Sample(bytes =>
        {
            // Input that already starts with the mark is skipped, because adding another would
            // test two marks instead of one.
            if (bytes.AsSpan().StartsWith("\uFEFF"u8)) return;
            Assert.Equal(ServerData.ParseSettings(bytes), ServerData.ParseSettings([0xEF, 0xBB, 0xBF, .. bytes]));
        });

    [Fact]
    public void Settings_written_as_lines_read_back_first_wins() =>
        Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 1, 8], Gen.String[Gen.Char.AlphaNumeric, 0, 8]).Array[0, 20]
            .Sample(pairs =>
            {
                var text = string.Concat(pairs.Select(p => p.Item1 + "," + p.Item2 + "\r\n"));
                var map = ServerData.ParseSettings(Encoding.UTF8.GetBytes(text));
                // GroupBy keeps the source order, so First is the earliest pair: after "a,1" and
                // "a,2" the map must hold "1" for "a".
                foreach (var group in pairs.GroupBy(p => p.Item1)) Assert.Equal(group.First().Item2, map[group.Key]);
            });

    [Fact]
    public void Report_figures_are_finite_numbers_and_keys_unique() =>
        Gen.Select(Input, Gen.OneOf(Gen.Const("ES"), Gen.Const("US"))).Sample((bytes, cc) =>
        {
            foreach (var lines in new[]
                     {
                         ServerData.ParseGlobalReport(bytes, ids, "ANDROID"),
                         ServerData.ParseCountryReport(bytes, ids, "ANDROID", cc),
                     })
            {
                // The readers return a list, not a map, so a repeated key would show up as a
                // larger Count than distinct keys.
                Assert.Equal(lines.Count, lines.Select(l => l.Key).Distinct().Count());
                foreach (var (key, value) in lines)
                {
                    Assert.EndsWith("_ecpm", key);
                    // Values stay text in the list and are parsed again here. Zero passes; NaN,
                    // infinities and negative figures do not.
                    Assert.True(ServerData.TryParseFigure(value, out var v) && double.IsFinite(v) && v >= 0);
                }
            }
        });

    [Fact]
    public void Gift_code_tables_give_only_well_formed_entries() =>
        Input.Sample(bytes =>
        {
            foreach (var (code, data) in ServerData.ParseCodes(bytes))
            {
                Assert.Equal(code, data.code);
                // An enum can hold a number that has no named member, so the range is checked on
                // the underlying integer.
                Assert.InRange((int)data.type, 0, 3);
                Assert.NotEmpty(data.GetRewardString());
                // Skin entries are exempt from the number check; for the others int.Parse throws
                // on text that is not a number, which also fails the test.
                if (data.type != CodeType.skin) Assert.True(int.Parse(data.data) > 0);
            }
        });

    [Fact]
    public void House_ad_ids_are_safe_file_names() =>
        Input.Sample(bytes =>
        {
            var ads = ServerData.ParseHouseAds(bytes);
            Assert.All(ads, a => Assert.True(Gubbo.Engine.DataFolder.IsSafeName(a.id)));
            Assert.Equal(ads.Count, ads.Select(a => a.id).Distinct().Count());
        });

    /// <summary>
    /// The built JSON carries the same value under three member names, so each of those lookups
    /// finds it, while "cc" is absent from that object. A value such as "ab" must come out in upper
    /// case or be refused.
    /// </summary>
    [Fact]
    public void A_country_is_two_upper_case_letters_or_nothing() =>
        Gen.Select(Gen.OneOf(Input,
                Gen.String[Gen.Char.AlphaNumeric, 0, 4].Select(s => Encoding.UTF8.GetBytes($"{{\"country\":\"{s}\",\"countryCode\":\"{s}\",\"country_code\":\"{s}\"}}"))),
            Gen.OneOf(Gen.Const("country"), Gen.Const("countryCode"), Gen.Const("country_code"), Gen.Const("cc")))
            .Sample((bytes, member) =>
            {
                if (ServerData.TryReadCountry(bytes, member, out var code, out var error))
                    Assert.Matches("^[A-Z]{2}$", code);
                else
                    Assert.NotEmpty(error);
            });

    [Fact]
    public void Shown_text_has_no_control_characters_and_fits_its_cap() =>
        Gen.Select(Gen.String, Gen.Int[0, 50]).Sample((text, max) =>
        {
            var shown = ServerData.PlainText(text, max);
            // The cap can be 0, and then the result must be empty.
            Assert.True(shown.Length <= max);
            Assert.DoesNotContain(shown, c => char.IsControl(c) && c != '\n');
        });

    [Fact]
    public void Whole_numbers_parse_only_from_digits() =>
        Gen.String.Sample(text =>
        {
            // Refused text ends the case, so the property only limits what may be accepted: an
            // optional minus sign followed by ASCII digits.
            if (!ServerData.TryParseWhole(text, out int n)) return;
            Assert.Matches("^-?[0-9]+$", text);
            Assert.Equal(n, int.Parse(n.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture));
        });
}
