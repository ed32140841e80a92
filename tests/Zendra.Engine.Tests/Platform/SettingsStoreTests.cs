/*
 * Tests SettingsStore mostly by writing with one instance and reading with a new one on the same
 * path, so that assertions see what reached the disk and not what the first instance holds in
 * memory. Besides plain round trips it covers a leftover temporary file, a damaged main file and
 * invalid text. A property test compares random sequences of changes with a dictionary that models
 * the expected content. Each test has its own temporary folder, removed on dispose.
 */
using System.Text;
using CsCheck;
using Xunit;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Platform;

namespace Zendra.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// TempFolder.File only joins paths, so the config folder does not exist yet and the store has
    /// to create it when it first writes.
    /// </summary>
    private string FilePath => _temp.File("config/settings.json");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Values_survive_a_restart()
    {
        var first = new SettingsStore(FilePath);
        first.SetInt("Zendra_BackSound", 0);
        first.SetFloat("volume", 0.35f);
        first.SetString("InputFieldIp", "192.168.1.20");

        var second = new SettingsStore(FilePath);

        // The default of 1 differs from the stored 0, so a lost key would fail here.
        Assert.Equal(0, second.GetInt("Zendra_BackSound", 1));
        Assert.Equal(0.35f, second.GetFloat("volume"));
        Assert.Equal("192.168.1.20", second.GetString("InputFieldIp"));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_kind_give_the_default()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("text", "5");

        Assert.Equal(1, store.GetInt("missing", 1));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
        // The text "5" is not converted to a number: reading a key as another kind gives the
        // default, as if the key were absent.
        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal(2.5f, store.GetFloat("text", 2.5f));
        Assert.True(store.HasKey("text"));
        Assert.False(store.HasKey("missing"));
    }

    [Fact]
    public void Delete_key_is_persisted()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);

        store.DeleteKey("a");

        var reopened = new SettingsStore(FilePath);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    [Fact]
    public void Without_auto_save_only_save_writes()
    {
        var store = new SettingsStore(FilePath) { AutoSave = false };
        store.SetInt("a", 1);

        // A second store sees only the file, so it shows that SetInt has written nothing yet.
        Assert.False(new SettingsStore(FilePath).HasKey("a"));
        Assert.True(store.Save());
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void Crash_before_the_rename_leaves_the_previous_content()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("InputFieldGameId", "14");
        // A writer that died mid-write leaves half a temporary file beside the real one.
        File.WriteAllText(store.TemporaryPath, "{\"InputFieldGameId\": {\"string\": \"99");

        // The half-written "99" must be ignored, because only the main file holds a finished save.
        var reopened = new SettingsStore(FilePath);

        Assert.Equal("14", reopened.GetString("InputFieldGameId"));
        // The next save has to get past the leftover temporary file, keep the older key and leave
        // no temporary file behind.
        reopened.SetString("other", "x");
        Assert.Equal("14", new SettingsStore(FilePath).GetString("InputFieldGameId"));
        Assert.False(File.Exists(store.TemporaryPath));
    }

    /// <summary>
    /// The rows cover cut-off JSON, an empty file, a root that is no object, an unknown kind, a
    /// null text, a text and a fraction where an int belongs, and a null entry. Each must reject
    /// the file, even where the JSON itself is valid.
    /// </summary>
    [Theory]
    [InlineData("{\"InputFieldGameId\": {\"string\": \"2")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"InputFieldGameId\": {\"colour\": 1}}")]
    [InlineData("{\"InputFieldGameId\": {\"string\": null}}")]
    [InlineData("{\"InputFieldGameId\": {\"int\": \"7\"}}")]
    [InlineData("{\"InputFieldGameId\": {\"int\": 1.5}}")]
    [InlineData("{\"InputFieldGameId\": null}")]
    public void Damaged_main_file_falls_back_to_the_last_good_content(string damaged)
    {
        var store = new SettingsStore(FilePath);
        store.SetString("InputFieldGameId", "14");
        // The second save makes "14" the previous content. Once the main file, which held "15", is
        // damaged, the fallback is therefore one save behind and yields "14".
        store.SetString("InputFieldGameId", "15");
        File.WriteAllText(FilePath, damaged);
        using var log = new LogRecorder();

        var reopened = new SettingsStore(FilePath);

        Assert.Equal("14", reopened.GetString("InputFieldGameId"));
        // The path contains the random folder name, so no parallel test can have written this
        // line.
        Assert.True(log.Contains(LogType.Warning, FilePath));
    }

    [Fact]
    public void Floats_read_back_bit_for_bit()
    {
        var store = new SettingsStore(FilePath);
        // These values are easily lost in text form: 1/3 has no short decimal form, and -0 must
        // keep its sign.
        float[] values = [0.1f, 1f / 3f, float.MaxValue, -0f, 1e-30f];
        for (var i = 0; i < values.Length; i++)
        {
            store.SetFloat("f" + i, values[i]);
        }

        var reopened = new SettingsStore(FilePath);

        for (var i = 0; i < values.Length; i++)
        {
            // Comparing bits is stricter than comparing values, since -0f == 0f is true.
            Assert.Equal(BitConverter.SingleToInt32Bits(values[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i)));
        }
    }

    [Fact]
    public void Any_sequence_of_changes_reads_back_as_it_was_left()
    {
        // op: 0 int, 1 float, 2 text, 3 delete; few keys so that kinds overwrite each other.
        var op = Gen.Select(Gen.Int[0, 3], Gen.Int[0, 5], Gen.Int, Gen.Float, Gen.String);
        var run = 0;
        op.List[1, 30].Sample(ops =>
        {
            // Sample runs on several threads: each run needs its own file.
            var path = _temp.File($"prop/{Interlocked.Increment(ref run)}/settings.json");
            // With saving off, the whole sequence reaches the file in the single Save below.
            var store = new SettingsStore(path) { AutoSave = false };
            var model = new Dictionary<string, object>();
            foreach (var (kind, keyIndex, i, f, text) in ops)
            {
                // The accented letter and the quote make every key need correct encoding and
                // escaping.
                var key = "k" + keyIndex + "\u00e9\"";
                switch (kind)
                {
                    case 0: store.SetInt(key, i); model[key] = i; break;
                    // NaN and the infinities are expected to be stored as 0, so the model applies
                    // the same rule.
                    case 1: store.SetFloat(key, f); model[key] = float.IsFinite(f) ? f : 0f; break;
                    // A round trip through UTF-8 replaces lone surrogates with U+FFFD, which is
                    // what the store is expected to keep.
                    case 2: store.SetString(key, text); model[key] = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text)); break;
                    // The key may never have been set, so deleting an absent key has to be
                    // accepted.
                    default: store.DeleteKey(key); model.Remove(key); break;
                }
            }

            Assert.True(store.Save());
            var reopened = new SettingsStore(path);
            for (var k = 0; k <= 5; k++)
            {
                var key = "k" + k + "\u00e9\"";
                // All six possible keys are checked, so a deleted key that came back would be
                // noticed. For an absent key the switch below gets null and matches no case.
                Assert.Equal(model.ContainsKey(key), reopened.HasKey(key));
                switch (model.GetValueOrDefault(key))
                {
                    // Each default is chosen to differ from the expected value, so a missing or
                    // mistyped entry cannot pass by luck. Here the lowest bit is flipped, which
                    // turns 4 into 5; the model never holds NaN, and the text gains an "x".
                    case int expected: Assert.Equal(expected, reopened.GetInt(key, expected ^ 1)); break;
                    case float expected: Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, float.NaN))); break;
                    case string expected: Assert.Equal(expected, reopened.GetString(key, expected + "x")); break;
                }
            }
        }, iter: 60);
    }

    [Fact]
    public void Broken_surrogates_are_replaced_rather_than_stopping_saves()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("bad", "a\uD800b");
        store.SetInt("after", 3);

        var reopened = new SettingsStore(FilePath);
        Assert.Equal("a\uFFFDb", reopened.GetString("bad"));
        Assert.Equal(3, reopened.GetInt("after"));
    }

    [Fact]
    public void Keys_and_texts_with_json_special_characters_round_trip()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("quote\"key\\", "line\nbreak \"q\" 中文");

        Assert.Equal("line\nbreak \"q\" 中文", new SettingsStore(FilePath).GetString("quote\"key\\"));
    }
}
