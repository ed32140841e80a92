/*
 * Pins down the scrambling of packed scripts: a mask made from the asset name and a word, which
 * undoes itself when applied twice. The tests work on the bytes in place and also check the name a
 * script is stored under.
 */
using CsCheck;
using Xunit;
using Zendra.Host.Core;
using Zendra.Host.Script;

namespace Zendra.Host.Tests.Script;

public sealed class ScriptScramblerTests
{
    [Fact]
    public void Scrambling_twice_with_the_same_name_gives_the_bytes_back()
    {
        // Random data from empty to 300 bytes covers inputs both shorter and longer than the
        // 32-character mask.
        Gen.Select(Gen.Byte.Array[0, 300], Gen.String[1, 40]).Sample((data, name) =>
        {
            var copy = data.ToArray();
            ScriptScrambler.Apply(copy, name, AppConst.DefaultScriptMaskWord);
            ScriptScrambler.Apply(copy, name, AppConst.DefaultScriptMaskWord);
            return copy.AsSpan().SequenceEqual(data);
        });
    }

    [Fact]
    public void The_mask_is_the_md5_text_of_name_and_word_repeated()
    {
        // Zero bytes come out as the mask itself. The text has 32 characters, so index 39 wraps
        // round to 39 - 32 = 7.
        var data = new byte[40];
        ScriptScrambler.Apply(data, "Assets/Lua/Main.lua.bytes", "abcdefg");

        var mask = Util.md5("Assets/Lua/Main.lua.bytesabcdefg");
        Assert.Equal(mask[0], (char)data[0]);
        Assert.Equal(mask[31], (char)data[31]);
        Assert.Equal(mask[7], (char)data[39]);
    }

    [Fact]
    public void Another_name_gives_another_mask()
    {
        var a = new byte[32];
        var b = new byte[32];
        ScriptScrambler.Apply(a, "Assets/Lua/A.lua.bytes", AppConst.DefaultScriptMaskWord);
        ScriptScrambler.Apply(b, "Assets/Lua/B.lua.bytes", AppConst.DefaultScriptMaskWord);

        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// An extension already present is not doubled.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game", "Assets/Lua/Logic/Game.lua.bytes")]
    [InlineData("Main.lua", "Assets/Lua/Main.lua.bytes")]
    public void Scripts_are_stored_under_their_asset_name(string script, string asset) =>
        Assert.Equal(asset, ScriptScrambler.AssetNameFor(script));
}
