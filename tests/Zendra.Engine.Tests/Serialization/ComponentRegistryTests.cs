/*
 * Guards the saved format of the engine's components: a fixture holding them is built into a
 * headless world, and the template written back, or written from a clone, is compared as text.
 */
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Tests.Serialization;

public class ComponentRegistryTests
{
    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "Serialization", "Fixtures");

    [Fact]
    public void Every_engine_component_writes_the_template_format_it_always_wrote()
    {
        var world = World.CreateHeadless(800, 600);
        var root = ObjectTemplate.Load(Path.Combine(s_fixtures, "every-component.json")).Instantiate(world);

        var written = ObjectTemplate.FromObject(root).ToJson();

        // Key order included: files written before keep diffing cleanly.
        var expected = File.ReadAllText(Path.Combine(s_fixtures, "every-component.written.json"));
        // A trailing newline in the fixture and the line endings of the checkout are evened out;
        // any other difference in the text fails.
        Assert.Equal(expected.TrimEnd().ReplaceLineEndings(), written.ReplaceLineEndings());
    }

    [Fact]
    public void A_clone_of_every_engine_component_writes_what_its_original_writes()
    {
        var world = World.CreateHeadless(800, 600);
        var root = ObjectTemplate.Load(Path.Combine(s_fixtures, "every-component.json")).Instantiate(world);

        var copy = world.Instantiate(root);
        // The name is part of the template, so it is set equal to keep it out of the comparison.
        copy.Name = root.Name;

        Assert.Equal(ObjectTemplate.FromObject(root).ToJson(), ObjectTemplate.FromObject(copy).ToJson());
    }
}
